/*
 * Builds the board from its template alone and checks it as a physical object. The first test
 * reads the finished tree: collider tags, the order of the holes, and the bulbs paired with them.
 * The second drives the physics by hand in steps of Dt, drops 240 tokens and keeps each in a table
 * of live tokens until a hole's contact handler or the twenty second limit takes it out. Each test
 * builds its own tree, so nothing moves from one to the other.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>
/// The board's template as a physical board: tokens of the tuned material dropped across the whole top edge fall for
/// a few seconds, every cup catches its share, and none comes to rest on a peg, a wedge or the platform.
/// </summary>
public class BoardScreenPhysicsTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Every_solid_piece_of_the_board_is_tagged_Stick_and_the_nine_holes_lie_left_to_right()
    {
        var root = GameUIFormTemplate.Build();
        var ui = root.GetComponent<GameUIForm>()!;

        var colliders = root.GetComponentsInChildren<Collider>(includeInactive: true);
        // An empty list would let the loop below pass without checking a single tag.
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            // The parent alone decides which tag is expected, so a hole's collider must sit on a
            // direct child of holeRoot; one nested deeper would be expected to carry StickTag.
            var underHoles = c.Node.Parent == ui.holeRoot;
            Assert.Equal(underHoles ? BoardPhysics.HoleTag : BoardPhysics.StickTag, c.Tag);
        }

        Assert.Equal(BoardPhysics.HoleCount, ui.holeRoot.Children.Count);
        var xs = ui.holeRoot.Children.Select(h => h.WorldPosition.X).ToArray();
        Assert.Equal(xs.Order(), xs);
        Assert.All(ui.holeRoot.Children, h => Assert.NotNull(h.GetComponent<BoxCollider>()));
        Assert.Equal(BoardPhysics.HoleCount, ui.holeTgs.Length);
        // Hole and bulb are paired by index alone, so reordering one list without the other shows
        // here as a differing X.
        for (var i = 0; i < BoardPhysics.HoleCount; i++)
            Assert.Equal(ui.holeRoot.Children[i].WorldPosition.X, ui.holeTgs[i].Node.WorldPosition.X, 3);
        Assert.Equal(3, ui.prizeSlots.Length);
        Assert.True(ui.spawnPoints.Length >= 2);
    }

    [Fact]
    public void Tokens_dropped_across_the_top_take_a_few_seconds_reach_every_hole_and_never_stay_on_the_board()
    {
        var root = GameUIFormTemplate.Build();
        var ui = root.GetComponent<GameUIForm>()!;
        var world = ui.world;
        ui.platformMover.Start();
        // The fixed seed repeats the same drop positions on each run, so a failure can be
        // replayed.
        var random = new Random(7);
        const int count = 240;

        var time = 0f;
        var caught = new int[BoardPhysics.HoleCount];
        var falls = new List<float>();
        var live = new Dictionary<Node, float>();
        var holes = ui.holeRoot.Children;
        for (var i = 0; i < holes.Count; i++)
        {
            // The handler needs its own copy: the loop variable is shared by all the closures and
            // would equal holes.Count by the time a token lands.
            var hole = i;
            holes[i].GetComponent<BoxCollider>()!.ContactBegin += c =>
            {
                // Remove is also the guard against double counting: a second contact of the same
                // token, or one already given up as stuck, finds no entry and is ignored.
                if (!live.Remove(c.Other.Node, out var born)) return;
                caught[hole]++;
                falls.Add(time - born);
                c.Other.Node.Active = false;
            };
        }

        var first = ui.spawnPoints[0].WorldPosition.X - 0.5f;
        var last = ui.spawnPoints[^1].WorldPosition.X + 0.5f;
        var tokens = new Node("Tokens");
        var spawned = 0;
        var stuck = new List<string>();
        // The last token is due at 239 × 0.3 = 71.7 s and is given up 20 s later, so the loop
        // normally ends near 92 s at the latest; 200 s is only a backstop.
        while (time < 200f && (spawned < count || live.Count > 0))
        {
            if (spawned < count && time >= spawned * 0.3f)
            {
                var token = tokens.AddChild("Token" + spawned++);
                token.WorldPosition = new Vector2(first + (float)random.NextDouble() * (last - first), TopEdge);
                token.AddComponent(new CircleCollider(BoardPhysics.TokenRadius)
                {
                    Restitution = BoardPhysics.TokenRestitution,
                    Friction = BoardPhysics.TokenFriction,
                    Density = BoardPhysics.TokenDensity,
                });
                token.AddComponent(new PhysicsBody(world, BodyType.Dynamic) { LinearDamping = BoardPhysics.TokenLinearDamping });
                live[token] = time;
            }
            ui.StepPhysics(Dt);
            time += Dt;
            foreach (var (token, born) in live.ToArray())
            {
                if (time - born < 20f) continue;
                var p = token.WorldPosition;
                // Turns world units into design pixels, 100 to a unit, with the origin moved from
                // the centre to the top left and Y flipped: world (0, 6.4) reads as (360, 0).
                stuck.Add($"{token.Name} at design ({p.X * 100f + 360f:F0}, {640f - p.Y * 100f:F0})");
                live.Remove(token);
            }
        }

        Assert.Empty(stuck);
        Assert.Equal(count, caught.Sum());
        // The floor is 240 / 40 = 6 tokens for each hole, far below an even share, so only a hole
        // that is nearly out of reach fails.
        Assert.All(caught, n => Assert.True(n >= count / 40, $"a hole caught only {n} of {count}: {string.Join(" ", caught)}"));
        falls.Sort();
        // The median fall, read after sorting; the count check above has already ensured that the
        // list holds 240 entries.
        Assert.InRange(falls[falls.Count / 2], 2f, 8f);
        Assert.True(falls[0] > 1f, "a token dropped straight into a hole");
    }

    // The top edge of the 720 × 1280 design area in world units.
    private const float TopEdge = 6.4f;
}
