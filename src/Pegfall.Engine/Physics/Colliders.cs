using System.Numerics;
using Pegfall.Engine.Core;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Pegfall.Engine.Physics;

/// <summary>
/// A shape of a <see cref="PhysicsBody"/>: on the body's node, or on a node below it (placed where it is relative
/// to the body when the body's shapes are built). Sizes are in the node's local units and follow the node's scale.
/// The node's <see cref="Node.Tag"/> and <see cref="Node.Layer"/> travel with the collider into callbacks and queries.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    private Vector2 _offset;
    private float _friction = 0.2f;
    private float _restitution;
    private float _density = 1f;
    private bool _isTrigger;
    private string? _layerName;
    private int _layerIndex;

    protected Collider()
    {
        Id = Interlocked.Increment(ref s_nextId);
    }

    internal int Id { get; }

    internal AFixture? Fixture { get; set; }

    /// <summary>Whether the current fixture was built while the collider was active.</summary>
    internal bool BuiltActive { get; set; }

    internal int QueryStamp { get; set; }

    /// <summary>The body this collider belongs to, or null when no body is on its node or above it.</summary>
    public PhysicsBody? Body { get; internal set; }

    public string Tag => Node?.Tag ?? string.Empty;

    public string Layer => Node?.Layer ?? PhysicsLayers.Default;

    /// <summary>Shift of the shape from the node's origin, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Fixture != null) Fixture.Friction = value;
        }
    }

    /// <summary>Bounciness: 0 keeps nothing of the speed along the normal, 1 keeps all of it.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Fixture != null) Fixture.Restitution = value;
        }
    }

    /// <summary>Mass per unit area; the body's mass is the sum over its shapes unless set.</summary>
    public float Density
    {
        get => _density;
        set
        {
            _density = Math.Max(0f, value);
            if (Fixture != null)
            {
                Fixture.Shape.Density = _density;
                Body?.MassChanged();
            }
        }
    }

    /// <summary>A trigger reports overlaps but nothing bounces off it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    public event Action<ContactInfo>? ContactBegin;
    public event Action<ContactInfo>? ContactEnd;
    public event Action<Collider>? TriggerEnter;
    public event Action<Collider>? TriggerExit;

    /// <summary>True when the world point lies inside this shape (lines have no inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var world = Body?.World;
        if (world == null) return false;
        world.SyncTransforms();
        if (Fixture == null || !IsLive) return false;
        var p = world.ToNative(worldPoint);
        return Fixture.TestPoint(ref p);
    }

    internal int LayerIndex
    {
        get
        {
            var name = Node?.Layer ?? PhysicsLayers.Default;
            if (!ReferenceEquals(name, _layerName))
            {
                _layerIndex = PhysicsLayers.IndexOf(name);
                _layerName = name;
            }
            return _layerIndex;
        }
    }

    /// <summary>Enabled, on a live active node, on a body that takes part in the simulation.</summary>
    internal bool IsLive => Enabled && Node is { IsDestroyed: false, ActiveInHierarchy: true } && Body is { IsSimulated: true };

    internal bool WantsFixture(Node bodyNode) =>
        Enabled && Node != null && !Node.IsDestroyed && (ReferenceEquals(Node, bodyNode) || Node.ActiveInHierarchy);

    /// <summary>The shape in the body's frame; <paramref name="toBody"/> maps the collider's local units there.</summary>
    internal abstract AShape? CreateShape(Matrix3x2 toBody);

    protected void ShapeChanged() => Body?.ShapesChanged();

    protected internal override void OnAttached()
    {
        Node.GetComponentInParent<PhysicsBody>()?.AddCollider(this);
    }

    protected internal override void OnDetached()
    {
        Body?.RemoveCollider(this);
    }

    protected override void OnEnabledChanged() => ShapeChanged();

    internal void RaiseContactBegin(in ContactInfo info) => ContactBegin?.Invoke(info);
    internal void RaiseContactEnd(in ContactInfo info) => ContactEnd?.Invoke(info);
    internal void RaiseTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);
    internal void RaiseTriggerExit(Collider other) => TriggerExit?.Invoke(other);

    private protected static AVector2 Map(Vector2 local, in Matrix3x2 toBody)
    {
        var v = Vector2.Transform(local, toBody);
        return new AVector2(v.X, v.Y);
    }

    private protected static float ScaleOf(in Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    private protected static AVertices MapAll(IReadOnlyList<Vector2> points, Vector2 offset, in Matrix3x2 toBody)
    {
        var v = new AVertices(points.Count);
        foreach (var p in points) v.Add(Map(p + offset, toBody));
        return v;
    }

    public override string ToString() => $"{GetType().Name}({Node?.Name})";
}

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public CircleCollider() { }

    public CircleCollider(float radius) => _radius = radius;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override AShape? CreateShape(Matrix3x2 toBody)
    {
        var r = _radius * ScaleOf(toBody);
        if (!(r > 0f)) return null;
        return new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(r, Density) { Position = Map(Offset, toBody) };
    }
}

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;
    private float _angle;

    public BoxCollider() { }

    public BoxCollider(Vector2 size) => _size = size;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>Rotation of the box about its centre, in degrees.</summary>
    public float Angle
    {
        get => _angle;
        set { _angle = value; ShapeChanged(); }
    }

    internal override AShape? CreateShape(Matrix3x2 toBody)
    {
        if (!(_size.X > 0f) || !(_size.Y > 0f)) return null;
        var h = _size / 2f;
        var rot = Matrix3x2.CreateRotation(_angle * (MathF.PI / 180f));
        Span<Vector2> corners = stackalloc Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) };
        var v = new AVertices(4);
        foreach (var c in corners) v.Add(Map(Vector2.Transform(c, rot) + Offset, toBody));
        return new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(v, Density);
    }
}

