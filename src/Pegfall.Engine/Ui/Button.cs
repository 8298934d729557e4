using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Events;

namespace Pegfall.Engine.Ui;

/// <summary>
/// A push button: a press that began on it and is released over it raises <see cref="OnClick"/>, unless it
/// (or a canvas group above it) is not interactable. While held it shrinks slightly and its graphic darkens.
/// <see cref="Tag"/> is the text a form's button handler receives.
/// </summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Vector2? _restScale;
    private Vector2 _pressedScale;

    public string Tag { get; set; } = "";

    public UiEvent OnClick { get; } = new();

    /// <summary>Scale factor while held (1 for none).</summary>
    public float PressScale { get; set; } = 0.95f;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        if (PressScale != 1f && _restScale == null)
        {
            _restScale = Node.LocalScale;
            _pressedScale = Node.LocalScale * PressScale;
            Node.LocalScale = _pressedScale;
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => Unpress();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Unpress();
    }

    protected internal override void OnDetached() => Unpress();

    private void Unpress()
    {
        IsPressed = false;
        if (_restScale is { } rest && Node != null)
        {
            // Leave the scale alone if something else (a tween) moved it meanwhile.
            if (Node.LocalScale == _pressedScale) Node.LocalScale = rest;
        }
        _restScale = null;
    }
}
