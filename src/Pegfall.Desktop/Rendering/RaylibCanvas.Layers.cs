using System.Numerics;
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

    /// <summary>A layer's render target.</summary>
    private sealed class TargetLayer(RenderTexture2D target, PixelRect bounds) : CanvasLayer(bounds)
    {
        public RenderTexture2D Target { get; } = target;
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
        _layer = null;
        _worldToPixel = _box.WorldToPixel;
        _batchTexture = uint.MaxValue;
        ApplyScissor();
    }

    /// <summary>One quad, pixel for pixel, blended as premultiplied colour.</summary>
    public void DrawLayer(CanvasLayer shown)
    {
        var layer = (TargetLayer)shown;
        var b = layer.Bounds;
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
