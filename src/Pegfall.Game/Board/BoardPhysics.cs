using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Game.Board;

/// <summary>
/// The board's physical world and its solid pieces: walls, the cabinet's roof, staggered gold pegs, the fixed
/// obstacles, the moving platform's body, the cup dividers and the nine hole floors. Geometry is given in design
/// pixels from the top-left (y down) and laid under the board's design root, so every collider follows its node.
/// Everything a token may bounce off carries the tag "Stick".
/// </summary>
public static class BoardPhysics
{
    public const string StickTag = "Stick";
    public const string HoleTag = "Hole";
    public const string BalloonLayer = "Balloon";

    /// <summary>Lighter than earth's pull, so a token takes a few seconds through the pegs.</summary>
    public const float GravityY = -9.81f;

    // What a token should be made of so that it falls as the board was tuned for (world units).
    public const float TokenRadius = 0.15f;
    public const float TokenRestitution = 0.35f;
    public const float TokenFriction = 0.05f;
    public const float TokenDensity = 1f;
    public const float TokenLinearDamping = 0.1f;

    public const float PegRadius = 9f;
    public const float PegRestitution = 0.3f;
    public const float PegFriction = 0.05f;

    public const int HoleCount = 9;
    public const float HoleWidth = UiLayout.DesignWidth / HoleCount;

    /// <summary>Top of the cup dividers and the floor the holes catch on (design pixels from the top).</summary>
    public const float CupTop = 1120f;
    public const float HoleFloorTop = 1236f;

    public const float WallInset = 8f;

    /// <summary>Where a press drops a token (design pixels, y down): between the rails, from under the top bar to the cups.</summary>
    public static readonly RectF PlayArea = new(WallInset, 150f, UiLayout.DesignWidth - 2f * WallInset, CupTop - 150f);

    /// <summary>True when a world point (a pointer's, letterbox bars included) lies on the play area.</summary>
    public static bool InPlayArea(Vector2 world) =>
        PlayArea.Contains(new Vector2(world.X * UiLayout.PixelsPerUnit + UiLayout.DesignWidth / 2f,
            UiLayout.DesignHeight / 2f - world.Y * UiLayout.PixelsPerUnit));

    /// <summary>The slot cabinet's solid box (design pixels from the top-left).</summary>
    public static readonly RectF CabinetBox = new(160f, 206f, 400f, 224f);

    /// <summary>Height of the cabinet's peaked roof above its box.</summary>
    public const float CabinetRoofRise = 58f;

    /// <summary>Where the moving platform swings (its centre line, design pixels from the top).</summary>
    public const float PlatformY = 478f;
    public static readonly Vector2 PlatformSize = new(150f, 22f);

    public const float PegTop = 560f;
    public const float PegRowStep = 56f;
    public const int PegRows = 9;
    public const float PegColumnStep = 75f;

    /// <summary>The fixed obstacles: spinning crosses and round bumpers, where the pegs leave room for them.</summary>
    public static readonly (Vector2 Centre, float Radius, bool Spinner)[] Obstacles =
    {
        (new Vector2(210f, 770f), 44f, true),
        (new Vector2(510f, 770f), 44f, true),
        (new Vector2(360f, 910f), 26f, false),
        (new Vector2(110f, 980f), 20f, false),
        (new Vector2(610f, 980f), 20f, false),
    };

    /// <summary>A design pixel measured from the top-left, as a position in the design root's local space.</summary>
    public static Vector2 D(float x, float yDown) => new(x - UiLayout.DesignWidth / 2f, UiLayout.DesignHeight / 2f - yDown);

    public static Vector2 D(Vector2 topLeft) => D(topLeft.X, topLeft.Y);

