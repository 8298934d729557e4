/*
 * Builds the rules page as a node tree: a panel, a dark page on it, and one label per entry of
 * Rules. The text is set at build time, and the HtmlRulesPanel component on the root is handed
 * only the close button. Rows have a fixed pitch, so the number of rules and the page height must
 * be changed together.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Web.Templates;

/// <summary>The activity rules: a framed page of numbered rules with a close button.</summary>
public static class HtmlRulesPanelTemplate
{
    public const string Name = "HtmlRulesPanel";
    public const string Title = "ACTIVITY RULES";

    /// <summary>The rules, one paragraph each.</summary>
    public static readonly string[] Rules =
    [
        "1. Check in once a day to collect puzzle pieces. Seven days make a cycle; later days give more pieces.",
        "2. Rewarded videos you watch in the game earn lucky wheel draws; the wheel shows how many videos make one draw.",
        "3. Each spin of the wheel plays one more video, then wins coins or puzzle pieces.",
        "4. Collect 100 puzzle pieces and redeem them for a gift card with your e-mail address.",
        "5. Gift cards are sent by e-mail within 7 working days. Prizes cannot be exchanged for cash.",
    ];

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<HtmlRulesPanel>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 900), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, Title, 460f);
        logic.BindButton(ShellStyle.CloseButton(panel, new Vector2(282, 412)), HtmlRulesPanel.CloseTag);

        var page = UiLayout.AddChild(panel, "Page", new Vector2(560, 720), new Vector2(0, -30));
        page.AddComponent(new Image(new Color(0.04f, 0.02f, 0.16f, 0.45f), 24f) { RaycastTarget = false });
        for (var i = 0; i < Rules.Length; i++)
        {
            // Row centres run 280, 140, 0, -140, -280. At 124 high they leave 16 between rows and
            // reach ±342 on a page of ±360; a sixth rule would be centred at -420, below the page.
            var line = UiLayout.AddChild(page, "Rule" + (i + 1), new Vector2(500, 124), new Vector2(0, 280 - i * 140));
            // A long rule shrinks from 28 towards 20 to fit its 500 by 124 box, because rows
            // neither grow nor push each other down.
            line.AddComponent(new Label(Rules[i], 28f)
            {
                Color = i % 2 == 0 ? ShellStyle.Text : ShellStyle.SoftText,
                Alignment = Alignment.MiddleLeft,
                LineSpacing = 1.15f,
                AutoSize = true,
                FontSizeMin = 20f,
                FontSizeMax = 28f,
            });
        }
        return root;
    }
}
