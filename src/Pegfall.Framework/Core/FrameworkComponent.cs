using Pegfall.Engine.Core;

namespace Pegfall.Framework.Core;

public enum ShutdownType
{
    /// <summary>Tear the framework down and stay down.</summary>
    None = 0,

    /// <summary>Tear the framework down and build it again from the first procedure.</summary>
    Restart = 1,

    /// <summary>Ask the host to end the application.</summary>
    Quit = 2,
}

/// <summary>
/// Base of every component kept in the framework's registry, the framework's own and the game's.
/// Components are looked up by type through <see cref="FrameworkRoot.GetComponent{T}"/>.
/// </summary>
public abstract class FrameworkComponent : Component
{
    private FrameworkRoot? _root;

    /// <summary>The framework this component is registered with.</summary>
    public FrameworkRoot Root => _root ?? throw new InvalidOperationException($"{GetType().Name} is not registered with a framework.");

    public bool IsRegistered => _root != null;

    protected EngineRuntime Runtime => Root.Runtime;

    internal void Bind(FrameworkRoot root) => _root = root;

    /// <summary>Called once when the component joins the registry (framework components exist by then).</summary>
    protected internal virtual void OnRegistered() { }

    /// <summary>Called once per frame at the start of the frame, before events are delivered.</summary>
    protected internal virtual void Update(GameTime time) { }

    /// <summary>Called when the framework shuts down or restarts, game components first, in reverse registration order.</summary>
    protected internal virtual void OnShutdown(ShutdownType type) { }

    /// <summary>Queues an event on the framework's event pool (released at once when there is none).</summary>
    protected void FireEvent(Events.GameEventArgs e)
    {
        var ev = _root?.GetComponent<Events.EventComponent>();
        if (ev != null) ev.Fire(this, e);
        else ReferencePool.Release(e);
    }

    protected override void OnAttached()
    {
        // A component attached to a node of a running framework registers itself, as the game's components expect.
        if (_root != null) return;
        for (var n = Node; n != null; n = n.Parent)
        {
            var marker = n.GetComponent<FrameworkRootMarker>();
            if (marker != null)
            {
                marker.Root.RegisterComponent(this);
                return;
            }
        }
    }
}

/// <summary>Marks the framework's root node so that components attached below it find their framework.</summary>
public sealed class FrameworkRootMarker : Component
{
    internal FrameworkRootMarker(FrameworkRoot root)
    {
        Root = root;
    }

    public FrameworkRoot Root { get; }
}
