using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui.Events;

/// <summary>One hit: a raycast target component on a node, with the sorting it was found at.</summary>
public readonly record struct UiRaycastResult(Node Node, IRaycastTarget Target, int SortingOrder, int TreeIndex)
{
    /// <summary>Whether the hit counts as UI for <see cref="UiRaycaster.IsPointerOverUI"/>.</summary>
    public bool IsUi => UiRaycaster.IsUiTarget(Target);
}

/// <summary>
/// Hit tests in the renderer's order reversed, so the top-most target comes first. Skipped: inactive
/// nodes, disabled components, targets with <see cref="IRaycastTarget.RaycastTarget"/> off, subtrees under a
/// <see cref="CanvasGroup"/> with <see cref="CanvasGroup.BlocksRaycasts"/> off, and points a clipping ancestor cuts away.
/// Alpha plays no part: a transparent image blocks what lies below it.
/// UI targets are the engine's <see cref="Graphic"/>s (images, labels, icons and graphics derived from them);
/// other <see cref="IRaycastTarget"/> components — board pieces a game makes pickable — are hit too but do not count as UI.
/// </summary>
public static class UiRaycaster
{
    public static bool IsUiTarget(IRaycastTarget target) => target is Graphic;

    public static List<UiRaycastResult> RaycastAll(Node root, Vector2 worldPoint)
    {
        var results = new List<UiRaycastResult>();
        RaycastAll(root, worldPoint, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), top-most first.</summary>
    public static void RaycastAll(Node root, Vector2 worldPoint, List<UiRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(root);
        results.Clear();
        var index = 0;
        Walk(root, worldPoint, 0, true, ref index, results);
        if (results.Count < 2) return;
        // Top-most first: higher sorting, later in the tree, later component on the same node.
        var keyed = s_keyed ??= new List<(UiRaycastResult R, int I)>();
        keyed.Clear();
        for (var i = 0; i < results.Count; i++) keyed.Add((results[i], i));
        keyed.Sort(static (a, b) =>
            a.R.SortingOrder != b.R.SortingOrder ? b.R.SortingOrder.CompareTo(a.R.SortingOrder)
            : a.R.TreeIndex != b.R.TreeIndex ? b.R.TreeIndex.CompareTo(a.R.TreeIndex)
            : b.I.CompareTo(a.I));
        results.Clear();
        foreach (var k in keyed) results.Add(k.R);
        keyed.Clear();
    }

    // The sort's scratch list, one per thread (tests run worlds in parallel); nothing calls out while it is in use.
    [ThreadStatic] private static List<(UiRaycastResult R, int I)>? s_keyed;

    /// <summary>The top-most target at the point, or null.</summary>
    public static UiRaycastResult? RaycastTop(Node root, Vector2 worldPoint)
    {
        var list = RaycastAll(root, worldPoint);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Whether any UI target lies at the point (what the board asks before dropping a token).</summary>
    public static bool IsPointerOverUI(Node root, Vector2 worldPoint)
    {
        var hits = s_over ??= new List<UiRaycastResult>();
        RaycastAll(root, worldPoint, hits);
        var over = false;
        foreach (var r in hits)
            if (r.IsUi) { over = true; break; }
        hits.Clear();
        return over;
    }

    [ThreadStatic] private static List<UiRaycastResult>? s_over;

    private static void Walk(Node node, Vector2 p, int sort, bool blocks, ref int index, List<UiRaycastResult> results)
    {
        if (!node.Active) return;
        if (node.OverrideSorting) sort = node.SortingOrder;
        foreach (var c in node.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        var myIndex = index++;
        var clipsOut = false;
        if (blocks)
        {
            Vector2? local = null;
            foreach (var c in node.Components)
            {
                if (!c.Enabled) continue;
                if (c is IRaycastTarget t && t.RaycastTarget)
                {
                    local ??= node.WorldToLocal(p);
                    var hit = c is Graphic gr ? gr.HitTest(local.Value) : node.ContainsWorldPoint(p);
                    if (hit) results.Add(new UiRaycastResult(node, t, sort, myIndex));
                }
            }
        }
        foreach (var c in node.Components)
        {
            if (c.Enabled && c is IClipper { ClipsChildren: true } clip && !clip.ClipRect.Contains(node.WorldToLocal(p)))
                clipsOut = true;
        }
        if (clipsOut) return;
        foreach (var child in node.Children)
            Walk(child, p, sort, blocks, ref index, results);
    }
}
