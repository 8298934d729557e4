using System.Numerics;
using Pegfall.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pegfall.Engine.Physics;

public enum BodyType
{
    /// <summary>Does not move by itself; moving its node by code teleports it.</summary>
    Static,

    /// <summary>Moved by forces, gravity and contacts; its node follows it after every step.</summary>
    Dynamic,

    /// <summary>Moved by code (its node or <see cref="PhysicsBody.MovePosition"/>) or by its own velocity; pushes dynamic bodies.</summary>
    Kinematic,
}

/// <summary>
/// A rigid body on a node. It joins the world given to its constructor or set in <see cref="World"/>; until it
/// has one it takes no part in any simulation. It takes part in the simulation while it is enabled and
/// its node is active: hiding a pooled entity disables its body (velocities cleared), showing it again at a new
/// place puts the body there. Angles are in degrees, counter-clockwise.
/// </summary>
public sealed class PhysicsBody : Component
{
    private readonly List<Collider> _colliders = new();
    private PhysicsWorld? _world;
    private BodyType _type = BodyType.Dynamic;
    private float? _mass;
    private Vector2 _linearVelocity;
    private float _angularVelocity;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping;
    private bool _bullet;
    private bool _fixedRotation;

    public PhysicsBody() { }

    public PhysicsBody(PhysicsWorld world, BodyType type = BodyType.Dynamic)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _type = type;
    }

    internal ABody? Native { get; private set; }

    internal bool ShapesDirty { get; set; } = true;
    internal bool HasSynced { get; set; }
    internal Vector2 SyncedPosition { get; set; }
    internal float SyncedRotation { get; set; }
    internal Vector2 SyncedScale { get; set; }
    internal Vector2 WrittenPosition { get; set; }
    internal float WrittenRotation { get; set; }
    internal bool Driven { get; set; }
    internal Vector2 DriveTarget { get; set; }
    internal float DriveTargetRotation { get; set; }

    /// <summary>The world simulating this body; setting it moves the body to another world (null takes it out).</summary>
    public PhysicsWorld? World
    {
        get => _world;
        set
        {
            if (ReferenceEquals(_world, value)) return;
            _world?.RemoveBody(this);
            _world = value;
            if (_world != null && Node != null) _world.AddBody(this);
        }
    }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public BodyType BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (Native != null) Native.BodyType = PhysicsWorld.ToNative(value);
            MassChanged();
        }
    }

    /// <summary>Mass in units of density × area; setting it overrides what the shapes add up to.</summary>
    public float Mass
    {
        get => Native is { } b ? b.Mass / (K * K) : _mass ?? 0f;
        set
        {
            _mass = value > 0f ? value : null;
            MassChanged();
        }
    }

    public Vector2 LinearVelocity
    {
        get => Native is { Enabled: true } b && !Driven ? FromNative(b.LinearVelocity) / K : _linearVelocity;
        set
        {
            _linearVelocity = value;
            if (Native != null) Native.LinearVelocity = ToNative(value * K);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Native is { Enabled: true } b && !Driven ? b.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Native != null) Native.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (0 floats, 1 is normal).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Native != null) Native.IgnoreGravity = value != 1f;
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Native != null) Native.LinearDamping = value;
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (Native != null) Native.AngularDamping = value;
        }
    }

    /// <summary>Continuous collision against other moving bodies, for small fast bodies.</summary>
    public bool IsBullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            if (Native != null) Native.IsBullet = value;
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Native != null) Native.FixedRotation = value;
        }
    }

    /// <summary>True while the body is in the simulation (enabled, node active, in a world).</summary>
    public bool IsSimulated => Native is { Enabled: true };

    public bool IsAwake => Native is { Enabled: true, Awake: true };

    /// <summary>World position of the body as last simulated (its node's when not simulated).</summary>
    public Vector2 Position => Native is { Enabled: true } b ? FromNative(b.Position) / K : Node?.WorldPosition ?? Vector2.Zero;

    /// <summary>World rotation in degrees as last simulated.</summary>
    public float Rotation => Native is { Enabled: true } b ? b.Rotation * (180f / MathF.PI) : Node?.WorldRotation ?? 0f;

    /// <summary>Moves the body: kinematic bodies travel there during the next step (pushing what is in the way), others jump there.</summary>
    public void MovePosition(Vector2 worldPosition) => Node.WorldPosition = worldPosition;

    public void MoveRotation(float worldDegrees) => Node.WorldRotation = worldDegrees;

    /// <summary>A force for the next step (its first sub-step when the step is split); use impulses for kicks.</summary>
    // In a scaled world a mass is K² as much (density over a larger area), an acceleration K times, an arm K times.
    public void AddForce(Vector2 force)
    {
        if (Native is { Enabled: true } b) b.ApplyForce(ToNative(force * (K * K * K)));
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (Native is { Enabled: true } b) b.ApplyLinearImpulse(ToNative(impulse * (K * K * K)));
    }

    public void AddTorque(float torque)
    {
        if (Native is { Enabled: true } b) b.ApplyTorque(torque * (K * K * K * K));
    }

    public void WakeUp()
    {
        if (Native is { Enabled: true } b) b.Awake = true;
    }

    /// <summary>Enabled, on a live node that is active in the hierarchy.</summary>
    internal bool WantsSimulation => Enabled && Node is { IsDestroyed: false, ActiveInHierarchy: true };

    internal Vector2 StoredLinearVelocity => _linearVelocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal void ClearStoredVelocity()
    {
        _linearVelocity = Vector2.Zero;
        _angularVelocity = 0f;
    }

    internal void Attach(ABody native)
    {
        Native = native;
        native.Tag = this;
        native.BodyType = PhysicsWorld.ToNative(_type);
        native.IgnoreGravity = _gravityScale != 1f;
        native.LinearDamping = _linearDamping;
        native.AngularDamping = _angularDamping;
        native.IsBullet = _bullet;
        native.FixedRotation = _fixedRotation;
        native.Enabled = false;
        ShapesDirty = true;
        HasSynced = false;
    }

    internal void Detach()
    {
        Native = null;
        foreach (var c in _colliders)
        {
            c.Fixture = null;
            c.BuiltActive = false;
        }
        ShapesDirty = true;
        HasSynced = false;
        Driven = false;
    }

    internal void ApplyMassOverride()
    {
        if (Native == null) return;
        if (_mass is { } m && _type == BodyType.Dynamic) Native.Mass = m * K * K;
    }

    internal void MassChanged()
    {
        if (Native == null) return;
        Native.ResetMassData();
        ApplyMassOverride();
    }

    internal void ShapesChanged() => ShapesDirty = true;

    internal void AddCollider(Collider collider)
    {
        if (ReferenceEquals(collider.Body, this)) return;
        collider.Body?.RemoveCollider(collider);
        collider.Body = this;
        _colliders.Add(collider);
        ShapesDirty = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!_colliders.Remove(collider)) return;
        if (collider.Fixture != null && Native != null) _world?.RemoveFixture(Native, collider.Fixture);
        collider.Fixture = null;
        collider.BuiltActive = false;
        collider.Body = null;
        ShapesDirty = true;
    }

    protected internal override void OnAttached()
    {
        // Colliders may have been added to the node (or below it) before the body.
        foreach (var c in Node.GetComponentsInChildren<Collider>(includeInactive: true))
            if (ReferenceEquals(c.Node.GetComponentInParent<PhysicsBody>(), this)) AddCollider(c);
        _world?.AddBody(this);
    }

    protected internal override void OnDetached()
    {
        _world?.RemoveBody(this);
        foreach (var c in _colliders.ToArray())
        {
            c.Body = null;
            c.Fixture = null;
        }
        _colliders.Clear();
    }

    /// <summary>The world's <see cref="PhysicsWorld.LengthScale"/>, which every length, speed and force passes through.</summary>
    private float K => _world?.LengthScale ?? 1f;

    internal static AVector2 ToNative(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 FromNative(AVector2 v) => new(v.X, v.Y);
}
