namespace Pegfall.Engine.Ui;

/// <summary>Where content sits in a rectangle: row (upper, middle, lower) × column (left, centre, right).</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 upper, 0.5 middle, 1 lower (measured down from the top, as layout offsets are).</summary>
    public static float FromTop(this Alignment a) => (int)a / 3 * 0.5f;
}

/// <summary>Named anchor points of a parent rectangle (x from the left, y from the bottom).</summary>
public static class AnchorPoint
{
    public static readonly System.Numerics.Vector2 BottomLeft = new(0f, 0f);
    public static readonly System.Numerics.Vector2 Bottom = new(0.5f, 0f);
    public static readonly System.Numerics.Vector2 BottomRight = new(1f, 0f);
    public static readonly System.Numerics.Vector2 Left = new(0f, 0.5f);
    public static readonly System.Numerics.Vector2 Center = new(0.5f, 0.5f);
    public static readonly System.Numerics.Vector2 Right = new(1f, 0.5f);
    public static readonly System.Numerics.Vector2 TopLeft = new(0f, 1f);
    public static readonly System.Numerics.Vector2 Top = new(0.5f, 1f);
    public static readonly System.Numerics.Vector2 TopRight = new(1f, 1f);
}