    /// <summary>The board's world; tokens join it as the default world once the board takes it.</summary>
    public static PhysicsWorld CreateWorld()
    {
        // Scaled up four times inside the physics library: a token of 0.15 becomes 0.6 there, so the margin the library
        // puts round every box no longer makes the neighbours of a token in a crowd pairs two and three rings deep.
        var world = new PhysicsWorld(new Vector2(0f, GravityY), lengthScale: 4f)
        {
            // One sub-step for a 60 Hz frame: with the world's slack a sub-step runs up to 1.1/64 s, 17.2 ms, and a
            // longer frame (they are capped at 0.1 s) is split. Nothing thin can be crossed in 17.2 ms: to pass a peg's
            // middle a token must cover 0.24 (its radius and the peg's) in a sub-step, 14.0 units a second; a spinner
            // arm's 0.21, 11.5 once the arm's own 0.7 is taken off; a cup divider's 0.2 sideways, 11.6. The fastest
            // tokens the board bench's --trace saw within a sub-step's reach of each (a few tokens at a time, 100 s)
            // went 12.6, 10.8 and, sideways, 5.8; the heavier a rain, the slower its tokens.
            MaxSubStep = 1f / 64f,
            MaxSubSteps = 12,
            // No swept test: as above, no sub-step is long enough to pass through anything. The sweep allocated for
            // every pair it looked at: it was all of the library's garbage in a rain.
            ContinuousCollision = false,
            VelocityIterations = 4,
            PositionIterations = 2,
        };
        return world;
    }

    /// <summary>Peg centres in design pixels from the top-left: staggered rows that leave the obstacles room.</summary>
    public static List<Vector2> PegCentres()
    {
        var list = new List<Vector2>();
        for (var row = 0; row < PegRows; row++)
        {
            var y = PegTop + row * PegRowStep;
            var odd = row % 2 == 1;
            // The even rows' outermost places belong to the wall wedges.
            var first = odd ? 97.5f : 135f;
            var count = odd ? 8 : 7;
            for (var k = 0; k < count; k++)
            {
                var p = new Vector2(first + k * PegColumnStep, y);
                if (NearObstacle(p)) continue;
                list.Add(p);
            }
        }
        return list;
    }

    private static bool NearObstacle(Vector2 p)
    {
        foreach (var (c, r, _) in Obstacles)
            if (Vector2.Distance(p, c) < r + PegRadius + TokenRadius * 100f * 2.2f) return true;
        return false;
    }

    // Every solid piece is a static body of its own: the physics library looks through a body's whole list of contacts
    // each time its broad phase reports a pair, so one body holding all the pegs (hundreds of tokens near them at once)
    // made every new pair cost a walk of hundreds of contacts.

    /// <summary>The two side walls, from above the top edge down to the floor.</summary>
    public static Node AddWalls(Node root, PhysicsWorld world)
    {
        var walls = root.AddChild("Walls");
        walls.Tag = StickTag;
        AddWall(walls, "Left", WallInset, world);
        AddWall(walls, "Right", UiLayout.DesignWidth - WallInset, world);
        AddDeflectors(walls, world);
        // A floor under the holes: whatever slips past a hole's floor still ends on something.
        var floor = walls.AddChild("Floor");
        floor.Tag = StickTag;
        floor.LocalPosition = D(UiLayout.DesignWidth / 2f, UiLayout.DesignHeight + 20f);
        floor.AddComponent(new PhysicsBody(world, BodyType.Static));
        floor.AddComponent(new BoxCollider(new Vector2(UiLayout.DesignWidth, 40f)) { Friction = 0.1f });
        return walls;
    }

    private static void AddWall(Node walls, string name, float x, PhysicsWorld world)
    {
        var wall = walls.AddChild(name);
        wall.Tag = StickTag;
        wall.LocalPosition = D(x, UiLayout.DesignHeight / 2f - 200f);
        wall.AddComponent(new PhysicsBody(world, BodyType.Static));
        var outward = x < UiLayout.DesignWidth / 2f ? -1f : 1f;
        wall.AddComponent(new BoxCollider(new Vector2(40f, UiLayout.DesignHeight + 400f))
        {
            Offset = new Vector2(outward * 20f, 0f),
            Friction = 0.02f,
            Restitution = 0.3f,
        });
    }

    /// <summary>The wall wedges stand in for the outermost pegs of the even rows, so no chute forms along a wall.</summary>
    public static IEnumerable<float> DeflectorRows()
    {
        // None in the last row: a token along a wall there may drop into an outer cup.
        for (var row = 0; row < PegRows - 1; row += 2) yield return PegTop + row * PegRowStep;
    }

