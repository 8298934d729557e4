using System.Numerics;

namespace Pegfall.Engine.Core;

/// <summary>
/// An object of the scene graph: name, active flag, parent and children, a local transform
/// (world units, y up, rotation in degrees counter-clockwise), a rectangle (size and pivot) for UI
/// and a list of components. <see cref="Alpha"/> multiplies down the tree.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _active = true;
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private bool _dirty = true;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private EngineRuntime? _ownerRuntime;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Free-form tag (the board's colliders read it, e.g. "Stick").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer name (e.g. "UI", "Default").</summary>
    public string Layer { get; set; } = "Default";

    public bool Active
    {
        get => _active;
        set => _active = value;
    }

    public bool ActiveInHierarchy => _active && (_parent == null || _parent.ActiveInHierarchy);

    /// <summary>Set when the node was destroyed; a destroyed node is out of the tree.</summary>
    public bool IsDestroyed { get; private set; }

    public Node? Parent => _parent;

    /// <summary>The runtime whose scene holds this node (found at the top of its tree), else null for a node outside any scene.</summary>
    public EngineRuntime? Runtime
    {
        get
        {
            var top = this;
            while (top._parent != null) top = top._parent;
            return top._ownerRuntime;
        }
    }

    /// <summary>Marks this node as the root of <paramref name="runtime"/>'s scene.</summary>
    internal void OwnAsRoot(EngineRuntime runtime) => _ownerRuntime = runtime;

    public NodeList<Node> Children => new(_children);

    public NodeList<Component> Components => new(_components);

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Width and height of the node's rectangle in local units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the local origin lies in the rectangle: (0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Opacity multiplied into everything drawn below this node.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When true, this node and its subtree draw and hit-test with <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The rectangle in local coordinates, from the pivot and size.</summary>
    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees (sum of the local rotations up the tree).</summary>
    public float WorldRotation
    {
        get => _localRotation + (_parent?.WorldRotation ?? 0f);
        set => LocalRotation = value - (_parent?.WorldRotation ?? 0f);
    }

    /// <summary>Product of the alphas up the tree.</summary>
    public float WorldAlpha => Alpha * (_parent?.WorldAlpha ?? 1f);

    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>True when a world point lies in this node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (Size.X <= 0 || Size.Y <= 0) return false;
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(world, inv));
    }

    public T AddChild<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    /// <summary>Moves this node under <paramref name="parent"/> (null detaches it), keeping its local transform.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Node? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Node? cur = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                cur = cur?.FindChild(part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
            if (c.Name == nameOrPath) return c;
        return null;
    }

    /// <summary>The first node of that name anywhere below this one (depth first), inactive ones included.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<Node> Descendants(bool includeSelf = false)
    {
        if (includeSelf) yield return this;
        foreach (var c in _children.ToArray())
        foreach (var d in c.Descendants(true))
            yield return d;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null && component.Node != this) throw new InvalidOperationException("Component already attached.");
        component.Node = this;
        _components.Add(component);
        component.OnAttached();
        return component;
    }

    public void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) component.OnDetached();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>This node's component or the first found below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c.Active) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> acc, bool inactive)
        {
            if (!inactive && !n.Active) return;
            foreach (var c in n._components)
                if (c is T t) acc.Add(t);
            foreach (var ch in n._children)
                Collect(ch, acc, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes the node from the tree and detaches every component below it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.Destroy();
        foreach (var comp in _components.ToArray()) comp.OnDetached();
        _components.Clear();
        SetParent(null);
        IsDestroyed = true;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    public override string ToString() => Name;
}

/// <summary>An axis-aligned rectangle; Y is the bottom edge (y up).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Right => X + Width;
    public float Bottom => Y;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
}
