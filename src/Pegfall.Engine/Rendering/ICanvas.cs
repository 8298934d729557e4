using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Rendering;

/// <summary>
/// What a drawable component is handed: its node's world matrix and the alpha inherited down the tree.
/// </summary>
public readonly record struct DrawState(Matrix3x2 World, float Alpha);

/// <summary>
/// The drawing surface. All coordinates are world units (y up, origin at the screen centre);
/// the host maps them to pixels. Shapes given with a matrix are drawn in that local space,
/// so a rotated or scaled node draws rotated or scaled.
/// </summary>
public interface ICanvas
{
    /// <summary>How this canvas measures the text it draws.</summary>
    IFontMetrics Fonts => ApproximateFontMetrics.Shared;

    /// <summary>Fills a rectangle of local space; <paramref name="radius"/> rounds its corners (local units).</summary>
    void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f);

    /// <summary>Fills a rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f);

    /// <summary>Outlines a rectangle with a line of <paramref name="thickness"/> local units.</summary>
    void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f);

    /// <summary>Fills a circle or an ellipse (radii in local units) around a local centre.</summary>
    void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color);

    /// <summary>A ring (circle outline), optionally only the arc from start to end degrees (counter-clockwise from +x).</summary>
    void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f);

    /// <summary>Fills a pie slice from start to end degrees (counter-clockwise from +x).</summary>
    void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color);

    /// <summary>Fills a convex polygon given in local space.</summary>
    void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color);

    void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>
    /// Draws one line of text with its baseline box's top-left at <paramref name="topLeft"/> (local units);
    /// <paramref name="size"/> is the font size in local units.
    /// </summary>
    void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false);

    /// <summary>Restricts drawing to a local rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(in Matrix3x2 world, RectF rect);

    void PopClip();

    /// <summary>
    /// Says that the calls up to the next <see cref="BeginNode"/> draw <paramref name="node"/>. A canvas may keep a run
    /// of nodes whose calls did not change from frame to frame and show it again without drawing it; the calls
    /// are made every frame all the same, so what a canvas draws never depends on this.
    /// </summary>
    void BeginNode(Node node) { }

    /// <summary>
    /// Draws a built-in icon from a picture the canvas keeps, when it keeps one; false leaves the
    /// drawing to the caller (<see cref="Ui.IconPainter"/> then draws it from shapes).
    /// </summary>
    bool DrawCachedIcon(in Matrix3x2 world, Ui.IconKind kind, Vector2 center, float size, float alpha) => false;

    /// <summary>
    /// Draws one built-in icon at many places, in order, each under its own matrix: what drawing it once under each of
    /// <paramref name="worlds"/> would draw. A canvas that keeps pictures sends them all as one run of quads; any other
    /// sees the icons one by one.
    /// </summary>
    void DrawIcons(ReadOnlySpan<Matrix3x2> worlds, Ui.IconKind kind, Vector2 center, float size, float alpha)
    {
        foreach (ref readonly var world in worlds) Ui.IconPainter.Draw(this, world, kind, center, size, alpha);
    }
}

/// <summary>Text measurement shared by layout (wrapping, preferred widths) and the host's drawing.</summary>
public interface IFontMetrics
{
    /// <summary>Width and line height of one line of text at <paramref name="size"/> (same units as size).</summary>
    Vector2 Measure(string text, float size, bool bold = false);
}

/// <summary>Proportional estimate used when no real font is loaded (headless runs and tests).</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    /// <summary>One instance for every user: the metrics keep no state.</summary>
    public static ApproximateFontMetrics Shared { get; } = new();

    public Vector2 Measure(string text, float size, bool bold = false)
    {
        float w = 0;
        foreach (var ch in text)
        {
            w += ch switch
            {
                ' ' => 0.3f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.6f,
                > '\u2E80' => 1.0f,
                _ => 0.55f,
            };
        }
        if (bold) w *= 1.06f;
        return new Vector2(w * size, size * 1.2f);
    }
}

/// <summary>A canvas that draws nothing; the headless host uses it unless a test records frames.</summary>
public sealed class NullCanvas : ICanvas
{
    public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) { }
    public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) { }
    public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) { }
    public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) { }
    public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) { }
    public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) { }
    public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) { }
    public void DrawIcons(ReadOnlySpan<Matrix3x2> worlds, Ui.IconKind kind, Vector2 center, float size, float alpha) { }
    public void PushClip(in Matrix3x2 world, RectF rect) { }
    public void PopClip() { }
    public bool DrawCachedIcon(in Matrix3x2 world, Ui.IconKind kind, Vector2 center, float size, float alpha) => false;
}