    public const float DeflectorReach = 40f;

    // Wedges on both walls whose upper faces slope down and inwards, sending a token that hugs a wall back among the pegs.
    private static void AddDeflectors(Node walls, PhysicsWorld world)
    {
        var i = 0;
        foreach (var y in DeflectorRows())
        {
            for (var side = 0; side < 2; side++)
            {
                var left = side == 0;
                var wedge = walls.AddChild((left ? "WedgeL" : "WedgeR") + i);
                wedge.Tag = StickTag;
                wedge.LocalPosition = D(left ? WallInset : UiLayout.DesignWidth - WallInset, y);
                wedge.AddComponent(new PhysicsBody(world, BodyType.Static));
                var s = left ? 1f : -1f;
                wedge.AddComponent(new PolygonCollider(
                    new Vector2(0f, 40f),
                    new Vector2(s * DeflectorReach, 0f),
                    new Vector2(s * (DeflectorReach - 8f), -8f),
                    new Vector2(0f, -12f)) { Friction = 0.02f, Restitution = 0.3f });
            }
            i++;
        }
    }

    /// <summary>The cabinet's solid box with a peaked roof, so tokens glance off it and never settle on top.</summary>
    public static Node AddCabinetBody(Node cabinet, PhysicsWorld world)
    {
        var body = cabinet.AddChild("CabinetBody");
        body.Tag = StickTag;
        body.LocalPosition = Vector2.Zero;
        body.AddComponent(new PhysicsBody(world, BodyType.Static));
        var size = new Vector2(CabinetBox.Width, CabinetBox.Height);
        body.AddComponent(new BoxCollider(size) { Friction = 0.05f, Restitution = 0.35f });
        var roof = body.AddChild("Roof");
        roof.Tag = StickTag;
        roof.AddComponent(new PhysicsBody(world, BodyType.Static));
        var half = size / 2f;
        roof.AddComponent(new PolygonCollider(
            new Vector2(-half.X - 8f, half.Y - 2f),
            new Vector2(half.X + 8f, half.Y - 2f),
            new Vector2(0f, half.Y + CabinetRoofRise)) { Friction = 0.02f, Restitution = 0.3f });
        return body;
    }

    /// <summary>
    /// The pegs: one node sized over the board, so a single painter draws them all, and under it a bodily node per peg
    /// ("Peg0" …), a static body with one circle at its place.
    /// </summary>
    public static Node AddPegs(Node root, PhysicsWorld world)
    {
        var pegs = root.AddChild("Pegs");
        pegs.Tag = StickTag;
        pegs.Size = new Vector2(UiLayout.DesignWidth, UiLayout.DesignHeight);
        var i = 0;
        foreach (var c in PegCentres())
        {
            var peg = pegs.AddChild("Peg" + i++);
            peg.Tag = StickTag;
            peg.LocalPosition = D(c);
            peg.AddComponent(new PhysicsBody(world, BodyType.Static));
            peg.AddComponent(new CircleCollider(PegRadius) { Restitution = PegRestitution, Friction = PegFriction });
        }
        return pegs;
    }

    /// <summary>
    /// The fixed obstacles under <paramref name="obsRoot"/>: crosses that a kinematic body spins at a steady rate
    /// (so a token is always pushed on) and round bumpers that kick harder than a peg.
    /// </summary>
    public static List<Node> AddObstacles(Node obsRoot, PhysicsWorld world)
    {
        var list = new List<Node>();
        var i = 0;
        foreach (var (c, r, spinner) in Obstacles)
        {
            var node = obsRoot.AddChild((spinner ? "Spinner" : "Bumper") + i++);
            node.Tag = StickTag;
            node.LocalPosition = D(c);
            node.Size = new Vector2(r * 2f, r * 2f);
            if (spinner)
            {
                var body = node.AddComponent(new PhysicsBody(world, BodyType.Kinematic));
                body.AngularVelocity = i % 2 == 0 ? 90f : -90f;
                for (var arm = 0; arm < 2; arm++)
                {
                    var bar = node.AddChild("Arm" + arm);
                    bar.Tag = StickTag;
                    bar.LocalRotation = arm * 90f;
                    bar.AddComponent(new BoxCollider(new Vector2(r * 2f, 12f)) { Restitution = 0.4f, Friction = 0.05f });
                }
            }
            else
            {
                node.AddComponent(new PhysicsBody(world, BodyType.Static));
                node.AddComponent(new CircleCollider(r) { Restitution = 0.8f, Friction = 0.02f });
            }
            list.Add(node);
        }
        return list;
    }

