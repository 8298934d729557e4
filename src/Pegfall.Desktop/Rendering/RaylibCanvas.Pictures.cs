using System.Numerics;
using Raylib_cs;
using Color = Pegfall.Engine.Core.Color;
using IconKind = Pegfall.Engine.Ui.IconKind;
using IconPainter = Pegfall.Engine.Ui.IconPainter;
using RlColor = Raylib_cs.Color;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// Kept pictures: icons, discs and rings drawn once into the atlas and shown afterwards as one textured quad.
/// The board shows the same few icons and peg discs hundreds of times a frame; tessellating each of them
/// every frame cost most of the drawing time.
/// </summary>
public sealed unsafe partial class RaylibCanvas
{
    private const float MaxCachedIconPixels = 160f;
    private const float MaxCachedShapePixels = 64f;

    /// <summary>Rotated icons up to this size are kept at twice their pixel size, so turning them costs no sharpness.</summary>
    private const float MaxFineIconPixels = 80f;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Dictionary<PictureKey, AtlasSlot> _pictures = new();
    private PictureAtlas? _atlas;

    private PictureAtlas Atlas => _atlas ??= new PictureAtlas();

    /// <summary>
    /// Draws an icon as one quad from a kept picture. An upright icon comes from a picture drawn at its quarter-pixel
    /// size and phase, so the quad lands on whole pixels unresampled; a rotated, mirrored or scaled one from a
    /// picture drawn centred at twice its size, turned with the quad. Fading tints the quad, which fades the icon
    /// as a whole. Icons too large or squashed go back to shapes.
    /// </summary>
    public bool DrawCachedIcon(in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha)
    {
        if (TryDrawCachedIcon(world, kind, center, size, alpha)) return true;
        if (!_filling) Counters.IconsFromShapes++;
        return false;
    }

    /// <summary>Each icon one quad from its kept picture, all in one run of raylib's batch; any not kept is drawn from shapes in its place.</summary>
    public void DrawIcons(ReadOnlySpan<Matrix3x2> worlds, IconKind kind, Vector2 center, float size, float alpha)
    {
        foreach (ref readonly var world in worlds)
            if (!DrawCachedIcon(world, kind, center, size, alpha)) IconPainter.DrawShapes(this, world, kind, center, size, alpha);
    }

    /// <summary>Whether <see cref="DrawCachedIcon"/> takes an icon of <paramref name="size"/> under <paramref name="world"/>: it depends on the map and size alone.</summary>
    public bool KeepsIcon(in Matrix3x2 world, float size) => TryPlaceIcon(world * _worldToPixel, default, Vector2.Zero, size, out _);

    private bool TryDrawCachedIcon(in Matrix3x2 world, IconKind kind, Vector2 center, float size, float alpha)
    {
        if (!_inFrame || _filling) return false;
        if (!TryPlaceIcon(world * _worldToPixel, kind, center, size, out var placement)) return false;
        var tint = new RlColor((byte)255, (byte)255, (byte)255, ToByte(alpha));
        return tint.A == 0 || DrawPicture(placement, tint);
    }

    private static bool TryPlaceIcon(in Matrix3x2 m, IconKind kind, Vector2 center, float size, out Placement placement)
    {
        placement = default;
        if (!(size > 0)) return false;
        if (!PictureLayout.IsUpright(m))
            return PictureLayout.TryFreeIcon(kind, m, center, size, MaxCachedIconPixels, MaxFineIconPixels, out placement);
        var px = size * m.M11;
        if (px < 2f || px > MaxCachedIconPixels) return false;
        placement = PictureLayout.UprightIcon(kind, px, Vector2.Transform(center, m));
        return true;
    }

