using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.RedPacket.Templates;

/// <summary>
/// The red packet panel's first-use guide, drawn over the whole panel: a dim layer that takes every tap and one
/// child per step. The sentences of the steps are in <see cref="Steps"/>, in order.
/// </summary>
public static class PacketGuideTemplate
{
    public const string Name = "PacketGuide";
    public const string ActionName = "GuideKey";

    /// <summary>The guide's sentences, one a step; the first step carries the action button over the key button.</summary>
    public static readonly string[] Steps =
    {
        "Here is a key! Tap OPEN to use it on your red packet.",
        "Your red packet grew! Every key and every video fills the bar a little more.",
        "Fill it to 100% for a cash bonus. Catch balloons and come back daily for more keys!",
    };

    public const string TapHint = "Tap anywhere to go on";

    public static PacketGuide Build(Node panelRoot)
    {
        var node = UiLayout.AddChild(panelRoot, Name, panelRoot.Size);
        UiLayout.Stretch(node);
        var guide = node.AddComponent(new PacketGuide());
        node.AddComponent(new Image(PacketArt.Dim) { RaycastTarget = true });

        // Step 1: the action button where the key button is, with the hand pointing at it.
        var first = Step(node, 0);
        var action = ShellStyle.ChunkyButton(first, ActionName, "OPEN", RedPacketPanelTemplate.KeyButtonSize, RedPacketPanelTemplate.KeyButtonPosition, ShellStyle.ButtonKind.Green);
        RedPacketPanelTemplate.KeyMark(action.Node);
        action.OnClick.AddListener(guide.ClickNextSetp);
        Glow(first, RedPacketPanelTemplate.KeyButtonPosition, RedPacketPanelTemplate.KeyButtonSize);
        Hand(first, RedPacketPanelTemplate.KeyButtonPosition + new Vector2(70f, -110f));
        PacketArt.Bubble(first, Steps[0], new Vector2(560f, 150f), new Vector2(0f, 90f));

        // Step 2: the guide's own bar, where the panel's bar is, showing the progress the key bought.
        var second = Step(node, 1);
        var barFrame = UiLayout.AddChild(second, "Progress", RedPacketPanelTemplate.BarSize + new Vector2(24f, 24f), RedPacketPanelTemplate.BarPosition);
        Glow(second, RedPacketPanelTemplate.BarPosition, RedPacketPanelTemplate.BarSize + new Vector2(24f, 24f));
        (guide.icon_MainProgress, guide.text_MainProgress) = PacketArt.ProgressBar(barFrame, "Bar", RedPacketPanelTemplate.BarSize, Vector2.Zero);
        PacketArt.Bubble(second, Steps[1], new Vector2(560f, 150f), new Vector2(0f, 120f));
        Hint(second);

        // Step 3: the bonus itself.
        var third = Step(node, 2);
        DialogArt.Sunburst(third, new Vector2(0f, 440f), 330f);
        Board.Templates.BoardArt.Painted(UiLayout.AddChild(third, "Envelope", new Vector2(170f, 190f), new Vector2(0f, 440f)), Board.Templates.BoardArt.RedEnvelope);
        PacketArt.Bubble(third, Steps[2], new Vector2(560f, 170f), new Vector2(0f, 200f));
        Hint(third);

        guide.steps = new List<Node> { first, second, third };
        node.Active = false;
        return guide;
    }

    private static Node Step(Node guide, int index)
    {
        var step = UiLayout.AddChild(guide, "Step" + index, guide.Size);
        UiLayout.Stretch(step);
        step.Active = false;
        return step;
    }

    private static void Glow(Node parent, Vector2 position, Vector2 size)
    {
        var glow = UiLayout.AddChild(parent, "Highlight", size + new Vector2(28f, 28f), position);
        glow.AddComponent(new Image(new Color(1f, 0.95f, 0.5f, 0.12f), 30f) { OutlineColor = UiColor.Hex(0xFFF27A), OutlineThickness = 5f, RaycastTarget = false });
        glow.SetSiblingIndex(0);
    }

    private static void Hand(Node parent, Vector2 position)
    {
        var hand = UiLayout.AddChild(parent, "Hand", new Vector2(110f, 110f), position);
        hand.LocalRotation = 20f;
        hand.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = PacketArt.Pointer, RaycastTarget = false });
    }

    private static void Hint(Node step) =>
        PacketArt.Text(step, "Hint", TapHint, 30f, new Vector2(500f, 44f), new Vector2(0f, -520f), ShellStyle.GoldLight);
}
