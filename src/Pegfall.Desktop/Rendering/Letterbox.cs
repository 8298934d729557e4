using System.Numerics;
using Pegfall.Engine.Input;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// The 720 × 1280 design fitted into a window with its aspect kept: the viewport in window pixels
/// and the maps between world units (y up, origin at the design centre) and window pixels (y down).
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(windowWidth, 0);
        WindowHeight = Math.Max(windowHeight, 0);
        Scale = Math.Min(WindowWidth / InputScript.DesignWidth, WindowHeight / InputScript.DesignHeight);
        Width = InputScript.DesignWidth * Scale;
        Height = InputScript.DesignHeight * Scale;
        X = (WindowWidth - Width) / 2f;
        Y = (WindowHeight - Height) / 2f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per design pixel.</summary>
    public float Scale { get; }

    public float PixelsPerUnit => Scale * InputScript.DesignPixelsPerUnit;

    /// <summary>The viewport's left edge in window pixels.</summary>
    public float X { get; }

    /// <summary>The viewport's top edge in window pixels.</summary>
    public float Y { get; }

    public float Width { get; }
    public float Height { get; }

    /// <summary>False for a minimised (zero-sized) window, where nothing can be drawn.</summary>
    public bool IsDrawable => Scale > 0;

    /// <summary>World units to window pixels, for use after a node's world matrix (row vectors: <c>world * WorldToPixel</c>).</summary>
    public Matrix3x2 WorldToPixel
    {
        get
        {
            var ppu = PixelsPerUnit;
            return new Matrix3x2(ppu, 0, 0, -ppu, X + Width / 2f, Y + Height / 2f);
        }
    }

    public Vector2 ToPixel(Vector2 world) => Vector2.Transform(world, WorldToPixel);

    public Vector2 ToWorld(Vector2 pixel)
    {
        var ppu = PixelsPerUnit;
        if (ppu <= 0) return Vector2.Zero;
        return new Vector2((pixel.X - X - Width / 2f) / ppu, (Y + Height / 2f - pixel.Y) / ppu);
    }
}
