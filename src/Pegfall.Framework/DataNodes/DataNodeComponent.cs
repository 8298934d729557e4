using Pegfall.Framework.Core;

namespace Pegfall.Framework.DataNodes;

/// <summary>A named node of the data tree, holding one value and any number of children.</summary>
public sealed class DataNode
{
    private readonly List<DataNode> _children = new();
    private object? _data;

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public DataNode? Parent { get; private set; }

    /// <summary>Path from the root, parts joined by '.'.</summary>
    public string FullName => Parent == null || Parent.Parent == null ? Name : Parent.FullName + "." + Name;

    public int ChildCount => _children.Count;

    public bool HasData => _data != null;

    public object? GetData() => _data;

    /// <summary>The value when it is a <typeparamref name="T"/>, else default.</summary>
    public T? GetData<T>() => _data is T t ? t : default;

    public void SetData<T>(T value) => _data = value;

    public void ClearData() => _data = null;

    public DataNode? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public DataNode? GetChild(string name) => FindChild(name.AsSpan());

    // A plain loop over a span: looked up on every frame (sound throttles), so no closure and no part string.
    internal DataNode? FindChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _children.Count; i++)
            if (name.SequenceEqual(_children[i].Name)) return _children[i];
        return null;
    }

    public DataNode GetOrAddChild(string name)
    {
        var c = GetChild(name);
        if (c != null) return c;
        if (!DataNodeComponent.IsValidName(name)) throw new ArgumentException($"Data node name '{name}' is invalid.", nameof(name));
        c = new DataNode(name, this);
        _children.Add(c);
        return c;
    }

    public DataNode[] GetAllChildren() => _children.ToArray();

    public bool RemoveChild(string name)
    {
        var c = GetChild(name);
        if (c == null) return false;
        _children.Remove(c);
        c.Clear();
        c.Parent = null;
        return true;
    }

    public void Clear()
    {
        _data = null;
        foreach (var c in _children) c.Clear();
        _children.Clear();
    }

    public override string ToString() => $"{FullName}: {_data}";
}

/// <summary>A tree of named values shared at run time, addressed by paths such as "A.B" or "A/B".</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    private static readonly char[] Separators = { '.', '/', '\\' };

    public DataNode RootNode { get; } = new("<Root>", null);

    internal static bool IsValidName(string name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(Separators) < 0;

    public T? GetData<T>(string path, DataNode? node = null)
    {
        var n = GetNode(path, node);
        return n == null ? default : n.GetData<T>();
    }

    public object? GetData(string path, DataNode? node = null) => GetNode(path, node)?.GetData();

    public void SetData<T>(string path, T value, DataNode? node = null) => GetOrAddNode(path, node).SetData(value);

    public DataNode? GetNode(string path, DataNode? node = null)
    {
        var current = node ?? RootNode;
        // Walks the parts in place: a read of a path builds no array and no part strings.
        var span = path.AsSpan();
        foreach (var range in span.SplitAny(Separators))
        {
            var part = span[range];
            if (part.IsEmpty) continue;
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    public DataNode GetOrAddNode(string path, DataNode? node = null)
    {
        var current = node ?? RootNode;
        var span = path.AsSpan();
        foreach (var range in span.SplitAny(Separators))
        {
            var part = span[range];
            if (part.IsEmpty) continue;
            // The part's string only when the node is new.
            current = current.FindChild(part) ?? current.GetOrAddChild(part.ToString());
        }
        return current;
    }

    public bool RemoveNode(string path, DataNode? node = null)
    {
        var parts = Split(path);
        if (parts.Length == 0) return false;
        var parent = parts.Length == 1 ? node ?? RootNode : GetNode(string.Join('.', parts[..^1]), node);
        return parent != null && parent.RemoveChild(parts[^1]);
    }

    public void Clear() => RootNode.Clear();

    protected internal override void OnShutdown(ShutdownType type) => Clear();

    private static string[] Split(string path) =>
        string.IsNullOrEmpty(path) ? Array.Empty<string>() : path.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
}
