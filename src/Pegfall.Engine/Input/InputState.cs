using System.Numerics;

namespace Pegfall.Engine.Input;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    Space,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Either control key (or the command key on a Mac): held for the editing shortcuts.</summary>
    Control,

    /// <summary>Letters read with <see cref="Control"/>: select all, copy, paste, cut.</summary>
    A,
    C,
    V,
    X,
}

/// <summary>
/// One frame's input, filled once per frame by the host (or by a test). The primary pointer
/// (mouse button 0 or a touch) is given in world units (y up, origin at the screen centre).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<char> _chars = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, for input fields.</summary>
    public IReadOnlyList<char> TypedChars => _chars;

    public bool IsKeyHeld(Key key) => _down.Contains(key);
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Starts a new frame: edge flags clear, held state stays.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _pressed.Clear();
        _released.Clear();
        _chars.Clear();
        Wheel = 0;
    }

    /// <summary>Moves the pointer; <paramref name="held"/> changes raise the pressed / released edges.</summary>
    public void SetPointer(Vector2 world, bool held)
    {
        PointerPosition = world;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && _down.Add(key)) _pressed.Add(key);
        if (!held && _down.Remove(key)) _released.Add(key);
    }

    /// <summary>A key press and release within one frame (a tap of the key).</summary>
    public void TapKey(Key key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    /// <summary>The system's auto-repeat of a held key: one more press this frame (text fields read it).</summary>
    public void RepeatKey(Key key)
    {
        if (_down.Contains(key)) _pressed.Add(key);
    }

    public void AddChar(char c) => _chars.Add(c);
}
