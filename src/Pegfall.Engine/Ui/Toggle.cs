using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Events;

namespace Pegfall.Engine.Ui;

/// <summary>
/// An on/off switch flipped by a click. <see cref="OnValueChanged"/> is raised only when the state really
/// changes; <see cref="SetIsOnWithoutNotify"/> changes it silently. <see cref="OnGraphic"/> is shown while on,
/// <see cref="OffGraphic"/> while off.
/// </summary>
public class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Node? OnGraphic { get; set; }

    public Node? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        // Graphics follow even without a change, so a freshly wired template shows the right state.
        if (OnGraphic != null) OnGraphic.Active = value;
        if (OffGraphic != null) OffGraphic.Active = !value;
        if (_isOn == value) return;
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }
}
