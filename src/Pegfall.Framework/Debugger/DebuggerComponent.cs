using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Debugger;

/// <summary>The on-screen debugger: frame rate and the last log lines, drawn above everything while active.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    private DebuggerOverlay _overlay = null!;
    private bool _active;

    public bool ActiveWindow
    {
        get => _active;
        set
        {
            _active = value;
            if (_overlay != null) _overlay.Node.Active = value;
        }
    }

    /// <summary>Size factor of the overlay's text and panel.</summary>
    public float WindowScale { get; set; } = 1f;

    /// <summary>Frames per second, smoothed over about half a second of real time.</summary>
    public float FrameRate { get; private set; }

    /// <summary>How many log lines the overlay shows.</summary>
    public int LogLineCount { get; set; } = 8;

    public Node OverlayNode => _overlay.Node;

    protected internal override void OnRegistered()
    {
        var node = Node.AddChild(new Node("Debugger Overlay"));
        node.OverrideSorting = true;
        node.SortingOrder = short.MaxValue;
        _overlay = node.AddComponent(new DebuggerOverlay(this));
        node.Active = _active;
    }

    internal void FrameUpdate(GameTime time)
    {
        var dt = time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var fps = 1f / dt;
        FrameRate = FrameRate <= 0 ? fps : FrameRate + (fps - FrameRate) * Math.Min(1f, dt * 2f);
        if (_active) _overlay.Node.WorldPosition = new Vector2(-Runtime.ScreenWorldSize.X, Runtime.ScreenWorldSize.Y);
    }

    /// <summary>The lines the overlay draws this frame: the frame rate, then the last log lines.</summary>
    public IReadOnlyList<string> GetOverlayLines()
    {
        var lines = new List<string> { "FPS " + FrameRate.ToString("0.0", CultureInfo.InvariantCulture) };
        foreach (var e in Log.Recent.Last(LogLineCount)) lines.Add("[" + Log.LevelName(e.Level) + "] " + e.Message);
        return lines;
    }

    private sealed class DebuggerOverlay(DebuggerComponent owner) : Component, IDrawable
    {
        public void Draw(ICanvas canvas, in DrawState state)
        {
            var lines = owner.GetOverlayLines();
            var size = 0.16f * owner.WindowScale;
            var lineHeight = size * 1.25f;
            var width = owner.Runtime.ScreenWorldSize.X * 2f;
            var height = lineHeight * lines.Count + size;
            // The node sits at the screen's top-left corner; the panel hangs down from it.
            canvas.FillRect(state.World, new RectF(0, -height, width, height), new Color(0, 0, 0, 0.6f * state.Alpha));
            for (var i = 0; i < lines.Count; i++)
            {
                var color = i == 0 ? new Color(0.4f, 1f, 0.4f, state.Alpha) : new Color(1, 1, 1, state.Alpha);
                var text = lines[i].Length > 90 ? lines[i][..90] : lines[i];
                canvas.DrawText(state.World, text, new Vector2(size * 0.5f, -size * 0.5f - i * lineHeight), size, color);
            }
        }
    }
}
