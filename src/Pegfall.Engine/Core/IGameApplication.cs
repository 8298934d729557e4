namespace Pegfall.Engine.Core;

/// <summary>
/// What a host runs: the desktop window and the headless test host both create an
/// <see cref="EngineRuntime"/>, hand it to <see cref="Start"/>, then tick and draw it each frame.
/// </summary>
public interface IGameApplication
{
    /// <summary>Builds the game under <see cref="EngineRuntime.Root"/> and enters its first state.</summary>
    void Start(EngineRuntime runtime);

    /// <summary>True once the game asked the host to end the run.</summary>
    bool QuitRequested { get; }

    /// <summary>Called by the host once when the run ends (window closed, frame limit, quit).</summary>
    void Shutdown();
}