    /// <summary>
    /// Small discs and rings, upright or turned (a circle turns into itself), are one quad each: a white coverage
    /// picture kept per quarter-pixel radii and phase, tinted by the vertex colour exactly as the shape would be.
    /// </summary>
    private bool DrawCachedShape(ShapeKind kind, Vector2 c, float a, float b, float t, RlColor color)
    {
        if (!_inFrame || _filling) return false;
        var extent = MathF.Max(a, b);
        if (extent < 1f || extent > MaxCachedShapePixels) return false;
        var a4 = (int)MathF.Round(a * 4f);
        var b4 = (int)MathF.Round(b * 4f);
        var t4 = (int)MathF.Round(t * 4f);
        if (kind == ShapeKind.Ring && t4 <= 0) return false;
        return DrawPicture(PictureLayout.UprightShape(kind, a4, b4, t4, c), color);
    }

    /// <summary>A rotation with one uniform scale, under which a circle stays the same circle.</summary>
    private static bool TrySimilar(in Matrix3x2 m, out float sx, out float sy)
    {
        sx = new Vector2(m.M11, m.M12).Length();
        sy = new Vector2(m.M21, m.M22).Length();
        return sx > Epsilon && MathF.Abs(sx - sy) <= 1e-3f * sx && MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) <= 1e-3f * sx * sx;
    }

    /// <summary>Pixel scales of a map that keeps axes upright (no rotation or shear).</summary>
    private static bool TryUpright(in Matrix3x2 m, out float sx, out float sy)
    {
        sx = MathF.Abs(m.M11);
        sy = MathF.Abs(m.M22);
        return sx > Epsilon && sy > Epsilon && MathF.Abs(m.M12) <= Epsilon * sx && MathF.Abs(m.M21) <= Epsilon * sy;
    }

    private bool DrawPicture(in Placement p, RlColor color)
    {
        if (!_pictures.TryGetValue(p.Key, out var slot))
        {
            if (!Atlas.TryReserve(p.Side, out slot))
            {
                // The atlas was full and is now empty: every kept picture is gone, this one is drawn afresh.
                _pictures.Clear();
                if (!Atlas.TryReserve(p.Side, out slot)) return false;
            }
            RenderPicture(p.Key, slot);
            _pictures.Add(p.Key, slot);
        }
        PictureQuad(slot, p, color);
        return true;
    }

    /// <summary>Draws the picture's shapes into a scratch target, then writes it into its atlas slot as straight colour.</summary>
    private void RenderPicture(PictureKey key, AtlasSlot slot)
    {
        var side = slot.Side;
        // Making a target binds the window's framebuffer behind raylib's back: send what is batched for the current
        // target (a layer, maybe) while that target is still bound.
        Rlgl.DrawRenderBatchActive();
        var rt = Raylib.LoadRenderTexture(side, side);
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as usual but alpha accumulates as coverage, so the target holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var savedMap = _worldToPixel;
        var savedFeather = _feather;
        _filling = true;
        // A picture kept at r texels a pixel feathers over r texels, so once shown it has the edge of a drawn shape.
        _feather = key.Resolution;
        _worldToPixel = new Matrix3x2(1, 0, 0, -1, side / 2f + key.PhaseX / 4f, side / 2f + key.PhaseY / 4f);
        _batchTexture = uint.MaxValue;
        switch (key.Kind)
        {
            case ShapeKind.Icon:
                IconPainter.DrawShapes(this, Matrix3x2.Identity, key.Icon, Vector2.Zero, key.A4 / 4f);
                break;
            case ShapeKind.Disc:
                FillEllipse(Matrix3x2.Identity, Vector2.Zero, new Vector2(key.A4, key.B4) / 4f, Color.White);
                break;
            default:
                StrokeEllipse(Matrix3x2.Identity, Vector2.Zero, new Vector2(key.A4, key.B4) / 4f, Color.White, key.T4 / 4f);
                break;
        }
        _worldToPixel = savedMap;
        _feather = savedFeather;
        _filling = false;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _batchTexture = uint.MaxValue;

        var image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        // A render target's rows run bottom-up; the atlas keeps pictures top row first.
        Raylib.ImageFlipVertical(ref image);
        if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            Unpremultiply((byte*)image.Data, image.Width, image.Height);
            Atlas.Upload(slot, image);
        }
        Raylib.UnloadImage(image);

        // raylib keeps no stack of targets: go back to the layer being drawn, if any, and to its clip.
        ResumeTarget();
    }

    /// <summary>
    /// Straight colour for the usual alpha blend; clear texels take a neighbour's colour so the filtered
    /// edge does not darken towards black.
    /// </summary>
    private static void Unpremultiply(byte* px, int w, int h)
    {
        var n = w * h;
        for (var i = 0; i < n; i++)
        {
            var a = px[4 * i + 3];
            if (a is 0 or 255) continue;
            for (var ch = 0; ch < 3; ch++) px[4 * i + ch] = (byte)Math.Min(255, (px[4 * i + ch] * 255 + a / 2) / a);
        }
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = y * w + x;
            if (px[4 * i + 3] != 0) continue;
            for (var d = 0; d < 4; d++)
            {
                var nx = x + (d == 0 ? -1 : d == 1 ? 1 : 0);
                var ny = y + (d == 2 ? -1 : d == 3 ? 1 : 0);
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                var j = ny * w + nx;
                if (px[4 * j + 3] == 0) continue;
                px[4 * i] = px[4 * j];
                px[4 * i + 1] = px[4 * j + 1];
                px[4 * i + 2] = px[4 * j + 2];
                break;
            }
        }
    }

    /// <summary>The slot's square on the quad's four corners.</summary>
    private void PictureQuad(AtlasSlot slot, in Placement p, RlColor c)
    {
        const float page = PictureAtlas.PageSize;
        var u0 = slot.X / page;
        var v0 = slot.Y / page;
        var u1 = (slot.X + slot.Side) / page;
        var v1 = (slot.Y + slot.Side) / page;
        Begin(DrawMode.Quads, Atlas.Texture(slot.Page).Id, 4);
        Counters.Pictures++;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        CountFill(p.TopLeft, p.BottomLeft, p.BottomRight, p.TopRight);
        Rlgl.TexCoord2f(u0, v0);
        Vertex(p.TopLeft);
        Rlgl.TexCoord2f(u0, v1);
        Vertex(p.BottomLeft);
        Rlgl.TexCoord2f(u1, v1);
        Vertex(p.BottomRight);
        Rlgl.TexCoord2f(u1, v0);
        Vertex(p.TopRight);
        Rlgl.End();
    }
}

