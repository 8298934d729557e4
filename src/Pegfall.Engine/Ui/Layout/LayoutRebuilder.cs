using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>
/// Runs layout over a subtree of active nodes in four passes: widths asked bottom-up, widths set top-down,
/// then heights the same way (so wrapped text knows its width before it is asked for its height).
/// At each node its children's own controllers (anchors, fitters) run first, then the node's group places
/// them. The renderer runs this over the whole scene before drawing; call <see cref="ForceRebuild"/> to
/// read positions in between.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuild(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        Calculate(root, 0);
        SetSelf(root, 0);
        Set(root, 0);
        Calculate(root, 1);
        SetSelf(root, 1);
        Set(root, 1);
    }

    private static void Calculate(Node node, int axis)
    {
        foreach (var child in node.Children)
            if (child.Active) Calculate(child, axis);
        foreach (var c in node.Components)
        {
            if (!c.Enabled || c is not ILayoutElement e) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(Node node, int axis)
    {
        foreach (var child in node.Children)
            if (child.Active) SetSelf(child, axis);
        foreach (var c in node.Components)
        {
            if (!c.Enabled || c is not ILayoutController ctl || c is ILayoutSelfController) continue;
            if (axis == 0) ctl.SetLayoutHorizontal();
            else ctl.SetLayoutVertical();
        }
        foreach (var child in node.Children)
            if (child.Active) Set(child, axis);
    }

    /// <summary>
    /// A node's own controllers: anchors first (unless a parent group places the node), then fitters and the
    /// like, which override the anchored size on their axes whatever order the components were added in.
    /// </summary>
    private static void SetSelf(Node node, int axis)
    {
        var placedByGroup = node.Parent != null && HasGroup(node.Parent) && !LayoutUtility.IgnoresLayout(node);
        if (!placedByGroup)
        {
            foreach (var c in node.Components)
                if (c.Enabled && c is RectAnchors a) Apply(a, axis);
        }
        foreach (var c in node.Components)
            if (c.Enabled && c is ILayoutSelfController ctl && c is not RectAnchors) Apply(ctl, axis);
    }

    private static void Apply(ILayoutController ctl, int axis)
    {
        if (axis == 0) ctl.SetLayoutHorizontal();
        else ctl.SetLayoutVertical();
    }

    private static bool HasGroup(Node node)
    {
        foreach (var c in node.Components)
            if (c.Enabled && c is LayoutGroup) return true;
        return false;
    }
}
