/*
 * Draws a fixed scene from small nodes, each holding a component that paints it through a
 * delegate, and keeps the little state those delegates read. Start builds the tree under one
 * scaled node and only then registers for frame updates, since each update touches nodes made
 * during the build. The host ticks the runtime before it renders, so a frame's update moves the
 * follower, turns the badge and edits the typed and status text, and the same frame's drawing
 * shows the result. Quitting is only a flag here: the host reads it after the tick and ends its
 * loop.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;

using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Desktop.Demo;

/// <summary>A component that draws through a delegate, for the demo's hand-drawn pieces.</summary>
public sealed class Painter : Component, IDrawable
{
    private readonly Action<ICanvas, DrawState> _draw;

    public Painter(Action<ICanvas, DrawState> draw)
    {
        _draw = draw;
    }

    /// <summary>
    /// The delegate type takes the state by value, so each call passes a copy and a delegate cannot
    /// alter the caller's state.
    /// </summary>
    public void Draw(ICanvas canvas, in DrawState state) => _draw(canvas, state);
}

/// <summary>
/// A small scene that exercises the window until the game itself runs here: gradient background,
/// pegs, a panel with a title and two buttons, rotated and clipped pieces, and a marker that follows
/// the held pointer. Escape twice within two seconds quits.
/// </summary>
public sealed class DemoApplication : IGameApplication, IFrameUpdate
{

    /// <summary>
    /// Changes only the panel's second line: null shows "Desktop demo", any other value is printed
    /// as a gallery name. The scene is the same either way.
    /// </summary>
    private readonly string? _gallery;
    private readonly List<(Node Node, string Label)> _buttons = new();
    private EngineRuntime _runtime = null!;
    private Node _follower = null!;
    private Node _badge = null!;
    private string _typed = "";
    private string _status = "";
    /// <summary>
    /// Real time of the last Escape press. Negative infinity makes the first press infinitely late,
    /// so it can never count as the second of a pair.
    /// </summary>
    private double _escapeAt = double.NegativeInfinity;
    private double _statusUntil;

    public DemoApplication(string? gallery = null)
    {
        _gallery = gallery;
    }

    /// <summary>
    /// Set by the second Escape and not cleared again, so the request still stands whenever the
    /// host reads it.
    /// </summary>
    public bool QuitRequested { get; private set; }

    public int Order => FrameOrder.Game;

    /// <summary>
    /// The scale of 0.01 makes 100 design pixels one world unit, so the 720 by 1280 background
    /// covers 7.2 by 12.8 units. Positions passed to the build methods are design pixels relative
    /// to their parent.
    /// </summary>
    public void Start(EngineRuntime runtime)
    {
        _runtime = runtime;
        var design = runtime.Root.AddChild("Demo");
        // Children are laid out in design pixels (y up, origin at the centre).
        design.LocalScale = new Vector2(0.01f);

        Add(design, "Background", Vector2.Zero, (c, s) =>
            c.FillGradient(s.World, new RectF(-360, -640, 720, 1280), ShellStyle.NightBlue.MultiplyAlpha(s.Alpha), ShellStyle.Purple.MultiplyAlpha(s.Alpha)));
        Add(design, "Stars", Vector2.Zero, DrawStars);
        BuildPegs(design);
        BuildPanel(design);
        BuildDial(design, new Vector2(-250, -470));
        BuildShapes(design, new Vector2(230, -470));
        BuildClipBox(design, new Vector2(0, -560));

        _follower = Add(design, "PointerFollower", Vector2.Zero, DrawFollower);
        // Hidden until a pointer is held; otherwise the marker would sit at the centre before the
        // first press.
        _follower.Active = false;
        Add(design, "Footer", Vector2.Zero, DrawFooter);

        // Comes last because FrameUpdate uses the follower and the badge without a null check.
        runtime.Register(this);
    }

    /// <summary>
    /// The host calls this from a finally block, even if Start was not reached or threw, so the
    /// runtime may still be null here.
    /// </summary>
    public void Shutdown() => _runtime?.Unregister(this);

    public void FrameUpdate(GameTime time)
    {
        var input = _runtime.Input;
        _follower.Active = input.PointerHeld;
        // The pointer is in world units while the parent is scaled, so the world position is set,
        // not the local one. On release the node keeps its last place and is only hidden.
        if (input.PointerHeld) _follower.WorldPosition = input.PointerPosition;
        // Swings between 10 and 18 degrees, one full swing taking pi seconds (about 3.1).
        _badge.LocalRotation = 14f + 4f * MathF.Sin((float)time.Time * 2f);

        foreach (var ch in input.TypedChars)
            _typed = (_typed + ch)[Math.Max(0, _typed.Length + 1 - 24)..];
        // Runs after the typed characters are added, so a Backspace in the same frame removes the
        // newest one. The length check keeps the slice valid on empty text.
        if (input.IsKeyPressed(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];

        if (input.IsKeyPressed(Key.Escape))
        {
            // Compared before the time is overwritten below. Each press restarts the window:
            // presses at 0, 3 and 4.5 seconds quit on the third, which comes 1.5 seconds after the
            // second.
            if (time.RealtimeSinceStartup - _escapeAt <= 2.0) QuitRequested = true;
            _escapeAt = time.RealtimeSinceStartup;
            _status = "Press Esc again to quit";
            // Matches the two-second limit above, so the message is visible for as long as another
            // press would quit. Change both together.
            _statusUntil = time.RealtimeSinceStartup + 2.0;
        }
        if (time.RealtimeSinceStartup > _statusUntil) _status = "";
    }

    private static Node Add(Node parent, string name, Vector2 position, Action<ICanvas, DrawState> draw)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = position;
        node.AddComponent(new Painter(draw));
        return node;
    }

    /// <summary>
    /// Centres text by measuring it and passing its top-left corner, with y pointing up: text 100
    /// by 40 centred on (0, 130) is drawn from (-50, 150). The node's alpha is applied here, so
    /// callers pass colours without it.
    /// </summary>
    private void Text(ICanvas c, in DrawState s, string text, Vector2 center, float size, Color color, bool bold = false)
    {
        var m = _runtime.Fonts.Measure(text, size, bold);
        c.DrawText(s.World, text, new Vector2(center.X - m.X / 2, center.Y + m.Y / 2), size, color.MultiplyAlpha(s.Alpha), bold);
    }

    private static void DrawStars(ICanvas c, DrawState s)
    {
        // A fixed pattern, so pictures of the demo compare from run to run.
        for (var i = 0; i < 60; i++)
        {
            // The remainders spread the stars over x from -350 to 350 and y from -620 to 620. Star
            // 6 gives 825 % 700 - 350 = -225.
            var x = (i * 137.5f) % 700 - 350;
            var y = (i * 211.3f) % 1240 - 620;
            var r = 1.2f + (i % 3) * 0.8f;
            c.FillEllipse(s.World, new Vector2(x, y), new Vector2(r), Color.White.WithAlpha(0.25f + (i % 4) * 0.1f).MultiplyAlpha(s.Alpha));
        }
    }

    private static void BuildPegs(Node design)
    {
        var pegs = design.AddChild("Pegs");
        for (var row = 0; row < 6; row++)
        {
            var y = 60 - row * 80;
            // Odd rows shift by half the 90 pixel spacing, which staggers the pegs.
            var offset = row % 2 == 0 ? 0 : 45;
            for (var col = -4; col <= 4; col++)
            {
                var x = col * 90 + offset;
                // Trims the ends of the rows: even rows lose -360 and 360 and keep 7 pegs, odd
                // rows lose only 405 and keep 8.
                if (x is < -330 or > 330) continue;
                Add(pegs, $"Peg{row}_{col}", new Vector2(x, y), static (c, s) =>
                {
                    c.FillEllipse(s.World, new Vector2(0, 0), new Vector2(16), ShellStyle.Gold.WithAlpha(0.18f * s.Alpha));
                    c.FillEllipse(s.World, Vector2.Zero, new Vector2(11), ShellStyle.GoldDark.MultiplyAlpha(s.Alpha));
                    c.FillEllipse(s.World, new Vector2(-1, 1), new Vector2(9), ShellStyle.Gold.MultiplyAlpha(s.Alpha));
                    c.FillEllipse(s.World, new Vector2(-3, 4), new Vector2(3.5f), Color.White.WithAlpha(0.85f * s.Alpha));
                });
            }
        }
    }

    private void BuildPanel(Node design)
    {
        var panel = Add(design, "Panel", new Vector2(0, 360), (c, s) =>
        {
            var rect = new RectF(-300, -210, 600, 420);
            // The shadow is the panel's rectangle moved 6 right and 10 down, painted first so the
            // panel covers the rest of it.
            c.FillRect(s.World, rect with { X = rect.X + 6, Y = rect.Y - 10 }, Color.Black.WithAlpha(0.35f * s.Alpha), 40);
            c.FillGradient(s.World, rect, Color.FromBytes(0x2A, 0x2F, 0x6E, 0xF0).MultiplyAlpha(s.Alpha), Color.FromBytes(0x1A, 0x1C, 0x46, 0xF0).MultiplyAlpha(s.Alpha), 40);
            c.StrokeRect(s.World, rect, ShellStyle.Gold.MultiplyAlpha(s.Alpha), 5, 40);
            Text(c, s, "PEGFALL", new Vector2(0, 130), 96, ShellStyle.Gold, bold: true);
            Text(c, s, _gallery == null ? "Desktop demo" : $"Gallery: {_gallery}", new Vector2(0, 58), 32, Color.White.WithAlpha(0.85f));
            Text(c, s, "Small text 20 px: 0123456789 → ✓ ★ € ½ — “quotes”", new Vector2(0, 18), 20, Color.White.WithAlpha(0.75f));
        });
        _buttons.Add((AddButton(panel, "PLAY", new Vector2(-135, -110), Color.FromBytes(0x6B, 0xEB, 0x8A), Color.FromBytes(0x1F, 0x9A, 0x48)), "PLAY"));
        _buttons.Add((AddButton(panel, "SHOP", new Vector2(135, -110), Color.FromBytes(0xFF, 0xBE, 0x5C), Color.FromBytes(0xE8, 0x6E, 0x14)), "SHOP"));

        _badge = Add(panel, "Badge", new Vector2(255, 195), (c, s) =>
        {
            var rect = new RectF(-70, -26, 140, 52);
            c.FillRect(s.World, rect, Color.FromBytes(0xE5, 0x2D, 0x4B).MultiplyAlpha(s.Alpha), 18);
            c.StrokeRect(s.World, rect, Color.White.WithAlpha(0.9f * s.Alpha), 3, 18);
            Text(c, s, "NEW!", Vector2.Zero, 34, Color.White, bold: true);
        });
    }

    private Node AddButton(Node parent, string label, Vector2 position, Color top, Color bottom)
    {
        // Declared before the delegate that captures it, because the delegate needs the node that
        // Add has yet to return. It runs only when the node is drawn, by which time the variable
        // is set.
        Node node = null!;
        node = Add(parent, label, position, (c, s) =>
        {
            // True while a held pointer is over the button, including one pressed elsewhere and
            // dragged on. It affects the look only.
            var pressed = _runtime.Input.PointerHeld && node.ContainsWorldPoint(_runtime.Input.PointerPosition);
            var rect = new RectF(-115, -46, 230, 92);
            // A pressed face drops 4 while its shadow stays 8 below the rest position, halving the
            // visible gap. The label moves with the face.
            var lift = pressed ? -4f : 0f;
            c.FillRect(s.World, rect with { Y = rect.Y - 8 }, Color.Black.WithAlpha(0.4f * s.Alpha), 46);
            var shade = pressed ? 0.75f : 1f;
            c.FillGradient(s.World, rect with { Y = rect.Y + lift }, Scale(top, shade).MultiplyAlpha(s.Alpha), Scale(bottom, shade).MultiplyAlpha(s.Alpha), 46);
            c.StrokeRect(s.World, rect with { Y = rect.Y + lift }, Color.White.WithAlpha(0.55f * s.Alpha), 3, 46);
            Text(c, s, label, new Vector2(0, lift + 2), 46, Color.White, bold: true);
        });
        // Must agree with the 230 by 92 face drawn above, so that the node's extent and its
        // picture match.
        node.Size = new Vector2(230, 92);
        return node;
    }

    /// <summary>
    /// Darkens the colour channels and leaves alpha alone, so a pressed button does not become more
    /// transparent.
    /// </summary>
    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private void BuildDial(Node design, Vector2 at)
    {
        Add(design, "EnergyDial", at, (c, s) =>
        {
            c.FillEllipse(s.World, Vector2.Zero, new Vector2(70), Color.FromBytes(0x10, 0x14, 0x3A, 0xE0).MultiplyAlpha(s.Alpha));
            c.StrokeEllipse(s.World, Vector2.Zero, new Vector2(70), Color.White.WithAlpha(0.15f * s.Alpha), 12);
            // The arc runs from 90 degrees down through 270, which is 75% of 360. The pie below
            // repeats these angles and the label is fixed text, so all three change together; 50%
            // would need 90 - 180.
            c.StrokeEllipse(s.World, Vector2.Zero, new Vector2(70), Color.FromBytes(0x4D, 0xD8, 0xFF).MultiplyAlpha(s.Alpha), 12, 90, 90 - 270);
            c.FillPie(s.World, Vector2.Zero, 44, 90, 90 - 270, Color.FromBytes(0x4D, 0xD8, 0xFF, 0x50).MultiplyAlpha(s.Alpha));
            Text(c, s, "75%", Vector2.Zero, 36, Color.White, bold: true);
        });
    }

    private static void BuildShapes(Node design, Vector2 at)
    {
        var shapes = Add(design, "Shapes", at, static (c, s) =>
        {
            Span<Vector2> hexagon = stackalloc Vector2[6];
            for (var i = 0; i < 6; i++)
            {
                // Corners lie 60 degrees apart on a circle of radius 60, the first at (60, 0) and
                // the second near (30, 52).
                var a = MathF.PI / 3 * i;
                hexagon[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60;
            }
            c.FillPolygon(s.World, hexagon, Color.FromBytes(0xB8, 0x5C, 0xFF).MultiplyAlpha(s.Alpha));
            c.FillEllipse(s.World, Vector2.Zero, new Vector2(34, 20), Color.White.WithAlpha(0.8f * s.Alpha));
            c.DrawLine(s.World, new Vector2(-80, -80), new Vector2(80, -80), 6, ShellStyle.Gold.MultiplyAlpha(s.Alpha));
        });
        // Turns the hexagon, ellipse and line as one, since all are drawn through this node's
        // world transform.
        shapes.LocalRotation = 10f;
    }

    private void BuildClipBox(Node design, Vector2 at)
    {
        Add(design, "ClipBox", at, (c, s) =>
        {
            var rect = new RectF(-130, -24, 260, 48);
            c.FillRect(s.World, rect, Color.Black.WithAlpha(0.3f * s.Alpha), 12);
            c.PushClip(s.World, rect);
            c.DrawText(s.World, "Clipped: this line is longer than its box", new Vector2(-120, 15), 28, Color.White.WithAlpha(0.9f * s.Alpha));
            // Must pair with the push above, or the clip would stay in force for whatever is drawn
            // next.
            c.PopClip();
        });
    }

    private static void DrawFollower(ICanvas c, DrawState s)
    {
        c.FillEllipse(s.World, Vector2.Zero, new Vector2(56), ShellStyle.Gold.WithAlpha(0.15f * s.Alpha));
        c.StrokeEllipse(s.World, Vector2.Zero, new Vector2(44), ShellStyle.Gold.WithAlpha(0.9f * s.Alpha), 5);
        c.FillEllipse(s.World, Vector2.Zero, new Vector2(26), Color.FromBytes(0xFF, 0xE0, 0x8A).MultiplyAlpha(s.Alpha));
        c.DrawLine(s.World, new Vector2(-70, 0), new Vector2(70, 0), 2, Color.White.WithAlpha(0.6f * s.Alpha));
        c.DrawLine(s.World, new Vector2(0, -70), new Vector2(0, 70), 2, Color.White.WithAlpha(0.6f * s.Alpha));
    }

    private void DrawFooter(ICanvas c, DrawState s)
    {
        // The footer node sits at the design origin, so these positions are design pixels from the
        // centre of the screen.
        Text(c, s, "Hold to drop · Esc twice quits", new Vector2(0, -615), 26, Color.White.WithAlpha(0.7f));
        if (_typed.Length > 0) Text(c, s, $"Typed: {_typed}", new Vector2(0, -380), 28, Color.White);
        if (_status.Length > 0) Text(c, s, _status, new Vector2(0, 80), 34, Color.White, bold: true);
    }
}
