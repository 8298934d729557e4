/*
 * Builds the key gift's screen as a node tree in one call. Build gets a root node together with
 * its KeyGiftDialog logic, hangs the art, texts and buttons on a single panel, and stores in the
 * logic the count text, free button and award effect. Each button is bound to a tag, which is how
 * taps are told apart. Nothing is kept here between calls.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.RedPacket.Templates;

/// <summary>The key gift: a big key in a sunburst, the keys offered, the free and video buttons and a way out with one key.</summary>
public static class KeyGiftDialogTemplate
{
    public const string Name = "KeyGiftDialog";
    public const string Title = "KEY GIFT";

    public static Node Build()
    {
        var (root, logic) = ShellStyle.FormRoot<KeyGiftDialog>(Name);
        ShellStyle.BackdropLayer(root);
        var panel = ShellStyle.Panel(root, "Panel", new Vector2(620f, 800f), new Vector2(0f, 20f));
        DialogArt.Sunburst(panel, new Vector2(0f, 170f), 360f);
        ShellStyle.TitleRibbon(panel, Title, 420f);
        DialogArt.BigIcon(panel, "KeyIcon", IconKind.Key, 170f, new Vector2(0f, 180f));
        logic.text_Count = DialogArt.AmountText(panel, "Count", new Vector2(260f, 100f), new Vector2(0f, 40f));
        DialogArt.BodyText(panel, "Des", new Engine.Ui.Text.Label("Keys open your red packet for cash!", 30f) { WordWrap = false, AutoSize = true, FontSizeMin = 20f, FontSizeMax = 30f },
            new Vector2(560f, 50f), new Vector2(0f, -30f));

        logic.freeBtn = ShellStyle.ChunkyButton(panel, KeyGiftDialog.FreeTag, "FREE x2", new Vector2(340f, 100f), new Vector2(0f, -120f), ShellStyle.ButtonKind.Green);
        logic.BindButton(logic.freeBtn, KeyGiftDialog.FreeTag);
        var video = ShellStyle.ChunkyButton(panel, KeyGiftDialog.VideoTag, "GET x2", new Vector2(340f, 100f), new Vector2(0f, -235f), ShellStyle.ButtonKind.Gold);
        DialogArt.AdBadge(video);
        logic.BindButton(video, KeyGiftDialog.VideoTag);
        // Shares its tag with the close button below, so leaving by the corner counts as taking
        // one key.
        logic.BindButton(DialogArt.TextButton(panel, KeyGiftDialog.NoThanksTag, "Just take 1", new Vector2(0f, -335f)), KeyGiftDialog.NoThanksTag);

        // Two nested nodes: the outer carries the component and is switched on and off, the inner
        // is the moveObj and takes the text along with it.
        var award = UiLayout.AddChild(panel, "Award", new Vector2(200f, 80f), new Vector2(0f, 60f));
        var move = UiLayout.AddChild(award, "Move", award.Size);
        logic.packetAward = award.AddComponent(new PacketAward
        {
            moveObj = move,
            text_Award = PacketArt.Text(move, "Text", "+1", 48f, award.Size, Vector2.Zero, ShellStyle.GoldLight),
        });
        award.Active = false;

        // Positions count from the panel's centre with Y up; half of 620 by 800 is 310 by 400, so
        // this centre lies 20 units inside the right and top edges.
        var close = ShellStyle.CloseButton(panel, new Vector2(290f, 380f));
        logic.BindButton(close, KeyGiftDialog.NoThanksTag);
        return root;
    }
}
