using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// Layers: a run of drawing kept in a target of its own and shown afterwards as one quad (see <see cref="LayeredCanvas"/>).
/// A layer holds premultiplied colour, drawn with the blend that kept pictures are drawn with, so showing it with the
/// premultiplied blend gives what drawing its calls straight onto the window gives.
/// </summary>
public sealed unsafe partial class RaylibCanvas
{
    private TargetLayer? _layer;

    /// <summary>Layers at least this share of the viewport are checked for being opaque when drawn.</summary>
    private const int OpaqueCheckShare = 4;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    /// <summary>A layer's render target.</summary>
    private sealed class TargetLayer(RenderTexture2D target, PixelRect bounds) : CanvasLayer(bounds)
    {
        public RenderTexture2D Target { get; } = target;

        /// <summary>Every pixel is fully covered, so showing it replaces what lies beneath: it is copied, not blended.</summary>
        public bool Opaque { get; set; }
    }

    public CanvasLayer BeginLayer(PixelRect bounds)
    {
        if (_layer != null) throw new InvalidOperationException("a layer is already being drawn");
        // Making a target binds the window's framebuffer: send what is batched first (see RenderPicture).
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(bounds.Width, bounds.Height);
        // Shown pixel for pixel, so nearest sampling keeps it exact.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        var layer = new TargetLayer(target, bounds);
        _layer = layer;
        _worldToPixel = _box.WorldToPixel * Matrix3x2.CreateTranslation(-bounds.X, -bounds.Y);
        EnterLayer(clear: true);
        return layer;
    }

    public void EndLayer()
    {
        if (_layer == null) return;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // A large layer (the board's backdrop) is read back once: when it covers every pixel, showing it each frame is
        // a copy, which a software rasteriser does far faster than sampling and blending the same pixels.
        var b = _layer.Bounds;
        if ((long)b.Width * b.Height * OpaqueCheckShare >= Viewport.Area) _layer.Opaque = IsOpaque(_layer.Target.Texture);
        _layer = null;
        _worldToPixel = _box.WorldToPixel;
        _batchTexture = uint.MaxValue;
        ApplyScissor();
    }

    /// <summary>One quad, pixel for pixel, blended as premultiplied colour; an opaque layer is copied onto the window instead.</summary>
    public void DrawLayer(CanvasLayer shown)
    {
        var layer = (TargetLayer)shown;
        var b = layer.Bounds;
        if (layer.Opaque && _layer == null)
        {
            CopyLayer(layer);
            return;
        }
        SetClip(Viewport);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _batchTexture = uint.MaxValue;
        Begin(DrawMode.Quads, layer.Target.Texture.Id, 4);
        Counters.Layers++;
        Counters.Pixels += (float)b.Width * b.Height;
        Rlgl.Color4ub(255, 255, 255, 255);
        // A render target's rows run bottom-up, hence v from 1 at the top to 0 at the bottom.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(b.X, b.Bottom);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(b.Right, b.Bottom);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(b.Right, b.Y);
        Rlgl.End();
        Raylib.EndBlendMode();
        _batchTexture = uint.MaxValue;
    }

    /// <summary>
    /// Copies an opaque layer onto the window's framebuffer. Over opaque premultiplied colour "over" blending gives the
    /// layer's own pixels, so the copy shows exactly what the quad would.
    /// </summary>
    private void CopyLayer(TargetLayer layer)
    {
        var b = layer.Bounds;
        // What is batched lies beneath the layer: it goes first.
        Rlgl.DrawRenderBatchActive();
        Counters.Layers++;
        Counters.LayersCopied++;
        Counters.Pixels += (float)b.Width * b.Height;
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Framebuffer rows run bottom-up in both, and the target's rows are the layer's from the bottom; raylib passes
        // the second corner through as it stands.
        var bottom = _box.WindowHeight - b.Bottom;
        BlitFramebuffer(0, 0, b.Width, b.Height, b.X, bottom, b.Right, bottom + b.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        _batchTexture = uint.MaxValue;
        ApplyScissor();
    }

    /// <summary>Whether every texel of a target is fully covered (alpha 255).</summary>
    private static bool IsOpaque(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return false;
            var px = (byte*)image.Data;
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
                if (px[4 * i + 3] != 255) return false;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The binding declares raylib's blit without its arguments; this is raylib's own function as it stands.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    public void FreeLayer(CanvasLayer layer) => Raylib.UnloadRenderTexture(((TargetLayer)layer).Target);

    /// <summary>After drawing a kept picture into its own target: back to the layer being drawn, if any, and the clip.</summary>
    private void ResumeTarget()
    {
        if (_layer != null) EnterLayer(clear: false);
        else ApplyScissor();
    }

    private void EnterLayer(bool clear)
    {
        _batchTexture = uint.MaxValue;
        Raylib.BeginTextureMode(_layer!.Target);
        if (clear)
        {
            Rlgl.DisableScissorTest();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        }
        // Colour blends as usual but alpha accumulates as coverage, so the layer holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        ApplyScissor();
    }
}
