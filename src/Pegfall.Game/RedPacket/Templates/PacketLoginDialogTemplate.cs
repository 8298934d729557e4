/*
 * Assembles the login bonus box as a node tree and hands its changing parts to the
 * PacketLoginDialog logic on the root: the value label, plus the two parts that ProgressBar
 * returns. All the rest is fixed decoration that the logic gets no reference to.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.RedPacket.Templates;

/// <summary>The day's login bonus: the envelope, the progress it gave, the bar and one button.</summary>
public static class PacketLoginDialogTemplate
{
    public const string Name = "PacketLoginDialog";
    public const string Title = "DAILY BONUS";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<PacketLoginDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620f, 680f), new Vector2(0f, 20f));
        DialogArt.Sunburst(panel, new Vector2(0f, 130f), 340f);
        ShellStyle.TitleRibbon(panel, Title, 440f);
        BoardArt.Painted(UiLayout.AddChild(panel, "Envelope", new Vector2(150f, 170f), new Vector2(0f, 140f)), BoardArt.RedEnvelope);
        // The label starts empty, so its sentence must come from the logic; it shrinks from size
        // 38 down to 24 at the least to fit its box.
        logic.value = DialogArt.BodyText(panel, "Value", new Label("", 38f) { Bold = true, WordWrap = true, AutoSize = true, FontSizeMin = 24f, FontSizeMax = 38f },
            new Vector2(540f, 100f), new Vector2(0f, -10f));
        (logic.icon_MainProgress, logic.text_MainProgress) = PacketArt.ProgressBar(panel, "Progress", new Vector2(500f, 48f), new Vector2(0f, -110f));
        var ok = ShellStyle.ChunkyButton(panel, PacketLoginDialog.NoThanksTag, "GREAT!", new Vector2(320f, 100f), new Vector2(0f, -230f), ShellStyle.ButtonKind.Green);
        // The tag is also the button's node name, so both follow one constant.
        logic.BindButton(ok, PacketLoginDialog.NoThanksTag);
        return root;
    }
}
