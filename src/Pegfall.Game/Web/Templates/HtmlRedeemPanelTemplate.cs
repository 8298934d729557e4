/*
 * Builds the node tree of the redeem form and hands its live parts to the HtmlRedeemPanel
 * component on the root. Build lays the panel out from top to bottom, calls Field once per row of
 * the Fields table, and adds the result of ConfirmWindow last so that it lies over the form.
 * Nothing here reads the inputs or opens the confirmation; the component gets both through
 * inputObjs and subWinObj.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Web.Templates;

/// <summary>The puzzle redeem form: three detail fields (e-mail first), REDEEM, and the confirmation window over them.</summary>
public static class HtmlRedeemPanelTemplate
{
    public const string Name = "HtmlRedeemPanel";
    public const string Title = "PUZZLE REDEEM";
    public const string Intro = "Collected 100 puzzle pieces? Leave your details and your gift card comes by e-mail.";
    public const string RedeemLabel = "REDEEM";
    public const string ConfirmTitle = "Submitted!";
    public const string ConfirmText = "We will send your gift card to your e-mail address soon.";

    /// <summary>
    /// Shared by all three inputs, the e-mail address included, so it also caps how long an address
    /// can be entered.
    /// </summary>
    public const int FieldLimit = 64;

    /// <summary>
    /// Row order is both the order on screen and the index order of inputObjs: 0 is the e-mail, 1
    /// the name, 2 the phone. Moving a row changes which input the component finds at each index.
    /// </summary>
    private static readonly (string Name, string Caption, string Placeholder, InputContentType Type)[] Fields =
    [
        ("Email", "E-MAIL", "name@example.com", InputContentType.EmailAddress),
        ("FullName", "NAME", "Your full name", InputContentType.Standard),
        ("Phone", "PHONE", "Your phone number", InputContentType.Standard),
    ];

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<HtmlRedeemPanel>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 880), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, Title, 460f);
        logic.BindButton(ShellStyle.CloseButton(panel, new Vector2(282, 402)), HtmlRedeemPanel.CloseTag);
        logic.BindButton(ActivityArt.HelpButton(panel, HtmlRedeemPanel.RulesTag, new Vector2(-282, 402)), HtmlRedeemPanel.RulesTag);

        ActivityArt.Puzzle(panel, "Piece", 96f, new Vector2(0, 300));
        ActivityArt.Text(panel, "Intro", Intro, 28f, new Vector2(560, 80), new Vector2(0, 210), ShellStyle.SoftText);

        var inputs = new InputField[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            // Rows are 140 apart, so the field centres fall at y = 80, -60 and -200. The last
            // field ends at -238 and REDEEM begins at -282; a fourth row, at -340, would land on
            // the button.
            inputs[i] = Field(panel, f.Name, f.Caption, f.Placeholder, f.Type, new Vector2(0, 80 - i * 140));
        }
        logic.inputObjs = inputs;

        var redeem = ShellStyle.ChunkyButton(panel, HtmlRedeemPanel.RedeemTag, RedeemLabel, new Vector2(320, 108), new Vector2(0, -336), ShellStyle.ButtonKind.Green);
        logic.BindButton(redeem, HtmlRedeemPanel.RedeemTag);

        logic.subWinObj = ConfirmWindow(root);
        return root;
    }

    private static InputField Field(Node panel, string name, string caption, string placeholder, InputContentType type, Vector2 position)
    {
        // The caption is a sibling of the field, centred 58 above it. The field reaches 38 up and
        // the caption 18 down, which leaves a gap of 2.
        UiLayout.AddChild(panel, name + "Caption", new Vector2(540, 36), position + new Vector2(0, 58)).AddComponent(new Label(caption, 26f)
        {
            Bold = true,
            Color = ShellStyle.GoldLight,
            Alignment = Alignment.MiddleLeft,
            WordWrap = false,
        });
        var node = UiLayout.AddChild(panel, name, new Vector2(540, 76), position);
        node.AddComponent(new Image(UiColor.Hex(0xFFF8E6), 20f) { OutlineColor = ShellStyle.Gold, OutlineThickness = 4f, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -5) });
        return node.AddComponent(new InputField
        {
            Placeholder = placeholder,
            ContentType = type,
            FontSize = 32f,
            Padding = 20f,
            TextColor = ShellStyle.Ink,
            CharacterLimit = FieldLimit,
        });
    }

    private static Node ConfirmWindow(Node root)
    {
        var window = ShellStyle.Panel(root, "SubWin", new Vector2(500, 340), new Vector2(0, 40));
        UiLayout.AddChild(window, "Check", new Vector2(110, 110), new Vector2(0, 84)).AddComponent(new IconImage(IconKind.Check));
        ActivityArt.Text(window, "ConfirmTitle", ConfirmTitle, 44f, new Vector2(440, 56), new Vector2(0, -6), ShellStyle.Gold, bold: true);
        ActivityArt.Text(window, "ConfirmText", ConfirmText, 28f, new Vector2(440, 80), new Vector2(0, -88), ShellStyle.Text);
        // Hidden by zero scale and not by Active = false: the node stays active, and it shows only
        // once something raises LocalScale.
        window.LocalScale = Vector2.Zero;
        return window;
    }
}
