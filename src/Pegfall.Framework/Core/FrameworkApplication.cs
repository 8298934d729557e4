using Pegfall.Engine.Core;

namespace Pegfall.Framework.Core;

/// <summary>
/// An <see cref="IGameApplication"/> that runs the framework: hosts call Start, tick the runtime, watch
/// <see cref="QuitRequested"/> and call Shutdown once at the end.
/// </summary>
public class FrameworkApplication : IGameApplication
{
    private readonly FrameworkOptions _options;
    private readonly Action<FrameworkRoot> _setup;

    public FrameworkApplication(FrameworkOptions options, Action<FrameworkRoot> setup)
    {
        _options = options;
        _setup = setup;
    }

    public FrameworkRoot? Root { get; private set; }

    public bool QuitRequested => Root?.QuitRequested ?? false;

    public virtual void Start(EngineRuntime runtime)
    {
        Root = new FrameworkRoot(runtime, _options, _setup);
        Root.Start();
    }

    public virtual void Shutdown()
    {
        Root?.Dispose();
    }
}
