using Pegfall.Engine.Rendering;

namespace Pegfall.Engine.Core;

/// <summary>Behaviour or data attached to a <see cref="Node"/>.</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to (set by <see cref="Engine.Core.Node.AddComponent{T}()"/>).</summary>
    public Node Node { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Node is { ActiveInHierarchy: true };

    protected internal virtual void OnAttached() { }

    protected internal virtual void OnDetached() { }

    protected virtual void OnEnabledChanged() { }
}

/// <summary>A component that draws itself. The renderer calls it in sort order, then tree order.</summary>
public interface IDrawable
{
    void Draw(ICanvas canvas, in DrawState state);
}

/// <summary>A component the renderer or the hit test asks whether a point lies on it.</summary>
public interface IRaycastTarget
{
    /// <summary>True when this target takes part in hit tests (e.g. an image with RaycastTarget on).</summary>
    bool RaycastTarget { get; }
}
