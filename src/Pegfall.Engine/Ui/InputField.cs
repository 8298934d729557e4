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
/// A one-line text entry. A press focuses it (caret at the pressed character) and a drag selects; typed characters
/// from <see cref="InputState.TypedChars"/> replace the selection or go in at the caret, filtered by
/// <see cref="ContentType"/> and capped by <see cref="CharacterLimit"/>. Backspace, Delete, Left, Right, Home and End
/// edit and move (with Shift they extend the selection); Control with A, C, X and V selects all, copies, cuts and
/// pastes through the event system's clipboard. Tab moves the focus to <see cref="Next"/> (Shift+Tab to
/// <see cref="Previous"/>); Enter submits (<see cref="OnSubmit"/>) and ends the edit, as losing focus does
/// (<see cref="OnEndEdit"/>). It draws its text (or <see cref="Placeholder"/> when empty) clipped to its rectangle,
/// scrolled so the caret stays in view; a background comes from an image on the node.
/// </summary>
public class InputField : Selectable, IDrawable, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IFocusRequester
{
    /// <summary>Caret on and off time, seconds each.</summary>
    public const float CaretBlinkHalfPeriod = 0.53f;

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private string _text = "";
    private int _caret;
    private int _anchor;
    private float _blink;
    private float _scroll;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed in the field (before the edit ends).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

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

    public Color SelectionColor { get; set; } = UiColor.Hex(0x4FA3FF, 0.45f);

    /// <summary>Inner margin left and right of the text, local units.</summary>
    public float Padding { get; set; } = 12f;

    public IFontMetrics? Fonts { get; set; }

    /// <summary>The field Tab moves to, or null to keep the focus here.</summary>
    public InputField? Next { get; set; }

    /// <summary>The field Shift+Tab moves to, or null.</summary>
    public InputField? Previous { get; set; }

    public bool IsFocused { get; private set; }

    private bool _focusRequested;

    /// <summary>Asks for the keyboard focus (as a press would give it); the event system hands it over at its next frame.</summary>
    public void Focus() => _focusRequested = true;

    /// <summary>A request waits while the field cannot be edited (a dialog still fading in), and is dropped once focused.</summary>
    bool IFocusRequester.ConsumeFocusRequest()
    {
        if (!_focusRequested || !IsInteractable()) return false;
        _focusRequested = false;
        return !IsFocused;
    }

    void IUiTickable.Tick(float realDelta) { }

    /// <summary>Caret index, 0…Text.Length; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Start of the selection (inclusive); equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    /// <summary>End of the selection (exclusive).</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public bool HasSelection => _caret != _anchor;

    /// <summary>Selects <paramref name="start"/>…<paramref name="end"/>, the caret at <paramref name="end"/>.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Horizontal scroll of the text in local units: how far its start lies left of the inner edge.</summary>
    public float ScrollOffset => _scroll;

    /// <summary>Whether the caret shows this frame (focused and in the visible half of its blink).</summary>
    public bool CaretVisible => IsFocused && _blink % (2 * CaretBlinkHalfPeriod) < CaretBlinkHalfPeriod;

    private IFontMetrics Metrics => Fonts ?? EngineRuntime.Of(Node)?.Fonts ?? ApproximateFontMetrics.Shared;

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "", "", 0, CharacterLimit);
        if (filtered == _text) return;
        _text = filtered;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What survives of <paramref name="value"/> typed in at <paramref name="pos"/> of <paramref name="around"/>.</summary>
    private string Filter(string value, string around, int pos, int limit)
    {
        var sb = new StringBuilder();
        foreach (var ch in value)
        {
            if (limit > 0 && around.Length + sb.Length >= limit) break;
            var text = around.Insert(pos, sb.ToString());
            var c = Validate(text, pos + sb.Length, ch);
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
        _focusRequested = false;
        if (!IsInteractable()) return;
        IsFocused = true;
        _blink = 0;
    }

    public void OnDeselect(UiEventSystem system)
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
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
        CaretPosition = CaretFromLocalX(Node.WorldToLocal(e.Position).X);
        _blink = 0;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>Dragging from the press selects up to the character under the pointer.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || !IsFocused) return;
        _caret = CaretFromLocalX(Node.WorldToLocal(e.Position).X);
        _blink = 0;
    }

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
        var shift = input.IsKeyHeld(Key.Shift);
        var control = input.IsKeyHeld(Key.Control);

        if (input.IsKeyPressed(Key.Backspace) && (HasSelection || _caret > 0))
        {
            if (!HasSelection) _anchor = _caret - 1;
            DeleteSelection();
            changed = true;
        }
        if (input.IsKeyPressed(Key.Delete) && (HasSelection || _caret < _text.Length))
        {
            if (!HasSelection) _anchor = _caret + 1;
            DeleteSelection();
            changed = true;
        }
        if (input.IsKeyPressed(Key.Left)) moved |= MoveCaret(HasSelection && !shift ? SelectionStart : _caret - 1, shift);
        if (input.IsKeyPressed(Key.Right)) moved |= MoveCaret(HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
        if (input.IsKeyPressed(Key.Home)) moved |= MoveCaret(0, shift);
        if (input.IsKeyPressed(Key.End)) moved |= MoveCaret(_text.Length, shift);

        if (control)
        {
            if (input.IsKeyPressed(Key.A)) { SelectAll(); moved = true; }
            if ((input.IsKeyPressed(Key.C) || input.IsKeyPressed(Key.X)) && HasSelection) system.Clipboard.SetText(SelectedText);
            if (input.IsKeyPressed(Key.X) && HasSelection)
            {
                DeleteSelection();
                changed = true;
            }
            if (input.IsKeyPressed(Key.V)) changed |= Insert(system.Clipboard.GetText() ?? "");
        }
        else
        {
            // Characters typed with Control held are shortcuts, not text.
            foreach (var ch in input.TypedChars) changed |= Insert(ch.ToString());
        }

        if (changed || moved) _blink = 0;
        if (changed) OnValueChanged.Invoke(_text);
        if (input.IsKeyPressed(Key.Tab))
        {
            var target = shift ? Previous : Next;
            if (target != null && target.IsActiveAndEnabled && target.IsInteractable())
            {
                system.SetSelected(target);
                target.SelectAll();
                return;
            }
        }
        if (input.IsKeyPressed(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            if (ReferenceEquals(system.Selected, this)) system.SetSelected(null);
        }
    }

    private bool MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        var before = (_caret, _anchor);
        _caret = to;
        if (!extend) _anchor = to;
        return before != (_caret, _anchor);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
    }

    /// <summary>Replaces the selection with what of <paramref name="value"/> the field takes; false when nothing changed.</summary>
    private bool Insert(string value)
    {
        if (value.Length == 0) return false;
        var hadSelection = HasSelection;
        var start = SelectionStart;
        var rest = _text.Remove(start, SelectionEnd - start);
        var accepted = Filter(value, rest, start, CharacterLimit);
        if (accepted.Length == 0 && !hadSelection) return false;
        _text = rest.Insert(start, accepted);
        _caret = _anchor = start + accepted.Length;
        return true;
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
        if (IsFocused && HasSelection)
        {
            var x0 = inner.Left + WidthOf(SelectionStart) - _scroll;
            var x1 = inner.Left + WidthOf(SelectionEnd) - _scroll;
            canvas.FillRect(state.World, new RectF(x0, top - lineH, x1 - x0, lineH), SelectionColor.MultiplyAlpha(state.Alpha));
        }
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
