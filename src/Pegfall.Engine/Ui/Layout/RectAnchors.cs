using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>
/// Keeps the node's rectangle tied to its parent's: each edge sits at an anchor (a fraction of the parent's
/// rectangle) plus an offset in the parent's units. Re-applied on every layout pass, so it follows the parent.
/// <see cref="ReferenceScale"/> is the node scale the rectangle is computed for (captured when set up);
/// later scale changes — a pressed button, a pop-in tween — stay visual and do not resize the node.
/// </summary>
public sealed class RectAnchors : Component, ILayoutSelfController
{
    public Vector2 AnchorMin { get; set; }
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }
    public Vector2 ReferenceScale { get; set; } = Vector2.One;

    public void SetLayoutHorizontal() => Apply(0);

    public void SetLayoutVertical() => Apply(1);

    /// <summary>Applies both axes now.</summary>
    public void Apply()
    {
        Apply(0);
        Apply(1);
    }

    private void Apply(int axis)
    {
        var node = Node;
        var parent = node?.Parent;
        if (node == null || parent == null) return;
        var pr = parent.LocalRect;
        float start = axis == 0 ? pr.Left : pr.Bottom;
        float extent = axis == 0 ? pr.Width : pr.Height;
        var lo = start + Pick(AnchorMin, axis) * extent + Pick(OffsetMin, axis);
        var hi = start + Pick(AnchorMax, axis) * extent + Pick(OffsetMax, axis);
        var span = Math.Max(0f, hi - lo);
        var scale = Pick(ReferenceScale, axis);
        if (scale == 0 || !float.IsFinite(scale)) scale = 1;
        var size = node.Size;
        var pos = node.LocalPosition;
        var pivot = Pick(node.Pivot, axis);
        if (axis == 0)
        {
            node.Size = size with { X = span / scale };
            node.LocalPosition = pos with { X = lo + pivot * span };
        }
        else
        {
            node.Size = size with { Y = span / scale };
            node.LocalPosition = pos with { Y = lo + pivot * span };
        }
    }

    private static float Pick(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
