using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Rendering;

public enum DrawKind
{
    FillRect,
    FillGradient,
    StrokeRect,
    FillEllipse,
    StrokeEllipse,
    FillPie,
    FillPolygon,
    Line,
    Text,
}

/// <summary>
/// One recorded call. <see cref="Bounds"/> is the world box it covers; <see cref="Clip"/> the world box of
/// the clip in force (null when none); <see cref="Text"/> and <see cref="FontSize"/> are set for text.
/// </summary>
public sealed record RecordedDraw(DrawKind Kind, Matrix3x2 World, RectF Bounds, Color Color, RectF? Clip, string? Text = null, float FontSize = 0, bool Bold = false)
{
    /// <summary>Nothing of it survives the clip.</summary>
    public bool IsClippedOut => Clip is { } c && !RecordingCanvas.Intersects(c, Bounds);
}

/// <summary>One text drawn, in world terms: where its line box lies and how tall its font is.</summary>
public sealed record RecordedText(string Text, Vector2 WorldTopLeft, float WorldSize, RectF WorldBounds, Color Color, bool Bold, RectF? Clip)
{
    public Vector2 WorldCenter => WorldBounds.Center;

    public bool IsClippedOut => Clip is { } c && !RecordingCanvas.Intersects(c, WorldBounds);

    public override string ToString() => $"\"{Text}\" at {WorldCenter}";
}

/// <summary>
/// A canvas that remembers what was drawn, for tests and the headless host: which texts are on screen
/// and where. Call <see cref="Clear"/> at the start of each frame. Text extents come from <see cref="Fonts"/>.
/// </summary>
public sealed class RecordingCanvas : ICanvas
{
    private readonly List<RecordedDraw> _draws = new();
    private readonly List<RecordedText> _texts = new();
    private readonly List<RectF?> _clips = new();

    public RecordingCanvas(IFontMetrics? fonts = null)
    {
        Fonts = fonts ?? new ApproximateFontMetrics();
    }

    public IFontMetrics Fonts { get; }

    /// <summary>Half the visible world (the screen is ±X by ±Y around the origin).</summary>
    public Vector2 ScreenHalfSize { get; set; } = new(3.6f, 6.4f);

    public IReadOnlyList<RecordedDraw> Draws => _draws;

    public IReadOnlyList<RecordedText> Texts => _texts;

    /// <summary>Clips pushed and not yet popped (0 after a balanced frame).</summary>
    public int ClipDepth => _clips.Count;

    public void Clear()
    {
        _draws.Clear();
        _texts.Clear();
        _clips.Clear();
    }

    /// <summary>The first visible text drawn exactly as <paramref name="text"/>, or null.</summary>
    public RecordedText? FindText(string text)
    {
        foreach (var t in _texts)
            if (t.Text == text && IsVisible(t)) return t;
        return null;
    }

    /// <summary>Visible texts containing <paramref name="part"/>.</summary>
    public IEnumerable<RecordedText> FindTextsContaining(string part) =>
        _texts.Where(t => IsVisible(t) && t.Text.Contains(part, StringComparison.Ordinal));

    public bool HasText(string text) => FindText(text) != null;

    /// <summary>Texts not clipped away and at least partly on screen.</summary>
    public IEnumerable<RecordedText> VisibleTexts => _texts.Where(IsVisible);

    public bool IsOnScreen(RectF worldBounds) =>
        Intersects(new RectF(-ScreenHalfSize.X, -ScreenHalfSize.Y, ScreenHalfSize.X * 2, ScreenHalfSize.Y * 2), worldBounds);

    private bool IsVisible(RecordedText t) => !t.IsClippedOut && IsOnScreen(t.WorldBounds);

    public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) =>
        Add(DrawKind.FillRect, world, Box(world, rect), color);

    public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) =>
        Add(DrawKind.FillGradient, world, Box(world, rect), top);

    public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) =>
        Add(DrawKind.StrokeRect, world, Box(world, rect), color);

    public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) =>
        Add(DrawKind.FillEllipse, world, Box(world, new RectF(center.X - radii.X, center.Y - radii.Y, radii.X * 2, radii.Y * 2)), color);

    public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) =>
        Add(DrawKind.StrokeEllipse, world, Box(world, new RectF(center.X - radii.X, center.Y - radii.Y, radii.X * 2, radii.Y * 2)), color);

    public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) =>
        Add(DrawKind.FillPie, world, Box(world, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2)), color);

    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length == 0) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Add(DrawKind.FillPolygon, world, Box(world, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y)), color);
    }

    public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        Add(DrawKind.Line, world, Box(world, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y)), color);
    }

    public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        var m = Fonts.Measure(text, size, bold);
        var local = new RectF(topLeft.X, topLeft.Y - m.Y, m.X, m.Y);
        var bounds = Box(world, local);
        var clip = CurrentClip;
        var worldTopLeft = Vector2.Transform(topLeft, world);
        var worldSize = size * new Vector2(world.M21, world.M22).Length();
        _draws.Add(new RecordedDraw(DrawKind.Text, world, bounds, color, clip, text, size, bold));
        _texts.Add(new RecordedText(text, worldTopLeft, worldSize, bounds, color, bold, clip));
    }

    public void PushClip(in Matrix3x2 world, RectF rect)
    {
        var box = Box(world, rect);
        if (CurrentClip is { } outer) box = Intersect(outer, box);
        _clips.Add(box);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>Keeps no pictures, so icons are recorded shape by shape (and their glyphs as texts).</summary>
    public bool DrawCachedIcon(in Matrix3x2 world, Ui.IconKind kind, Vector2 center, float size, float alpha) => false;

    private RectF? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    private void Add(DrawKind kind, in Matrix3x2 world, RectF bounds, Color color) =>
        _draws.Add(new RecordedDraw(kind, world, bounds, color, CurrentClip));

    internal static RectF Box(in Matrix3x2 world, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.Left, r.Bottom), world);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), world);
        var c = Vector2.Transform(new Vector2(r.Left, r.Top), world);
        var d = Vector2.Transform(new Vector2(r.Right, r.Top), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static bool Intersects(RectF a, RectF b) =>
        a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    private static RectF Intersect(RectF a, RectF b)
    {
        var l = Math.Max(a.Left, b.Left);
        var r = Math.Min(a.Right, b.Right);
        var bo = Math.Max(a.Bottom, b.Bottom);
        var t = Math.Min(a.Top, b.Top);
        return new RectF(l, bo, Math.Max(0, r - l), Math.Max(0, t - bo));
    }
}
