using System.Numerics;
using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Events;

namespace Pegfall.Engine.Ui;

public enum InputContentType
{
    Standard,

    /// <summary>Letters, digits, one '@', the usual address punctuation, no two dots in a row, no spaces.</summary>
    EmailAddress,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. A press focuses it (caret at the pressed character); typed characters from
/// <see cref="InputState.TypedChars"/> go in at the caret, filtered by <see cref="ContentType"/> and capped by
/// <see cref="CharacterLimit"/>; Backspace, Delete, Left, Right, Home and End edit and move. Enter or losing
/// focus ends the edit (<see cref="OnEndEdit"/>). It draws its text (or <see cref="Placeholder"/> when empty)
/// clipped to its rectangle, scrolled so the caret stays in view; a background comes from an image on the node.
/// </summary>
public class InputField : Selectable, IDrawable, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>Caret on and off time, seconds each.</summary>
    public const float CaretBlinkHalfPeriod = 0.53f;

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private string _text = "";
    private int _caret;
    private float _blink;
    private float _scroll;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public float FontSize { get; set; } = 32f;

    public Color TextColor { get; set; } = UiColor.Hex(0x202030);

    public Color PlaceholderColor { get; set; } = UiColor.Hex(0x202030, 0.45f);

    /// <summary>Inner margin left and right of the text, local units.</summary>
    public float Padding { get; set; } = 12f;

    public IFontMetrics? Fonts { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Caret index, 0…Text.Length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the caret shows this frame (focused and in the visible half of its blink).</summary>
    public bool CaretVisible => IsFocused && _blink % (2 * CaretBlinkHalfPeriod) < CaretBlinkHalfPeriod;

    private IFontMetrics Metrics => Fonts ?? UiContext.Fonts;

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        if (filtered == _text) return;
        _text = filtered;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What survives of <paramref name="value"/> when typed in character by character.</summary>
    private string Filter(string value)
    {
        var sb = new StringBuilder();
        foreach (var ch in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            var c = Validate(sb.ToString(), sb.Length, ch);
            if (c != '\0') sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    private char Validate(string text, int pos, char ch)
    {
        if (char.IsControl(ch)) return '\0';
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (ch == '.')
                {
                    var prev = pos > 0 ? text[pos - 1] : ' ';
                    var next = pos < text.Length ? text[pos] : ' ';
                    return prev != '.' && next != '.' ? ch : '\0';
                }
                return EmailSpecials.Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    public void OnSelect(UiEventSystem system)
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _blink = 0;
    }

    public void OnDeselect(UiEventSystem system)
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
        {
            // A field that cannot be edited gives the focus straight back.
            if (ReferenceEquals(e.EventSystem.Selected, this)) e.EventSystem.SetSelected(null);
            return;
        }
        IsPressed = true;
        _caret = CaretFromLocalX(Node.WorldToLocal(e.Position).X);
        _blink = 0;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnUpdateSelected(UiEventSystem system, InputState input, float realDelta)
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            system.SetSelected(null);
            return;
        }
        _blink += realDelta;
        var changed = false;
        var moved = false;

        if (input.IsKeyPressed(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            changed = true;
        }
        if (input.IsKeyPressed(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            changed = true;
        }
        if (input.IsKeyPressed(Key.Left) && _caret > 0) { _caret--; moved = true; }
        if (input.IsKeyPressed(Key.Right) && _caret < _text.Length) { _caret++; moved = true; }
        if (input.IsKeyPressed(Key.Home)) { _caret = 0; moved = true; }
        if (input.IsKeyPressed(Key.End)) { _caret = _text.Length; moved = true; }

        foreach (var ch in input.TypedChars)
        {
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            var c = Validate(_text, _caret, ch);
            if (c == '\0') continue;
            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            changed = true;
        }

        if (changed || moved) _blink = 0;
        if (changed) OnValueChanged.Invoke(_text);
        if (input.IsKeyPressed(Key.Enter)) system.SetSelected(null);
    }

    private RectF Inner()
    {
        var r = Node.LocalRect;
        var pad = Math.Min(Padding, r.Width / 2);
        return new RectF(r.Left + pad, r.Bottom, Math.Max(0, r.Width - 2 * pad), r.Height);
    }

    private float WidthOf(int count) =>
        count <= 0 ? 0 : Metrics.Measure(_text[..Math.Min(count, _text.Length)], FontSize).X;

    private int CaretFromLocalX(float x)
    {
        var inner = Inner();
        var target = x - inner.Left + _scroll;
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = Math.Abs(WidthOf(i) - target);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    public void Draw(ICanvas canvas, in DrawState state)
    {
        if (Node == null) return;
        var inner = Inner();
        if (inner.Width <= 0 || inner.Height <= 0) return;
        var lineH = Metrics.Measure("Ag", FontSize).Y;
        var top = inner.Center.Y + lineH / 2;

        // Keep the caret inside the visible width.
        var caretX = WidthOf(_caret);
        if (caretX - _scroll > inner.Width) _scroll = caretX - inner.Width;
        if (caretX < _scroll) _scroll = caretX;
        var total = WidthOf(_text.Length);
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, total - inner.Width));

        canvas.PushClip(state.World, Node.LocalRect);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
                canvas.DrawText(state.World, Placeholder, new Vector2(inner.Left, top), FontSize, PlaceholderColor.MultiplyAlpha(state.Alpha));
        }
        else
        {
            canvas.DrawText(state.World, _text, new Vector2(inner.Left - _scroll, top), FontSize, TextColor.MultiplyAlpha(state.Alpha));
        }
        if (CaretVisible)
        {
            var x = inner.Left + caretX - _scroll;
            canvas.DrawLine(state.World, new Vector2(x, top - lineH * 0.1f), new Vector2(x, top - lineH * 0.9f),
                Math.Max(1f, FontSize / 16f), TextColor.MultiplyAlpha(state.Alpha));
        }
        canvas.PopClip();
    }
}
