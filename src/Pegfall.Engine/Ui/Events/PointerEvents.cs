using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;

namespace Pegfall.Engine.Ui.Events;

/// <summary>The primary pointer's state handed to UI handlers; positions are world units.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(UiEventSystem system) => EventSystem = system;

    public UiEventSystem EventSystem { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>What the press landed on (null for empty space).</summary>
    public UiRaycastResult? PressRaycast { get; internal set; }

    /// <summary>What lies under the pointer at this event.</summary>
    public UiRaycastResult? CurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag took the press over, so releasing gives no click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>A handler may clear this in <see cref="IInitializePotentialDragHandler"/> to drag from the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Wheel movement for scroll events (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The position in a node's local space.</summary>
    public Vector2 LocalPosition(Node node) => node.WorldToLocal(Position);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Sent to the press target when the pointer is released, or when a drag takes the press over.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Sent on release over the same handler that the press began on.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Sent at press time to the handler that would take a drag (a scroll view stops its coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A component that takes keyboard focus when pressed (input fields).</summary>
public interface ISelectHandler { void OnSelect(UiEventSystem system); }

public interface IDeselectHandler { void OnDeselect(UiEventSystem system); }

/// <summary>Called every frame on the focused component with the frame's input.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(UiEventSystem system, InputState input, float realDelta); }

/// <summary>UI components that move by themselves each frame (scroll inertia), advanced by the event system in real time.</summary>
public interface IUiTickable { void Tick(float realDelta); }

/// <summary>A component that can ask, from code, for the keyboard focus; the event system hands it over at its next frame.</summary>
public interface IFocusRequester : IUiTickable { bool ConsumeFocusRequest(); }
