namespace Pegfall.Engine;

/// <summary>
/// Draws a node tree: active nodes only, ordered by the nearest <see cref="Node.OverrideSorting"/>
/// sorting order up the tree, then by tree order. The same order, reversed, is the hit-test order.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<(int Sort, int Index, Node Node)> _items = new();

    /// <summary>The visible nodes in draw order (bottom first).</summary>
    public IReadOnlyList<Node> Collect(Node root)
    {
        _items.Clear();
        var index = 0;
        Walk(root, 0, ref index);
        _items.Sort(static (a, b) => a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Index.CompareTo(b.Index));
        var list = new List<Node>(_items.Count);
        foreach (var it in _items) list.Add(it.Node);
        return list;
    }

    public void Render(Node root, ICanvas canvas)
    {
        foreach (var node in Collect(root))
        {
            var alpha = node.WorldAlpha;
            if (alpha <= 0.001f) continue;
            var state = new DrawState(node.WorldMatrix, alpha);
            foreach (var c in node.Components)
                if (c.Enabled && c is IDrawable d)
                    d.Draw(canvas, state);
        }
    }

    private void Walk(Node node, int sort, ref int index)
    {
        if (!node.Active) return;
        if (node.OverrideSorting) sort = node.SortingOrder;
        _items.Add((sort, index++, node));
        foreach (var c in node.Children)
            Walk(c, sort, ref index);
    }
}