public enum ShapeKind { Icon, Disc, Ring }

/// <summary>
/// What a kept picture shows and how it was drawn. An icon's <see cref="A4"/> is its side, a disc's or ring's
/// <see cref="A4"/> and <see cref="B4"/> its radii and <see cref="T4"/> a ring's thickness, all in quarter texels.
/// <see cref="PhaseX"/> and <see cref="PhaseY"/> (quarter pixels) place an upright picture's shape on its spot's
/// sub-pixel position; a picture for any rotation is centred (phase 0) and kept at <see cref="Resolution"/> texels a pixel.
/// </summary>
public readonly record struct PictureKey(ShapeKind Kind, IconKind Icon, int A4, int B4, int T4, int PhaseX, int PhaseY, int Resolution);

/// <summary>A kept picture's key, its side in texels and the window pixels its four corners land on.</summary>
public readonly record struct Placement(PictureKey Key, int Side, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft);

/// <summary>Which kept picture stands for a shape drawn under a given map, and where its quad goes.</summary>
public static class PictureLayout
{
    /// <summary>Clear texels around a picture's shape, so a filtered quad's border is clear.</summary>
    public const int Pad = 2;

    private const float Epsilon = 1e-4f;

    /// <summary>A map that keeps axes upright and unmirrored with one scale (pixels y down, so M22 is −M11).</summary>
    public static bool IsUpright(in Matrix3x2 m)
    {
        var scale = m.M11;
        return scale > Epsilon && MathF.Abs(m.M12) <= Epsilon * scale && MathF.Abs(m.M21) <= Epsilon * scale
            && MathF.Abs(m.M22 + scale) <= 1e-3f * scale;
    }

