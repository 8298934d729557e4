/*
 * Paints the board's scenery, machine parts and button icons as vector shapes, without image
 * files. Most painters have the ImageDrawer signature and are handed to Painted, which attaches
 * them to a node as a custom image; PegField, Wedge and Cup first capture their settings and
 * return such a drawer. Coordinates are local to the node with y upwards, so rect.Y is the lower
 * edge and rect.Top the upper one. Shapes are layered back to front, which makes call order
 * matter. Of the tint, only the alpha is used, so a node can fade but not recolour its art.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Board.Templates;

/// <summary>
/// The board's painted pieces, drawn from shapes in the node's rectangle (design pixels): the night sky, gold pegs,
/// the cabinet, the platform, spinners, bumpers, cups, bulbs, the skill icons and the balloon.
/// </summary>
public static class BoardArt
{
    public static readonly Color SkyTop = UiColor.Hex(0x0B1340);
    public static readonly Color SkyBottom = UiColor.Hex(0x3A0F5C);
    public static readonly Color Gold = ShellStyle.Gold;
    public static readonly Color GoldLight = ShellStyle.GoldLight;
    public static readonly Color GoldDark = ShellStyle.GoldDark;
    public static readonly Color PillBack = new(0.06f, 0.04f, 0.2f, 0.82f);
    public static readonly Color Cyan = UiColor.Hex(0x38E1FF);
    public static readonly Color Magenta = UiColor.Hex(0xFF4FD8);
    public static readonly Color CabinetTop = UiColor.Hex(0xE8356A);
    public static readonly Color CabinetBottom = UiColor.Hex(0x7A1040);

    /// <summary>One colour per cup, left to right: a rainbow that makes each hole easy to tell apart.</summary>
    public static readonly Color[] CupColors =
    {
        UiColor.Hex(0xFF5A7A), UiColor.Hex(0xFF9A3D), UiColor.Hex(0xFFD23F), UiColor.Hex(0x7BE35A), UiColor.Hex(0x39D8C8),
        UiColor.Hex(0x7BE35A), UiColor.Hex(0xFFD23F), UiColor.Hex(0xFF9A3D), UiColor.Hex(0xFF5A7A),
    };

    /// <summary>An image painted by <paramref name="drawer"/>; it catches no pointer unless told to.</summary>
    public static Image Painted(Node node, ImageDrawer drawer, bool raycast = false) =>
        node.AddComponent(new Image(Color.White) { Shape = ImageShape.Custom, Drawer = drawer, RaycastTarget = raycast });

    /// <summary>
    /// Fades a fixed colour by the tint's alpha and ignores its hue: a red tint at alpha 0.5 still
    /// gives the original colour, half as opaque.
    /// </summary>
    private static Color A(Color c, Color tint) => c.MultiplyAlpha(tint.A);

    // Faint stars scattered by a fixed pattern, so every frame and every screenshot shows the same sky.
    public static void Sky(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        canvas.FillGradient(world, rect, A(SkyTop, tint), A(SkyBottom, tint));
        // The seed restarts on each call, which is what holds the stars still between frames;
        // keeping it in a field would make them jump.
        var seed = 12345u;
        for (var i = 0; i < 70; i++)
        {
            // The generator relies on uint multiplication wrapping round on overflow, as it does
            // in C#'s default unchecked context. It is stepped once for x and again for y, so the
            // two coordinates of a star differ.
            seed = seed * 1664525u + 1013904223u;
            // The shift drops the low bits, which repeat quickly in this kind of generator. The
            // remainder 0 to 999 becomes 0 to 0.999, so a star's centre starts at the left edge
            // and stays short of the right one.
            var x = rect.X + (seed >> 8) % 1000 / 1000f * rect.Width;
            seed = seed * 1664525u + 1013904223u;
            var y = rect.Y + (seed >> 8) % 1000 / 1000f * rect.Height;
            // Gives a radius of 1.2, 2.2 or 3.2; the size and the opacity below reuse bits of the
            // same seed instead of stepping it again.
            var r = 1.2f + (seed >> 4) % 3;
            canvas.FillEllipse(world, new Vector2(x, y), new Vector2(r), new Color(1f, 1f, 1f, (0.12f + (seed >> 12) % 5 * 0.05f) * tint.A));
        }
        // A soft glow behind the cabinet draws the eye to the machine.
        canvas.FillEllipse(world, new Vector2(0f, rect.Top - 330f), new Vector2(330f, 250f), new Color(1f, 0.5f, 0.9f, 0.07f * tint.A));
        // Lies inside the larger ellipse, so the two faint alphas add up towards the middle and
        // the edge looks soft. Both use x = 0, which is the middle only while the rectangle is
        // centred on the node's origin.
        canvas.FillEllipse(world, new Vector2(0f, rect.Top - 330f), new Vector2(220f, 170f), new Color(1f, 0.6f, 0.95f, 0.06f * tint.A));
    }

    /// <summary>Soft rays fanning from the centre, turned slowly behind the cabinet.</summary>
    public static void Sunburst(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var r = Math.Min(rect.Width, rect.Height) / 2f;
        // Twelve rays start 30 degrees apart and are 13 wide, leaving gaps of 17; the last runs
        // from 330 to 343, so the pattern closes evenly.
        for (var i = 0; i < 12; i++)
            canvas.FillPie(world, c, r, i * 30f, i * 30f + 13f, new Color(1f, 0.85f, 0.45f, 0.07f * tint.A));
    }

    /// <summary>Every peg of the field, at its centre given in design pixels from the top-left.</summary>
    public static ImageDrawer PegField(IReadOnlyList<Vector2> centres)
    {
        // The centres are converted once, when the drawer is made, and not on each paint. The
        // array is a snapshot: changing the list afterwards does not move the painted pegs.
        var local = centres.Select(BoardPhysics.D).ToArray();
        return (ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint) =>
        {
            // A single image paints the whole field. The rectangle is ignored and positions count
            // from the node's origin, so that origin must match the one the converted centres use.
            foreach (var c in local) Peg(canvas, world, c, BoardPhysics.PegRadius, tint);
        };
    }

    public static void Peg(ICanvas canvas, in Matrix3x2 world, Vector2 c, float r, Color tint)
    {
        // Layers run shadow, dark rim, gold face, glint. For a radius of 10 the face has radius
        // 8.2, leaving a thin rim, and the glint of 3.4 sits up and to the left at (-3, 3.2).
        canvas.FillEllipse(world, c + new Vector2(1.5f, -2f), new Vector2(r), new Color(0f, 0f, 0f, 0.35f * tint.A));
        canvas.FillEllipse(world, c, new Vector2(r), A(GoldDark, tint));
        canvas.FillEllipse(world, c + new Vector2(0f, 0.6f), new Vector2(r * 0.82f), A(Gold, tint));
        canvas.FillEllipse(world, c + new Vector2(-r * 0.3f, r * 0.32f), new Vector2(r * 0.34f), new Color(1f, 1f, 0.9f, 0.85f * tint.A));
    }

    public static void Rail(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        // A corner radius of half the width rounds the ends of the rail completely.
        canvas.FillRect(world, rect, A(GoldDark, tint), rect.Width / 2f);
        // The highlight covers 25% to 55% of the width, left of centre: on a rail 20 wide, from 5
        // to 11. Its alpha is the tint's times 0.8.
        canvas.FillRect(world, new RectF(rect.X + rect.Width * 0.25f, rect.Y, rect.Width * 0.3f, rect.Height), A(GoldLight, tint).MultiplyAlpha(0.8f), rect.Width * 0.15f);
    }

    /// <summary>A wall wedge pointing inwards; <paramref name="rect"/>'s left edge is at the wall for a left wedge.</summary>
    public static ImageDrawer Wedge(bool left, float reach) => (ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint) =>
    {
        // The sign mirrors the wedge for the right wall. Points are measured from the node's
        // origin, and the size comes from the reach alone, so the node's rectangle has no effect
        // on the shape.
        var s = left ? 1f : -1f;
        Span<Vector2> pts = stackalloc Vector2[] { new(0f, 40f), new(s * reach, 0f), new(s * (reach - 8f), -8f), new(0f, -12f) };
        // Mirroring x turns the clockwise outline anticlockwise; reversing the points gives left
        // and right wedges the same winding again. The inner polygon needs the same step.
        if (!left) pts.Reverse();
        canvas.FillPolygon(world, pts, A(GoldDark, tint));
        Span<Vector2> inner = stackalloc Vector2[] { new(0f, 33f), new(s * (reach - 10f), 1f), new(0f, -4f) };
        if (!left) inner.Reverse();
        canvas.FillPolygon(world, inner, A(Gold, tint));
    };

    public static void CabinetRoof(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var half = rect.Width / 2f;
        // The base overhangs the rectangle by 8 on each side and the peak meets its top. The
        // points use x = 0 as the middle, so the rectangle must be centred on the node's origin.
        Span<Vector2> roof = stackalloc Vector2[] { new(-half - 8f, rect.Y), new(half + 8f, rect.Y), new(0f, rect.Top) };
        canvas.FillPolygon(world, roof, A(GoldDark, tint));
        // The face is inset from the dark polygon beneath, so what stays visible of that one reads
        // as a gold edge.
        Span<Vector2> face = stackalloc Vector2[] { new(-half + 10f, rect.Y + 5f), new(half - 10f, rect.Y + 5f), new(0f, rect.Top - 9f) };
        canvas.FillPolygon(world, face, A(CabinetTop, tint));
        // The shine stops at x = -8, so only the left slope of the roof catches light.
        Span<Vector2> shine = stackalloc Vector2[] { new(-half + 40f, rect.Y + 9f), new(-8f, rect.Y + 9f), new(-8f, rect.Top - 22f) };
        canvas.FillPolygon(world, shine, new Color(1f, 1f, 1f, 0.16f * tint.A));
        canvas.FillEllipse(world, new Vector2(0f, rect.Top - 22f), new Vector2(13f), A(GoldLight, tint));
        canvas.FillEllipse(world, new Vector2(0f, rect.Top - 22f), new Vector2(7f), new Color(1f, 1f, 1f, 0.9f * tint.A));
    }

    /// <summary>The row of marquee lamps along the cabinet's bottom, alternating bright and dim.</summary>
    public static void MarqueeLamps(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        const int n = 13;
        for (var i = 0; i < n; i++)
        {
            // The half step centres each lamp in its own cell: over a width of 390 the cells are
            // 30 wide, the first lamp is 15 from the left edge and the last 15 from the right.
            var x = rect.X + (i + 0.5f) * rect.Width / n;
            // With 13 lamps, 0 and 12 are both even, so the row begins and ends bright, with 7
            // bright lamps and 6 dim ones. An even count would leave one end dim.
            var bright = i % 2 == 0;
            var c = new Vector2(x, rect.Center.Y);
            // The halo goes under its lamp and only bright lamps get one.
            if (bright) canvas.FillEllipse(world, c, new Vector2(9f), new Color(1f, 0.9f, 0.4f, 0.35f * tint.A));
            canvas.FillEllipse(world, c, new Vector2(5.5f), bright ? A(UiColor.Hex(0xFFF6B0), tint) : A(UiColor.Hex(0xB9780F), tint));
        }
    }

    public static void Platform(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var h = new Vector2(rect.Width / 2f, rect.Height / 2f);
        // A slab with a low ridge: the sides stop 6 below the rectangle's top and the middle rises
        // 6 above it. At a height of 24 the sides reach y = 6 and the ridge y = 18, counted from
        // the node's origin.
        Span<Vector2> body = stackalloc Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y - 6f), new(0f, h.Y + 6f), new(-h.X, h.Y - 6f) };
        Span<Vector2> shadow = stackalloc Vector2[5];
        // The shadow is the same outline moved 2 right and 5 down. The length 5 here and in the
        // buffer above must follow the number of body points.
        for (var i = 0; i < 5; i++) shadow[i] = body[i] + new Vector2(2f, -5f);
        canvas.FillPolygon(world, shadow, new Color(0f, 0f, 0f, 0.35f * tint.A));
        canvas.FillPolygon(world, body, A(UiColor.Hex(0x1479D6), tint));
        // The cyan part starts at mid-height and is inset 4 at the sides and 3 at the ridge, so
        // the darker blue stays visible as an underside and edge.
        Span<Vector2> top = stackalloc Vector2[] { new(-h.X + 4f, 0f), new(h.X - 4f, 0f), new(h.X - 4f, h.Y - 7f), new(0f, h.Y + 3f), new(-h.X + 4f, h.Y - 7f) };
        canvas.FillPolygon(world, top, A(Cyan, tint));
        canvas.FillEllipse(world, new Vector2(-h.X, 0f), new Vector2(9f), A(GoldLight, tint));
        canvas.FillEllipse(world, new Vector2(h.X, 0f), new Vector2(9f), A(GoldLight, tint));
    }

    public static void SpinnerArm(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        canvas.FillRect(world, rect, A(UiColor.Hex(0x9A1F86), tint), rect.Height / 2f);
        // The bright strip covers 35% to 90% of the height, leaving more dark colour below than
        // above. On an arm 14 high that is from 4.9 to 12.6.
        canvas.FillRect(world, new RectF(rect.X + 2f, rect.Y + rect.Height * 0.35f, rect.Width - 4f, rect.Height * 0.55f), A(Magenta, tint), rect.Height / 3f);
    }

    public static void Hub(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // The ring is a fixed 3 wide whatever the size: a hub 24 wide has an outer radius of 12
        // and a gold disc of 9.
        canvas.FillEllipse(world, c, new Vector2(rect.Width / 2f), A(GoldDark, tint));
        canvas.FillEllipse(world, c, new Vector2(rect.Width / 2f - 3f), A(Gold, tint));
        canvas.FillEllipse(world, c + new Vector2(-2f, 2f), new Vector2(rect.Width / 5f), new Color(1f, 1f, 1f, 0.8f * tint.A));
    }

    public static void Bumper(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // The radius comes from the width alone, so a rectangle that is not square still gives a
        // circle. The rectangle's width therefore has to match the collider for the art to show
        // where tokens bounce.
        var r = rect.Width / 2f;
        canvas.FillEllipse(world, c + new Vector2(2f, -3f), new Vector2(r), new Color(0f, 0f, 0f, 0.35f * tint.A));
        canvas.FillEllipse(world, c, new Vector2(r), A(UiColor.Hex(0xFFFFFF), tint));
        // Drawn 4 smaller than the white disc, which leaves a white ring of constant thickness
        // around the red.
        canvas.FillEllipse(world, c, new Vector2(r - 4f), A(UiColor.Hex(0xE0245E), tint));
        canvas.FillEllipse(world, c, new Vector2(r * 0.45f), A(UiColor.Hex(0xFF7A9E), tint));
        canvas.FillEllipse(world, c + new Vector2(-r * 0.35f, r * 0.35f), new Vector2(r * 0.2f), new Color(1f, 1f, 1f, 0.7f * tint.A));
    }

    public static void Divider(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        canvas.FillRect(world, rect, A(GoldDark, tint), 3f);
        canvas.FillRect(world, new RectF(rect.X + 2f, rect.Y, 3f, rect.Height), A(GoldLight, tint), 1.5f);
        // The knob is centred on the rectangle's top edge, so its upper half stands 8 above the
        // divider's own rectangle.
        canvas.FillEllipse(world, new Vector2(rect.Center.X, rect.Top), new Vector2(8f), A(GoldDark, tint));
        canvas.FillEllipse(world, new Vector2(rect.Center.X - 1f, rect.Top + 1f), new Vector2(5f), A(GoldLight, tint));
    }

    /// <summary>
    /// Captures the cup's colour in the returned drawer, so each cup node needs its own call with
    /// its own colour.
    /// </summary>
    public static ImageDrawer Cup(Color color) => (ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint) =>
    {
        // The gradient runs from almost clear at the top to the cup's colour at 55% at the bottom,
        // so tokens appear to drop into a deepening glow. The two bars that follow lie along the
        // floor, the lighter one inside the other.
        canvas.FillGradient(world, rect, new Color(0.05f, 0.02f, 0.15f, 0.25f * tint.A), color.MultiplyAlpha(0.55f * tint.A));
        canvas.FillRect(world, new RectF(rect.X + 6f, rect.Y, rect.Width - 12f, 12f), color.MultiplyAlpha(tint.A), 6f);
        canvas.FillRect(world, new RectF(rect.X + 10f, rect.Y + 3f, rect.Width - 20f, 4f), new Color(1f, 1f, 1f, 0.5f * tint.A), 2f);
    };

    public static void LampOff(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var r = rect.Width / 2f;
        // Uses the same radius, ring width and glint position as LampOn, so the bulb does not seem
        // to move when one picture replaces the other.
        canvas.FillEllipse(world, c, new Vector2(r), A(UiColor.Hex(0x8A6A2A), tint));
        canvas.FillEllipse(world, c, new Vector2(r - 4f), A(UiColor.Hex(0x3B2D6B), tint));
        canvas.FillEllipse(world, c + new Vector2(-r * 0.3f, r * 0.32f), new Vector2(r * 0.25f, r * 0.16f), new Color(1f, 1f, 1f, 0.18f * tint.A));
    }

    public static void LampOn(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var r = rect.Width / 2f;
        // Both halos reach outside the rectangle: a bulb 58 wide has radius 29 and a glow of about
        // 45. They must come before the bulb, or they would tint it.
        canvas.FillEllipse(world, c, new Vector2(r * 1.55f), new Color(1f, 0.85f, 0.25f, 0.18f * tint.A));
        canvas.FillEllipse(world, c, new Vector2(r * 1.25f), new Color(1f, 0.9f, 0.35f, 0.3f * tint.A));
        canvas.FillEllipse(world, c, new Vector2(r), A(Gold, tint));
        canvas.FillEllipse(world, c, new Vector2(r - 4f), A(UiColor.Hex(0xFFF27A), tint));
        canvas.FillEllipse(world, c + new Vector2(-r * 0.3f, r * 0.32f), new Vector2(r * 0.3f, r * 0.2f), new Color(1f, 1f, 1f, 0.75f * tint.A));
    }

    public static void ReelWindow(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        // The frame extends 5 beyond the rectangle on each side, so the window itself keeps its
        // full size for the reel.
        canvas.FillRect(world, new RectF(rect.X - 5f, rect.Y - 5f, rect.Width + 10f, rect.Height + 10f), A(GoldDark, tint), 12f);
        canvas.FillGradient(world, rect, A(UiColor.Hex(0xFFFFFF), tint), A(UiColor.Hex(0xD9CCF2), tint), 8f);
    }

    /// <summary>The curve of a reel: darker bands top and bottom, drawn over its items.</summary>
    public static void ReelShade(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        // Each band is a fifth of the height: for 128 that is 25.6 at the top and at the bottom,
        // leaving 76.8 in the middle unshaded. The two gradients run in opposite directions so
        // that both fade towards that middle.
        var band = rect.Height * 0.2f;
        canvas.FillGradient(world, new RectF(rect.X, rect.Top - band, rect.Width, band), new Color(0.2f, 0.05f, 0.3f, 0.45f * tint.A), new Color(0.2f, 0.05f, 0.3f, 0f), 0f);
        canvas.FillGradient(world, new RectF(rect.X, rect.Y, rect.Width, band), new Color(0.2f, 0.05f, 0.3f, 0f), new Color(0.2f, 0.05f, 0.3f, 0.45f * tint.A), 0f);
    }

    public static void PayLine(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        canvas.FillRect(world, rect, new Color(1f, 0.15f, 0.3f, 0.55f * tint.A), rect.Height / 2f);
        // The arrowheads start 12 outside the line and point inwards, overlapping its ends by 2 so
        // that no gap shows.
        Span<Vector2> l = stackalloc Vector2[] { new(rect.X - 12f, rect.Center.Y + 10f), new(rect.X - 12f, rect.Center.Y - 10f), new(rect.X + 2f, rect.Center.Y) };
        canvas.FillPolygon(world, l, A(GoldLight, tint));
        // The two outer points are listed in the opposite vertical order to those of the left
        // arrow, which gives the mirrored triangle the same winding.
        Span<Vector2> r = stackalloc Vector2[] { new(rect.Right + 12f, rect.Center.Y - 10f), new(rect.Right + 12f, rect.Center.Y + 10f), new(rect.Right - 2f, rect.Center.Y) };
        canvas.FillPolygon(world, r, A(GoldLight, tint));
    }

    /// <summary>The CLEAR skill: the platform swept away in a burst of sparkles.</summary>
    public static void ClearIcon(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // The picture is laid out on a grid 100 units wide and scaled to the rectangle: at a width
        // of 64 the factor is 0.64, and the bar of 68 units becomes about 43.5.
        var s = rect.Width / 100f;
        canvas.FillRect(world, new RectF(c.X - 34f * s, c.Y - 8f * s, 68f * s, 16f * s), A(Cyan, tint), 8f * s);
        canvas.FillRect(world, new RectF(c.X - 30f * s, c.Y - 1f * s, 60f * s, 6f * s), new Color(1f, 1f, 1f, 0.5f * tint.A), 3f * s);
        // Two diagonals through the centre make a red cross, drawn last so that it strikes out the
        // platform bar.
        canvas.DrawLine(world, c + new Vector2(-30f, 26f) * s, c + new Vector2(30f, -26f) * s, 9f * s, A(UiColor.Hex(0xFF3B5C), tint));
        canvas.DrawLine(world, c + new Vector2(-30f, -26f) * s, c + new Vector2(30f, 26f) * s, 9f * s, A(UiColor.Hex(0xFF3B5C), tint));
    }

    /// <summary>The LIGHT skill: a glowing bulb.</summary>
    public static void LightIcon(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var s = rect.Width / 100f;
        canvas.FillEllipse(world, c + new Vector2(0f, 8f) * s, new Vector2(34f * s), new Color(1f, 0.95f, 0.4f, 0.3f * tint.A));
        canvas.FillEllipse(world, c + new Vector2(0f, 8f) * s, new Vector2(24f * s), A(UiColor.Hex(0xFFF27A), tint));
        canvas.FillEllipse(world, c + new Vector2(-8f, 16f) * s, new Vector2(7f * s), new Color(1f, 1f, 1f, 0.8f * tint.A));
        // The metal base reaches up to -14 units while the bulb's lower edge is at -16, so the
        // base covers the bulb by 2 units and the parts join.
        canvas.FillRect(world, new RectF(c.X - 11f * s, c.Y - 30f * s, 22f * s, 16f * s), A(UiColor.Hex(0x9AA3B8), tint), 4f * s);
        canvas.FillRect(world, new RectF(c.X - 11f * s, c.Y - 24f * s, 22f * s, 3f * s), A(UiColor.Hex(0x5C6478), tint));
    }

    /// <summary>The red packet: a red envelope with a gold seal.</summary>
    public static void RedEnvelope(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // Width and height both come from the rectangle's height, so the envelope keeps its
        // proportions in a wide box: a height of 44 gives about 27 by 35.
        var w = rect.Height * 0.62f;
        var h = rect.Height * 0.8f;
        canvas.FillRect(world, RectF.FromCenter(c, new Vector2(w, h)), A(UiColor.Hex(0xD91E36), tint), 5f);
        // The flap's tip ends just above the centre, at the very point where the seal is centred,
        // so the seal hides the tip.
        Span<Vector2> flap = stackalloc Vector2[] { new(c.X - w / 2f, c.Y + h / 2f - 2f), new(c.X + w / 2f, c.Y + h / 2f - 2f), new(c.X, c.Y + h * 0.05f) };
        canvas.FillPolygon(world, flap, A(UiColor.Hex(0xF0415A), tint));
        canvas.FillEllipse(world, new Vector2(c.X, c.Y + h * 0.05f), new Vector2(w * 0.22f), A(Gold, tint));
    }

    /// <summary>Two playing cards, one behind the other, the front one showing a star.</summary>
    public static void LuckyCards(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var w = rect.Height * 0.56f;
        var h = rect.Height * 0.8f;
        // The rear card is moved up and left and drawn first. Each card is a coloured rectangle
        // with another 6 smaller on top, which leaves a border 3 wide.
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(-w * 0.28f, h * 0.08f), new Vector2(w, h)), A(UiColor.Hex(0xB9780F), tint), 5f);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(-w * 0.28f, h * 0.08f), new Vector2(w - 6f, h - 6f)), A(UiColor.Hex(0x3A0F9C), tint), 4f);
        var front = RectF.FromCenter(c + new Vector2(w * 0.22f, -h * 0.06f), new Vector2(w, h));
        canvas.FillRect(world, front, A(Gold, tint), 5f);
        canvas.FillRect(world, RectF.FromCenter(front.Center, new Vector2(w - 6f, h - 6f)), A(UiColor.Hex(0xFFFDF2), tint), 4f);
        IconPainter.Draw(canvas, world, IconKind.Star, front.Center, w * 0.7f, tint.A);
    }

    /// <summary>The check-in calendar.</summary>
    public static void Calendar(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // The shorter side sets the scale, so the page fits a wide or a tall box: 76 by 70 gives a
        // factor of 0.7.
        var s = Math.Min(rect.Width, rect.Height) / 100f;
        var body = RectF.FromCenter(c + new Vector2(0f, -4f) * s, new Vector2(70f, 62f) * s);
        canvas.FillRect(world, body, A(Color.White, tint), 8f * s);
        canvas.FillRect(world, new RectF(body.X, body.Top - 18f * s, body.Width, 18f * s), A(UiColor.Hex(0xFF4D6D), tint), 8f * s);
        // The binding rings span -22 to -16 and 16 to 22 units; the offsets differ because they
        // are left edges, yet the pair is symmetric.
        for (var i = 0; i < 2; i++)
            canvas.FillRect(world, new RectF(c.X + (i == 0 ? -22f : 16f) * s, body.Top - 8f * s, 6f * s, 16f * s), A(UiColor.Hex(0x5A3A8A), tint), 3f * s);
        // Cells start 10, 29 and 48 units from the left and the last ends at 60 of 70, so both
        // margins are 10. Rows count from the bottom, which puts the gold cell in the middle of
        // the lower row.
        for (var row = 0; row < 2; row++)
        for (var col = 0; col < 3; col++)
            canvas.FillRect(world, new RectF(body.X + (10f + col * 19f) * s, body.Y + (8f + row * 16f) * s, 12f * s, 10f * s),
                row == 0 && col == 1 ? A(Gold, tint) : A(UiColor.Hex(0xC9B8F0), tint), 2f * s);
    }

    /// <summary>The lucky wheel: coloured slices round a gold hub.</summary>
    public static void Wheel(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        // Leaves room for the rim and pointer: in a box of 76 by 70 the slices have radius 28 and
        // the rim 33, within the half height of 35.
        var r = Math.Min(rect.Width, rect.Height) * 0.4f;
        Color[] slices = { UiColor.Hex(0xFF4D6D), UiColor.Hex(0xFFD23F), UiColor.Hex(0x39D8C8), UiColor.Hex(0x9B5CFF) };
        canvas.FillEllipse(world, c, new Vector2(r + 5f), A(GoldDark, tint));
        // Eight slices of 45 degrees close the circle, and four colours used twice put the same
        // colour on opposite sides. The slice count should stay a multiple of four, or equal
        // colours could meet where the circle closes.
        for (var i = 0; i < 8; i++)
            canvas.FillPie(world, c, r, i * 45f, (i + 1) * 45f, A(slices[i % 4], tint));
        canvas.FillEllipse(world, c, new Vector2(r * 0.25f), A(Gold, tint));
        // The pointer aims down and overlaps the slices by 7, so it has to be drawn after them.
        Span<Vector2> pointer = stackalloc Vector2[] { new(c.X - 7f, c.Y + r + 9f), new(c.X + 7f, c.Y + r + 9f), new(c.X, c.Y + r - 7f) };
        canvas.FillPolygon(world, pointer, A(Color.White, tint));
    }

    /// <summary>The shop: a striped awning over a counter.</summary>
    public static void Shop(ICanvas canvas, in Matrix3x2 world, RectF rect, Color tint)
    {
        var c = rect.Center;
        var s = Math.Min(rect.Width, rect.Height) / 100f;
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(0f, -12f) * s, new Vector2(60f, 36f) * s), A(UiColor.Hex(0xFFF1D6), tint), 4f * s);
        canvas.FillRect(world, RectF.FromCenter(c + new Vector2(0f, -18f) * s, new Vector2(18f, 24f) * s), A(UiColor.Hex(0x7B4A2A), tint), 3f * s);
        for (var i = 0; i < 5; i++)
        {
            // Five stripes of 14.4 units make 72, running from -36 to 36. The odd count gives the
            // awning a red stripe at both ends.
            var x0 = c.X + (-36f + i * 14.4f) * s;
            canvas.FillRect(world, new RectF(x0, c.Y + 6f * s, 14.4f * s, 22f * s), i % 2 == 0 ? A(UiColor.Hex(0xFF4D6D), tint) : A(Color.White, tint), 2f * s);
        }
        // The trim is 2 units wider than the stripes on each side and overlaps their tops by 2,
        // which hides the upper seams.
        canvas.FillRect(world, new RectF(c.X - 38f * s, c.Y + 26f * s, 76f * s, 6f * s), A(GoldDark, tint), 3f * s);
    }
}
