/*
 * Builds the node tree of a fixed information dialog: a dimming backdrop, then a framed panel with
 * ribbon, badge, text and two closing buttons. Build only assembles and wires; fading and closing
 * come from UIFormBase, which TipsDialog inherits unchanged.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms.Templates;

/// <summary>The information box: the shop's information text under an "INFO" ribbon, closed by OK or the cross.</summary>
public static class TipsDialogTemplate
{
    /// <summary>
    /// UIFormBase passes this whole string to GetLocalString at init, so rewording it also changes
    /// the lookup key.
    /// </summary>
    public const string InfoText = "Redeem your balance, coins or a full collection for gifts. Choose a gift whose goal is reached " +
        "and enter your e-mail address twice; the gift is sent to that address once the redemption has been processed.";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<TipsDialog>("TipsDialog");
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 720), new Vector2(0, 30));
        ShellStyle.TitleRibbon(panel, "INFO");

        var badge = UiLayout.AddChild(panel, "Badge", new Vector2(96, 96), new Vector2(0, 190));
        badge.AddComponent(new IconImage(IconKind.Gift));

        UiLayout.AddChild(panel, "Content", new Vector2(540, 300), new Vector2(0, -10)).AddComponent(new Label(InfoText, 34f)
        {
            Color = ShellStyle.SoftText,
            LineSpacing = 1.2f,
        });

        var ok = ShellStyle.ChunkyButton(panel, "OkBt", "OK", new Vector2(280, 100), new Vector2(0, -255), ShellStyle.ButtonKind.Green);
        logic.BindClose(ok);
        // Centred 28 inside the panel's corner at (320, 360), so the 84-wide cross overhangs both
        // edges by 14. The back key tries it before OK.
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(292, 332)));
        return root;
    }
}
