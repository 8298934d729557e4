/*
 * Turns an icon kind, or an inline sprite number, into canvas fills, strokes and glyphs.
 * DrawSprite maps the number to a kind and calls Draw, which first lets the canvas paint a kept
 * picture and falls back to DrawShapes. DrawShapes wraps the canvas, transform, centre, size and
 * alpha in a Painter and hands it to one method per kind. Those methods work in icon units, which
 * Painter scales to local units. Shapes are laid down back to front, so the order of calls within
 * an icon decides what covers what.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Ui;

/// <summary>The game's drawn icons.</summary>
public enum IconKind
{
    /// <summary>Green coin with "$" (inline sprite 0).</summary>
    Dollar,

    /// <summary>Gold coin (inline sprite 1).</summary>
    Coin,

    /// <summary>Purple-pink orb with a lightning bolt (inline sprite 2).</summary>
    Energy,

    /// <summary>Green banknote.</summary>
    DollarBill,
    Star,
    /// <summary>
    /// Inline sprite 3, although its enum value is 5: sprite numbers and enum values part ways
    /// after Energy, so casting 3 to IconKind would give DollarBill. Convert with
    /// IconPainter.FromSpriteIndex.
    /// </summary>
    Key,
    Gift,
    Lock,
    Gear,
    Question,
    Close,
    Trophy,

    /// <summary>The advertisement mark: an orange play button.</summary>
    Video,
    Check,
    Sound,
}

/// <summary>
/// Draws icons from shapes at any size: <c>size</c> is the side of the square the icon fills, centred on
/// <c>center</c>, in the local units of <c>world</c>. Polygons are convex and counter-clockwise (y up).
/// </summary>
public static class IconPainter
{
    /// <summary>The icon an inline <c>&lt;sprite=N&gt;</c> shows: 0 dollar, 1 coin, 2 energy, 3 key, 4 gift (a collection item).</summary>
    public static IconKind? FromSpriteIndex(int index) => index switch
    {
        0 => IconKind.Dollar,
        1 => IconKind.Coin,
        2 => IconKind.Energy,
        3 => IconKind.Key,
        4 => IconKind.Gift,
        _ => null,
    };

    /// <summary>Draws inline sprite <paramref name="index"/>; indices without an icon draw nothing.</summary>
    public static void DrawSprite(ICanvas canvas, in Matrix3x2 world, int index, Vector2 center, float size, float alpha = 1f)
    {
        // The 0.95 leaves a thin margin: a sprite of size 40 is drawn 38 wide about the same
        // centre.
        if (FromSpriteIndex(index) is { } kind)
            Draw(canvas, world, kind, center, size * 0.95f, alpha);
    }

    public static void Draw(ICanvas canvas, in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha = 1f)
    {
        if (size <= 0 || alpha <= 0.001f) return;
        // True means the canvas has already painted the icon, so drawing the shapes too would
        // blend it twice.
        if (canvas.DrawCachedIcon(world, kind, center, size, alpha)) return;
        DrawShapes(canvas, world, kind, center, size, alpha);
    }

    /// <summary>Draws the icon from shapes, never from a canvas's kept picture (which this is how a canvas fills).</summary>
    public static void DrawShapes(ICanvas canvas, in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha = 1f)
    {
        // Repeats Draw's guard because a canvas can call this method directly.
        if (size <= 0 || alpha <= 0.001f) return;
        var p = new Painter(canvas, world, center, size, alpha);
        // There is no default case, so a kind added to the enum without a line here draws nothing
        // and raises no error.
        switch (kind)
        {
            case IconKind.Dollar: DollarCoin(p); break;
            case IconKind.Coin: Coin(p); break;
            case IconKind.Energy: Energy(p); break;
            case IconKind.DollarBill: Bill(p); break;
            case IconKind.Star: Star(p, Vector2.Zero, 0.5f, 0xFFD23F, 0xD08A10); break;
            case IconKind.Key: Key(p); break;
            case IconKind.Gift: Gift(p); break;
            case IconKind.Lock: Lock(p); break;
            case IconKind.Gear: Gear(p); break;
            case IconKind.Question: Question(p); break;
            case IconKind.Close: Close(p); break;
            case IconKind.Trophy: Trophy(p); break;
            case IconKind.Video: Video(p); break;
            case IconKind.Check: Check(p); break;
            case IconKind.Sound: Sound(p); break;
        }
    }

    /// <summary>
    /// The face is centred 0.01 above the rim, which leaves the rim 0.08 thick at the bottom (0.5 −
    /// 0.42) and 0.06 at the top (0.5 − 0.44), as if lit from above. Other round icons use the same
    /// shift.
    /// </summary>
    private static void Coin(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0xB8740A);
        p.Circle(0, 0.01f, 0.43f, 0xFFC83A);
        p.Ring(0, 0, 0.33f, 0.04f, 0xE89B12);
        Star(p, new Vector2(0, 0), 0.2f, 0xF0A416, null);
        p.Ellipse(-0.16f, 0.2f, 0.12f, 0.07f, 0xFFFFFF, 0.55f);
        p.Ring(0, 0, 0.49f, 0.03f, 0x7A4A00, 0.6f);
    }

    private static void DollarCoin(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0x15753A);
        p.Circle(0, 0.01f, 0.43f, 0x32C766);
        p.Ring(0, 0, 0.35f, 0.035f, 0x9BF0B5);
        p.Glyph("$", 0, 0, 0.6f, 0xFFFFFF);
        p.Ellipse(-0.17f, 0.21f, 0.11f, 0.06f, 0xFFFFFF, 0.45f);
    }

    private static void Energy(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0xFF4FD8, 0.35f);
        p.Circle(0, 0, 0.43f, 0x7B2FF7);
        p.Circle(0, 0.03f, 0.35f, 0xB64CF2);
        p.Ring(0, 0, 0.42f, 0.04f, 0xFF7BE5);
        // The bolt as a whole is concave, so it is built from two convex pieces. They overlap
        // between y = 0.02 and y = 0.06, which leaves no gap at the join.
        p.Poly(0xFFF36B, (-0.13f, 0.02f), (0.02f, 0.02f), (0.17f, 0.36f), (0.02f, 0.36f));
        p.Poly(0xFFF36B, (-0.08f, -0.36f), (0.16f, 0.06f), (-0.05f, 0.06f));
        p.Ellipse(-0.16f, 0.22f, 0.1f, 0.055f, 0xFFFFFF, 0.5f);
    }

    private static void Bill(Painter p)
    {
        p.Rect(-0.5f, -0.3f, 1f, 0.6f, 0x2E9E44, radius: 0.07f);
        // Inset 0.06 from each edge of the note: −0.5 + 0.06 = −0.44, and the width 1 − 2 × 0.06 =
        // 0.88.
        p.RectOutline(-0.44f, -0.24f, 0.88f, 0.48f, 0.03f, 0x9BF0B5, radius: 0.05f);
        p.Circle(0, 0, 0.19f, 0x7ED99A);
        p.Glyph("$", 0, 0, 0.34f, 0x0F5A27);
    }

    private static void Star(Painter p, Vector2 c, float r, uint color, uint? shadow)
    {
        // The shadow goes first so the star covers all but its lower right edge. Its offset scales
        // with the radius: (0.02, −0.03) at r = 0.5 would become (0.01, −0.015) at r = 0.25. A
        // null shadow draws the star alone.
        if (shadow is { } s) StarShape(p, c + new Vector2(0.02f, -0.03f) * (r / 0.5f), r, s);
        StarShape(p, c, r, color);
    }

    /// <summary>
    /// A star is concave and the canvas polygons must be convex, so it is split into a pentagon
    /// through the five inner corners and one triangle for each point.
    /// </summary>
    private static void StarShape(Painter p, Vector2 c, float r, uint color)
    {
        Span<Vector2> inner = stackalloc Vector2[5];
        Span<Vector2> outer = stackalloc Vector2[5];
        for (var k = 0; k < 5; k++)
        {
            // Tips start straight up at 90° and step 72° counter-clockwise. Each inner corner
            // follows its tip by 36°, so tip 0 is at 90° and inner corner 0 at 126°.
            var a = (90f + 72f * k) * MathF.PI / 180f;
            var b = a + 36f * MathF.PI / 180f;
            outer[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            inner[k] = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * (r * 0.42f);
        }
        p.PolyLocal(color, inner);
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var k = 0; k < 5; k++)
        {
            // The inner corner before tip k, wrapping round: for k = 0 it is corner 4, at 54°. The
            // triangle then runs 54°, 90°, 126°, which keeps it counter-clockwise.
            tri[0] = inner[(k + 4) % 5];
            tri[1] = outer[k];
            tri[2] = inner[k];
            p.PolyLocal(color, tri);
        }
    }

    private static void Key(Painter p)
    {
        const uint gold = 0xFFC83A;
        p.Ring(-0.24f, 0.02f, 0.17f, 0.09f, gold);
        // The shaft starts at x = −0.1, inside the ring's radius (right side at −0.07), so bow and
        // shaft join. The two teeth below reach 0.01 up into the shaft for the same reason.
        p.Rect(-0.1f, -0.03f, 0.56f, 0.1f, gold);
        p.Rect(0.22f, -0.16f, 0.08f, 0.14f, gold);
        p.Rect(0.35f, -0.2f, 0.08f, 0.18f, gold);
        p.Ellipse(-0.3f, 0.12f, 0.05f, 0.03f, 0xFFFFFF, 0.5f);
    }

    private static void Gift(Painter p)
    {
        p.Rect(-0.38f, -0.46f, 0.76f, 0.56f, 0xE53950, radius: 0.04f);
        p.Rect(-0.44f, 0.08f, 0.88f, 0.18f, 0xFF5A6E, radius: 0.04f);
        // The ribbon spans body and lid, from −0.46 to 0.26, so it must come after both.
        p.Rect(-0.07f, -0.46f, 0.14f, 0.72f, 0xFFD23F);
        p.Ellipse(-0.14f, 0.34f, 0.14f, 0.09f, 0xFFD23F);
        p.Ellipse(0.14f, 0.34f, 0.14f, 0.09f, 0xFFD23F);
        p.Circle(0, 0.3f, 0.065f, 0xE8A413);
    }

    private static void Lock(Painter p)
    {
        const uint gold = 0xF2B233;
        p.Arc(0, 0.08f, 0.2f, 0.09f, 0, 180, 0xC9CED8);
        // The straight legs carry on from the arc's ends at (±0.2, 0.08). They stop at −0.02,
        // below the body's top edge at 0.04, so the body drawn next hides their ends.
        p.Line(-0.2f, 0.08f, -0.2f, -0.02f, 0.09f, 0xC9CED8);
        p.Line(0.2f, 0.08f, 0.2f, -0.02f, 0.09f, 0xC9CED8);
        p.Rect(-0.32f, -0.46f, 0.64f, 0.5f, gold, radius: 0.08f);
        p.Circle(0, -0.16f, 0.07f, 0x5A3A00);
        p.Rect(-0.025f, -0.33f, 0.05f, 0.17f, 0x5A3A00);
    }

    private static void Gear(Painter p)
    {
        const uint steel = 0x9AA5B8;
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var k = 0; k < 8; k++)
        {
            // Eight teeth, 45° apart. With d pointing outward and t being d turned 90°
            // counter-clockwise, tooth 0 has corners (0.28, −0.09), (0.49, −0.07), (0.49, 0.07),
            // (0.28, 0.09), a counter-clockwise taper.
            var a = k * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = new Vector2(-d.Y, d.X);
            tooth[0] = d * 0.28f - t * 0.09f;
            tooth[1] = d * 0.49f - t * 0.07f;
            tooth[2] = d * 0.49f + t * 0.07f;
            tooth[3] = d * 0.28f + t * 0.09f;
            p.PolyLocal(steel, tooth);
        }
        // Covers the tooth roots, whose corners lie about 0.29 from the centre, and leaves the
        // teeth standing 0.12 proud.
        p.Circle(0, 0, 0.37f, steel);
        p.Ring(0, 0, 0.3f, 0.03f, 0xD5DBE5);
        p.Circle(0, 0, 0.14f, 0x4A5568);
    }

    private static void Question(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0x1F5FCC);
        p.Circle(0, 0.01f, 0.45f, 0x3D8BFF);
        p.Glyph("?", 0, 0, 0.66f, 0xFFFFFF);
    }

    private static void Close(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0xA81E33);
        p.Circle(0, 0.01f, 0.45f, 0xE53950);
        p.Line(-0.18f, -0.18f, 0.18f, 0.18f, 0.1f, 0xFFFFFF);
        p.Line(-0.18f, 0.18f, 0.18f, -0.18f, 0.1f, 0xFFFFFF);
    }

    private static void Trophy(Painter p)
    {
        const uint gold = 0xFFC83A;
        p.Arc(-0.3f, 0.2f, 0.12f, 0.05f, 90, 270, gold);
        p.Arc(0.3f, 0.2f, 0.12f, 0.05f, -90, 90, gold);
        // Angles are degrees counter-clockwise from the right, so 180 to 360 is the lower half:
        // the bowl's round bottom. It reaches y = −0.16, overlapping the stem's top at −0.14.
        p.Pie(0, 0.14f, 0.3f, 180, 360, gold);
        p.Rect(-0.3f, 0.14f, 0.6f, 0.24f, gold);
        p.Rect(-0.05f, -0.3f, 0.1f, 0.16f, 0xE8A413);
        p.Rect(-0.22f, -0.46f, 0.44f, 0.16f, 0xC8860A, radius: 0.04f);
        p.Rect(-0.2f, 0.12f, 0.07f, 0.2f, 0xFFFFFF, alpha: 0.4f);
        Star(p, new Vector2(0.03f, 0.17f), 0.1f, 0xF0A416, null);
    }

    private static void Video(Painter p)
    {
        p.Rect(-0.46f, -0.34f, 0.92f, 0.68f, 0xC85A00, radius: 0.14f);
        // Inset 0.04 at the bottom but 0.02 on the other sides, so the darker plate behind shows
        // as a thicker lower lip.
        p.Rect(-0.44f, -0.3f, 0.88f, 0.62f, 0xFF7A00, radius: 0.12f);
        p.Poly(0xFFFFFF, (-0.12f, -0.18f), (0.2f, 0f), (-0.12f, 0.18f));
    }

    private static void Check(Painter p)
    {
        p.Circle(0, 0, 0.5f, 0x1E8E57);
        p.Circle(0, 0.01f, 0.45f, 0x2BB673);
        // Both strokes share the point (−0.05, −0.15), the corner of the tick; move it in both
        // calls together.
        p.Line(-0.2f, 0.0f, -0.05f, -0.15f, 0.1f, 0xFFFFFF);
        p.Line(-0.05f, -0.15f, 0.22f, 0.16f, 0.1f, 0xFFFFFF);
    }

    private static void Sound(Painter p)
    {
        p.Rect(-0.34f, -0.12f, 0.16f, 0.24f, 0xFFFFFF);
        // The cone's narrow side matches the box's right edge (x = −0.18, y ±0.12), and both sound
        // waves are centred on its mouth at x = 0.02.
        p.Poly(0xFFFFFF, (-0.18f, -0.12f), (0.02f, -0.3f), (0.02f, 0.3f), (-0.18f, 0.12f));
        p.Arc(0.02f, 0, 0.18f, 0.05f, -45, 45, 0xFFFFFF);
        p.Arc(0.02f, 0, 0.32f, 0.05f, -45, 45, 0xFFFFFF);
    }

    /// <summary>Shape helpers in icon units (−0.5…0.5 across the icon).</summary>
    private readonly ref struct Painter
    {
        private readonly ICanvas _canvas;
        private readonly Matrix3x2 _world;
        private readonly Vector2 _center;
        private readonly float _size;
        private readonly float _alpha;

        public Painter(ICanvas canvas, Matrix3x2 world, Vector2 center, float size, float alpha)
        {
            _canvas = canvas;
            _world = world;
            _center = center;
            _size = size;
            _alpha = alpha;
        }

        /// <summary>
        /// Icon units to local units: with centre (100, 50) and size 40, (0.5, 0) becomes (120,
        /// 50). Lengths such as radii and thicknesses take the size without the centre.
        /// </summary>
        private Vector2 P(float x, float y) => _center + new Vector2(x, y) * _size;
        /// <summary>
        /// A shape's own alpha multiplies the icon's, so a 0.5 highlight in an icon drawn at 0.5
        /// ends up at 0.25.
        /// </summary>
        private Color C(uint rgb, float a = 1f) => UiColor.Hex(rgb, a * _alpha);

        public void Circle(float x, float y, float r, uint rgb, float a = 1f) =>
            _canvas.FillEllipse(_world, P(x, y), new Vector2(r * _size), C(rgb, a));

        public void Ellipse(float x, float y, float rx, float ry, uint rgb, float a = 1f) =>
            _canvas.FillEllipse(_world, P(x, y), new Vector2(rx, ry) * _size, C(rgb, a));

        public void Ring(float x, float y, float r, float thickness, uint rgb, float a = 1f) =>
            _canvas.StrokeEllipse(_world, P(x, y), new Vector2(r * _size), C(rgb, a), thickness * _size);

        public void Arc(float x, float y, float r, float thickness, float start, float end, uint rgb) =>
            _canvas.StrokeEllipse(_world, P(x, y), new Vector2(r * _size), C(rgb), thickness * _size, start, end);

        public void Pie(float x, float y, float r, float start, float end, uint rgb) =>
            _canvas.FillPie(_world, P(x, y), r * _size, start, end, C(rgb));

        /// <summary>
        /// (x, y) is the lower left corner, since y points up; w and h extend right and upward.
        /// </summary>
        public void Rect(float x, float y, float w, float h, uint rgb, float radius = 0, float alpha = 1f) =>
            _canvas.FillRect(_world, new RectF(P(x, y).X, P(x, y).Y, w * _size, h * _size), C(rgb, alpha), radius * _size);

        public void RectOutline(float x, float y, float w, float h, float thickness, uint rgb, float radius = 0) =>
            _canvas.StrokeRect(_world, new RectF(P(x, y).X, P(x, y).Y, w * _size, h * _size), C(rgb), thickness * _size, radius * _size);

        public void Line(float x1, float y1, float x2, float y2, float thickness, uint rgb) =>
            _canvas.DrawLine(_world, P(x1, y1), P(x2, y2), thickness * _size, C(rgb));

        public void Poly(uint rgb, params ReadOnlySpan<(float X, float Y)> points)
        {
            Span<Vector2> pts = stackalloc Vector2[points.Length];
            for (var i = 0; i < points.Length; i++) pts[i] = P(points[i].X, points[i].Y);
            _canvas.FillPolygon(_world, pts, C(rgb));
        }

        /// <summary>A polygon given in icon units as vectors.</summary>
        public void PolyLocal(uint rgb, ReadOnlySpan<Vector2> points)
        {
            // The points are converted into a separate buffer, so callers can refill their own
            // span between calls, as the star and gear loops do.
            Span<Vector2> pts = stackalloc Vector2[points.Length];
            for (var i = 0; i < points.Length; i++) pts[i] = P(points[i].X, points[i].Y);
            _canvas.FillPolygon(_world, pts, C(rgb));
        }

        /// <summary>A bold character centred on (x, y), <paramref name="h"/> icon units tall.</summary>
        public void Glyph(string text, float x, float y, float h, uint rgb)
        {
            var size = h * _size;
            // Measured with the same size and bold flag as the drawing below; if they differed,
            // the character would sit off centre.
            var m = _canvas.Fonts.Measure(text, size, true);
            var c = P(x, y);
            // Text is placed by its top left corner, hence half the width to the left and half the
            // height up: a 14 × 28 character centred on (0, 0) starts at (−7, 14).
            _canvas.DrawText(_world, text, new Vector2(c.X - m.X / 2, c.Y + m.Y / 2), size, C(rgb), true);
        }
    }
}
