using System.Numerics;
using Pegfall.Engine.Core;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Pegfall.Engine.Physics;

/// <summary>
/// The 2D physics world, stepped by hand (<see cref="Step"/>). Before a step, nodes moved by code are pushed
/// to their bodies; after it, dynamic bodies move their nodes. Contacts that begin or end during the step are
/// collected and delivered right after it, outside the locked world, so handlers may disable, move or destroy bodies.
/// Units are world units (a token is about 0.15 in radius on a 7.2 × 12.8 board), y up, gravity −9.81 by default.
/// </summary>
public sealed class PhysicsWorld
{

    private readonly AWorld _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<ContactEvent> _events = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<(long Key, Collider A, Collider B)> _pendingEnds = new();
    private readonly int[] _layerMasks = new int[32];
    private readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape _queryCircle = new(1f, 0f);
    private nkast.Aether.Physics2D.Dynamics.SolverIterations _iterations;
    private bool _stepping;
    private bool _continuous = true;
    private bool _delivering;

    private Collider? _queryFirst;
    private int _queryStamp;

    public PhysicsWorld(Vector2? gravity = null, float lengthScale = 1f)
    {
        if (!(lengthScale > 0f) || !float.IsFinite(lengthScale)) throw new ArgumentOutOfRangeException(nameof(lengthScale));
        LengthScale = lengthScale;
        _world = new AWorld(ToNative(gravity ?? new Vector2(0f, -9.81f)));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _world.ContactManager.ContactFilter = ShouldCollide;
        Array.Fill(_layerMasks, -1);
        _iterations = new nkast.Aether.Physics2D.Dynamics.SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = 8,
            TOIPositionIterations = 20,
            AutoClearForces = true,
        };
    }

    public Vector2 Gravity
    {
        get => FromNative(_world.Gravity);
        set => _world.Gravity = ToNative(value);
    }

    /// <summary>
    /// The physics library's lengths per world unit. The library's fixed tolerances are made for bodies about a unit
    /// across: the margin it puts round every box (0.1) on a body of 0.3 makes a crowd's neighbours pairs three rings
    /// deep. A world of small bodies runs scaled up, so that margin is small beside them; everything it gives and
    /// takes is in world units all the same.
    /// </summary>
    public float LengthScale { get; }

    internal AVector2 ToNative(Vector2 v) => new(v.X * LengthScale, v.Y * LengthScale);

    internal Vector2 FromNative(AVector2 v) => new(v.X / LengthScale, v.Y / LengthScale);

    /// <summary>Longest sub-step: a long frame is split into equal sub-steps no longer than this (give or take <see cref="SubStepSlack"/>).</summary>
    public float MaxSubStep { get; set; } = 1f / 60f;

    /// <summary>How far past <see cref="MaxSubStep"/>, as a fraction of it, a sub-step may run before the frame is split once more.</summary>
    public const float SubStepSlack = 0.1f;

    /// <summary>
    /// Whether the step sweeps moving bodies against static and kinematic ones (and bullets against everything) so
    /// none passes through between sub-steps; on by default. A world whose sub-steps are short enough that nothing
    /// travels the thickness of the thinnest piece in one turns it off: in a crowd the sweep is the dearest part of
    /// the step, and it allocates for every pair it sweeps.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            for (var i = 0; i < _bodies.Count; i++)
                if (_bodies[i].Native is { } native) native.IgnoreCCD = !value;
        }
    }

    /// <summary>Cap on sub-steps per <see cref="Step"/>, so a stall cannot cost unbounded work.</summary>
    public int MaxSubSteps { get; set; } = 8;

    public int VelocityIterations
    {
        get => _iterations.VelocityIterations;
        set => _iterations.VelocityIterations = Math.Max(1, value);
    }

    public int PositionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = Math.Max(1, value);
    }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Pairs whose boxes overlap now (touching or about to): what a crowded step has to look at.</summary>
    public int ContactCount => _world.ContactCount;

    /// <summary>
    /// Bytes allocated on the stepping thread inside the physics library's steps of this world, all steps added up,
    /// while <see cref="CountLibraryAllocations"/> is on. The contact callbacks that run in there only fill reused
    /// collections, so this is the library's own share of a frame, which a benchmark tells apart from the game's.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Whether each step reads the allocation counter for <see cref="LibraryAllocatedBytes"/>; off unless a benchmark asks.</summary>
    public bool CountLibraryAllocations { get; set; }

    /// <summary>Whether each step adds up where its time went and what it had to solve (<see cref="LastStepStats"/>); off unless a benchmark asks.</summary>
    public bool CollectStats { get; set; }

    /// <summary>The last step's profile, all its sub-steps added up, while <see cref="CollectStats"/> is on.</summary>
    public PhysicsStepStats LastStepStats { get; private set; }

    /// <summary>True during <see cref="Step"/>, contact delivery included.</summary>
    public bool IsStepping => _stepping || _delivering;

    // ---- stepping ------------------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="deltaTime"/> seconds, then delivers the contacts of the step.</summary>
    public void Step(float deltaTime)
    {
        if (IsStepping) throw new InvalidOperationException("The physics world cannot be stepped from inside its own step or contact handlers.");
        if (deltaTime > 0f && float.IsFinite(deltaTime))
        {
            _stepping = true;
            try
            {
                for (var i = 0; i < _bodies.Count; i++) Sync(_bodies[i], deltaTime, stepping: true);
                // A frame a hair longer than a whole number of sub-steps (a capped window's frame lands just past
                // 1/60 s) is not given one more, which would cost half as much again: a sub-step may run a little long.
                var n = (int)MathF.Ceiling(deltaTime / (Math.Max(1e-4f, MaxSubStep) * (1f + SubStepSlack)));
                n = Math.Clamp(n, 1, Math.Max(1, MaxSubSteps));
                var sub = deltaTime / n;
                var stats = new PhysicsStepStats { SubSteps = n };
                for (var s = 0; s < n; s++)
                {
                    ApplyGravityScale();
                    if (CollectStats)
                    {
                        _world.Step(sub, ref _iterations);
                        AddStats(ref stats);
                    }
                    else if (CountLibraryAllocations)
                    {
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        _world.Step(sub, ref _iterations);
                        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    }
                    else
                    {
                        _world.Step(sub, ref _iterations);
                    }
                }
                if (CollectStats) LastStepStats = stats;
                for (var i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);
            }
            finally
            {
                _stepping = false;
                FlushPendingEnds();
            }
        }
        Deliver();
    }

    private int[] _islandParent = Array.Empty<int>();
    private int[] _islandSize = Array.Empty<int>();

    // The library's own phase timers, and what the solver was given: bodies awake, pairs touching, islands of moving bodies.
    private void AddStats(ref PhysicsStepStats stats)
    {
        stats.CollideMs += LibraryMs(_world.ContactsUpdateTime);
        stats.SolveMs += LibraryMs(_world.SolveUpdateTime);
        stats.SweepMs += LibraryMs(_world.ContinuousPhysicsTime);
        stats.TotalMs += LibraryMs(_world.UpdateTime);
        var bodies = _world.BodyList;
        var count = bodies.Count;
        if (_islandParent.Length < count)
        {
            _islandParent = new int[count];
            _islandSize = new int[count];
        }
        var awake = 0;
        for (var i = 0; i < count; i++)
        {
            var b = bodies[i];
            _islandParent[i] = i;
            _islandSize[i] = 1;
            if (b.Enabled && b.Awake && b.BodyType == ABodyType.Dynamic) awake++;
        }
        stats.AwakeBodies = Math.Max(stats.AwakeBodies, awake);
        var index = _bodyIndex;
        index.Clear();
        for (var i = 0; i < count; i++) index[bodies[i]] = i;
        var touching = 0;
        var head = _world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            touching++;
            var a = c.FixtureA.Body;
            var b = c.FixtureB.Body;
            if (a.BodyType == ABodyType.Static || b.BodyType == ABodyType.Static) continue;
            var ra = Root(index[a]);
            var rb = Root(index[b]);
            if (ra == rb) continue;
            _islandParent[rb] = ra;
            _islandSize[ra] += _islandSize[rb];
        }
        stats.TouchingPairs = Math.Max(stats.TouchingPairs, touching);
        stats.Pairs = Math.Max(stats.Pairs, _world.ContactCount);
        var largest = 0;
        for (var i = 0; i < count; i++)
            if (_islandParent[i] == i && bodies[i].BodyType == ABodyType.Dynamic && bodies[i].Enabled) largest = Math.Max(largest, _islandSize[i]);
        stats.LargestIsland = Math.Max(stats.LargestIsland, largest);
    }

    // The library keeps stopwatch ticks in its time spans, which are not the spans' own ticks.
    private static double LibraryMs(TimeSpan span) => span.Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private readonly Dictionary<ABody, int> _bodyIndex = new(ReferenceEqualityComparer.Instance);

    private int Root(int i)
    {
        while (_islandParent[i] != i)
        {
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    /// <summary>Pushes nodes moved by code to their bodies now (queries do this themselves). Kinematic moves wait for the step.</summary>
    public void SyncTransforms()
    {
        if (_stepping) return;
        for (var i = 0; i < _bodies.Count; i++) Sync(_bodies[i], 0f, stepping: false);
    }

    private void Sync(PhysicsBody body, float dt, bool stepping)
    {
        var native = body.Native;
        var node = body.Node;
        if (native == null || node == null) return;

        if (!body.WantsSimulation)
        {
            if (native.Enabled)
            {
                // A hidden pooled body comes back at rest.
                native.LinearVelocity = AVector2.Zero;
                native.AngularVelocity = 0f;
                native.Enabled = false;
                body.ClearStoredVelocity();
            }
            body.HasSynced = false;
            return;
        }

        var scale = WorldScale(node);
        // Rotation leaves rounding noise in the matrix, which must not count as a new scale.
        if (MathF.Abs(scale.X - body.SyncedScale.X) > 1e-4f * scale.X || MathF.Abs(scale.Y - body.SyncedScale.Y) > 1e-4f * scale.Y)
            body.ShapesDirty = true;
        if (!body.ShapesDirty)
        {
            var colliders = body.Colliders;
            for (var i = 0; i < colliders.Count; i++)
                if (colliders[i].BuiltActive != colliders[i].WantsFixture(node)) { body.ShapesDirty = true; break; }
        }

        var pos = node.WorldPosition;
        var rot = node.WorldRotation;
        if (!native.Enabled || !body.HasSynced)
        {
            native.SetTransform(ToNative(pos), rot * (MathF.PI / 180f));
            if (body.ShapesDirty) Rebuild(body, pos, rot, scale);
            if (!native.Enabled)
            {
                native.Enabled = true;
                native.LinearVelocity = ToNative(body.StoredLinearVelocity);
                native.AngularVelocity = body.StoredAngularVelocity * (MathF.PI / 180f);
            }
            body.SyncedPosition = pos;
            body.SyncedRotation = rot;
            body.HasSynced = true;
            return;
        }

        if (body.ShapesDirty) Rebuild(body, pos, rot, scale);
        if (pos == body.SyncedPosition && rot == body.SyncedRotation) return;

        if (body.BodyType == BodyType.Kinematic)
        {
            // Moved by code: travel there during the step with a velocity, so contacts push what is in the way.
            if (!stepping) return;
            var from = FromNative(native.Position);
            native.LinearVelocity = ToNative((pos - from) / dt);
            // The shorter way round: a rotation tween that restarts from 0 after −360 has not turned a full circle in a frame.
            native.AngularVelocity = MathF.IEEERemainder(rot * (MathF.PI / 180f) - native.Rotation, 2f * MathF.PI) / dt;
            native.Awake = true;
            body.Driven = true;
            body.DriveTarget = pos;
            body.DriveTargetRotation = rot;
            return;
        }

        native.SetTransform(ToNative(pos), rot * (MathF.PI / 180f));
        native.Awake = true;
        body.SyncedPosition = pos;
        body.SyncedRotation = rot;
    }

    private void ApplyGravityScale()
    {
        var g = _world.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var native = b.Native;
            if (native == null || !native.Enabled || b.BodyType != BodyType.Dynamic) continue;
            var scale = b.GravityScale;
            if (scale == 1f || scale == 0f || !native.Awake) continue;
            native.ApplyForce(new AVector2(g.X * scale * native.Mass, g.Y * scale * native.Mass));
        }
    }

    private void WriteBack(PhysicsBody body)
    {
        var native = body.Native;
        var node = body.Node;
        if (native == null || node == null || !native.Enabled) return;
        if (body.Driven)
        {
            body.Driven = false;
            native.LinearVelocity = ToNative(body.StoredLinearVelocity);
            native.AngularVelocity = body.StoredAngularVelocity * (MathF.PI / 180f);
            native.SetTransform(ToNative(body.DriveTarget), body.DriveTargetRotation * (MathF.PI / 180f));
            body.SyncedPosition = node.WorldPosition;
            body.SyncedRotation = node.WorldRotation;
            return;
        }
        if (body.BodyType == BodyType.Static) return;
        var position = FromNative(native.Position);
        var rot = native.Rotation * (180f / MathF.PI);
        // A body that fell asleep during the step still moved in it.
        if (!native.Awake && position == body.WrittenPosition && rot == body.WrittenRotation) return;
        body.WrittenPosition = position;
        body.WrittenRotation = rot;
        node.WorldPosition = position;
        if (rot != body.SyncedRotation) node.WorldRotation = rot;
        // What the node reads back, so that rounding through its parents does not count as a move by code.
        body.SyncedPosition = node.WorldPosition;
        body.SyncedRotation = node.WorldRotation;
    }

    private void Rebuild(PhysicsBody body, Vector2 pos, float rot, Vector2 scale)
    {
        var native = body.Native!;
        var node = body.Node;
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Fixture != null) native.Remove(c.Fixture);
            c.Fixture = null;
            c.BuiltActive = false;
        }
        Matrix3x2.Invert(Matrix3x2.CreateRotation(rot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pos), out var toBodyFrame);
        toBodyFrame *= Matrix3x2.CreateScale(LengthScale);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.WantsFixture(node)) continue;
            c.BuiltActive = true;
            var shape = c.CreateShape(c.Node.WorldMatrix * toBodyFrame);
            if (shape == null) continue;
            var f = native.CreateFixture(shape);
            f.Tag = c;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            f.IsSensor = c.IsTrigger;
            c.Fixture = f;
        }
        body.ApplyMassOverride();
        body.ShapesDirty = false;
        body.SyncedScale = scale;
    }

    private static Vector2 WorldScale(Node node)
    {
        var m = node.WorldMatrix;
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    // ---- membership ----------------------------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        if (body.Native != null) return;
        if (_stepping) throw new InvalidOperationException("Bodies cannot join the world during its step.");
        var node = body.Node;
        var native = _world.CreateBody(ToNative(node.WorldPosition), node.WorldRotation * (MathF.PI / 180f), ToNative(body.BodyType));
        body.Attach(native);
        native.IgnoreCCD = !_continuous;
        _bodies.Add(body);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        var native = body.Native;
        if (native == null) return;
        if (_stepping) throw new InvalidOperationException("Bodies cannot leave the world during its step.");
        _bodies.Remove(body);
        _world.Remove(native);
        body.Detach();
    }

    internal void RemoveFixture(ABody native, AFixture fixture)
    {
        if (_stepping) throw new InvalidOperationException("Shapes cannot change during the step.");
        native.Remove(fixture);
    }

    internal static ABodyType ToNative(BodyType type) => type switch
    {
        BodyType.Static => ABodyType.Static,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };

    // ---- layers --------------------------------------------------------------------------------------------

    /// <summary>Colliders on these two layers pass through each other (queries still see both).</summary>
    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true)
    {
        var a = PhysicsLayers.IndexOf(layerA);
        var b = PhysicsLayers.IndexOf(layerB);
        if (ignore)
        {
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }
        else
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(string layerA, string layerB) =>
        (_layerMasks[PhysicsLayers.IndexOf(layerA)] & (1 << PhysicsLayers.IndexOf(layerB))) == 0;

    private bool ShouldCollide(AFixture a, AFixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        return (_layerMasks[ca.LayerIndex] & (1 << cb.LayerIndex)) != 0;
    }

    // ---- contacts ------------------------------------------------------------------------------------------

    private struct ContactEvent
    {
        public Collider A;
        public Collider B;
        public bool Begin;
        public bool Trigger;
        public Vector2 Point;
        public Vector2 Normal;
        public Vector2 RelativeVelocity;
    }

    private struct PairState
    {
        public int Touching;
        public bool Trigger;
        public bool EndPending;
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b) return true;
        var key = PairKey(a, b);
        _pairs.TryGetValue(key, out var state);
        if (state.Touching == 0 && state.EndPending)
        {
            // Ended and touching again within one step (rolling from one segment of a chain to the next): still one contact.
            state.Touching = 1;
            state.EndPending = false;
        }
        else if (state.Touching++ == 0)
        {
            state.Trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            var e = new ContactEvent { A = a, B = b, Begin = true, Trigger = state.Trigger };
            if (!state.Trigger)
            {
                // Taken now, before the step solves the bounce.
                contact.GetWorldManifold(out var normal, out var points);
                var p = contact.Manifold.PointCount > 0 ? points[0] : AVector2.Zero;
                var va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref p);
                var vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref p);
                e.Point = FromNative(p);
                e.Normal = new Vector2(normal.X, normal.Y);
                e.RelativeVelocity = FromNative(va) - FromNative(vb);
            }
            _events.Add(e);
        }
        _pairs[key] = state;
        return true;
    }

    private void OnEndContact(AContact contact)
    {
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b) return;
        var key = PairKey(a, b);
        if (!_pairs.TryGetValue(key, out var state)) return;
        if (state.Touching == 0) return;
        if (--state.Touching > 0 || _stepping)
        {
            if (state.Touching == 0 && !state.EndPending)
            {
                state.EndPending = true;
                _pendingEnds.Add((key, a, b));
            }
            _pairs[key] = state;
            return;
        }
        _pairs.Remove(key);
        _events.Add(new ContactEvent { A = a, B = b, Begin = false, Trigger = state.Trigger });
    }

    private void FlushPendingEnds()
    {
        for (var i = 0; i < _pendingEnds.Count; i++)
        {
            var (key, a, b) = _pendingEnds[i];
            if (!_pairs.TryGetValue(key, out var state) || !state.EndPending || state.Touching > 0) continue;
            _pairs.Remove(key);
            _events.Add(new ContactEvent { A = a, B = b, Begin = false, Trigger = state.Trigger });
        }
        _pendingEnds.Clear();
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        _delivering = true;
        try
        {
            // Handlers may destroy bodies, which ends their contacts: those ends are delivered in this pass too.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                DeliverTo(e.A, e.B, in e, flip: false);
                DeliverTo(e.B, e.A, in e, flip: true);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private static void DeliverTo(Collider self, Collider other, in ContactEvent e, bool flip)
    {
        // A receiver hidden, disabled or destroyed since the touch hears nothing more.
        if (!self.Enabled || self.Node is not { IsDestroyed: false, ActiveInHierarchy: true }) return;
        if (e.Trigger)
        {
            if (e.Begin) self.RaiseTriggerEnter(other);
            else self.RaiseTriggerExit(other);
        }
        else
        {
            var info = e.Begin
                ? new ContactInfo(self, other, e.Point, flip ? -e.Normal : e.Normal, flip ? -e.RelativeVelocity : e.RelativeVelocity)
                : new ContactInfo(self, other, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            if (e.Begin) self.RaiseContactBegin(in info);
            else self.RaiseContactEnd(in info);
            NotifyListeners(self.Node, self, other, in info, e);
            var bodyNode = self.Body?.Node;
            if (bodyNode != null && !ReferenceEquals(bodyNode, self.Node)) NotifyListeners(bodyNode, self, other, in info, e);
            return;
        }
        NotifyListeners(self.Node, self, other, default, e);
        var owner = self.Body?.Node;
        if (owner != null && !ReferenceEquals(owner, self.Node)) NotifyListeners(owner, self, other, default, e);
    }

    private static void NotifyListeners(Node node, Collider self, Collider other, in ContactInfo info, in ContactEvent e)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (e.Trigger)
            {
                if (c is not ITriggerListener t) continue;
                if (e.Begin) t.OnTriggerEnter(other);
                else t.OnTriggerExit(other);
            }
            else
            {
                if (c is not IContactListener l) continue;
                if (e.Begin) l.OnContactBegin(info);
                else l.OnContactEnd(info);
            }
            if (i >= components.Count) break;
        }
    }

    // ---- queries -------------------------------------------------------------------------------------------

    /// <summary>The first collider on the masked layers that contains <paramref name="point"/>, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.All)
    {
        RunQuery(point, 0f, isCircle: false, layerMask, null);
        return _queryFirst;
    }

    public Collider? OverlapPoint(Vector2 point, string layer) => OverlapPoint(point, PhysicsLayers.GetMask(layer));

    /// <summary>Adds every collider on the masked layers that contains <paramref name="point"/> to <paramref name="results"/>; returns how many.</summary>
    public int OverlapPoint(Vector2 point, List<Collider> results, int layerMask = PhysicsLayers.All)
    {
        ArgumentNullException.ThrowIfNull(results);
        var before = results.Count;
        RunQuery(point, 0f, isCircle: false, layerMask, results);
        return results.Count - before;
    }

    /// <summary>The first collider on the masked layers that overlaps the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsLayers.All)
    {
        RunQuery(center, radius, isCircle: true, layerMask, null);
        return _queryFirst;
    }

    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.All)
    {
        ArgumentNullException.ThrowIfNull(results);
        var before = results.Count;
        RunQuery(center, radius, isCircle: true, layerMask, results);
        return results.Count - before;
    }

    // A plain walk over the bodies: the library's own AABB query allocates on every call, and queries are rare.
    private void RunQuery(Vector2 center, float radius, bool isCircle, int mask, List<Collider>? results)
    {
        SyncTransforms();
        _queryFirst = null;
        _queryStamp++;
        var point = ToNative(center);
        radius = Math.Max(0f, radius) * LengthScale;
        if (isCircle)
        {
            _queryCircle.Radius = radius;
            _queryCircle.Position = AVector2.Zero;
        }
        var circleXf = new ATransform(point, 0f);
        var box = new AAABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        for (var i = 0; i < _bodies.Count; i++)
        {
            var native = _bodies[i].Native;
            if (native == null || !native.Enabled) continue;
            var colliders = _bodies[i].Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var fixture = c.Fixture;
                if (fixture == null || c.QueryStamp == _queryStamp) continue;
                if ((mask & (1 << c.LayerIndex)) == 0 || !c.IsLive) continue;
                var hit = false;
                if (isCircle)
                {
                    native.GetTransform(out var bodyXf);
                    for (var child = 0; child < fixture.Shape.ChildCount && !hit; child++)
                    {
                        // From the body's transform now: the box a fixture keeps is not moved with a dynamic body.
                        fixture.Shape.ComputeAABB(out var fixtureBox, ref bodyXf, child);
                        if (!AAABB.TestOverlap(ref fixtureBox, ref box)) continue;
                        hit = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(_queryCircle, 0, fixture.Shape, child, ref circleXf, ref bodyXf);
                    }
                }
                else
                    hit = fixture.TestPoint(ref point);
                if (!hit) continue;
                c.QueryStamp = _queryStamp;
                _queryFirst ??= c;
                if (results == null) return;
                results.Add(c);
            }
        }
    }
}
