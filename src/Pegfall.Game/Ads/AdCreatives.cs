/*
 * Paints animated advert scenes and icons for invented games from plain shapes, and holds the
 * table that pairs their texts and colours with their painters. A caller takes an entry from the
 * list, by name or directly, and runs its two painter delegates with a rectangle, a time and an
 * opacity. The scene painters lay shapes back to front and hand repeated objects to the Draw
 * helpers, which the icon painters reuse. No painter keeps state between frames: positions come
 * from the time by sine and remainder, so the same time gives the same picture. Y grows upwards,
 * so a rectangle's Top is its larger y.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;

namespace Pegfall.Game.Ads;

/// <summary>Draws part of an ad into <paramref name="rect"/> (local units), <paramref name="time"/> seconds into it.</summary>
public delegate void AdPainter(ICanvas canvas, in Matrix3x2 world, RectF rect, float time, float alpha);

/// <summary>An advertiser of the simulated network: a made-up game with its own look, drawn as a playable-ad card.</summary>
public sealed record AdCreative(
    string Name,
    string Headline,
    string Tagline,
    string CallToAction,
    Color Top,
    Color Bottom,
    Color Accent,
    float Rating,
    string Reviews,
    AdPainter PaintScene,
    AdPainter PaintIcon);

/// <summary>The advertisers the simulated network fills with. Every name is invented.</summary>
public static class AdCreatives
{
    /// <summary>
    /// The position in this array is the "kind" that DrawGem and DrawBubble take, so the order
    /// fixes the colours of the board and the icons. DrawGem also picks its shape by kind: a sixth
    /// colour would get the rounded square of its default case, while the bubble grid would start
    /// using it at once through its remainder by Length.
    /// </summary>
    private static readonly Color[] GemColors =
    [
        UiColor.Hex(0xFF3B5C), UiColor.Hex(0x3BA7FF), UiColor.Hex(0x3DDC6F), UiColor.Hex(0xFFC531), UiColor.Hex(0xB45CFF),
    ];

    /// <summary>
    /// Building the list stores the painters without running them. That matters because static
    /// fields initialise in textual order, and GemBoard, declared further down, is still null at
    /// this moment. The first entry is also what ByName falls back to, so the list must not be
    /// empty and its order has meaning.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Gem Cascade", "ONLY 2% CLEAR LEVEL 7!", "Match 3 gems, set off cascades!", "PLAY NOW",
            UiColor.Hex(0xFF5FA2), UiColor.Hex(0x5B1FB8), UiColor.Hex(0xFFD23F), 4.8f, "212K reviews", PaintGems, PaintGemIcon),
        new("Turbo Lane Rush", "DODGE. DRIFT. WIN.", "Weave through traffic, grab the coins!", "INSTALL",
            UiColor.Hex(0xFF9A3C), UiColor.Hex(0x6A1B7A), UiColor.Hex(0x37E0FF), 4.6f, "98K reviews", PaintRoad, PaintCarIcon),
        new("Castle Crafters", "BUILD YOUR KINGDOM", "Stack towers, raise banners, rule the hills!", "PLAY FREE",
            UiColor.Hex(0x6EC8FF), UiColor.Hex(0x2E8B57), UiColor.Hex(0xFF7043), 4.7f, "154K reviews", PaintCastle, PaintCastleIcon),
        new("Bubble Lagoon", "POP 3 TO SAVE THE REEF", "Aim, bounce and pop your way to the bottom!", "PLAY NOW",
            UiColor.Hex(0x35D6E8), UiColor.Hex(0x123A8C), UiColor.Hex(0xFFE14D), 4.9f, "301K reviews", PaintBubbles, PaintBubbleIcon),
    ];

    /// <summary>
    /// The comparison is exact and case-sensitive. Null or an unlisted name gives the first entry
    /// instead of failing, so renaming an advertiser silently turns lookups by its old name into
    /// Gem Cascade.
    /// </summary>
    public static AdCreative ByName(string? name) => All.FirstOrDefault(c => c.Name == name) ?? All[0];

    // ---- Gem Cascade ------------------------------------------------------------------------------------

    private static void PaintGems(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        // Must equal both dimensions of GemBoard, which is indexed by row and column below; a
        // larger value would run off the array.
        const int n = 6;
        // The tighter direction decides, so cells stay square and the board fits both ways. A 680
        // by 900 rectangle gives min(600, 780) / 6 = 100 per cell and a board of 624, the extra 24
        // being a margin of 12 on either side.
        var cell = MathF.Min(r.Width - 80, r.Height - 120) / n;
        var board = RectF.FromCenter(r.Center + new Vector2(0, -30), new Vector2(cell * n + 24, cell * n + 24));
        c.FillRect(w, new RectF(board.X, board.Y - 10, board.Width, board.Height), new Color(0.1f, 0f, 0.25f, 0.45f * a), 34);
        c.FillRect(w, board, new Color(0.16f, 0.04f, 0.38f, 0.85f * a), 34);
        c.StrokeRect(w, board, UiColor.Hex(0xFFD23F).WithAlpha(0.9f * a), 5, 34);

        // The middle row has just matched: it glows while the column above it drops into place.
        var cycle = time % 2.4f;
        // Ties the animation to the board's data: row 2 of GemBoard holds kind 3 in columns 1 to
        // 3, the cells that glow below. Moving the match means changing the array, this index and
        // the column tests together.
        const int matchRow = 2;
        for (var row = 0; row < n; row++)
        {
            for (var col = 0; col < n; col++)
            {
                // Row 0 is at the top, so rows are subtracted from Top; the half steps land on the
                // middle of a cell.
                var center = new Vector2(board.X + 12 + cell * (col + 0.5f), board.Top - 12 - cell * (row + 0.5f));
                var tile = RectF.FromCenter(center, new Vector2(cell - 8));
                c.FillRect(w, tile, new Color(1, 1, 1, ((row + col) % 2 == 0 ? 0.07f : 0.03f) * a), 14);
                var kind = GemBoard[row, col];
                var drop = 0f;
                // For the first 0.6 s of the 2.4 s cycle, column 3 down to the match row starts
                // 1.2 cells too high and sinks evenly to its place. At 0.3 s the offset is 0.5 *
                // 1.2 = 0.6 of a cell, and it reaches zero just as the condition ends, so the gems
                // do not jump.
                if (col == 3 && row <= matchRow && cycle < 0.6f) drop = (0.6f - cycle) / 0.6f * cell * 1.2f;
                var bob = MathF.Sin(time * 3f + row * 0.7f + col * 1.1f) * 2.5f;
                // The glow takes the second half of the cycle, leaving 0.6 s of rest after the
                // drop. It is drawn before the gem so that it shows as a halo behind it.
                if (row == matchRow && col >= 1 && col <= 3 && cycle > 1.2f)
                {
                    var pulse = 0.5f + 0.5f * MathF.Sin(time * 12f);
                    c.FillEllipse(w, center, new Vector2(cell * 0.55f), Color.White.WithAlpha((0.25f + 0.3f * pulse) * a));
                }
                DrawGem(c, w, center + new Vector2(0, drop + bob), cell * 0.36f, kind, a);
            }
        }

        // A pointing hand taps the gem that completes the next match.
        var tap = new Vector2(board.X + 12 + cell * 4.5f, board.Top - 12 - cell * 3.5f);
        // One ring takes two thirds of a second, growing from 0.3 to 0.7 of a cell while it fades
        // to nothing, which hides the jump back to the small radius.
        var ripple = time * 1.5f % 1f;
        c.StrokeEllipse(w, tap, new Vector2(cell * (0.3f + 0.4f * ripple)), Color.White.WithAlpha((1 - ripple) * 0.9f * a), 6);
        DrawHand(c, w, tap + new Vector2(6, -8 - 6 * MathF.Abs(MathF.Sin(time * 3f))), a);
    }

    // Rows top to bottom; row 2 holds the match, row 3 the swap the hand points at.
    private static readonly int[,] GemBoard =
    {
        { 0, 3, 1, 4, 2, 0 },
        { 2, 1, 0, 2, 3, 4 },
        { 4, 3, 3, 3, 1, 2 },
        { 1, 0, 2, 4, 3, 0 },
        { 3, 4, 1, 0, 2, 1 },
        { 0, 2, 4, 1, 4, 3 },
    };

    /// <summary>
    /// The hand hangs below the given tip, which is the end of the index finger. The finger covers
    /// the 62 units under it and the fist runs from 52 to 118 under it, so the two overlap by 10
    /// and leave no gap.
    /// </summary>
    private static void DrawHand(ICanvas c, in Matrix3x2 w, Vector2 tip, float a)
    {
        var outline = new Color(0.15f, 0.05f, 0.3f, 0.9f * a);
        var skin = Color.White.WithAlpha(a);
        // Index finger up to the tip, then the fist below it; drawn a few pixels larger in dark first as a rim.
        foreach (var (grow, color) in new[] { (5f, outline), (0f, skin) })
        {
            // All three parts are drawn in the dark colour before any is drawn in white. Finishing
            // part by part would leave dark seams where finger, thumb and fist overlap.
            c.FillRect(w, new RectF(tip.X - 11 - grow, tip.Y - 62 - grow, 22 + grow * 2, 62 + grow * 2), color, 11 + grow);
            c.FillRect(w, new RectF(tip.X - 14 - grow, tip.Y - 118 - grow, 64 + grow * 2, 66 + grow * 2), color, 20 + grow);
            c.FillEllipse(w, tip + new Vector2(-18, -84), new Vector2(14 + grow, 18 + grow), color);
        }
        for (var k = 0; k < 3; k++)
            c.DrawLine(w, new Vector2(tip.X + 12 + k * 12, tip.Y - 56), new Vector2(tip.X + 12 + k * 12, tip.Y - 72), 3, outline);
    }

    /// <summary>
    /// Draws a gem of half-size s around p as a dark shape, a smaller one in the full colour and
    /// two highlights. The kind must be 0 to 4, because it indexes GemColors before the switch; the
    /// default case therefore serves kind 4 and does not catch bad values.
    /// </summary>
    private static void DrawGem(ICanvas c, in Matrix3x2 w, Vector2 p, float s, int kind, float a)
    {
        var color = GemColors[kind];
        var dark = Color.Lerp(color, Color.Black, 0.35f).WithAlpha(a);
        var light = Color.Lerp(color, Color.White, 0.45f).WithAlpha(a);
        // Six corners are enough for the largest polygon, the hexagon; the diamond and the
        // triangle pass slices of four and three.
        Span<Vector2> pts = stackalloc Vector2[6];
        switch (kind)
        {
            case 0:
                pts[0] = p + new Vector2(0, -s); pts[1] = p + new Vector2(s, 0); pts[2] = p + new Vector2(0, s); pts[3] = p + new Vector2(-s, 0);
                c.FillPolygon(w, pts[..4], dark);
                // Scale overwrites the corners, so the dark outline has to be drawn before this
                // call. The rim is what the smaller copy leaves uncovered.
                Scale(pts[..4], p, 0.78f);
                c.FillPolygon(w, pts[..4], color.WithAlpha(a));
                break;
            case 1:
                c.FillEllipse(w, p, new Vector2(s), dark);
                c.FillEllipse(w, p, new Vector2(s * 0.8f), color.WithAlpha(a));
                break;
            case 2:
                for (var i = 0; i < 6; i++)
                {
                    // Steps of 60 degrees starting at 30 put a corner straight up and straight
                    // down, so the hexagon stands on a point.
                    var ang = MathF.PI / 3 * i + MathF.PI / 6;
                    pts[i] = p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * s;
                }
                c.FillPolygon(w, pts, dark);
                Scale(pts, p, 0.78f);
                c.FillPolygon(w, pts, color.WithAlpha(a));
                break;
            case 3:
                pts[0] = p + new Vector2(-s, -s * 0.8f); pts[1] = p + new Vector2(s, -s * 0.8f); pts[2] = p + new Vector2(0, s);
                c.FillPolygon(w, pts[..3], dark);
                // Shrinks towards a point 0.1 s below p, as the triangle's bulk lies low. The base
                // moves from -0.8 s to -0.604 s and the tip from s to 0.692 s, so the inner
                // triangle stays inside the outer one.
                Scale(pts[..3], p + new Vector2(0, -s * 0.1f), 0.72f);
                c.FillPolygon(w, pts[..3], color.WithAlpha(a));
                break;
            default:
                c.FillRect(w, RectF.FromCenter(p, new Vector2(s * 1.7f)), dark, s * 0.35f);
                c.FillRect(w, RectF.FromCenter(p, new Vector2(s * 1.3f)), color.WithAlpha(a), s * 0.25f);
                break;
        }
        c.FillEllipse(w, p + new Vector2(-s * 0.3f, s * 0.3f), new Vector2(s * 0.28f, s * 0.18f), light);
        c.FillEllipse(w, p + new Vector2(-s * 0.38f, s * 0.4f), new Vector2(s * 0.09f), Color.White.WithAlpha(0.9f * a));
    }

    private static void PaintGemIcon(ICanvas c, in Matrix3x2 w, RectF r, float time, float a) =>
        DrawGem(c, w, r.Center, r.Width * 0.32f, 0, a);

    // ---- Turbo Lane Rush --------------------------------------------------------------------------------

    private static void PaintRoad(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        var horizon = r.Top - r.Height * 0.3f;
        c.FillEllipse(w, new Vector2(r.Center.X, horizon + 10), new Vector2(120), UiColor.Hex(0xFFE066).WithAlpha(0.9f * a));
        c.FillEllipse(w, new Vector2(r.Center.X, horizon + 10), new Vector2(160), UiColor.Hex(0xFFE066).WithAlpha(0.18f * a));
        // One buffer serves the mountains, which use three corners, and then the road, which uses
        // all four.
        Span<Vector2> pts = stackalloc Vector2[4];
        for (var m = 0; m < 5; m++)
        {
            var x = r.Left + m * r.Width / 4;
            pts[0] = new Vector2(x - 150, horizon - 2); pts[1] = new Vector2(x + 150, horizon - 2); pts[2] = new Vector2(x + 10, horizon + 90 + (m % 2) * 40);
            c.FillPolygon(w, pts[..3], UiColor.Hex(0x4A1660).WithAlpha(0.85f * a));
        }
        // Painted after the sun and the mountains to cut both off at the horizon; it also covers
        // the 2 units by which the mountains reach below it, so no sky shows between.
        c.FillRect(w, new RectF(r.Left, r.Bottom, r.Width, horizon - r.Bottom), UiColor.Hex(0x2B7A3F).WithAlpha(a));

        var bottom = r.Bottom;
        var nearHalf = r.Width * 0.46f;
        const float farHalf = 60f;
        pts[0] = new Vector2(r.Center.X - nearHalf, bottom); pts[1] = new Vector2(r.Center.X + nearHalf, bottom);
        pts[2] = new Vector2(r.Center.X + farHalf, horizon); pts[3] = new Vector2(r.Center.X - farHalf, horizon);
        c.FillPolygon(w, pts, UiColor.Hex(0x3A3A4A).WithAlpha(a));
        // Maps a lane and a depth to a point on the road, whose half width shrinks evenly from
        // nearHalf to farHalf. With a width of 600, lane 1 lies 276 / 1.5 = 184 right of the
        // centre at depth 0 and 40 right of it at depth 1. Depth is not clamped, so callers keep
        // it within 0 to 1.
        Vector2 Edge(float lane, float depth)
        {
            // depth 0 at the viewer, 1 at the horizon; lanes −1.5 … 1.5
            var half = nearHalf + (farHalf - nearHalf) * depth;
            return new Vector2(r.Center.X + lane / 1.5f * half, bottom + (horizon - bottom) * depth);
        }
        c.DrawLine(w, Edge(-1.5f, 0), Edge(-1.5f, 1), 8, Color.White.WithAlpha(0.85f * a));
        c.DrawLine(w, Edge(1.5f, 0), Edge(1.5f, 1), 8, Color.White.WithAlpha(0.85f * a));
        for (var k = 0; k < 8; k++)
        {
            // Eight dashes, an eighth of a trip apart, take 2 s from horizon to viewer. For k = 0
            // at 1 s, t is 0.5, so the dash runs from depth 0.25 to 0.3025 and is 7 wide.
            var t = (k / 8f + time * 0.5f) % 1f;
            var d0 = 1f - t;
            // The cap keeps the far end from passing the horizon into the sky. A new dash
            // therefore starts with no length and grows out of the horizon.
            var d1 = Math.Min(1f, d0 + 0.05f);
            foreach (var lane in new[] { -0.5f, 0.5f })
                c.DrawLine(w, Edge(lane, d0 * d0), Edge(lane, d1 * d1), 10 * (1 - d0) + 2, UiColor.Hex(0xFFE066).WithAlpha(a));
        }

        // Oncoming cars and coins ride the lanes towards the viewer.
        for (var k = 0; k < 3; k++)
        {
            var t = (k / 3f + time * 0.32f) % 1f;
            var depth = (1 - t) * (1 - t);
            // With three items this gives lanes -1, 0 and 1, so each item keeps a lane of its own
            // and they cannot overtake through one another. The coin, k = 1, has the middle lane.
            var lane = (k % 3) - 1f;
            var p = Edge(lane, depth);
            // Size grows from a quarter at the horizon to full at the viewer. The offsets below
            // use it too: a car drawn at 0.8 s is 60 s from centre to bottom, so its body rests on
            // the road point at any distance.
            var s = 0.25f + 0.75f * (1 - depth);
            if (k == 1)
                IconPainter.Draw(c, w, IconKind.Coin, p + new Vector2(0, 40 * s), 70 * s, a);
            else
                DrawCar(c, w, p + new Vector2(0, 60 * s), s * 0.8f, UiColor.Hex(k == 0 ? 0x37E0FFu : 0x7CFF6Bu), a);
        }
        var playerLane = MathF.Sin(time * 1.3f) * 0.9f;
        // Drawn last so that the player's car covers traffic reaching the viewer.
        DrawCar(c, w, Edge(playerLane, 0.08f) + new Vector2(0, 60), 1.15f, UiColor.Hex(0xFF3B3B), a);
    }

    /// <summary>
    /// At scale 1 the body is 110 by 150 around p. The wheels are drawn before it and reach to 63
    /// from the centre against its 55, so 8 units stick out on either side.
    /// </summary>
    private static void DrawCar(ICanvas c, in Matrix3x2 w, Vector2 p, float s, Color body, float a)
    {
        c.FillEllipse(w, p + new Vector2(0, -70 * s), new Vector2(70 * s, 14 * s), new Color(0, 0, 0, 0.35f * a));
        c.FillRect(w, RectF.FromCenter(p + new Vector2(-52 * s, -40 * s), new Vector2(22 * s, 40 * s)), UiColor.Hex(0x111111).WithAlpha(a), 6 * s);
        c.FillRect(w, RectF.FromCenter(p + new Vector2(52 * s, -40 * s), new Vector2(22 * s, 40 * s)), UiColor.Hex(0x111111).WithAlpha(a), 6 * s);
        c.FillRect(w, RectF.FromCenter(p, new Vector2(110 * s, 150 * s)), Color.Lerp(body, Color.Black, 0.3f).WithAlpha(a), 26 * s);
        c.FillRect(w, RectF.FromCenter(p + new Vector2(0, 6 * s), new Vector2(100 * s, 138 * s)), body.WithAlpha(a), 24 * s);
        c.FillRect(w, RectF.FromCenter(p + new Vector2(0, 34 * s), new Vector2(76 * s, 40 * s)), UiColor.Hex(0x1B2A4A).WithAlpha(a), 10 * s);
        c.FillRect(w, RectF.FromCenter(p + new Vector2(-10 * s, 40 * s), new Vector2(30 * s, 10 * s)), Color.White.WithAlpha(0.5f * a), 5 * s);
        c.FillRect(w, RectF.FromCenter(p + new Vector2(0, -40 * s), new Vector2(70 * s, 26 * s)), UiColor.Hex(0x1B2A4A).WithAlpha(a), 8 * s);
    }

    /// <summary>
    /// A still picture; the time is taken just to match AdPainter. Dividing by 190 leaves a margin
    /// around the car, which is 126 wide with its wheels.
    /// </summary>
    private static void PaintCarIcon(ICanvas c, in Matrix3x2 w, RectF r, float time, float a) =>
        DrawCar(c, w, r.Center + new Vector2(0, 8), r.Width / 190f, UiColor.Hex(0xFF3B3B), a);

    // ---- Castle Crafters --------------------------------------------------------------------------------

    private static void PaintCastle(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        c.FillEllipse(w, new Vector2(r.Right - 110, r.Top - 110), new Vector2(60), UiColor.Hex(0xFFF1A0).WithAlpha(a));
        for (var k = 0; k < 3; k++)
        {
            // Clouds travel from 100 left of the rectangle to 100 right of it at 30 units per
            // second, then start again.
            var x = r.Left + (k * 260 + time * 30f) % (r.Width + 200) - 100;
            var y = r.Top - 90 - k * 70;
            foreach (var (dx, rad) in new[] { (0f, 36f), (40f, 48f), (86f, 34f) })
                c.FillEllipse(w, new Vector2(x + dx, y), new Vector2(rad, rad * 0.75f), Color.White.WithAlpha(0.9f * a));
        }
        c.FillEllipse(w, new Vector2(r.Left + 120, r.Bottom + 40), new Vector2(360, 200), UiColor.Hex(0x58B85C).WithAlpha(a));
        c.FillEllipse(w, new Vector2(r.Right - 80, r.Bottom + 20), new Vector2(380, 220), UiColor.Hex(0x3E9A48).WithAlpha(a));

        var ground = r.Bottom + 130;
        var stone = UiColor.Hex(0xC9C1B6);
        var stoneDark = UiColor.Hex(0x8E857A);
        var roof = UiColor.Hex(0xD8434A);
        c.FillRect(w, new RectF(r.Center.X - 170, ground, 340, 190), stone.WithAlpha(a));
        for (var i = 0; i < 7; i++)
            c.FillRect(w, new RectF(r.Center.X - 170 + i * 52, ground + 190, 30, 30), stone.WithAlpha(a));
        // The upper half of this ellipse is the arch of the gate; the rectangle after it squares
        // off the lower part down to the ground.
        c.FillEllipse(w, new Vector2(r.Center.X, ground + 70), new Vector2(50, 60), UiColor.Hex(0x3A2A1C).WithAlpha(a));
        c.FillRect(w, new RectF(r.Center.X - 50, ground, 100, 70), UiColor.Hex(0x3A2A1C).WithAlpha(a));

        // The right tower is being built: a block drops onto it, then the cycle starts over.
        var cycle = time % 3f;
        // The tower is 200, 240, 280 and then 320 high, one step per 0.75 s. The step of 40 equals
        // the height of the falling block, so a block that has landed becomes the tower's new top
        // without a visible jump. After the fourth block the tower returns to 200.
        var rightHeight = 200f + Math.Min(3, (int)(cycle / 0.75f)) * 40f;
        Span<Vector2> tri = stackalloc Vector2[3];
        foreach (var (x, height, building) in new[] { (r.Center.X - 210f, 330f, false), (r.Center.X + 210f, rightHeight, true) })
        {
            c.FillRect(w, new RectF(x - 60, ground, 120, height), stoneDark.WithAlpha(a));
            c.FillRect(w, new RectF(x - 54, ground, 108, height - 6), stone.WithAlpha(a));
            // Joints lie 40 apart to match the falling blocks. The strict comparison leaves out a
            // line exactly at the top, as for row 5 of a tower 200 high.
            for (var row = 1; row * 40 < height; row++)
                c.DrawLine(w, new Vector2(x - 54, ground + row * 40), new Vector2(x + 54, ground + row * 40), 2, stoneDark.WithAlpha(0.6f * a));
            c.FillRect(w, RectF.FromCenter(new Vector2(x, ground + height - 70), new Vector2(28, 44)), UiColor.Hex(0x2A2440).WithAlpha(a), 12);
            if (building)
            {
                var fall = cycle % 0.75f / 0.75f;
                // Squaring makes the block speed up as it falls. At 1.125 s into the cycle the
                // tower is 240 high and fall is 0.5, so the block is 260 * 0.75 = 195 above the
                // top; at 1 it would touch it.
                var y = ground + height + 260 * (1 - fall * fall);
                c.FillRect(w, new RectF(x - 54, y, 108, 40), UiColor.Hex(0xE8DCCB).WithAlpha(a), 4);
                c.StrokeRect(w, new RectF(x - 54, y, 108, 40), UiColor.Hex(0xFFD23F).WithAlpha(a), 4, 4);
                // The unfinished tower gets no roof or flag, which would stand in the way of the
                // falling blocks.
                continue;
            }
            tri[0] = new Vector2(x - 76, ground + height); tri[1] = new Vector2(x + 76, ground + height); tri[2] = new Vector2(x, ground + height + 130);
            c.FillPolygon(w, tri, roof.WithAlpha(a));
            var top = new Vector2(x, ground + height + 130);
            c.DrawLine(w, top, top + new Vector2(0, 70), 5, UiColor.Hex(0x5A4630).WithAlpha(a));
            var wave = MathF.Sin(time * 5f) * 8f;
            // Reuses the roof's corners, already painted, for the flag. Two corners stay fixed to
            // the pole and the third moves up and down by 8 around their middle height, 54.
            tri[0] = top + new Vector2(0, 70); tri[1] = top + new Vector2(0, 38); tri[2] = top + new Vector2(62, 54 + wave);
            c.FillPolygon(w, tri, UiColor.Hex(0xFFD23F).WithAlpha(a));
        }
    }

    private static void PaintCastleIcon(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        var s = r.Width / 150f;
        // The middle of the castle's base line; walls, roof and gate are measured upwards from it
        // in units of 1/150 of the icon's width.
        var p = r.Center + new Vector2(0, -28 * s);
        c.FillRect(w, new RectF(p.X - 40 * s, p.Y, 80 * s, 70 * s), UiColor.Hex(0xE8E0D4).WithAlpha(a), 4 * s);
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = p + new Vector2(-52 * s, 70 * s); tri[1] = p + new Vector2(52 * s, 70 * s); tri[2] = p + new Vector2(0, 120 * s);
        c.FillPolygon(w, tri, UiColor.Hex(0xD8434A).WithAlpha(a));
        c.FillRect(w, new RectF(p.X - 14 * s, p.Y, 28 * s, 34 * s), UiColor.Hex(0x3A2A1C).WithAlpha(a), 10 * s);
    }

    // ---- Bubble Lagoon ----------------------------------------------------------------------------------

    private static void PaintBubbles(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        for (var k = 0; k < 14; k++)
        {
            // Multiples of 97 and 53 scatter the bubbles without random numbers, so they keep
            // their columns from frame to frame while y climbs 60 units per second and wraps at
            // the rectangle's height.
            var x = r.Left + (k * 97f) % r.Width;
            var y = r.Bottom + (k * 53f + time * 60f) % r.Height;
            c.StrokeEllipse(w, new Vector2(x, y), new Vector2(6 + k % 3 * 4), Color.White.WithAlpha(0.35f * a), 2);
        }
        const float radius = 34f;
        var rows = 5;
        for (var row = 0; row < rows; row++)
        {
            var offset = row % 2 == 0 ? 0 : radius;
            for (var col = 0; col < 9; col++)
            {
                var x = r.Left + 60 + offset + col * radius * 2;
                if (x > r.Right - 40) continue;
                // Odd rows are shifted by one radius, and 1.74 is just over the square root of 3,
                // the row distance at which circles packed this way touch. The bubbles are drawn 2
                // units smaller, which leaves a thin gap.
                var y = r.Top - 50 - row * radius * 1.74f;
                DrawBubble(c, w, new Vector2(x, y), radius - 2, (row * 3 + col * 2 + row * col) % GemColors.Length, a);
            }
        }

        var shooter = new Vector2(r.Center.X, r.Bottom + 80);
        var aim = 0.5f * MathF.Sin(time * 0.9f);
        // The angle is measured from straight up, hence sine for x and cosine for y. It swings by
        // half a radian, about 29 degrees, to either side, and the vector has length 1, so the
        // distances below are plain units.
        var dir = new Vector2(MathF.Sin(aim), MathF.Cos(aim));
        for (var i = 1; i < 9; i++)
            c.FillEllipse(w, shooter + dir * (i * 42f), new Vector2(6), Color.White.WithAlpha((0.9f - i * 0.08f) * a));
        var flight = time * 0.8f % 1f;
        // The shot follows the present aim, not the one it left with, so it stays on the dotted
        // line while that swings. It starts 80 out and is painted before the launcher's disc of
        // radius 62, which hides its inner edge at first.
        DrawBubble(c, w, shooter + dir * (80 + flight * 260), radius - 2, 3, a);
        c.FillEllipse(w, shooter, new Vector2(62), UiColor.Hex(0x0C2460).WithAlpha(a));
        c.StrokeEllipse(w, shooter, new Vector2(62), UiColor.Hex(0xFFE14D).WithAlpha(a), 6);
        DrawBubble(c, w, shooter, radius, 0, a);

        for (var side = -1; side <= 1; side += 2)
        {
            for (var blade = 0; blade < 3; blade++)
            {
                var baseX = r.Center.X + side * (280 - blade * 26);
                var prev = new Vector2(baseX, r.Bottom);
                for (var seg = 1; seg <= 6; seg++)
                {
                    // The sway grows with the segment, from about 3 units at the first to 20 at
                    // the sixth, while the root stays put. Adding the segment and the blade to the
                    // phase bends the weed and keeps neighbours out of step.
                    var next = new Vector2(baseX + MathF.Sin(time * 2f + seg * 0.6f + blade) * 10f * seg / 3f, r.Bottom + seg * 30);
                    c.DrawLine(w, prev, next, 12 - seg, UiColor.Hex(0x2ECC71).WithAlpha(0.9f * a));
                    prev = next;
                }
            }
        }
    }

    /// <summary>
    /// The kind picks a colour from GemColors and must be 0 to 4. The inner disc sits 2 units high,
    /// which makes the dark rim thicker below than above, like shading.
    /// </summary>
    private static void DrawBubble(ICanvas c, in Matrix3x2 w, Vector2 p, float s, int kind, float a)
    {
        var color = GemColors[kind];
        c.FillEllipse(w, p, new Vector2(s), Color.Lerp(color, Color.Black, 0.25f).WithAlpha(a));
        c.FillEllipse(w, p + new Vector2(0, 2), new Vector2(s * 0.86f), color.WithAlpha(a));
        c.FillEllipse(w, p + new Vector2(-s * 0.35f, s * 0.35f), new Vector2(s * 0.25f, s * 0.18f), Color.White.WithAlpha(0.8f * a));
    }

    private static void PaintBubbleIcon(ICanvas c, in Matrix3x2 w, RectF r, float time, float a)
    {
        var s = r.Width / 150f;
        // The centres are closer together than two radii, so the bubbles overlap and the upper
        // one, drawn last, lies in front.
        DrawBubble(c, w, r.Center + new Vector2(-26 * s, -18 * s), 30 * s, 1, a);
        DrawBubble(c, w, r.Center + new Vector2(26 * s, -18 * s), 30 * s, 3, a);
        DrawBubble(c, w, r.Center + new Vector2(0, 26 * s), 30 * s, 0, a);
    }

    /// <summary>
    /// Moves the points in place towards the centre: 1 leaves them unchanged and 0 would collapse
    /// them onto it. Callers pass a slice so that unused corners of the buffer are left alone.
    /// </summary>
    private static void Scale(Span<Vector2> points, Vector2 center, float k)
    {
        for (var i = 0; i < points.Length; i++) points[i] = center + (points[i] - center) * k;
    }
}
