using System.Numerics;

namespace Pegfall.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, y down; empty when either side is 0.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(PixelRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return new PixelRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        var x0 = Math.Min(X, o.X);
        var y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }

    public PixelRect Offset(int dx, int dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>The whole pixels touched by the box from <paramref name="min"/> to <paramref name="max"/>, grown by <paramref name="margin"/>.</summary>
    public static PixelRect Covering(Vector2 min, Vector2 max, float margin = 0f)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return default;
        // Far off-screen boxes are cut to a range whole numbers can hold; clipping takes them the rest of the way.
        const float limit = 1 << 24;
        var x0 = (int)MathF.Floor(Math.Clamp(min.X - margin, -limit, limit));
        var y0 = (int)MathF.Floor(Math.Clamp(min.Y - margin, -limit, limit));
        var x1 = (int)MathF.Ceiling(Math.Clamp(max.X + margin, -limit, limit));
        var y1 = (int)MathF.Ceiling(Math.Clamp(max.Y + margin, -limit, limit));
        return new PixelRect(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    /// <summary>The pixels under a local rectangle's four corners mapped by <paramref name="m"/> (a scissor is axis-aligned, so a turned rectangle gets its bounds).</summary>
    public static PixelRect Covering(in Matrix3x2 m, Vector2 localMin, Vector2 localMax, float margin = 0f)
    {
        var a = Vector2.Transform(localMin, m);
        var b = Vector2.Transform(new Vector2(localMax.X, localMin.Y), m);
        var c = Vector2.Transform(localMax, m);
        var d = Vector2.Transform(new Vector2(localMin.X, localMax.Y), m);
        return Covering(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), margin);
    }
}
