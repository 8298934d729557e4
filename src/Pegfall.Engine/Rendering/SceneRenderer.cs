using Pegfall.Engine.Core;

namespace Pegfall.Engine.Rendering;

/// <summary>
/// Draws a node tree: active nodes only, ordered by the nearest <see cref="Node.OverrideSorting"/>
/// sorting order up the tree, then by tree order. The same order, reversed, is the hit-test order.
/// Before drawing it runs UI layout over the tree; descendants of a clipping component
/// (<see cref="IClipper"/>) are drawn inside its rectangle, nested clips inside each other.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<Item> _items = new();
    private readonly List<ClipLink> _clipStack = new();

    /// <summary>Run <see cref="Ui.Layout.LayoutRebuilder.ForceRebuild"/> on the root before each render.</summary>
    public bool RunLayout { get; set; } = true;

    /// <summary>The visible nodes in draw order (bottom first).</summary>
    public IReadOnlyList<Node> Collect(Node root)
    {
        CollectItems(root);
        var list = new List<Node>(_items.Count);
        foreach (var it in _items) list.Add(it.Node);
        return list;
    }

    public void Render(Node root, ICanvas canvas)
    {
        if (RunLayout) Ui.Layout.LayoutRebuilder.ForceRebuild(root);
        CollectItems(root);
        _clipStack.Clear();
        try
        {
            foreach (var it in _items)
            {
                var node = it.Node;
                var alpha = node.WorldAlpha;
                if (alpha <= 0.001f) continue;
                canvas.BeginNode(node);
                SyncClip(it.Clip, canvas);
                var state = new DrawState(node.WorldMatrix, alpha);
                foreach (var c in node.Components)
                    if (c.Enabled && c is IDrawable d)
                        d.Draw(canvas, state);
            }
        }
        finally
        {
            for (var i = _clipStack.Count - 1; i >= 0; i--) canvas.PopClip();
            _clipStack.Clear();
        }
    }

    private void CollectItems(Node root)
    {
        _items.Clear();
        var index = 0;
        Walk(root, 0, null, ref index);
        _items.Sort(static (a, b) => a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Index.CompareTo(b.Index));
    }

    private void Walk(Node node, int sort, ClipLink? clip, ref int index)
    {
        if (!node.Active) return;
        if (node.OverrideSorting) sort = node.SortingOrder;
        _items.Add(new Item(sort, index++, node, clip));
        foreach (var c in node.Components)
        {
            if (c.Enabled && c is IClipper { ClipsChildren: true } clipper)
            {
                clip = new ClipLink(node, clipper, clip);
                break;
            }
        }
        foreach (var child in node.Children)
            Walk(child, sort, clip, ref index);
    }

    /// <summary>Pops clips the next node is not inside and pushes the ones it is, outermost first.</summary>
    private void SyncClip(ClipLink? target, ICanvas canvas)
    {
        var depth = target?.Depth ?? 0;
        var keep = 0;
        while (keep < _clipStack.Count && keep < depth && ReferenceEquals(_clipStack[keep], target!.AtDepth(keep + 1)))
            keep++;
        for (var i = _clipStack.Count - 1; i >= keep; i--)
        {
            canvas.PopClip();
            _clipStack.RemoveAt(i);
        }
        for (var d = keep + 1; d <= depth; d++)
        {
            var link = target!.AtDepth(d);
            canvas.PushClip(link.Node.WorldMatrix, link.Clipper.ClipRect);
            _clipStack.Add(link);
        }
    }

    private readonly record struct Item(int Sort, int Index, Node Node, ClipLink? Clip);

    private sealed class ClipLink
    {
        public ClipLink(Node node, IClipper clipper, ClipLink? parent)
        {
            Node = node;
            Clipper = clipper;
            Parent = parent;
            Depth = (parent?.Depth ?? 0) + 1;
        }

        public Node Node { get; }
        public IClipper Clipper { get; }
        public ClipLink? Parent { get; }
        public int Depth { get; }

        public ClipLink AtDepth(int depth)
        {
            var l = this;
            while (l.Depth > depth) l = l.Parent!;
            return l;
        }
    }
}
