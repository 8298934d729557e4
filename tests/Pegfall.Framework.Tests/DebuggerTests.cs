/*
 * Checks that the debugger overlay draws its frame rate and log lines once it is switched on, and
 * nothing before that. The real SceneRenderer walks the runtime's tree and draws into a canvas
 * that keeps the texts, so the test reads what would appear without needing a window.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public class DebuggerTests
{
    /// <summary>
    /// Keeps the strings given to DrawText in drawing order and ignores shapes and clipping, so
    /// Texts[0] is the first text drawn.
    /// </summary>
    private sealed class TextCanvas : ICanvas
    {
        public List<string> Texts { get; } = new();
        public void FillRect(in Matrix3x2 world, RectF rect, Color color, float radius = 0f) { }
        public void FillGradient(in Matrix3x2 world, RectF rect, Color top, Color bottom, float radius = 0f) { }
        public void StrokeRect(in Matrix3x2 world, RectF rect, Color color, float thickness, float radius = 0f) { }
        public void FillEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color) { }
        public void StrokeEllipse(in Matrix3x2 world, Vector2 center, Vector2 radii, Color color, float thickness, float startDeg = 0f, float endDeg = 360f) { }
        public void FillPie(in Matrix3x2 world, Vector2 center, float radius, float startDeg, float endDeg, Color color) { }
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) { }
        public void DrawLine(in Matrix3x2 world, Vector2 a, Vector2 b, float thickness, Color color) { }
        public void DrawText(in Matrix3x2 world, string text, Vector2 topLeft, float size, Color color, bool bold = false) => Texts.Add(text);
        public void PushClip(in Matrix3x2 world, RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_overlay_draws_the_frame_rate_and_recent_log_lines_only_while_active()
    {
        using var h = new Harness();
        var dbg = h.Root.Debugger;
        var canvas = new TextCanvas();
        // Lets frames pass while the overlay is off, so the frame rate has something to be
        // measured from.
        h.Tick(30);

        new SceneRenderer().Render(h.Runtime.Root, canvas);
        Assert.Empty(canvas.Texts);

        dbg.ActiveWindow = true;
        dbg.WindowScale = 1.5f;
        // Tests running beside this one log too; show the whole ring so the line is surely in it.
        dbg.LogLineCount = 200;
        Log.Warning("overlay check line");
        // The overlay is given a frame after the settings and the warning, before it is drawn
        // again.
        h.Tick();
        new SceneRenderer().Render(h.Runtime.Root, canvas);

        // A prefix leaves the following digits open, so readings such as 60 and 61 both pass.
        Assert.StartsWith("FPS 6", canvas.Texts[0]);
        Assert.Contains(canvas.Texts, t => t.Contains("overlay check line"));
        Assert.Equal(new Vector2(-h.Runtime.ScreenWorldSize.X, h.Runtime.ScreenWorldSize.Y), dbg.OverlayNode.WorldPosition);
    }
}