/// <summary>A convex polygon of 3 to 8 points.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) };

    public PolygonCollider() { }

    public PolygonCollider(params Vector2[] points) => Points = points;

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pts = value.ToArray();
            if (pts.Length < 3 || pts.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
                throw new ArgumentException($"A polygon collider needs 3 to {nkast.Aether.Physics2D.Settings.MaxPolygonVertices} points.", nameof(value));
            var verts = new AVertices(pts.Select(p => new AVector2(p.X, p.Y)));
            if (!verts.IsConvex() && !new AVertices(verts.AsEnumerable().Reverse()).IsConvex())
                throw new ArgumentException("A polygon collider must be convex.", nameof(value));
            _points = pts;
            ShapeChanged();
        }
    }

    internal override AShape? CreateShape(Matrix3x2 toBody) =>
        new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(MapAll(_points, Offset, toBody), Density);
}

/// <summary>A line segment; it blocks but has no inside and no mass.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2 _start = new(-0.5f, 0f);
    private Vector2 _end = new(0.5f, 0f);

    public EdgeCollider() { }

    public EdgeCollider(Vector2 start, Vector2 end)
    {
        _start = start;
        _end = end;
    }

    public Vector2 Start
    {
        get => _start;
        set { _start = value; ShapeChanged(); }
    }

    public Vector2 End
    {
        get => _end;
        set { _end = value; ShapeChanged(); }
    }

    internal override AShape? CreateShape(Matrix3x2 toBody)
    {
        if (_start == _end) return null;
        return new nkast.Aether.Physics2D.Collision.Shapes.EdgeShape(Map(_start + Offset, toBody), Map(_end + Offset, toBody));
    }
}

/// <summary>A polyline of segments (walls, funnels); <see cref="Loop"/> closes it.</summary>
public sealed class ChainCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private bool _loop;

    public ChainCollider() { }

    public ChainCollider(bool loop, params Vector2[] points)
    {
        _loop = loop;
        Points = points;
    }

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pts = value.ToArray();
            if (pts.Length < 2) throw new ArgumentException("A chain collider needs at least 2 points.", nameof(value));
            _points = pts;
            ShapeChanged();
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; ShapeChanged(); }
    }

    internal override AShape? CreateShape(Matrix3x2 toBody)
    {
        if (_loop && _points.Length < 3) return null;
        return new nkast.Aether.Physics2D.Collision.Shapes.ChainShape(MapAll(_points, Offset, toBody), _loop);
    }
}
