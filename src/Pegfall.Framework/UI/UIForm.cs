using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Framework.UI;

/// <summary>The framework's record of a UI form instance, on the form's root node beside its logic.</summary>
public sealed class UIForm : Component
{
    internal UIForm() { }

    /// <summary>The id of the current opening (1, 2, 3, … in order of the open calls).</summary>
    public int SerialId { get; internal set; }

    public string UIFormAssetName { get; internal set; } = "";

    public UIGroup UIGroup { get; internal set; } = null!;

    /// <summary>1 for the bottom form of its group, up to the group's form count for the top one.</summary>
    public int DepthInUIGroup { get; internal set; }

    public bool PauseCoveredUIForm { get; internal set; }

    public UIFormLogic Logic { get; internal set; } = null!;

    /// <summary>The form's root node.</summary>
    public Node Handle => Node;

    internal UIComponent Manager { get; set; } = null!;

    public override string ToString() => $"UIForm {SerialId} ({UIFormAssetName})";
}

/// <summary>
/// Base of a UI form's behaviour, on the root node of its template. <see cref="OnInit"/> runs once per
/// instance; a closed instance is kept and reused by the next opening of its asset.
/// </summary>
public abstract class UIFormLogic : Component
{
    private bool _visible;

    public UIForm UIForm { get; internal set; } = null!;

    public int SerialId => UIForm?.SerialId ?? 0;

    public string UIFormAssetName => UIForm?.UIFormAssetName ?? "";

    public UIGroup UIGroup => UIForm.UIGroup;

    public string Name
    {
        get => Node.Name;
        set => Node.Name = value;
    }

    /// <summary>True from the opening until the closing.</summary>
    public bool Available { get; internal set; }

    /// <summary>Whether the form is drawn (its root node active) while open.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            _visible = value;
            if (Node != null) Node.Active = value;
        }
    }

    /// <summary>The form's root node.</summary>
    public Node CachedTransform => Node;

    /// <summary>Closes this form through its manager.</summary>
    public void Close(object? userData = null)
    {
        if (UIForm?.Manager != null) UIForm.Manager.CloseUIForm(UIForm, userData);
    }

    internal void SetVisibleInternal(bool visible)
    {
        _visible = visible;
        Node.Active = visible;
    }

    protected internal virtual void OnInit(object? userData) { }

    /// <summary>Called when the closed instance goes back to the pool.</summary>
    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnOpen(object? userData) { }

    /// <summary><paramref name="isShutdown"/> is true when the framework closes the form because it shuts down.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData) { }

    /// <summary>A form above it in its group pauses the forms it covers; a paused form gets no updates.</summary>
    protected internal virtual void OnPause() { }

    protected internal virtual void OnResume() { }

    /// <summary>Another form of the group now lies above this one.</summary>
    protected internal virtual void OnCover() { }

    protected internal virtual void OnReveal() { }

    protected internal virtual void OnRefocus(object? userData) { }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}

/// <summary>Sets a UI group's place on screen when its depth changes. The game may supply its own.</summary>
public abstract class UIGroupHelperBase : Component
{
    public abstract void SetDepth(int depth);
}

/// <summary>The group's node overrides sorting with depth × <see cref="DepthFactor"/>.</summary>
public sealed class DefaultUIGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 100;

    public int Depth { get; private set; }

    public override void SetDepth(int depth)
    {
        Depth = depth;
        Node.OverrideSorting = true;
        Node.SortingOrder = depth * DepthFactor;
    }
}

/// <summary>The camera that renders the UI: centred on the world origin, seeing the runtime's screen world size.</summary>
public sealed class UICamera : Component
{
    private readonly EngineRuntime _runtime;

    public UICamera(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize => _runtime.ScreenWorldSize.Y;

    public float Aspect => _runtime.ScreenWorldSize.Y == 0 ? 0 : _runtime.ScreenWorldSize.X / _runtime.ScreenWorldSize.Y;

    /// <summary>A viewport point ((0,0) bottom-left, (1,1) top-right) in world units; z is kept.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = _runtime.ScreenWorldSize;
        var centre = Node?.WorldPosition ?? Vector2.Zero;
        return new Vector3(centre.X + (viewport.X * 2f - 1f) * half.X, centre.Y + (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var half = _runtime.ScreenWorldSize;
        var centre = Node?.WorldPosition ?? Vector2.Zero;
        return new Vector2(half.X == 0 ? 0 : ((world.X - centre.X) / half.X + 1f) / 2f, half.Y == 0 ? 0 : ((world.Y - centre.Y) / half.Y + 1f) / 2f);
    }
}

/// <summary>The UI canvas on "UICanvasRoot": names the camera that renders it.</summary>
public sealed class UICanvas : Component
{
    public UICamera? WorldCamera { get; set; }
}
