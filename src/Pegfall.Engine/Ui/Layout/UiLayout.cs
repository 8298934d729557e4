using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>
/// Helpers for writing templates in design pixels. A design root is scaled by 0.01 so that its children
/// are laid out in design pixels (y up, origin at the root's centre); designers' measurements, taken from
/// the top-left with y down, convert with <see cref="FromTopLeft(Node, float, float)"/> and <see cref="Place"/>.
/// </summary>
public static class UiLayout
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;
    public const float PixelsPerUnit = 100f;
    public const float DesignScale = 1f / PixelsPerUnit;

    /// <summary>A node of 720 × 1280 design pixels scaled to 7.2 × 12.8 units.</summary>
    public static Node CreateDesignRoot(string name = "UIRoot")
    {
        var n = new Node(name)
        {
            Size = new Vector2(DesignWidth, DesignHeight),
            LocalScale = new Vector2(DesignScale),
            Layer = "UI",
        };
        return n;
    }

    /// <summary>A child node with a size, at a local position of its parent (pivot centred).</summary>
    public static Node AddChild(Node parent, string name, Vector2 size, Vector2 localPosition = default)
    {
        var n = parent.AddChild(name);
        n.Size = size;
        n.LocalPosition = localPosition;
        return n;
    }

    /// <summary>
    /// Stretches <paramref name="node"/> over its parent (anchors 0…1) with insets in the parent's units, and keeps
    /// it so. With no insets the node covers the parent exactly, position 0 for a centred pivot. The node's current
    /// scale is the one the size is computed for, so a 0.01-scaled form root over a 7.2 × 12.8 parent gets 720 × 1280.
    /// </summary>
    public static RectAnchors Stretch(Node node, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        SetAnchors(node, Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>
    /// Pins the node's pivot at <paramref name="offset"/> from an anchor point of the parent (see <see cref="AnchorPoint"/>),
    /// with a fixed <paramref name="size"/>; e.g. a close button at (−60, −60) from <see cref="AnchorPoint.TopRight"/>.
    /// </summary>
    public static RectAnchors Anchor(Node node, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var scale = ScaleOf(node);
        var span = size * scale;
        var min = offset - node.Pivot * span;
        return SetAnchors(node, anchor, anchor, min, min + span);
    }

    /// <summary>General anchors: each edge at a fraction of the parent's rectangle plus an offset.</summary>
    public static RectAnchors SetAnchors(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var a = node.GetOrAddComponent<RectAnchors>();
        a.AnchorMin = anchorMin;
        a.AnchorMax = anchorMax;
        a.OffsetMin = offsetMin;
        a.OffsetMax = offsetMax;
        a.ReferenceScale = ScaleOf(node);
        a.Apply();
        return a;
    }

    /// <summary>A point given from the parent's top-left corner, y down, as a position in the parent's local space.</summary>
    public static Vector2 FromTopLeft(Node parent, float x, float y)
    {
        var r = parent.LocalRect;
        return new Vector2(r.Left + x, r.Top - y);
    }

    public static Vector2 FromTopLeft(Node parent, Vector2 topLeftYDown) => FromTopLeft(parent, topLeftYDown.X, topLeftYDown.Y);

    /// <summary>
    /// Sizes the node and moves it so that its rectangle's top-left corner is at (<paramref name="x"/>, <paramref name="y"/>)
    /// from its parent's top-left, y down — a designer's measurement. One-shot: it does not follow later parent changes.
    /// </summary>
    public static Node Place(Node node, float x, float y, float width, float height)
    {
        var parent = node.Parent ?? throw new InvalidOperationException("Place needs a parent to measure from.");
        node.Size = new Vector2(width, height);
        var topLeft = FromTopLeft(parent, x, y);
        var scale = node.LocalScale;
        node.LocalPosition = new Vector2(topLeft.X + node.Pivot.X * width * scale.X, topLeft.Y - (1 - node.Pivot.Y) * height * scale.Y);
        return node;
    }

    /// <summary>The world point at the centre of the node's rectangle (where a test presses it).</summary>
    public static Vector2 WorldCenter(Node node) => node.LocalToWorld(node.LocalRect.Center);

    /// <summary>The axis-aligned world box around the node's rectangle.</summary>
    public static RectF WorldBounds(Node node)
    {
        var r = node.LocalRect;
        var m = node.WorldMatrix;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        c[1] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        c[2] = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        c[3] = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        var min = c[0];
        var max = c[0];
        for (var i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, c[i]);
            max = Vector2.Max(max, c[i]);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Vector2 ScaleOf(Node node)
    {
        var s = node.LocalScale;
        // A node captured mid pop-in (scale 0) is laid out at its resting scale.
        return new Vector2(s.X == 0 ? 1 : Math.Abs(s.X), s.Y == 0 ? 1 : Math.Abs(s.Y));
    }
}
