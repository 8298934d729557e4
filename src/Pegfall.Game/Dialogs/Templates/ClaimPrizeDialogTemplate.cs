/*
 * Builds the claim dialog's node tree in code and returns its root. FormRoot supplies the root
 * together with its ClaimPrizeDialog, and Build stores on that object the nodes it makes and binds
 * the buttons to tags. Pieces are added back to front, so the sunburst comes before the icon that
 * shares its centre at (0, 150).
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The claim dialog: the prize's icon in a sunburst, the wallet line, the claim button and a way out.</summary>
public static class ClaimPrizeDialogTemplate
{
    public const string Name = "ClaimPrizeDialog";
    public const string Title = "CONGRATULATIONS!";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<ClaimPrizeDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620, 760), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 150), 380f);
        ShellStyle.TitleRibbon(panel, Title, 470f);
        logic.prizeIcon = DialogArt.BigIcon(panel, "PrizeIcon", IconKind.Coin, 170f, new Vector2(0, 150));

        // The text starts empty, so the line shows nothing until it is filled in; wrapping is off,
        // and auto-sizing picks a font size from 26 to 40 to fit it into 560 units.
        logic.desTextNode = DialogArt.BodyText(panel, "Des", new RichLabel("", 40f) { Bold = true, WordWrap = false, AutoSize = true, FontSizeMin = 26f, FontSizeMax = 40f },
            new Vector2(560, 80), new Vector2(0, -60));

        var again = ShellStyle.ChunkyButton(panel, ClaimPrizeDialog.AgainTag, RewardDialog.FreeLabel, new Vector2(340, 112), new Vector2(0, -190), ShellStyle.ButtonKind.Green);
        logic.adIcon = DialogArt.AdBadge(again);
        logic.BindButton(again, ClaimPrizeDialog.AgainTag);

        logic.BindButton(DialogArt.TextButton(panel, RewardDialog.NoTag, DialogArt.NoThanks, new Vector2(0, -300)), RewardDialog.NoTag);

        // Closing is turning the prize down, so it reports like "NO".
        logic.closeBt = ShellStyle.CloseButton(panel, new Vector2(290, 360));
        logic.BindButton(logic.closeBt, RewardDialog.NoTag);
        return root;
    }
}
