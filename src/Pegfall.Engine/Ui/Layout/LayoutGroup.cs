/*
 * Places a node's children in a row, a column or a grid. Each axis takes two steps: the
 * CalculateLayoutInput methods total what the children need and cache it in LayoutGroup, then the
 * SetLayout methods read the node's size and, for rows and columns, those totals to position each
 * child. LayoutRebuilder finishes both steps for widths before it starts on heights. Setting
 * without calculating first would use stale totals, and a flexible grid counts its rows from the
 * width already set. Axis 0 is x and axis 1 is y throughout.
 */
using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>Inner margins of a layout group, in the group node's local units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding Zero = default;

    public static Padding All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Base of groups that place their active children (those not ignoring layout) inside the node's rectangle.
/// Offsets along y are measured down from the top edge, so <see cref="Padding.Top"/> is the gap under the top.
/// Children's scale is not taken into account.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Totals are indexed by axis; minimum and preferred include the padding. They keep their last
    /// calculated values until the next CalculateLayoutInput call for that axis.
    /// </summary>
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    public Padding Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    /// <summary>
    /// A LayoutElement defaults to priority 1, so its non-negative values beat the group's totals
    /// in LayoutUtility, while its −1 values fall through to them.
    /// </summary>
    public int LayoutPriority => 0;

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>The children this group places, in sibling order.</summary>
    protected List<Node> RectChildren()
    {
        // Built anew on each call, so a child that was activated, deactivated or told to ignore
        // layout is picked up by the next pass without any notification.
        var list = new List<Node>();
        foreach (var c in Node.Children)
            if (c.Active && !LayoutUtility.IgnoresLayout(c)) list.Add(c);
        return list;
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _min[axis];
    protected float TotalPreferred(int axis) => _preferred[axis];
    protected float TotalFlexible(int axis) => _flexible[axis];

    protected float RectSize(int axis) => axis == 0 ? Node.Size.X : Node.Size.Y;

    protected float PaddingOnAxis(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    protected float AlignmentOnAxis(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

    /// <summary>Where content of <paramref name="requiredWithoutPadding"/> starts so that it sits per <see cref="ChildAlignment"/>.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        // With size 200, padding 10 on both sides, content 100 and alignment 0.5, the surplus is
        // 80 and the start is 10 + 40 = 50. Content that doesn't fit makes the surplus negative,
        // so unless the alignment is 0 it starts before the padding.
        var required = requiredWithoutPadding + PaddingOnAxis(axis);
        var surplus = RectSize(axis) - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child's edge <paramref name="pos"/> in from the left (axis 0) or top (axis 1); sets its size when given.</summary>
    protected void SetChildAlongAxis(Node child, int axis, float pos, float? size = null)
    {
        var rect = Node.LocalRect;
        var s = child.Size;
        // The size is settled before the position, because the position below depends on the
        // child's final extent. Without a given size the child's current one is used.
        if (size is { } v)
        {
            s = axis == 0 ? s with { X = Math.Max(0, v) } : s with { Y = Math.Max(0, v) };
            child.Size = s;
        }
        // LocalPosition is where the pivot sits, so the edge is converted through it. With y up,
        // top 50, pos 10, height 20 and pivot 0.5 give 50 − 10 − 20 + 10 = 30, and the child's top
        // edge lands at 40.
        var p = child.LocalPosition;
        if (axis == 0)
            child.LocalPosition = p with { X = rect.Left + pos + child.Pivot.X * s.X };
        else
            child.LocalPosition = p with { Y = rect.Top - pos - s.Y + child.Pivot.Y * s.Y };
    }

    protected static float ChildSize(Node child, int axis) => axis == 0 ? child.Size.X : child.Size.Y;
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The group sets children's widths from their layout sizes; off, it keeps each child's width.</summary>
    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    /// <summary>Children share leftover width as if each were at least 1 flexible.</summary>
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>
    /// Raises each child's flexible height to at least 1. With ControlChildHeight off, a child can
    /// get a taller slot but keeps its own height and is aligned inside it.
    /// </summary>
    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        var padding = PaddingOnAxis(axis);
        var controlSize = axis == 0 ? ControlChildWidth : ControlChildHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis runs across the stacking direction: heights in a row, widths in a
        // column. Sizes across take the largest child; sizes along add up.
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren();
        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after every child, but gaps lie only between them. Three
        // children of 50 with spacing 10 and padding 10 in total give 10 + 180 − 10 = 180.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on when it divides by their difference.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = RectSize(axis);
        var controlSize = axis == 0 ? ControlChildWidth : ControlChildHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren();

        if (alongOtherAxis)
        {
            var inner = size - PaddingOnAxis(axis);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The slot fills the inner space but stays between the child's minimum and its
                // preferred size, or the group's full size if it is flexible. With inner 80,
                // minimum 20 and preferred 50 it is 50, or 80 when flexible; with inner 10 it is
                // 20 and the child overflows.
                var required = Math.Clamp(inner, min, Math.Max(min, flexible > 0 ? size : preferred));
                var start = StartOffset(axis, required);
                // An uncontrolled child is only moved within its slot: a child of 50 in a slot of
                // 80 with alignment 0.5 shifts by 15.
                if (controlSize)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - ChildSize(child, axis)) * alignment);
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        // Space beyond the preferred total goes to flexible children in proportion: a surplus of
        // 100 over flexible sizes 1 and 3 adds 25 and 75. If none is flexible, the whole run is
        // aligned instead. StartOffset adds padding itself, so it is taken off the total first.
        if (surplus > 0)
        {
            if (TotalFlexible(axis) == 0)
                pos = StartOffset(axis, TotalPreferred(axis) - PaddingOnAxis(axis));
            else
                flexMultiplier = surplus / TotalFlexible(axis);
        }
        // Tells how far children grow from minimum towards preferred size: totals of 100 and 200
        // in a size of 150 give 0.5. Below the minimum total it stays 0, so children keep their
        // minimum and overflow. Equal totals skip the division by zero.
        var minMaxLerp = 0f;
        if (TotalMin(axis) != TotalPreferred(axis))
            minMaxLerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);

        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (controlSize)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
                SetChildAlongAxis(child, axis, pos + (childSize - ChildSize(child, axis)) * alignment);
            // Advances by the slot, not the child's own size, so uncontrolled children still leave
            // room for the space assigned to them.
            pos += childSize + Spacing;
        }
    }

    private static void GetChildSizes(Node child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = ChildSize(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applied after both branches, so uncontrolled children share leftover space too, as a
        // larger slot.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order of the values matters: SetCells reads the right side from the value modulo 2 and the
/// lower side from the value divided by 2.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of <see cref="CellSize"/>, filled row by row (or column by column) from <see cref="StartCorner"/>.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Keeps the divisor at 1 or more when ConstraintCount is zero or negative.
    /// </summary>
    private int Count => Math.Max(1, ConstraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        var n = RectChildren().Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = Count;
                break;
            case GridConstraint.FixedRowCount:
                // Seven children in 3 rows need 3 columns. Subtracting 0.001 keeps rounding error
                // from pushing an exact quotient up to an extra column.
                minColumns = preferredColumns = (int)Math.Ceiling(n / (float)Count - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column and prefers a roughly square shape: 7
                // children ask for 3 columns.
                minColumns = 1;
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(n));
                break;
        }
        // One spacing is removed because the last column has no gap after it. Flexible −1 means no
        // opinion, which LayoutUtility skips.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren().Count;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (int)Math.Ceiling(n / (float)Count - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = Count;
                break;
            default:
                // Uses the width set in the earlier horizontal pass. Adding one spacing makes up
                // for the missing last gap: width 320, cells of 100 and spacing 10 give 330 / 110
                // = 3 columns, so 7 children need 3 rows. The 0.001 keeps an exact fit from
                // rounding down.
                var cellsX = Math.Max(1, (int)Math.Floor((Node.Size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (int)Math.Ceiling(n / (float)cellsX);
                break;
        }
        var h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren();
        var n = children.Count;
        if (n == 0) return;
        var size = Node.Size;
        int cellsX, cellsY;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = Count;
                cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellsY = Count;
                cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
                break;
            default:
                // A cell step of zero or less can't be divided into the size, so the count is
                // unlimited here and cut down to the child count below.
                cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Alignment works on the occupied block, not on empty cells: 2 children in a grid 5
            // columns wide are aligned as 2 columns.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Starting from the right or the bottom mirrors the index within the block: in 3
            // columns, 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            // Both passes compute the full grid, but each writes only its own axis.
            if (axis == 0)
                SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            else
                SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
