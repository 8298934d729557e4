/*
 * Builds the rating prompt's node tree and connects it to a StarRatingDialog. Build lays a panel
 * over a backdrop, leaves the tip text empty and hands it to the logic, then creates five star
 * buttons and passes them on as one array. The rate button is bound by its tag and the close
 * button through BindClose.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Shop.Templates;

/// <summary>The rating prompt: the question, five stars (each lit by its "Checkmark") and the rate button.</summary>
public static class StarRatingDialogTemplate
{
    public const string Name = "StarRatingDialog";
    public const string Title = "RATE US";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<StarRatingDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(640, 660), new Vector2(0, 30));
        ShellStyle.TitleRibbon(panel, Title);

        UiLayout.AddChild(panel, "Trophy", new Vector2(110, 110), new Vector2(0, 180)).AddComponent(new IconImage(IconKind.Trophy));
        logic.tipText = ShopArt.Text(panel, "Tip", new RichLabel("", 40f) { Bold = true, Color = ShellStyle.Text, LineSpacing = 1.1f },
            new Vector2(560, 120), new Vector2(0, 50));

        var stars = new Button[5];
        for (var i = 0; i < stars.Length; i++)
        {
            // Names count from 1 while the array counts from 0. Centres run from -224 (Star1)
            // through 0 (Star3) to 224 (Star5), and the 112 step leaves 12 between stars 100 wide.
            var node = UiLayout.AddChild(panel, "Star" + (i + 1), new Vector2(100, 100), new Vector2(-224 + i * 112, -80));
            var back = node.AddComponent(new IconImage(IconKind.Star) { Color = new Color(1f, 1f, 1f, 0.25f), RaycastTarget = true });
            // Same size and place as the faint star behind it, so hiding this node leaves the
            // unlit star visible and still pressable.
            UiLayout.AddChild(node, StarRatingDialog.CheckmarkName, new Vector2(100, 100)).AddComponent(new IconImage(IconKind.Star));
            stars[i] = node.AddComponent(new Button { TargetGraphic = back });
        }
        logic.star_bts = stars;

        logic.BindButton(ShellStyle.ChunkyButton(panel, StarRatingDialog.RateTag, "RATE", new Vector2(300, 104), new Vector2(0, -225), ShellStyle.ButtonKind.Gold), StarRatingDialog.RateTag);
        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(292, 302)));
        return root;
    }
}
