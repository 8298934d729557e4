using System.Numerics;
using Pegfall.Engine.Rendering;

namespace Pegfall.Desktop.Rendering;

/// <summary>A layer drawn over <see cref="Bounds"/> (window pixels) and shown afterwards as one quad.</summary>
public class CanvasLayer(PixelRect bounds)
{
    public PixelRect Bounds { get; } = bounds;
}

/// <summary>
/// What <see cref="LayeredCanvas"/> draws with: a canvas that draws each call at once (in window pixels through the
/// frame's letterbox), clips by pixel rectangles, and can draw a run of calls into a layer and show it.
/// </summary>
public interface ILayerPainter : ICanvas
{
    void BeginFrame(Letterbox box);

    void EndFrame();

    /// <summary>The frame's viewport in window pixels; nothing is drawn outside it.</summary>
    PixelRect Viewport { get; }

    DrawCounters Counters { get; }

    /// <summary>Clips what follows to <paramref name="clip"/> (window pixels).</summary>
    void SetClip(PixelRect clip);

    /// <summary>Whether <see cref="ICanvas.DrawCachedIcon"/> takes an icon of <paramref name="size"/> under <paramref name="world"/>; it may depend on the map and size only.</summary>
    bool KeepsIcon(in Matrix3x2 world, float size);

    /// <summary>Makes a clear layer over <paramref name="bounds"/> and sends what follows into it, until <see cref="EndLayer"/>.</summary>
    CanvasLayer BeginLayer(PixelRect bounds);

    void EndLayer();

    /// <summary>Shows a layer where it was drawn, as if its calls were drawn again.</summary>
    void DrawLayer(CanvasLayer layer);

    void FreeLayer(CanvasLayer layer);
}
