using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Rendering;

/// <summary>
/// Draws through another canvas with every colour turned to its grey of the same brightness and dimmed: a shape-drawn
/// picture shown as "not yet owned". Cached icons are not drawn here, so their shapes come through this canvas too.
/// </summary>
public sealed class GrayscaleCanvas(ICanvas inner, float brightness = 0.8f) : ICanvas
{
    public ICanvas Inner { get; } = inner;

    public IFontMetrics Fonts => Inner.Fonts;

    /// <summary>The grey of <paramref name="c"/>: Rec. 601 luma, scaled by <paramref name="brightness"/>.</summary>
    public static Color Gray(Color c, float brightness = 0.8f)
    {
        var y = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * brightness;
        return new Color(y, y, y, c.A);
    }

    private Color G(Color c) => Gray(c, brightness);

    public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) => Inner.FillRect(world, rect, G(color), radius);

    public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) =>
        Inner.FillGradient(world, rect, G(top), G(bottom), radius);

    public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) =>
        Inner.StrokeRect(world, rect, G(color), thickness, radius);

    public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) => Inner.FillEllipse(world, center, radii, G(color));

    public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) =>
        Inner.StrokeEllipse(world, center, radii, G(color), thickness, startDeg, endDeg);

    public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) =>
        Inner.FillPie(world, center, radius, startDeg, endDeg, G(color));

    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) => Inner.FillPolygon(world, points, G(color));

    public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) => Inner.DrawLine(world, a, b, thickness, G(color));

    public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) =>
        Inner.DrawText(world, text, topLeft, size, G(color), bold);

    public void PushClip(in Matrix3x2 world, RectF rect) => Inner.PushClip(world, rect);

    public void PopClip() => Inner.PopClip();

    public void BeginNode(Node node) => Inner.BeginNode(node);

    public bool DrawCachedIcon(in Matrix3x2 world, Ui.IconKind kind, Vector2 center, float size, float alpha) => false;
}
