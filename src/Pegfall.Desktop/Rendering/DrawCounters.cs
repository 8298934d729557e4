namespace Pegfall.Desktop.Rendering;

/// <summary>What the canvas sent to raylib in one frame; the host prints them when it profiles (--profile).</summary>
public sealed class DrawCounters
{
    /// <summary>Vertices handed to raylib's batch.</summary>
    public int Vertices;

    /// <summary>Draw calls raylib makes for them: one per run of the same texture and mode, and one per full batch.</summary>
    public int Draws;

    /// <summary>
    /// Window pixels covered by what was sent, added up over every quad (so overlaps count each time): the fill a
    /// software rasteriser pays for, kept layers and pictures drawn into targets included.
    /// </summary>
    public float Pixels;

    /// <summary>Shapes cut into triangles this frame.</summary>
    public int Tessellated;

    /// <summary>Kept pictures drawn as one quad (icons, discs, rings).</summary>
    public int Pictures;

    /// <summary>Icons the canvas gave back to be drawn from shapes.</summary>
    public int IconsFromShapes;

    /// <summary>Kept layers shown, each one quad.</summary>
    public int Layers;

    /// <summary>Of the layers shown, those copied onto the window because they cover every pixel.</summary>
    public int LayersCopied;

    /// <summary>Layers drawn afresh this frame.</summary>
    public int LayersDrawn;

    /// <summary>Calls drawn straight onto the window this frame (not shown from a kept layer).</summary>
    public int LiveCalls;

    /// <summary>Calls the scene made this frame.</summary>
    public int Calls;

    public void Reset()
    {
        Layers = 0;
        LayersDrawn = 0;
        LayersCopied = 0;
        LiveCalls = 0;
        Calls = 0;
        Vertices = 0;
        Pixels = 0;
        Draws = 0;
        Tessellated = 0;
        Pictures = 0;
        IconsFromShapes = 0;
    }
}