    /// <summary>The moving platform's kinematic body: a bar with a low peak, so nothing comes to rest on it.</summary>
    public static PhysicsBody AddPlatformBody(Node platform, PhysicsWorld world)
    {
        platform.Tag = StickTag;
        var body = platform.AddComponent(new PhysicsBody(world, BodyType.Kinematic));
        var h = PlatformSize / 2f;
        platform.AddComponent(new PolygonCollider(
            new Vector2(-h.X, -h.Y),
            new Vector2(h.X, -h.Y),
            new Vector2(h.X, h.Y - 6f),
            new Vector2(0f, h.Y + 6f),
            new Vector2(-h.X, h.Y - 6f)) { Restitution = 0.4f, Friction = 0.02f });
        return body;
    }

    /// <summary>The dividers between the cups ("Divider1" … "Divider8"), each topped by a round cap that sheds tokens into a cup.</summary>
    public static Node AddCupDividers(Node root, PhysicsWorld world, Action<Node>? decorate = null)
    {
        var dividers = root.AddChild("CupDividers");
        dividers.Tag = StickTag;
        var height = UiLayout.DesignHeight - CupTop;
        for (var i = 1; i < HoleCount; i++)
        {
            var d = dividers.AddChild("Divider" + i);
            d.Tag = StickTag;
            d.Size = new Vector2(DividerWidth, height);
            d.LocalPosition = D(i * HoleWidth, CupTop + height / 2f);
            d.AddComponent(new PhysicsBody(world, BodyType.Static));
            d.AddComponent(new BoxCollider(new Vector2(DividerWidth, height)) { Friction = 0.02f, Restitution = 0.2f });
            d.AddComponent(new CircleCollider(DividerCapRadius) { Offset = new Vector2(0f, height / 2f), Restitution = 0.3f, Friction = 0.02f });
            decorate?.Invoke(d);
        }
        return dividers;
    }

    public const float DividerWidth = 10f;
    public const float DividerCapRadius = 7f;

    /// <summary>
    /// The nine holes under <paramref name="holeRoot"/>, in order from left to right and nothing else under it, so a
    /// hole's sibling index is its hole index. Each hole is a solid floor in its cup: a token that lands on it is caught.
    /// </summary>
    public static Node[] AddHoles(Node holeRoot, PhysicsWorld world)
    {
        var holes = new Node[HoleCount];
        var floorHeight = UiLayout.DesignHeight - HoleFloorTop;
        for (var i = 0; i < HoleCount; i++)
        {
            var hole = holeRoot.AddChild("Hole" + i);
            hole.Tag = HoleTag;
            hole.Size = new Vector2(HoleWidth - 10f, floorHeight);
            hole.LocalPosition = D((i + 0.5f) * HoleWidth, HoleFloorTop + floorHeight / 2f);
            hole.AddComponent(new PhysicsBody(world, BodyType.Static));
            hole.AddComponent(new BoxCollider(new Vector2(HoleWidth - 10f, floorHeight)) { Friction = 0.3f });
            holes[i] = hole;
        }
        return holes;
    }
}

/// <summary>Keeps a spinning obstacle turning at its rate; a hidden body comes back at rest, so it is wound up again.</summary>
public sealed class ObstacleSpin : Component
{
    private readonly PhysicsBody _body;

    public ObstacleSpin(PhysicsBody body, float degreesPerSecond)
    {
        _body = body;
        DegreesPerSecond = degreesPerSecond;
    }

    public float DegreesPerSecond { get; }

    public void Keep()
    {
        if (_body.AngularVelocity != DegreesPerSecond) _body.AngularVelocity = DegreesPerSecond;
    }
}
