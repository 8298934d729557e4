using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Pegfall.Engine.Core.Color;
using RectF = Pegfall.Engine.Core.RectF;
using RlColor = Raylib_cs.Color;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// Draws with raylib inside the letterboxed viewport, each call at once. Shapes come in the node's local space
/// and are mapped through its world matrix, so rotation and scale are kept. They are tessellated here
/// into raylib quads with a one-pixel feathered edge: raylib's own shape calls only look smooth
/// with multisampling, which the window does not use (see <see cref="DesktopHost"/>). Outlines and rings lie
/// inside the shape's edge, so a stroked rectangle stays within its node's rectangle. Icons, small discs and
/// rings come from kept pictures (RaylibCanvas.Pictures.cs); <see cref="LayeredCanvas"/> records the frame and
/// draws it through this canvas.
/// </summary>
public sealed unsafe partial class RaylibCanvas : ILayerPainter
{
    /// <summary>Largest gap in pixels between a curve and the chords that stand for it.</summary>
    private const float ChordError = 0.2f;

    private const float Epsilon = 1e-4f;

    private readonly FontLibrary _fonts;

    /// <summary>How this canvas measures what it draws: the same faces it draws with.</summary>
    public Pegfall.Engine.Rendering.IFontMetrics Fonts { get; }
    /// <summary>Clips in force outside each pushed one; the current clip is <see cref="_clip"/>.</summary>
    private readonly List<PixelRect> _clips = new();
    private readonly List<Vector2> _outer = new();
    private readonly List<Vector2> _inner = new();
    private readonly List<RlColor> _colors = new();
    private readonly List<Vector2> _normalsA = new();
    private readonly List<Vector2> _normalsB = new();
    private readonly List<Vector2> _edgeIn = new();
    private readonly List<Vector2> _edgeOut = new();
    private readonly List<Vector2> _bandOut = new();
    private readonly List<Vector2> _bandIn = new();
    private bool _filling;
    private Matrix3x2 _worldToPixel = Matrix3x2.Identity;
    private Letterbox _box;
    private bool _inFrame;
    private PixelRect _clip;
    private bool _scissorSet;

    /// <summary>Width in pixels over which an edge fades out: one on screen, more in pictures kept at a finer scale.</summary>
    private float _feather = 1f;
    private uint _batchTexture;
    private DrawMode _batchMode;

    public RaylibCanvas(FontLibrary fonts)
    {
        _fonts = fonts;
        Fonts = new RaylibFontMetrics(fonts);
    }

    public Letterbox Letterbox => _box;

    /// <summary>What this frame has sent so far; reset by <see cref="BeginFrame"/>.</summary>
    public DrawCounters Counters { get; } = new();

    /// <summary>Starts a frame: sets the world-to-pixel map and clips everything to the viewport.</summary>
    public void BeginFrame(Letterbox box)
    {
        _box = box;
        _worldToPixel = box.WorldToPixel;
        Counters.Reset();
        _batchTexture = uint.MaxValue;
        _clips.Clear();
        Viewport = PixelRect.Covering(new Vector2(box.X, box.Y), new Vector2(box.X + box.Width, box.Y + box.Height));
        _scissorSet = false;
        SetClip(Viewport);
        _inFrame = true;
    }

