/*
 * Runs one small physics scene through PhysicsWorld at length scale 1 and again at another scale,
 * and compares the results in world units. Run builds a world and its nodes from nothing, steps
 * them in fixed stages and packs what it measured into an Outcome, so two runs share no state. The
 * theory compares two Outcomes field by field within tolerances, and a separate fact checks which
 * scales the constructor refuses.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;

namespace Pegfall.Engine.Tests.Physics;

/// <summary>
/// A world scaled inside the physics library gives and takes everything in world units: the same scene run at
/// another length scale falls, is pushed, touches and is found where it is at scale 1.
/// </summary>
public class ScaledWorldTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Built by position at the end of Run. Neighbouring fields often share a type, so swapping two
    /// of them still compiles and must be matched there.
    /// </summary>
    private sealed record Outcome(
        Vector2 FallenTo, Vector2 FallSpeed, float Mass, Vector2 Kicked, Vector2 Pushed, float Spun,
        Vector2 TouchPoint, Vector2 TouchNormal, float TouchSpeed, float RestingY,
        bool PointFound, bool CircleFound, bool ColliderHit, bool MissFound);

    private static Outcome Run(float scale)
    {
        var world = new PhysicsWorld(new Vector2(0f, -9.81f), scale);
        var root = new Node("board");
        Node Add(string name, Vector2 at, BodyType type, Collider collider)
        {
            var node = root.AddChild(name);
            node.LocalPosition = at;
            node.AddComponent(new PhysicsBody(world, type));
            node.AddComponent(collider);
            return node;
        }

        var ground = Add("ground", Vector2.Zero, BodyType.Static, new BoxCollider(new Vector2(6f, 0.5f)));
        var faller = Add("faller", new Vector2(-2f, 3f), BodyType.Dynamic, new CircleCollider(0.15f) { Restitution = 0.3f });
        var kicked = Add("kicked", new Vector2(2f, 6f), BodyType.Dynamic, new CircleCollider(0.2f));
        var recorder = faller.AddComponent(new ContactRecorder());
        var kickedBody = kicked.GetComponent<PhysicsBody>()!;
        // Without gravity the body's velocity changes come from the impulse and the force alone;
        // otherwise each step would add about 0.16 downwards.
        kickedBody.GravityScale = 0f;

        // Half a second of free fall drops the circle from 3 to about 1.8, well above its resting
        // height of 0.4, so position and speed are read before any touch.
        for (var i = 0; i < 30; i++) world.Step(Dt);
        var fallenTo = faller.WorldPosition;
        var fallSpeed = faller.GetComponent<PhysicsBody>()!.LinearVelocity;

        kickedBody.AddImpulse(new Vector2(0.1f, 0f));
        world.Step(Dt);
        var afterKick = kickedBody.LinearVelocity;
        kickedBody.AddForce(new Vector2(0f, 5f));
        kickedBody.AddTorque(0.01f);
        world.Step(Dt);
        // Subtracting the velocity after the kick leaves what the force added in its one step.
        var pushed = kickedBody.LinearVelocity - afterKick;

        // Five more seconds let the bouncing circle settle; First then picks the landing, not a
        // later bounce.
        for (var i = 0; i < 300; i++) world.Step(Dt);
        var touch = recorder.Begins.First(b => b.Other.Node == ground);
        var at = faller.WorldPosition;
        // The probes sit close to the 0.15 radius on purpose. The circle probe is 0.316 away,
        // inside the 0.35 the two radii add up to, and its lowest point, 0.3, clears the ground's
        // top. The point 0.1 to the side hits, the one 0.2 to the side misses.
        return new Outcome(fallenTo, fallSpeed, kickedBody.Mass, afterKick, pushed, kickedBody.AngularVelocity,
            touch.Point, touch.Normal, touch.RelativeVelocity.Length(), at.Y,
            world.OverlapPoint(at) == faller.GetComponent<Collider>(),
            world.OverlapCircle(at + new Vector2(0.3f, 0.1f), 0.2f) == faller.GetComponent<Collider>(),
            faller.GetComponent<Collider>()!.OverlapPoint(at + new Vector2(0.1f, 0f)),
            world.OverlapPoint(at + new Vector2(0.2f, 0f)) != null);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(0.5f)]
    public void A_scene_runs_the_same_in_world_units_at_another_length_scale(float scale)
    {
        var plain = Run(1f);
        var scaled = Run(scale);

        AssertClose(plain.FallenTo, scaled.FallenTo);
        AssertClose(plain.FallSpeed, scaled.FallSpeed);
        Assert.Equal(plain.Mass, scaled.Mass, 4);
        AssertClose(plain.Kicked, scaled.Kicked);
        AssertClose(plain.Pushed, scaled.Pushed);
        Assert.Equal(plain.Spun, scaled.Spun, 1);
        AssertClose(plain.TouchPoint, scaled.TouchPoint, 0.02f);
        AssertClose(plain.TouchNormal, scaled.TouchNormal);
        // The touch may begin a step apart, as the library's skin round a box is fixed in its own lengths.
        Assert.InRange(scaled.TouchSpeed, plain.TouchSpeed - 0.2f, plain.TouchSpeed + 0.2f);
        // At rest on the ground's top (0.25) by its radius, give or take the library's fixed slop.
        Assert.Equal(0.4f, scaled.RestingY, 1);
        Assert.True(scaled.PointFound && scaled.CircleFound && scaled.ColliderHit, $"point {scaled.PointFound}, circle {scaled.CircleFound}, collider {scaled.ColliderHit}; at scale 1: {plain.PointFound} {plain.CircleFound} {plain.ColliderHit}");
        Assert.False(scaled.MissFound);
    }

    [Fact]
    public void A_length_scale_must_be_a_positive_number()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsWorld(null, 0f));
        // NaN compares false with everything, so a plain test for zero or less would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsWorld(null, float.NaN));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.005f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
