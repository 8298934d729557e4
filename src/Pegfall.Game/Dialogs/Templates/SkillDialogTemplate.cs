using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Dialogs.Templates;

/// <summary>The skill dialog: the skill's picture as on the board's button, what it does, and the button that pays for it.</summary>
public static class SkillDialogTemplate
{
    public const string Name = "SkillDialog";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<SkillDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(660, 660), new Vector2(0, 20));
        logic.rays = DialogArt.Sunburst(panel, new Vector2(0, 130), 340f);
        logic.titleText = ShellStyle.TitleRibbon(panel, SkillDialog.ClearTitle, 360f);

        // The same pictures as the board's CLEAR and LIGHT buttons, on a round badge.
        var badge = UiLayout.AddChild(panel, "Badge", new Vector2(200, 200), new Vector2(0, 130));
        badge.AddComponent(new Image(UiColor.Hex(0x4B3BC8)) { Shape = ImageShape.Ellipse, GradientBottom = UiColor.Hex(0x24146A), OutlineColor = ShellStyle.GoldLight, OutlineThickness = 6f, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -10), RaycastTarget = false });
        logic.clearArt = UiLayout.AddChild(badge, "ClearArt", new Vector2(170, 170));
        DialogArt.Painted(logic.clearArt, BoardArt.ClearIcon);
        logic.lightArt = UiLayout.AddChild(badge, "LightArt", new Vector2(170, 170));
        DialogArt.Painted(logic.lightArt, BoardArt.LightIcon);

        // Each line of the offer on one line of its own: the text shrinks to fit rather than wrapping.
        logic.contentText = DialogArt.BodyText(panel, "Content", new Label("", 36f) { WordWrap = false, AutoSize = true, FontSizeMin = 22f, FontSizeMax = 36f },
            new Vector2(600, 110), new Vector2(0, -58));

        logic.freeBt = ShellStyle.ChunkyButton(panel, SkillDialog.FreeBtTag, RewardDialog.FreeLabel, new Vector2(320, 110), new Vector2(0, -210), ShellStyle.ButtonKind.Green);
        DialogArt.AdBadge(logic.freeBt);
        logic.BindButton(logic.freeBt, SkillDialog.FreeBtTag);

        logic.BindClose(ShellStyle.CloseButton(panel, new Vector2(302, 302)));
        return root;
    }
}