    /// <summary>Ends the frame's clipping, even when a drawable left a clip pushed.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        Raylib.EndScissorMode();
        _clips.Clear();
        _scissorSet = false;
        _inFrame = false;
    }

    public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f)
    {
        var c = ToRl(color);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var m = world * _worldToPixel;
        _outer.Clear();
        AddRoundedRect(_outer, rect, radius, CornerSegments(m, rect, radius));
        TransformInPlace(_outer, m);
        FillShape(c);
    }

    public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (ToRl(top).A == 0 && ToRl(bottom).A == 0) return;
        var m = world * _worldToPixel;
        _outer.Clear();
        AddRoundedRect(_outer, rect, radius, CornerSegments(m, rect, radius));
        // The colour is linear in local y, so per-vertex colours on the triangles reproduce the gradient exactly.
        _colors.Clear();
        foreach (var p in _outer)
            _colors.Add(ToRl(Color.Lerp(bottom, top, Math.Clamp((p.Y - rect.Bottom) / rect.Height, 0f, 1f))));
        TransformInPlace(_outer, m);
        FillShape(null);
    }

    public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f)
    {
        var c = ToRl(color);
        if (c.A == 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var half = MathF.Min(rect.Width, rect.Height) / 2f;
        if (thickness >= half)
        {
            FillRect(world, rect, color, radius);
            return;
        }
        var m = world * _worldToPixel;
        radius = Math.Clamp(radius, 0f, half);
        var n = CornerSegments(m, rect, radius);
        _outer.Clear();
        _inner.Clear();
        AddRoundedRect(_outer, rect, radius, n);
        var inset = new RectF(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        AddRoundedRect(_inner, inset, MathF.Max(radius - thickness, 0f), n);
        TransformInPlace(_outer, m);
        TransformInPlace(_inner, m);
        FillBand(closed: true, c);
    }

    public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color)
    {
        var c = ToRl(color);
        if (c.A == 0 || radii.X <= 0 || radii.Y <= 0) return;
        var m = world * _worldToPixel;
        if ((TryUpright(m, out var sx, out var sy) || (radii.X == radii.Y && TrySimilar(m, out sx, out sy)))
            && DrawCachedShape(ShapeKind.Disc, Vector2.Transform(center, m), radii.X * sx, radii.Y * sy, 0f, c)) return;
        var n = ArcSegments(PixelRadius(m, radii), 2 * MathF.PI, minimum: 12);
        _outer.Clear();
        AddArc(_outer, center, radii, 0f, 2 * MathF.PI, n, includeEnd: false);
        TransformInPlace(_outer, m);
        FillShape(c);
    }

    public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f)
    {
        var c = ToRl(color);
        if (c.A == 0 || thickness <= 0 || radii.X <= 0 || radii.Y <= 0) return;
        var sweep = (endDeg - startDeg) * MathF.PI / 180f;
        if (MathF.Abs(sweep) < Epsilon) return;
        var full = MathF.Abs(sweep) >= 2 * MathF.PI - Epsilon;
        if (full) sweep = 2 * MathF.PI;
        if (full && thickness >= MathF.Min(radii.X, radii.Y))
        {
            FillEllipse(world, center, radii, color);
            return;
        }
        var start = startDeg * MathF.PI / 180f;
        var m = world * _worldToPixel;
        if (full && radii.X == radii.Y && TrySimilar(m, out var sx, out _)
            && DrawCachedShape(ShapeKind.Ring, Vector2.Transform(center, m), radii.X * sx, radii.Y * sx, thickness * sx, c)) return;
        var n = ArcSegments(PixelRadius(m, radii), MathF.Abs(sweep), minimum: full ? 12 : 2);
        var inner = new Vector2(MathF.Max(radii.X - thickness, 0f), MathF.Max(radii.Y - thickness, 0f));
        _outer.Clear();
        _inner.Clear();
        AddArc(_outer, center, radii, start, sweep, n, includeEnd: !full);
        AddArc(_inner, center, inner, start, sweep, n, includeEnd: !full);
        TransformInPlace(_outer, m);
        TransformInPlace(_inner, m);
        FillBand(closed: full, c);
    }

    public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color)
    {
        var c = ToRl(color);
        if (c.A == 0 || radius <= 0) return;
        var sweep = (endDeg - startDeg) * MathF.PI / 180f;
        if (MathF.Abs(sweep) < Epsilon) return;
        if (MathF.Abs(sweep) >= 2 * MathF.PI - Epsilon)
        {
            FillEllipse(world, center, new Vector2(radius), color);
            return;
        }
        var m = world * _worldToPixel;
        var n = ArcSegments(PixelRadius(m, new Vector2(radius)), MathF.Abs(sweep), minimum: 2);
        _outer.Clear();
        _outer.Add(center);
        AddArc(_outer, center, new Vector2(radius), startDeg * MathF.PI / 180f, sweep, n, includeEnd: true);
        TransformInPlace(_outer, m);
        FillShape(c);
    }

    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color)
    {
        var c = ToRl(color);
        if (c.A == 0 || points.Length < 3) return;
        var m = world * _worldToPixel;
        _outer.Clear();
        foreach (var p in points) _outer.Add(Vector2.Transform(p, m));
        FillShape(c);
    }

    public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color)
    {
        var c = ToRl(color);
        var d = b - a;
        var len = d.Length();
        if (c.A == 0 || thickness <= 0 || len < Epsilon) return;
        // The width is taken across the line in local space, so a squashed node draws a squashed line.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var m = world * _worldToPixel;
        _outer.Clear();
        _inner.Clear();
        _outer.Add(Vector2.Transform(a + n, m));
        _outer.Add(Vector2.Transform(b + n, m));
        _inner.Add(Vector2.Transform(a - n, m));
        _inner.Add(Vector2.Transform(b - n, m));
        FillBand(closed: false, c);
    }

    public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        var c = ToRl(color);
        if (c.A == 0 || string.IsNullOrEmpty(text) || size <= 0) return;
        var font = bold ? _fonts.Bold : _fonts.Regular;
        // Text space: x right, y down, local units, origin at the top-left of the first line box.
        var m = new Matrix3x2(1, 0, 0, -1, topLeft.X, topLeft.Y) * world * _worldToPixel;
        if (MathF.Abs(m.M12) < Epsilon && MathF.Abs(m.M21) < Epsilon && m.M11 > 0 && m.M22 > 0)
        {
            // Upright text starts on a whole pixel so its stems stay sharp.
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32);
        }
        var y = 0f;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            DrawTextLine(font, line, m, y, size, c);
            y += size;
        }
    }

    /// <summary>Clips to the pixel box around the mapped rectangle (a scissor is axis-aligned, so a rotated clip covers its bounds).</summary>
    public void PushClip(in Matrix3x2 world, RectF rect)
    {
        var m = world * _worldToPixel;
        var clip = PixelRect.Covering(m, rect.Min, rect.Max).Intersect(_clip);
        _clips.Add(_clip);
        SetClip(clip);
    }

    public void PopClip()
    {
        // The frame's own viewport clip is never popped.
        if (_clips.Count == 0) return;
        var outer = _clips[^1];
        _clips.RemoveAt(_clips.Count - 1);
        SetClip(outer);
    }

    /// <summary>Clips what follows to <paramref name="clip"/> (window pixels); a clip already in force costs nothing.</summary>
    public void SetClip(PixelRect clip)
    {
        if (clip == _clip && _scissorSet) return;
        _clip = clip;
        ApplyScissor();
    }

    /// <summary>Sets raylib's scissor to the current clip, in the coordinates of the target being drawn.</summary>
    private void ApplyScissor()
    {
        var r = _layer is { } layer ? _clip.Offset(-layer.Bounds.X, -layer.Bounds.Y).Intersect(new PixelRect(0, 0, layer.Bounds.Width, layer.Bounds.Height)) : _clip;
        Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        _scissorSet = true;
        // Changing the scissor sends raylib's batch.
        _batchTexture = uint.MaxValue;
    }

    /// <summary>The frame's viewport in window pixels; nothing is drawn outside it.</summary>
    public PixelRect Viewport { get; private set; }

    /// <summary>World units to window pixels for this frame.</summary>
    public Matrix3x2 WorldToPixel => _box.WorldToPixel;

    private void DrawTextLine(RaylibFont font, ReadOnlySpan<char> line, in Matrix3x2 m, float lineTop, float size, RlColor c)
    {
        if (line.IsEmpty) return;
        var f = font.Font;
        var scale = size / f.BaseSize;
        var spacing = font.SpacingPerSize * size;
        var pad = (float)f.GlyphPadding;
        var texW = (float)f.Texture.Width;
        var texH = (float)f.Texture.Height;
        var x = 0f;
        Begin(DrawMode.Quads, f.Texture.Id, 0);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var rune in line.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r') continue;
            var i = font.GlyphIndex(cp);
            if (cp != ' ' && cp != '\t')
            {
                var g = f.Glyphs[i];
                var rec = f.Recs[i];
                var x0 = x + (g.OffsetX - pad) * scale;
                var y0 = lineTop + (g.OffsetY - pad) * scale;
                var x1 = x0 + (rec.Width + 2 * pad) * scale;
                var y1 = y0 + (rec.Height + 2 * pad) * scale;
                var u0 = (rec.X - pad) / texW;
                var v0 = (rec.Y - pad) / texH;
                var u1 = (rec.X + rec.Width + pad) / texW;
                var v1 = (rec.Y + rec.Height + pad) / texH;
                if (Rlgl.CheckRenderBatchLimit(4)) Counters.Draws++;
                Counters.Vertices += 4;
                var c00 = Vector2.Transform(new Vector2(x0, y0), m);
                var c01 = Vector2.Transform(new Vector2(x0, y1), m);
                var c11 = Vector2.Transform(new Vector2(x1, y1), m);
                var c10 = Vector2.Transform(new Vector2(x1, y0), m);
                CountFill(c00, c01, c11, c10);
                Rlgl.TexCoord2f(u0, v0);
                Vertex(c00);
                Rlgl.TexCoord2f(u0, v1);
                Vertex(c01);
                Rlgl.TexCoord2f(u1, v1);
                Vertex(c11);
                Rlgl.TexCoord2f(u1, v0);
                Vertex(c10);
            }
            x += font.Advance(i) * scale + spacing;
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    /// <summary>
    /// Fills the closed pixel path in <see cref="_outer"/> (convex, or star-shaped from its first point),
    /// in one colour or, when <paramref name="color"/> is null, in the per-point colours of <see cref="_colors"/>.
    /// The edge is feathered over one pixel centred on the true outline, which smooths it like coverage
    /// sampling and leaves pixel-aligned edges crisp.
    /// </summary>
    private void FillShape(RlColor? color)
    {
        var p = Span(_outer);
        var n = p.Length;
        if (n < 3) return;
        Counters.Tessellated++;
        if (color is { } single)
        {
            _colors.Clear();
            for (var i = 0; i < n; i++) _colors.Add(single);
        }
        var cols = CollectionsMarshal.AsSpan(_colors);
        float area = 0, perimeter = 0;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
            perimeter += Vector2.Distance(a, b);
        }
        area /= 2;
        if (MathF.Abs(area) < 1e-4f || perimeter <= 0) return;
        // Shapes thinner than a pixel cannot give up half a pixel on each side; they are drawn as they are.
        if (2 * MathF.Abs(area) / perimeter < 0.5f * _feather)
        {
            Fan(p, cols);
            return;
        }
        var normals = Normals(p, closed: true, MathF.Sign(area), _normalsA);
        var half = _feather / 2f;
        _edgeIn.Clear();
        _edgeOut.Clear();
        for (var i = 0; i < n; i++)
        {
            _edgeIn.Add(p[i] - normals[i] * half);
            _edgeOut.Add(p[i] + normals[i] * half);
        }
        Fan(Span(_edgeIn), cols);
        Strip(Span(_edgeIn), cols, Span(_edgeOut), cols, transparentB: true, closed: true);
    }

    /// <summary>
    /// Fills the band between the pixel paths in <see cref="_outer"/> and <see cref="_inner"/> (equal length,
    /// point i facing point i), feathering both long edges; a band thinner than a pixel fades instead.
    /// </summary>
    private void FillBand(bool closed, RlColor c)
    {
        var o = Span(_outer);
        var inn = Span(_inner);
        var n = Math.Min(o.Length, inn.Length);
        if (n < 2) return;
        Counters.Tessellated++;
        float thickness = 0;
        for (var i = 0; i < n; i++) thickness += Vector2.Distance(o[i], inn[i]);
        thickness /= n;
        if (thickness < 1e-3f) return;

        // Both paths run the same way; pick the normal side that points from the inner path to the outer one.
        var nOut = Normals(o, closed, 1f, _normalsA);
        float side = 0;
        for (var i = 0; i < n; i++) side += Vector2.Dot(o[i] - inn[i], nOut[i]);
        var sign = side < 0 ? -1f : 1f;
        if (sign < 0) for (var i = 0; i < n; i++) nOut[i] = -nOut[i];
        var nIn = Normals(inn, closed, sign, _normalsB);

        _colors.Clear();
        for (var i = 0; i < n; i++) _colors.Add(c);
        var cols = CollectionsMarshal.AsSpan(_colors)[..n];
        _edgeIn.Clear();
        _edgeOut.Clear();
        _bandOut.Clear();
        _bandIn.Clear();
        var feather = _feather;
        if (thickness >= feather)
        {
            var half = feather / 2f;
            for (var i = 0; i < n; i++)
            {
                _edgeOut.Add(o[i] + nOut[i] * half);
                _bandOut.Add(o[i] - nOut[i] * half);
                _bandIn.Add(inn[i] + nIn[i] * half);
                _edgeIn.Add(inn[i] - nIn[i] * half);
            }
            Strip(Span(_bandOut), cols, Span(_bandIn), cols, transparentB: false, closed);
        }
        else
        {
            // A hairline: keep its ink by fading a one-pixel ridge instead of thinning it further.
            var faded = new RlColor(c.R, c.G, c.B, (byte)MathF.Round(c.A * thickness / feather));
            for (var i = 0; i < n; i++) cols[i] = faded;
            for (var i = 0; i < n; i++)
            {
                var mid = (o[i] + inn[i]) / 2;
                _bandOut.Add(mid);
                _edgeOut.Add(mid + nOut[i] * feather);
                _edgeIn.Add(mid - nIn[i] * feather);
            }
            Strip(Span(_bandOut), cols, Span(_edgeIn), cols, transparentB: true, closed);
            Strip(Span(_bandOut), cols, Span(_edgeOut), cols, transparentB: true, closed);
            return;
        }
        Strip(Span(_bandOut), cols, Span(_edgeOut), cols, transparentB: true, closed);
        Strip(Span(_bandIn), cols, Span(_edgeIn), cols, transparentB: true, closed);
    }

    /// <summary>
    /// Unit-length offsets at each point of a path, stretched at corners so that an offset edge stays
    /// parallel; <paramref name="sign"/> chooses the side. Repeated points take their neighbours' directions.
    /// </summary>
    private static Span<Vector2> Normals(ReadOnlySpan<Vector2> p, bool closed, float sign, List<Vector2> store)
    {
        const float minGap = 1e-3f;
        var n = p.Length;
        store.Clear();
        for (var i = 0; i < n; i++)
        {
            Vector2? before = null, after = null;
            for (var k = 1; k < n; k++)
            {
                var j = i - k;
                if (j < 0) { if (!closed) break; j += n; }
                if (Vector2.DistanceSquared(p[j], p[i]) > minGap * minGap) { before = Vector2.Normalize(p[i] - p[j]); break; }
            }
            for (var k = 1; k < n; k++)
            {
                var j = i + k;
                if (j >= n) { if (!closed) break; j -= n; }
                if (Vector2.DistanceSquared(p[j], p[i]) > minGap * minGap) { after = Vector2.Normalize(p[j] - p[i]); break; }
            }
            Vector2 normal;
            if (before is { } d1 && after is { } d2)
            {
                var n1 = new Vector2(d1.Y, -d1.X);
                var n2 = new Vector2(d2.Y, -d2.X);
                var mid = n1 + n2;
                var len = mid.Length();
                if (len < 1e-4f) normal = n1;
                else
                {
                    mid /= len;
                    // Miter length 1/cos(half the turn), capped so a sharp corner does not spike.
                    normal = mid / MathF.Max(Vector2.Dot(mid, n1), 0.25f);
                }
            }
            else if (before is { } b) normal = new Vector2(b.Y, -b.X);
            else if (after is { } a) normal = new Vector2(a.Y, -a.X);
            else normal = Vector2.Zero;
            store.Add(normal * sign);
        }
        return CollectionsMarshal.AsSpan(store);
    }

    /// <summary>
    /// A fan from the first point, sent two triangles to a quad: raylib splits quad (a, b, c, d) into (a, b, c) and
    /// (a, c, d). Shapes, pictures and text all go as quads, so a change between them never starts a new draw call.
    /// </summary>
    private void Fan(ReadOnlySpan<Vector2> p, ReadOnlySpan<RlColor> cols)
    {
        if (p.Length < 3) return;
        var triangles = p.Length - 2;
        BeginShape(4 * ((triangles + 1) / 2));
        for (var i = 1; i + 1 < p.Length; i += 2)
        {
            // An odd last triangle repeats its last corner, leaving the quad's second half empty.
            var k = Math.Min(i + 2, p.Length - 1);
            CountFill(p[0], p[i], p[i + 1], p[k]);
            ColoredVertex(p[0], cols[0]);
            ColoredVertex(p[i], cols[i]);
            ColoredVertex(p[i + 1], cols[i + 1]);
            ColoredVertex(p[k], cols[k]);
        }
        Rlgl.End();
    }

    /// <summary>Quads between two facing paths; with <paramref name="transparentB"/> path b fades to nothing.</summary>
    private void Strip(ReadOnlySpan<Vector2> a, ReadOnlySpan<RlColor> colA, ReadOnlySpan<Vector2> b, ReadOnlySpan<RlColor> colB, bool transparentB, bool closed)
    {
        var n = Math.Min(a.Length, b.Length);
        if (n < 2) return;
        var quads = closed ? n : n - 1;
        BeginShape(4 * quads);
        for (var i = 0; i < quads; i++)
        {
            var j = (i + 1) % n;
            var bi = transparentB ? colB[i] with { A = 0 } : colB[i];
            var bj = transparentB ? colB[j] with { A = 0 } : colB[j];
            CountFill(a[i], a[j], b[j], b[i]);
            ColoredVertex(a[i], colA[i]);
            ColoredVertex(a[j], colA[j]);
            ColoredVertex(b[j], bj);
            ColoredVertex(b[i], bi);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Opens raylib's batch for <paramref name="vertices"/> more vertices, counting a draw call where raylib
    /// starts one: on a change of texture or mode, or when the batch is full and sent.
    /// </summary>
    private void Begin(DrawMode mode, uint texture, int vertices)
    {
        if (Rlgl.CheckRenderBatchLimit(vertices) || texture != _batchTexture || mode != _batchMode) Counters.Draws++;
        _batchTexture = texture;
        _batchMode = mode;
        Counters.Vertices += vertices;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
    }

    /// <summary>Plain shapes sample the white square of whichever atlas page is bound, so they do not split the batch.</summary>
    private void BeginShape(int vertices)
    {
        var texture = Atlas.IsPage(_batchTexture) ? _batchTexture : Atlas.Texture(0).Id;
        Begin(DrawMode.Quads, texture, vertices);
        Rlgl.TexCoord2f(PictureAtlas.WhiteU, PictureAtlas.WhiteU);
    }

    /// <summary>Adds a quad's area (two triangles, a to c and c to a) to the pixels the rasteriser is given.</summary>
    private void CountFill(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Counters.Pixels += (MathF.Abs(Cross(b - a, c - a)) + MathF.Abs(Cross(c - a, d - a))) / 2f;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static void ColoredVertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A rounded rectangle's outline, counter-clockwise from the bottom-right corner, with
    /// <paramref name="segments"/> chords per corner (4 × (segments + 1) points, or 4 corners when 0).
    /// </summary>
    internal static void AddRoundedRect(List<Vector2> path, RectF rect, float radius, int segments)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        if (segments <= 0)
        {
            path.Add(new Vector2(rect.Right, rect.Bottom));
            path.Add(new Vector2(rect.Right, rect.Top));
            path.Add(new Vector2(rect.Left, rect.Top));
            path.Add(new Vector2(rect.Left, rect.Bottom));
            return;
        }
        Corner(new Vector2(rect.Right - r, rect.Bottom + r), -MathF.PI / 2);
        Corner(new Vector2(rect.Right - r, rect.Top - r), 0f);
        Corner(new Vector2(rect.Left + r, rect.Top - r), MathF.PI / 2);
        Corner(new Vector2(rect.Left + r, rect.Bottom + r), MathF.PI);

        void Corner(Vector2 c, float start)
        {
            for (var i = 0; i <= segments; i++)
            {
                var a = start + MathF.PI / 2 * i / segments;
                path.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    private static void AddArc(List<Vector2> path, Vector2 center, Vector2 radii, float start, float sweep, int segments, bool includeEnd)
    {
        var count = includeEnd ? segments + 1 : segments;
        for (var i = 0; i < count; i++)
        {
            var a = start + sweep * i / segments;
            path.Add(center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y));
        }
    }

    /// <summary>Chords needed for an arc of <paramref name="radiusPx"/> pixels over <paramref name="sweep"/> radians.</summary>
    internal static int ArcSegments(float radiusPx, float sweep, int minimum = 1)
    {
        if (!(radiusPx > ChordError)) return minimum;
        var step = 2f * MathF.Acos(1f - ChordError / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(sweep / step), minimum, 256);
    }

    private static int CornerSegments(in Matrix3x2 m, RectF rect, float radius)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r <= 0) return 0;
        var px = PixelRadius(m, new Vector2(r));
        return px < 0.5f ? 0 : ArcSegments(px, MathF.PI / 2);
    }

    /// <summary>The largest pixel length a local radius can reach under the map.</summary>
    private static float PixelRadius(in Matrix3x2 m, Vector2 radii)
    {
        var ax = new Vector2(m.M11, m.M12).Length() * radii.X;
        var ay = new Vector2(m.M21, m.M22).Length() * radii.Y;
        return MathF.Max(ax, ay);
    }

    private static void TransformInPlace(List<Vector2> points, in Matrix3x2 m)
    {
        var span = CollectionsMarshal.AsSpan(points);
        for (var i = 0; i < span.Length; i++) span[i] = Vector2.Transform(span[i], m);
    }

    private static ReadOnlySpan<Vector2> Span(List<Vector2> list) => CollectionsMarshal.AsSpan(list);

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
