using Pegfall.Engine.Core;

namespace Pegfall.Framework.Core;

/// <summary>
/// An <see cref="IGameApplication"/> that runs the framework: hosts call Start, tick the runtime, watch
/// <see cref="QuitRequested"/> and call Shutdown once at the end.
/// </summary>
public class FrameworkApplication : IGameApplication
{
    private readonly FrameworkOptions _options;
    private readonly Action<GameFrameworkRoot> _setup;

    public FrameworkApplication(FrameworkOptions options, Action<GameFrameworkRoot> setup)
    {
        _options = options;
        _setup = setup;
    }

    public GameFrameworkRoot? Root { get; private set; }

    public bool QuitRequested => Root?.QuitRequested ?? false;

    public virtual void Start(EngineRuntime runtime)
    {
        Root = new GameFrameworkRoot(runtime, _options, _setup);
        Root.Start();
    }

    public virtual void Shutdown()
    {
        Root?.Dispose();
    }
}
