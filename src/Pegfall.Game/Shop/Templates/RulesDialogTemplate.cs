/*
 * Builds the rules dialog's node tree and wires it to the RulesDialog logic. Build puts the rules
 * text in a label kept on the form, binds the privacy and contact buttons by tag, and gives the
 * form two ways to close, the OK button and the corner button.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The rules: how to play {0}, then the privacy policy and contact buttons.</summary>
public static class RulesDialogTemplate
{
    public const string Name = "RulesDialog";
    public const string Title = "RULES";

    /// <summary>
    /// Build passes the {0} on unfilled, and the label is kept as descText so that the name can be
    /// put in later. The counts, such as nine cups, are plain words here and must be edited by hand
    /// if the board changes.
    /// </summary>
    public const string RulesText =
        "Welcome to {0}!\n\n" +
        "• Hold anywhere on the board: a token falls from the top every moment you hold.\n" +
        "• Tokens bounce over the pegs into nine cups that pay coins or dollars times their multiplier.\n" +
        "• Every cup lights its bulb. Light all nine to spin the slot machine for prizes.\n" +
        "• Catch the chips waiting over the cups to fill your collection.\n" +
        "• Energy comes back over time, even while the game is closed.\n" +
        "• Redeem your balance, coins or a full collection for gifts in the shop.";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<RulesDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 980), new Vector2(0, 20));
        ShellStyle.TitleRibbon(panel, Title);

        // The size is fixed at 30, with no auto-sizing, so longer rules must still fit 640 units.
        // The box ends at -260, only 24 above the buttons.
        logic.descText = ShopArt.Text(panel, "Desc", new Label(RulesText, 30f) { Color = ShellStyle.SoftText, Alignment = Alignment.UpperLeft, LineSpacing = 1.15f },
            new Vector2(560, 640), new Vector2(0, 60));

        logic.BindButton(ShellStyle.ChunkyButton(panel, RulesDialog.PolicyTag, "PRIVACY", new Vector2(260, 92), new Vector2(-140, -330), ShellStyle.ButtonKind.Blue), RulesDialog.PolicyTag);
        logic.BindButton(ShellStyle.ChunkyButton(panel, RulesDialog.ContactTag, "CONTACT", new Vector2(260, 92), new Vector2(140, -330), ShellStyle.ButtonKind.Blue), RulesDialog.ContactTag);
        logic.BindClose(ShellStyle.ChunkyButton(panel, "OkBt", "OK", new Vector2(260, 92), new Vector2(0, -430), ShellStyle.ButtonKind.Green));
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(292, 462)));
        return root;
    }
}
