using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui;

public enum SelectableTransition
{
    None,

    /// <summary>The target graphic is tinted: darker while pressed, faded while not interactable.</summary>
    ColorTint,
}

/// <summary>
/// Base of widgets that take input. A widget is interactable when its own flag is on, it is active and
/// enabled, and no <see cref="CanvasGroup"/> above it switches input off.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic the tint applies to; defaults to the first graphic on the same node.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ?? Node?.GetComponent<Graphic>();
        set
        {
            _target?.SetTintSource(null);
            _target = value;
            value?.SetTintSource(this);
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; protected set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    internal Color CurrentTint
    {
        get
        {
            if (Transition == SelectableTransition.None) return Color.White;
            if (!IsInteractable()) return DisabledTint;
            return IsPressed ? PressedTint : NormalTint;
        }
    }
}
