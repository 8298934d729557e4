/*
 * Answers the size queries that layout groups and ContentSizeFitter make about a node. Each query
 * goes through Get, which picks one value among the node's enabled elements by priority. Nothing
 * is cached, so an answer reflects the elements' values at the time of the call, and groups must
 * have calculated their totals first.
 */
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Layout;

/// <summary>Reads a node's layout sizes from its enabled <see cref="ILayoutElement"/> components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node node, int axis) => axis == 0 ? GetMinWidth(node) : GetMinHeight(node);

    public static float GetPreferredSize(Node node, int axis) => axis == 0 ? GetPreferredWidth(node) : GetPreferredHeight(node);

    public static float GetFlexibleSize(Node node, int axis) => axis == 0 ? GetFlexibleWidth(node) : GetFlexibleHeight(node);

    public static float GetMinWidth(Node node) => Get(node, static e => e.MinWidth);

    public static float GetMinHeight(Node node) => Get(node, static e => e.MinHeight);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(Node node) => Math.Max(GetMinWidth(node), Get(node, static e => e.PreferredWidth));

    /// <summary>
    /// Minimum and preferred may come from different elements, so they can conflict: minimum 100
    /// with preferred 60 gives 100.
    /// </summary>
    public static float GetPreferredHeight(Node node) => Math.Max(GetMinHeight(node), Get(node, static e => e.PreferredHeight));

    public static float GetFlexibleWidth(Node node) => Get(node, static e => e.FlexibleWidth);

    public static float GetFlexibleHeight(Node node) => Get(node, static e => e.FlexibleHeight);

    /// <summary>True when an enabled element on the node asks its parent's group to skip it.</summary>
    public static bool IgnoresLayout(Node node)
    {
        // One ignoring component is enough; priority plays no part.
        foreach (var c in node.Components)
            if (c.Enabled && c is ILayoutIgnorer { IgnoreLayout: true }) return true;
        return false;
    }

    private static float Get(Node node, Func<ILayoutElement, float> select)
    {
        // Stays 0 when no element has an opinion, so callers never see a negative size.
        var best = 0f;
        var bestPriority = int.MinValue;
        foreach (var c in node.Components)
        {
            if (!c.Enabled || c is not ILayoutElement e) continue;
            var v = select(e);
            // Skipped before priorities are compared, so a −1 at priority 1 lets an 80 at priority
            // 0 through.
            if (v < 0 || float.IsNaN(v)) continue;
            if (e.LayoutPriority > bestPriority)
            {
                best = v;
                bestPriority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
