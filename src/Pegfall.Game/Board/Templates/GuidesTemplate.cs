using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Game.Shell;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Board.Guides;
using Pegfall.Game.RedPacket.Templates;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Board.Templates;

/// <summary>
/// The board's tutorial overlay, built from <see cref="BoardGuideSteps.Steps"/>: a dim layer over the board, the
/// lit parts drawn above it, and per step a layer that takes every tap with the sentence in a bubble, a glowing frame
/// around each lit part and a hand pointing at it.
/// </summary>
public static class GuidesTemplate
{
    public const string Name = "Guides";
    public const string TapHint = "Tap to continue";

    /// <summary>Above the board and its HUD, below every other screen.</summary>
    public const int DimSortingOrder = 10;
    public const int HighlightSortingOrder = 11;
    public const int StepSortingOrder = 12;

    private const string HandName = "Hand";
    private const string RingName = "Ring";

    public static GuidesBehavior Build(Node boardRoot)
    {
        var root = UiLayout.AddChild(boardRoot, Name, boardRoot.Size);
        UiLayout.Stretch(root);
        root.OverrideSorting = true;
        root.SortingOrder = DimSortingOrder;
        var guides = root.AddComponent(new GuidesBehavior { guideUiMat = new GuideMaterial(HighlightSortingOrder) });
        var dim = UiLayout.AddChild(root, "Dim", root.Size);
        UiLayout.Stretch(dim);
        dim.AddComponent(new Image(new Color(0.02f, 0.01f, 0.08f, 0.78f)) { RaycastTarget = false });

        var steps = BoardGuideSteps.Steps;
        var elements = new Node[steps.Length][];
        for (var i = 0; i < steps.Length; i++)
        {
            var data = steps[i];
            var step = UiLayout.AddChild(root, "Step" + i, root.Size);
            UiLayout.Stretch(step);
            step.OverrideSorting = true;
            step.SortingOrder = StepSortingOrder;
            // Takes every tap, so a lit button is shown, not pressed.
            step.AddComponent(new Image(new Color(0f, 0f, 0f, 0f)) { RaycastTarget = true });

            elements[i] = data.Highlights.Select(path => boardRoot.FindChild(path)
                ?? throw new InvalidOperationException($"The board has no '{path}' for tutorial step {i + 1}.")).ToArray();
            for (var f = 0; f < elements[i].Length; f++)
            {
                var frame = UiLayout.AddChild(step, "Frame" + f, new Vector2(10f, 10f));
                frame.AddComponent(new Image(new Color(1f, 0.95f, 0.55f, 0.08f), 18f) { OutlineColor = UiColor.Hex(0xFFF27A), OutlineThickness = 5f, RaycastTarget = false });
            }
            if (data.Hold)
            {
                var ring = UiLayout.AddChild(step, RingName, new Vector2(150f, 150f));
                ring.AddComponent(new Image(new Color(1f, 1f, 1f, 0.15f)) { Shape = ImageShape.Ellipse, OutlineColor = Color.White, OutlineThickness = 6f, RaycastTarget = false });
            }
            var hand = UiLayout.AddChild(step, HandName, new Vector2(120f, 120f));
            hand.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = PacketArt.Pointer, RaycastTarget = false });

            var bubbleY = UiLayout.DesignHeight / 2f - data.BubbleTop;
            PacketArt.Bubble(step, data.Text, new Vector2(600f, 140f), new Vector2(0f, bubbleY));
            PacketArt.Text(step, "Hint", TapHint, 28f, new Vector2(400f, 40f), new Vector2(0f, bubbleY - 100f), ShellStyle.GoldLight);
            step.Active = false;
            guides.steps.Add(step);
        }
        guides.guideElements = elements;
        guides.placeFrames = PlaceFrames;
        root.Active = false;
        return guides;
    }

    /// <summary>A part's own box, or for a holder without a size or as large as its parent the box around its children.</summary>
    private static RectF PartBounds(Node node)
    {
        var own = UiLayout.WorldBounds(node);
        var parent = node.Parent;
        var isHolder = node.Size == Vector2.Zero || (parent != null && node.Size == parent.Size);
        if (!isHolder || node.ChildCount == 0) return own;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var child in node.Children)
        {
            if (!child.Active || child.Size == Vector2.Zero) continue;
            var b = UiLayout.WorldBounds(child);
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
        }
        return min.X > max.X ? own : new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Frames around the lit parts where the layout has put them; the hand points at the first (or holds on it).</summary>
    private static void PlaceFrames(Node step, Node[] lit)
    {
        // Without a part to frame, the hand rests in the middle of the peg field.
        var centre = new Vector2(0f, -60f);
        for (var f = 0; f < lit.Length; f++)
        {
            var frame = step.FindChild("Frame" + f);
            if (frame == null) continue;
            var bounds = PartBounds(lit[f]);
            var min = step.WorldToLocal(bounds.Min);
            var max = step.WorldToLocal(bounds.Max);
            var size = Vector2.Abs(max - min) + new Vector2(16f, 16f);
            // A part as large as the screen (the peg field) is lit without a frame.
            frame.Active = size.X * size.Y < 0.6f * step.Size.X * step.Size.Y;
            frame.Size = size;
            frame.LocalPosition = (min + max) / 2f;
            if (f == 0 && frame.Active) centre = frame.LocalPosition;
        }
        var hand = step.FindChild(HandName);
        var ring = step.FindChild(RingName);
        var tweens = GF.Runtime.Tweens;
        if (hand != null)
        {
            tweens.Kill(hand);
            hand.LocalScale = Vector2.One;
            hand.LocalRotation = 20f;
            hand.LocalPosition = ring != null ? centre + new Vector2(30f, -60f) : centre + new Vector2(50f, -70f);
            // A finger pressing and lifting, so the step reads as "touch here".
            hand.DoScale(0.85f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(hand);
        }
        if (ring != null)
        {
            tweens.Kill(ring);
            ring.LocalPosition = centre;
            ring.LocalScale = new Vector2(0.6f, 0.6f);
            ring.Alpha = 1f;
            ring.DoScale(1.2f, 1f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutQuad).SetTarget(ring);
            ring.DoFade(0f, 1f).SetLoops(-1, LoopType.Restart).SetTarget(ring);
        }
    }
}
