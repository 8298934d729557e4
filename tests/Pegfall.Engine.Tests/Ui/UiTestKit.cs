using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Tests.Ui;

/// <summary>Every character (spaces too) is half the font size wide; a line is one font size tall.</summary>
internal sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public Vector2 Measure(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
}

/// <summary>A UI tree under a 0.01-scaled design root with an event system driven frame by frame.</summary>
internal sealed class UiHarness
{
    public const float Frame = 1f / 60f;

    public UiHarness()
    {
        Scene = new Node("Scene") { Size = new Vector2(7.2f, 12.8f) };
        Root = Scene.AddChild(UiLayout.CreateDesignRoot());
        Events = new UiEventSystem(Scene, Input);
    }

    public Node Scene { get; }
    public Node Root { get; }
    public InputState Input { get; } = new();
    public UiEventSystem Events { get; }

    /// <summary>A design-pixel point (from the root's centre, y up) in world units.</summary>
    public Vector2 World(float x, float y) => Root.LocalToWorld(new Vector2(x, y));

    public void Step(float dt = Frame)
    {
        Events.Process(dt);
        Input.BeginFrame();
    }

    public void Down(Vector2 world)
    {
        Input.SetPointer(world, true);
        Step();
    }

    public void MoveTo(Vector2 world)
    {
        Input.SetPointer(world, true);
        Step();
    }

    public void Up(Vector2 world)
    {
        Input.SetPointer(world, false);
        Step();
    }

    public void Click(Vector2 world)
    {
        Down(world);
        Up(world);
    }

    public void Click(Node node) => Click(UiLayout.WorldCenter(node));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Down(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.AddChar(c);
        Step();
    }

    public void Tap(Key key)
    {
        Input.TapKey(key);
        Step();
    }

    public Node Add(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        n.LocalPosition = new Vector2(x, y);
        return n;
    }
}
