using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Ui.Layout;

namespace Pegfall.Engine.Ui.Events;

/// <summary>
/// Turns the frame's <see cref="InputState"/> into UI events for the tree under <see cref="Root"/>:
/// the press goes to the top-most target (handlers are looked up from the hit node towards the root),
/// a move past <see cref="DragThreshold"/> starts a drag (which cancels the press's click when another
/// handler takes it), and the release gives a click when it lands on the handler the press began on —
/// in the frame of the release. Pressing a focusable component focuses it; pressing anything else drops focus.
/// Register it with the runtime (it runs just before the UI forms) or call <see cref="Process"/> each frame.
/// </summary>
public sealed class UiEventSystem : IFrameUpdate
{
    private readonly List<UiRaycastResult> _hits = new();
    private readonly List<IUiTickable> _tickables = new();
    private PointerEventData? _press;
    private Component? _pressTarget;
    private Component? _clickTarget;
    private Component? _dragTarget;

    public UiEventSystem(Node root, InputState input)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Input = input ?? throw new ArgumentNullException(nameof(input));
    }

    /// <summary>Creates an event system over the runtime's scene and input and registers it for every frame.</summary>
    public static UiEventSystem Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = new UiEventSystem(runtime.Root, runtime.Input) { Clipboard = runtime.Services.Clipboard };
        runtime.Register(system);
        return system;
    }

    public Node Root { get; }

    public InputState Input { get; }

    /// <summary>Where focused text fields copy to and paste from.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public int Order => FrameOrder.UiForms - 10;

    /// <summary>How far (world units; 0.1 is ten design pixels) the pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 0.1f;

    /// <summary>Lay the tree out before hit-testing frames with pointer activity, so freshly built forms hit right.</summary>
    public bool LayoutBeforeRaycast { get; set; } = true;

    /// <summary>Whether a UI target lies under the pointer this frame; false while the pointer is idle (not hit-tested).</summary>
    public bool CurrentPointerOverUI { get; private set; }

    /// <summary>The top-most hit under the pointer this frame; null while the pointer is idle (not hit-tested).</summary>
    public UiRaycastResult? CurrentRaycast { get; private set; }

    /// <summary>The component with keyboard focus (an input field), or null.</summary>
    public Component? Selected { get; private set; }

    /// <summary>True while a press is held (begun on anything, UI or not).</summary>
    public bool IsPointerPressed => _press != null;

    public void FrameUpdate(GameTime time) => Process(time.UnscaledDeltaTime);

    /// <summary>Moves focus; the old holder hears <see cref="IDeselectHandler"/>, the new one <see cref="ISelectHandler"/>.</summary>
    public void SetSelected(Component? component)
    {
        if (ReferenceEquals(component, Selected)) return;
        var old = Selected;
        Selected = component;
        if (old is IDeselectHandler d) d.OnDeselect(this);
        if (component is ISelectHandler s && ReferenceEquals(Selected, component)) s.OnSelect(this);
    }

    public void Process(float realDelta)
    {
        var input = Input;
        var pos = input.PointerPosition;
        var active = input.PointerPressed || input.PointerReleased || input.PointerHeld || input.Wheel != 0;
        if (active && LayoutBeforeRaycast) LayoutRebuilder.ForceRebuild(Root);

        // Nothing here reacts to a pointer only hovering, so an idle pointer is not hit-tested: the walk over the whole
        // tree (every token of a rain) is spent only on frames that press, hold, release or scroll.
        if (active || _press != null) UiRaycaster.RaycastAll(Root, pos, _hits);
        else _hits.Clear();
        CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        CurrentPointerOverUI = false;
        foreach (var h in _hits)
            if (h.IsUi) { CurrentPointerOverUI = true; break; }

        if (input.PointerPressed)
        {
            // A press whose release the host never reported is ended first.
            if (_press != null) Release(pos, CurrentRaycast);
            Press(pos, CurrentRaycast);
        }
        if (_press != null && (input.PointerHeld || input.PointerReleased)) Move(pos, CurrentRaycast);
        if (input.PointerReleased && _press != null) Release(pos, CurrentRaycast);
        if (input.Wheel != 0) Scroll(pos, input.Wheel, CurrentRaycast);

        if (Selected != null)
        {
            if (!Selected.IsActiveAndEnabled || !IsUnderRoot(Selected.Node)) SetSelected(null);
            else if (Selected is IUpdateSelectedHandler u) u.OnUpdateSelected(this, input, realDelta);
        }

        _tickables.Clear();
        CollectTickables(Root, _tickables);
        foreach (var t in _tickables) t.Tick(realDelta);
        foreach (var t in _tickables)
            if (t is IFocusRequester r && r.ConsumeFocusRequest() && t is Component c) SetSelected(c);
    }

    private void Press(Vector2 pos, UiRaycastResult? hit)
    {
        var node = hit?.Node;
        var data = new PointerEventData(this)
        {
            Position = pos,
            PressPosition = pos,
            PressRaycast = hit,
            CurrentRaycast = hit,
            EligibleForClick = true,
        };
        _press = data;

        var focus = Find<ISelectHandler>(node);
        SetSelected(focus);

        _pressTarget = Find<IPointerDownHandler>(node) ?? Find<IPointerClickHandler>(node);
        (_pressTarget as IPointerDownHandler)?.OnPointerDown(data);
        _clickTarget = Find<IPointerClickHandler>(node);
        _dragTarget = Find<IDragHandler>(node);
        (_dragTarget as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(data);
    }

    private void Move(Vector2 pos, UiRaycastResult? hit)
    {
        var data = _press!;
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.CurrentRaycast = hit;
        if (!data.Dragging && _dragTarget != null &&
            (!data.UseDragThreshold || Vector2.Distance(pos, data.PressPosition) >= DragThreshold))
        {
            data.Dragging = true;
            (_dragTarget as IBeginDragHandler)?.OnBeginDrag(data);
            if (_pressTarget != null && !ReferenceEquals(_pressTarget, _dragTarget))
            {
                // The drag owns the gesture now: the pressed button lets go and will not click.
                (_pressTarget as IPointerUpHandler)?.OnPointerUp(data);
                _pressTarget = null;
                data.EligibleForClick = false;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            (_dragTarget as IDragHandler)?.OnDrag(data);
    }

    private void Release(Vector2 pos, UiRaycastResult? hit)
    {
        var data = _press!;
        data.Position = pos;
        data.CurrentRaycast = hit;
        var pressTarget = _pressTarget;
        var clickTarget = _clickTarget;
        var dragTarget = _dragTarget;
        _press = null;
        _pressTarget = _clickTarget = _dragTarget = null;

        (pressTarget as IPointerUpHandler)?.OnPointerUp(data);
        var releaseClick = Find<IPointerClickHandler>(hit?.Node);
        if (data.EligibleForClick && clickTarget != null && ReferenceEquals(clickTarget, releaseClick))
            ((IPointerClickHandler)clickTarget).OnPointerClick(data);
        if (data.Dragging)
            (dragTarget as IEndDragHandler)?.OnEndDrag(data);
    }

    private void Scroll(Vector2 pos, float wheel, UiRaycastResult? hit)
    {
        var target = Find<IScrollHandler>(hit?.Node);
        if (target == null) return;
        var data = new PointerEventData(this) { Position = pos, PressPosition = pos, CurrentRaycast = hit, ScrollDelta = wheel };
        ((IScrollHandler)target).OnScroll(data);
    }

    /// <summary>The first enabled component implementing <typeparamref name="T"/> on the node or above it.</summary>
    private static Component? Find<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n.Components)
                if (c.Enabled && c is T) return c;
        }
        return null;
    }

    private bool IsUnderRoot(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, Root)) return true;
        return false;
    }

    private static void CollectTickables(Node node, List<IUiTickable> list)
    {
        if (!node.Active) return;
        foreach (var c in node.Components)
            if (c.Enabled && c is IUiTickable t) list.Add(t);
        foreach (var child in node.Children)
            CollectTickables(child, list);
    }
}
