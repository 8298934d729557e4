/*
 * Builds the out-of-energy dialog's node tree and returns its root, storing the rays, the two text
 * lines and the main button on the NoTokenDialog that FormRoot supplies; both texts start empty,
 * and the main button gets no tag here.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The out-of-energy dialog: a big energy orb, the offer, what is left today and the button that grants it.</summary>
public static class NoTokenDialogTemplate
{
    public const string Name = "NoTokenDialog";
    public const string Title = "OUT OF ENERGY";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<NoTokenDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(600, 700), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 140), 360f);
        ShellStyle.TitleRibbon(panel, Title, 460f);
        DialogArt.BigIcon(panel, "EnergyIcon", IconKind.Energy, 180f, new Vector2(0, 140));

        var offer = DialogArt.BodyText(panel, "Offer", new Label("", 38f) { Bold = true, WordWrap = false, AutoSize = true, FontSizeMin = 24f, FontSizeMax = 38f },
            new Vector2(540, 60), new Vector2(0, -40));
        var remaining = DialogArt.BodyText(panel, "Remaining", new Label("", 32f) { WordWrap = false }, new Vector2(540, 50), new Vector2(0, -100));
        // BodyText overwrites the colour with the standard text colour, so the gold has to be set
        // after that call.
        remaining.Color = ShellStyle.GoldLight;
        // The order is fixed: index 0 is the offer, index 1 what remains.
        logic.texts = [offer, remaining];

        logic.freeBt = ShellStyle.ChunkyButton(panel, "FreeBt", RewardDialog.FreeLabel, new Vector2(320, 110), new Vector2(0, -220), ShellStyle.ButtonKind.Green);
        // The badge is not stored on the dialog; its node name comes from the dialog's own
        // constant.
        DialogArt.AdBadge(logic.freeBt, NoTokenDialog.AdIconName);

        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(272, 322)));
        return root;
    }
}