    /// <summary>An upright icon of <paramref name="px"/> pixels centred on <paramref name="centerPx"/>: sized to the quarter pixel, the quad stretched by the rounding.</summary>
    public static Placement UprightIcon(IconKind kind, float px, Vector2 centerPx)
    {
        var size4 = (int)MathF.Round(px * 4f);
        var side = 2 * ((int)MathF.Ceiling(size4 / 8f) + Pad);
        return Upright(new PictureKey(ShapeKind.Icon, kind, size4, 0, 0, 0, 0, 1), side, centerPx, px / (size4 / 4f));
    }

    /// <summary>A disc or ring with radii and thickness in quarter pixels, centred on <paramref name="centerPx"/>.</summary>
    public static Placement UprightShape(ShapeKind kind, int a4, int b4, int t4, Vector2 centerPx)
    {
        var side = 2 * ((int)MathF.Ceiling(Math.Max(a4, b4) / 4f) + Pad);
        return Upright(new PictureKey(kind, default, a4, b4, t4, 0, 0, 1), side, centerPx, 1f);
    }

    /// <summary>
    /// The picture is drawn at the quarter-pixel phase of its top-left corner, so the quad starts on a whole pixel;
    /// a phase that rounds up to a whole pixel moves the quad on by one pixel instead.
    /// </summary>
    private static Placement Upright(PictureKey key, int side, Vector2 c, float k)
    {
        var extent = side * k;
        var left = c.X - extent / 2f;
        var top = c.Y - extent / 2f;
        var phaseX = (int)MathF.Round((left - MathF.Floor(left)) * 4f);
        var phaseY = (int)MathF.Round((top - MathF.Floor(top)) * 4f);
        var x0 = MathF.Floor(left) + (phaseX == 4 ? 1 : 0);
        var y0 = MathF.Floor(top) + (phaseY == 4 ? 1 : 0);
        key = key with { PhaseX = phaseX & 3, PhaseY = phaseY & 3 };
        return new Placement(key, side,
            new Vector2(x0, y0), new Vector2(x0 + extent, y0), new Vector2(x0 + extent, y0 + extent), new Vector2(x0, y0 + extent));
    }

    /// <summary>
    /// An icon under any map (rotated, mirrored, scaled): one centred picture sized by the map's larger scale, kept
    /// at twice that up to <paramref name="maxFine"/> pixels, its corners mapped like the icon's own square.
    /// False for an icon too small or large, or squashed so much that one picture would blur one way.
    /// </summary>
    public static bool TryFreeIcon(IconKind kind, in Matrix3x2 m, Vector2 center, float size, float max, float maxFine, out Placement placement)
    {
        placement = default;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var scale = MathF.Max(sx, sy);
        if (!(scale > Epsilon) || MathF.Min(sx, sy) < 0.5f * scale) return false;
        var px = size * scale;
        if (px < 2f || px > max) return false;
        var resolution = px <= maxFine ? 2 : 1;
        var size4 = (int)MathF.Round(px * resolution * 4f);
        var side = 2 * ((int)MathF.Ceiling(size4 / 8f) + Pad);
        // Local units per texel: the picture's square of side texels covers this much of the icon's local space.
        var half = side / 2f * (size / (size4 / 4f));
        var key = new PictureKey(ShapeKind.Icon, kind, size4, 0, 0, 0, 0, resolution);
        placement = new Placement(key, side,
            Vector2.Transform(center + new Vector2(-half, half), m),
            Vector2.Transform(center + new Vector2(half, half), m),
            Vector2.Transform(center + new Vector2(half, -half), m),
            Vector2.Transform(center + new Vector2(-half, -half), m));
        return true;
    }
}
