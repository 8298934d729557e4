/*
 * Tests PhysicsWorld through the node tree, the way game code uses it: nodes get a PhysicsBody and
 * colliders, Step is called by hand, and the results are read back from node positions and
 * recorded callbacks. Add, Ground, Ball and Steps build and run the small scenes, while
 * ContactRecorder writes down what a node hears. Each test has its own world and root node, and
 * simulated motion happens only in Step. Expected values are mostly worked out from sizes, gravity
 * and step counts, so changing a helper's default shifts many of them.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;

namespace Pegfall.Engine.Tests.Physics;

/// <summary>
/// Sits on the node whose collider should be watched. Contacts and triggers go into one log, so
/// their relative order can be checked too.
/// </summary>
internal sealed class ContactRecorder : Component, IContactListener, ITriggerListener
{
    public readonly List<string> Log = new();
    public readonly List<ContactInfo> Begins = new();
    /// <summary>
    /// Lets a test act in the middle of delivery, for example to hide a body or add a new one.
    /// </summary>
    public Action<ContactInfo>? OnBegin;

    public void OnContactBegin(ContactInfo contact)
    {
        // Logged before OnBegin runs, so the entry is there whatever the handler then does to the
        // other node.
        Log.Add("begin " + contact.Other.Node.Name);
        Begins.Add(contact);
        OnBegin?.Invoke(contact);
    }

    public void OnContactEnd(ContactInfo contact) => Log.Add("end " + contact.Other.Node.Name);

    public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Node.Name);

    public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Node.Name);
}

public class PhysicsWorldTests
{
    /// <summary>
    /// Sixty steps make one simulated second; the step counts below are chosen on that basis.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly PhysicsWorld _world = new();
    private readonly Node _root = new("board");

    /// <summary>
    /// The position is relative to the parent, which is the root unless given. It is set before the
    /// body is attached, so the body is created where it belongs.
    /// </summary>
    private Node Add(string name, Vector2 position, BodyType type, Collider collider, Node? parent = null)
    {
        var node = (parent ?? _root).AddChild(name);
        node.LocalPosition = position;
        node.AddComponent(new PhysicsBody(_world, type));
        node.AddComponent(collider);
        return node;
    }

    /// <summary>
    /// The box is 0.5 high and centred on y, so its top is at y + 0.25. A ball of radius 0.15 on
    /// the default ground rests at 0.40, a figure many tests rely on.
    /// </summary>
    private Node Ground(float y = 0f, float width = 6f) =>
        Add("ground", new Vector2(0, y), BodyType.Static, new BoxCollider(new Vector2(width, 0.5f)));

    /// <summary>
    /// The default restitution lets balls bounce. Tests that expect a single lasting contact pass
    /// 0, so that a bounce cannot end it and begin another.
    /// </summary>
    private static Node Ball(PhysicsWorldTests t, string name, Vector2 at, float radius = 0.15f, float restitution = 0.3f) =>
        t.Add(name, at, BodyType.Dynamic, new CircleCollider(radius) { Restitution = restitution });

    private void Steps(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++) _world.Step(dt);
    }

    [Fact]
    public void A_ball_dropped_on_a_static_box_comes_to_rest_on_top_of_it()
    {
        Ground();
        var ball = Ball(this, "token", new Vector2(0.3f, 3f));
        Steps(360);

        Assert.Equal(0.25f + 0.15f, ball.WorldPosition.Y, 1);
        // The band around 0.40 leaves room for the small overlap or gap a solver allows between
        // resting shapes.
        Assert.InRange(ball.WorldPosition.Y, 0.39f, 0.42f);
        Assert.InRange(ball.WorldPosition.X, 0.29f, 0.31f);
        var body = ball.GetComponent<PhysicsBody>()!;
        Assert.True(body.LinearVelocity.Length() < 0.05f);
        // Compared exactly: after a step the node holds the body's position itself, not an
        // approximation of it.
        Assert.Equal(body.Position, ball.WorldPosition);
    }

    [Fact]
    public void Long_frames_are_split_so_a_fast_ball_does_not_pass_through_a_thin_floor()
    {
        Ground(width: 6f);
        var ball = Ball(this, "token", new Vector2(0, 12f), restitution: 0f);
        // After falling 11.6 units the ball moves at about 15 units/s, which is 1.5 units in a 0.1
        // s frame and three times the floor's thickness. Taken as one step, it could jump right
        // over the floor.
        Steps(40, 0.1f);
        Assert.InRange(ball.WorldPosition.Y, 0.3f, 0.5f);
    }

    [Fact]
    public void The_first_contact_is_delivered_once_right_after_the_step_that_made_it()
    {
        var ground = Ground();
        var recorder = ground.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(0, 1.5f), restitution: 0f);
        var delivered = new List<(bool stepping, Vector2 nodeAt, Vector2 bodyAt)>();
        recorder.OnBegin = c =>
        {
            // State is captured during the callback, since the node and the body will have moved
            // on by the time Steps returns.
            delivered.Add((_world.IsStepping, c.Other.Node.WorldPosition, c.Other.Body!.Position));
            // Outside the locked world a handler may add bodies (this throws inside the step itself).
            Add("spawned", new Vector2(5, 5), BodyType.Dynamic, new CircleCollider(0.1f));
        };

        Steps(300);

        // The spawned body drops at x = 5, beyond the ground's edge at 3, so it adds no entry to
        // this log.
        Assert.Equal(new[] { "begin token" }, recorder.Log);
        var (stepping, nodeAt, bodyAt) = Assert.Single(delivered);
        // Callbacks come after the inner simulation has finished but before Step returns, which is
        // why IsStepping is still true although bodies can be added.
        Assert.True(stepping); // inside the Step call, i.e. the same frame
        Assert.Equal(bodyAt, nodeAt); // the node already shows where the step left the body
        Assert.Contains(_world.Bodies, b => b.Node.Name == "spawned");
    }

    [Fact]
    public void Both_sides_hear_the_contact_with_mirrored_normals_and_the_speed_before_the_bounce()
    {
        var ground = Ground();
        var groundRec = ground.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(0, 2f), restitution: 0f);
        var ballRec = ball.AddComponent<ContactRecorder>();
        Steps(120);

        var g = Assert.Single(groundRec.Begins);
        var b = Assert.Single(ballRec.Begins);
        Assert.Equal("ground", b.Other.Node.Name);
        // Each side gets the normal pointing from itself towards the other, so the two are exact
        // opposites.
        Assert.Equal(-g.Normal, b.Normal);
        Assert.True(b.Normal.Y < -0.9f, "the normal points from the ball down into the ground");
        // Fell about 1.6 units: roughly 5.6 units/s at the touch, not the dead stop after it.
        Assert.InRange(b.RelativeVelocity.Length(), 4.5f, 6.5f);
        // The touch point should lie near the top of the ground at 0.25.
        Assert.InRange(b.Point.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_handler_may_hide_the_other_body_which_can_come_back_somewhere_else()
    {
        var hole = Ground();
        var recorder = hole.AddComponent<ContactRecorder>();
        var token = Ball(this, "token", new Vector2(0, 1f));
        var body = token.GetComponent<PhysicsBody>()!;
        recorder.OnBegin = c => c.Other.Node.Active = false; // hide the pooled entity at once

        Steps(120);
        Assert.Single(recorder.Begins);
        // Hiding the node takes its body out of the simulation, so the 30 steps that follow must
        // leave the token exactly where it was.
        Assert.False(body.IsSimulated);
        var restingPlace = token.WorldPosition;
        Steps(30);
        Assert.Equal(restingPlace, token.WorldPosition);

        // The node is moved while hidden and only then shown, so the body has to start from the
        // node's new place and not from where it was simulated last. From rest, one step of
        // gravity costs only about 0.003 units.
        token.WorldPosition = new Vector2(2f, 2f);
        token.Active = true;
        Steps(1);
        Assert.True(body.IsSimulated);
        Assert.True(token.WorldPosition.X > 1.99f && token.WorldPosition.Y > 1.9f, "re-enabled where it was put, at rest");
        Steps(120);
        // x = 2 is still above the ground, which reaches to 3, so the returned token lands and is
        // reported a second time.
        Assert.Equal(2, recorder.Begins.Count);
    }

    [Fact]
    public void Disabling_the_body_component_in_its_own_handler_is_safe()
    {
        Ground();
        var token = Ball(this, "token", new Vector2(0, 1f));
        var body = token.GetComponent<PhysicsBody>()!;
        var collider = token.GetComponent<CircleCollider>()!;
        var hits = 0;
        // Uses the collider's own event in place of a listener component, so this route is covered
        // as well.
        collider.ContactBegin += _ =>
        {
            hits++;
            // The body leaves the simulation while its own contact is being delivered. The
            // remaining steps must neither fail nor report another hit.
            body.Enabled = false;
        };
        Steps(200);
        Assert.Equal(1, hits);
        Assert.False(body.IsSimulated);
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_exit_once_and_blocks_nothing()
    {
        var sensor = Add("sensor", new Vector2(0, 2f), BodyType.Static, new BoxCollider(new Vector2(2f, 0.5f)) { IsTrigger = true });
        var sensorRec = sensor.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(0, 3f));
        var ballRec = ball.AddComponent<ContactRecorder>();

        // In 1.5 s the ball falls about 11 units, straight through the sensor between 1.75 and
        // 2.25. With no ground in this scene, only a blocking trigger could hold it above 1.
        Steps(90);

        Assert.Equal(new[] { "enter token", "exit token" }, sensorRec.Log);
        Assert.Equal(new[] { "enter sensor", "exit sensor" }, ballRec.Log);
        Assert.True(ball.WorldPosition.Y < 1f);
    }

    [Fact]
    public void A_ball_in_the_corner_of_a_chain_gets_one_begin_for_the_whole_chain()
    {
        // The V has its lowest corner at the origin, so the resting ball touches both segments.
        // Contacts are counted per pair of colliders and not per segment, so this must give one
        // begin and no end.
        var funnel = Add("funnel", Vector2.Zero, BodyType.Static,
            new ChainCollider(false, new Vector2(-2, 1), new Vector2(0, 0), new Vector2(2, 1)));
        var rec = funnel.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(0, 2f), restitution: 0f);
        Steps(240);
        Assert.Equal(new[] { "begin token" }, rec.Log);
        Assert.InRange(ball.WorldPosition.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Destroying_a_touching_body_ends_the_contact_for_the_other_side()
    {
        var ground = Ground();
        var rec = ground.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(0, 1f), restitution: 0f);
        Steps(120);
        ball.Destroy();
        Steps(1);
        // The end entry is present after one further step, and the destroyed node's name can still
        // be read when it is written.
        Assert.Equal(new[] { "begin token", "end token" }, rec.Log);
        Assert.DoesNotContain(_world.Bodies, b => b.Node == ball);
    }

    [Fact]
    public void Point_queries_respect_layers_and_skip_hidden_bodies_and_lines()
    {
        // Balloon and peg both cover (1.1, 1), so only the layer decides which one is returned.
        // The line runs through the same point but has no area to contain it, which is why the
        // unfiltered query finds two colliders and not three.
        var balloon = Add("balloon", new Vector2(1, 1), BodyType.Kinematic, new CircleCollider(0.5f));
        balloon.Layer = "Balloon";
        var peg = Add("peg", new Vector2(1.2f, 1), BodyType.Static, new CircleCollider(0.5f));
        Add("line", new Vector2(1, 1), BodyType.Static, new EdgeCollider(new Vector2(-1, 0), new Vector2(1, 0)));
        var balloonMask = PhysicsLayers.GetMask("Balloon");

        Assert.Same(balloon.GetComponent<Collider>(), _world.OverlapPoint(new Vector2(1.1f, 1), balloonMask));
        Assert.Same(peg.GetComponent<Collider>(), _world.OverlapPoint(new Vector2(1.1f, 1), PhysicsLayers.GetMask("Default")));
        // The point is 0.6 from the balloon's centre, outside its radius of 0.5, but only 0.4 from
        // the peg's. Null shows that the peg's layer is filtered out.
        Assert.Null(_world.OverlapPoint(new Vector2(1.6f, 1), "Balloon"));
        var all = new List<Collider>();
        Assert.Equal(2, _world.OverlapPoint(new Vector2(1.1f, 1), all));

        balloon.Active = false;
        Assert.Null(_world.OverlapPoint(new Vector2(1.1f, 1), balloonMask));
    }

    [Fact]
    public void Queries_see_where_code_moved_a_node_without_waiting_for_a_step()
    {
        var balloon = Add("balloon", new Vector2(0, 5), BodyType.Static, new CircleCollider(0.4f));
        balloon.Layer = "Balloon";
        Steps(1);
        // No step follows, so the queries themselves must bring the body up to date with its node
        // before looking: the old place has to be empty and the new one occupied.
        balloon.WorldPosition = new Vector2(0, 2); // a tween moved it while the board's physics was paused

        Assert.Null(_world.OverlapPoint(new Vector2(0, 5), "Balloon"));
        Assert.NotNull(_world.OverlapPoint(new Vector2(0, 2.1f), "Balloon"));
        Assert.True(balloon.GetComponent<Collider>()!.OverlapPoint(new Vector2(0.3f, 2f)));
    }

    [Fact]
    public void Circle_queries_find_what_they_overlap()
    {
        Add("a", new Vector2(0, 0), BodyType.Static, new CircleCollider(0.2f));
        Add("b", new Vector2(1, 0), BodyType.Static, new BoxCollider(new Vector2(0.4f, 0.4f)));
        Add("c", new Vector2(3, 0), BodyType.Static, new CircleCollider(0.2f));
        var found = new List<Collider>();
        // The circle spans x from 0.15 to 0.85, just reaching the edge of "a" at 0.2 and of "b" at
        // 0.8. Names are sorted below because the order of results is not part of the contract.
        _world.OverlapCircle(new Vector2(0.5f, 0), 0.35f, found);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.Node.Name).OrderBy(n => n));
        // This circle spans 1.5 to 2.5 and fits in the gap between "b", ending at 1.2, and "c",
        // starting at 2.8.
        Assert.Null(_world.OverlapCircle(new Vector2(2f, 0), 0.5f));
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_travels_and_pushes_a_dynamic_body()
    {
        // Puts the top of the ground at 0, so the crate starts at rest height and the pusher
        // hovers 0.05 above the floor.
        Ground(y: -0.25f, width: 20f);
        var crate = Add("crate", new Vector2(0, 0.25f), BodyType.Dynamic, new BoxCollider(new Vector2(0.5f, 0.5f)) { Friction = 0.3f });
        var pusher = Add("pusher", new Vector2(-1.5f, 0.3f), BodyType.Kinematic, new BoxCollider(new Vector2(0.4f, 0.5f)));
        var pusherBody = pusher.GetComponent<PhysicsBody>()!;
        Steps(30);

        for (var i = 0; i < 120; i++)
        {
            // The target is given anew before each step: 120 moves of 0.025 make 3 units, so the
            // pusher goes from -1.5 to 1.5.
            pusherBody.MovePosition(pusher.WorldPosition + new Vector2(0.025f, 0f));
            _world.Step(Dt);
        }

        Assert.Equal(-1.5f + 3f, pusher.WorldPosition.X, 3);
        Assert.Equal(0.3f, pusher.WorldPosition.Y, 4);
        Assert.True(crate.WorldPosition.X > 1f, $"the crate was pushed to {crate.WorldPosition.X}");
        Assert.True(crate.WorldPosition.X > pusher.WorldPosition.X, "pushed ahead, not passed through");
        // MovePosition holds for a single step; a velocity left behind would let the pusher slide
        // on after the last call.
        Assert.Equal(Vector2.Zero, pusherBody.LinearVelocity); // the move does not keep it going
    }

    [Fact]
    public void A_kinematic_rotation_that_wraps_round_takes_the_short_way()
    {
        var bar = Add("bar", Vector2.Zero, BodyType.Kinematic, new BoxCollider(new Vector2(4f, 0.2f)));
        // -359.5° looks the same as 0.5°, so the ball settles on a bar that is almost level.
        bar.LocalRotation = -359.5f;
        var ball = Ball(this, "token", new Vector2(0.5f, 0.26f), restitution: 0f);
        Steps(60);
        var body = ball.GetComponent<PhysicsBody>()!;

        bar.LocalRotation = 0f; // a looping -360° tween starting its next turn
        // Read as plain numbers, the change is 359.5° in one step, over 21,000° per second, which
        // would hit the ball hard. The short way is only half a degree back.
        Steps(1);

        Assert.True(body.LinearVelocity.Length() < 0.5f, $"the ball was flung at {body.LinearVelocity.Length()}");
        Assert.InRange(ball.WorldPosition.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_kinematic_body_with_a_velocity_moves_by_itself()
    {
        var platform = Add("platform", Vector2.Zero, BodyType.Kinematic, new BoxCollider(new Vector2(1f, 0.2f)));
        var body = platform.GetComponent<PhysicsBody>()!;
        // Unlike a move by code, a set velocity lasts: 60 steps at 1 unit/s give 1 unit, and 90 is
        // in degrees per second, so the platform ends a quarter turn round.
        body.LinearVelocity = new Vector2(1f, 0f);
        body.AngularVelocity = 90f;
        Steps(60);
        Assert.Equal(1f, platform.WorldPosition.X, 2);
        Assert.Equal(90f, platform.WorldRotation, 0);
    }

    [Fact]
    public void Dynamic_bodies_write_back_through_their_parents()
    {
        var parent = _root.AddChild("entities");
        parent.LocalPosition = new Vector2(10, 10);
        Ground();
        var ball = Ball(this, "token", new Vector2(-10f, -8f));
        ball.SetParent(parent);
        // Set again after the change of parent, so the start is (10 - 10, 10 - 8) = (0, 2) in
        // world space whatever SetParent did to the local position.
        ball.LocalPosition = new Vector2(-10f, -8f); // world (0, 2)
        Steps(300);
        Assert.InRange(ball.WorldPosition.Y, 0.38f, 0.42f);
        // The resting height of 0.40 in the world is 0.40 - 10 = -9.60 under the raised parent.
        Assert.InRange(ball.LocalPosition.Y, -9.62f, -9.58f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Gravity_scale_changes_how_far_a_body_falls(float scale)
    {
        var ball = Ball(this, "token", new Vector2(0, 10f));
        ball.GetComponent<PhysicsBody>()!.GravityScale = scale;
        Steps(60); // one second
        var fallen = 10f - ball.WorldPosition.Y;
        // The formula is exact only for continuous motion. Rounding to whole units absorbs the
        // small difference made by stepping: at scale 2 the expected fall of 9.81 counts as 10.
        Assert.Equal(0.5f * 9.81f * scale, fallen, 0);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Ground();
        var ghost = Ball(this, "ghost", new Vector2(0, 1f));
        ghost.Layer = "Ghost";
        // Set with both bodies already in the world, and asked for in reverse order below, since
        // the pair has no direction.
        _world.IgnoreLayerCollision("Ghost", "Default");
        Steps(120);
        Assert.True(ghost.WorldPosition.Y < -2f);
        Assert.True(_world.GetIgnoreLayerCollision("Default", "Ghost"));
    }

    [Fact]
    public void Colliders_follow_node_scale_and_child_offsets()
    {
        Ground();
        var big = Ball(this, "big", new Vector2(-1f, 2f), radius: 0.15f);
        // The scale changes after the collider was attached, so the shape must follow the node and
        // not keep the size it was built with.
        big.LocalScale = new Vector2(2f, 2f);
        var compound = _root.AddChild("compound");
        compound.LocalPosition = new Vector2(1.5f, 2f);
        // The body sits on the parent and the collider on a child, and the two have to find each
        // other through the tree. Fixed rotation keeps the foot straight below, so the expected
        // height is a plain sum.
        compound.AddComponent(new PhysicsBody(_world, BodyType.Dynamic) { FixedRotation = true });
        var foot = compound.AddChild("foot");
        foot.LocalPosition = new Vector2(0, -0.5f);
        foot.AddComponent(new CircleCollider(0.1f));

        Steps(300);

        Assert.InRange(big.WorldPosition.Y, 0.53f, 0.57f); // 0.25 + 2 × 0.15
        Assert.InRange(compound.WorldPosition.Y, 0.83f, 0.87f); // 0.25 + 0.1 + 0.5
    }

    [Fact]
    public void A_rolling_ball_keeps_its_shape_and_its_one_contact()
    {
        var slope = Add("slope", Vector2.Zero, BodyType.Static, new EdgeCollider(new Vector2(-3, 1.5f), new Vector2(3, -1.5f)));
        var rec = slope.AddComponent<ContactRecorder>();
        var ball = Ball(this, "token", new Vector2(-2.5f, 1.45f), restitution: 0f);
        var collider = ball.GetComponent<Collider>()!;
        Steps(5);
        // Rolling changes the node's rotation on every step. If syncing took that for a change of
        // shape and rebuilt the fixture, the contact would end and begin again, so the same object
        // must survive both steps and queries.
        var fixture = collider.Fixture;
        for (var i = 0; i < 50; i++)
        {
            _world.Step(Dt);
            _world.OverlapPoint(Vector2.Zero); // queries sync transforms too
            Assert.Same(fixture, collider.Fixture);
        }
        Assert.True(MathF.Abs(ball.WorldRotation) > 30f, "the ball rolled");
        Assert.Equal(new[] { "begin token" }, rec.Log);
    }

    [Fact]
    public void A_collider_added_before_its_body_still_counts()
    {
        Ground();
        var node = _root.AddChild("late");
        node.LocalPosition = new Vector2(0, 2);
        // The reverse of the order used by Add: the body has to pick up a collider that is already
        // on the node.
        node.AddComponent(new CircleCollider(0.2f));
        node.AddComponent(new PhysicsBody(_world, BodyType.Dynamic));
        Steps(300);
        Assert.InRange(node.WorldPosition.Y, 0.43f, 0.47f);
    }

    [Fact]
    public void Stepping_from_a_contact_handler_is_refused()
    {
        var ground = Ground();
        var rec = ground.AddComponent<ContactRecorder>();
        Ball(this, "token", new Vector2(0, 1f));
        Exception? caught = null;
        // The exception is caught inside the handler, so the outer Step can finish. If the handler
        // never ran, caught would stay null and the type check would fail.
        rec.OnBegin = _ => caught = Record.Exception(() => _world.Step(Dt));
        Steps(100);
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void A_zero_or_negative_step_moves_nothing()
    {
        var ball = Ball(this, "token", new Vector2(0, 2f));
        _world.Step(0f);
        _world.Step(-1f);
        // NaN is neither below nor equal to zero, so a plain "dt <= 0" check would let it through
        // and spoil every position.
        _world.Step(float.NaN);
        Assert.Equal(new Vector2(0, 2f), ball.WorldPosition);
    }

    [Fact]
    public void Polygons_in_either_winding_and_turned_boxes_stand_on_the_ground()
    {
        Ground();
        // The base lies at the node's own height, so the wedge rests with its origin at the
        // ground's top, 0.25. Points given clockwise must produce the same solid shape as
        // counter-clockwise ones.
        var wedge = Add("wedge", new Vector2(-1.5f, 1f), BodyType.Dynamic,
            new PolygonCollider(new Vector2(-0.3f, 0), new Vector2(0, 0.4f), new Vector2(0.3f, 0))); // clockwise
        var diamond = Add("diamond", new Vector2(1.5f, 1f), BodyType.Dynamic, new BoxCollider(new Vector2(0.4f, 0.4f)) { Angle = 45f });
        // Without this the diamond would tip over onto a flat side. Standing on its corner, its
        // centre is half a diagonal above the ground: 0.25 + 0.2 × √2, about 0.533.
        diamond.GetComponent<PhysicsBody>()!.FixedRotation = true;
        Steps(300);
        Assert.InRange(wedge.WorldPosition.Y, 0.23f, 0.28f);
        Assert.InRange(diamond.WorldPosition.Y, 0.25f + 0.2f * MathF.Sqrt(2f) - 0.02f, 0.25f + 0.2f * MathF.Sqrt(2f) + 0.02f);
    }

    [Fact]
    public void Polygon_colliders_refuse_concave_or_oversized_shapes()
    {
        // The third point (1, 0.2) lies inside the triangle formed by the other three, which makes
        // the outline concave. Assert.Throws wants exactly ArgumentException, so throwing a
        // subclass would fail here.
        Assert.Throws<ArgumentException>(() => new PolygonCollider(new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0.2f), new Vector2(1, 2)));
        Assert.Throws<ArgumentException>(() => new PolygonCollider(Enumerable.Range(0, 9).Select(i => new Vector2(MathF.Cos(i), MathF.Sin(i))).ToArray()));
        var ok = new PolygonCollider(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)); // clockwise is fine
        Assert.Equal(3, ok.Points.Count);
    }
}
