using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;

namespace Pegfall.Game.Shell;

/// <summary>
/// The place of one game in an execution flow: its build settings, the components <see cref="GF"/> hands out,
/// and the few things the game's parts share (the open board's world, the singletons). A host opens one before
/// it starts a game; every task and callback the flow starts afterwards sees the same place, so games that run
/// side by side in one process (tests in parallel) never see each other's.
/// </summary>
public sealed class GameSlot
{
    private static readonly AsyncLocal<GameSlot?> s_current = new();
    private static readonly IClock SystemClock = new SystemClock();

    private BuildSettings? _build;

    /// <summary>The slot of this flow; one is opened when the flow has none yet.</summary>
    public static GameSlot Current => s_current.Value ?? Open();

    /// <summary>The slot of this flow, or null when none was opened.</summary>
    internal static GameSlot? Peek => s_current.Value;

    /// <summary>
    /// Opens a fresh slot for this flow and what it starts from here on. A caller that is itself asynchronous
    /// keeps it only until it returns, so hosts open it in a synchronous step before they start the game.
    /// </summary>
    public static GameSlot Open()
    {
        var slot = new GameSlot();
        s_current.Value = slot;
        // The game's log file and recent lines hold its own lines only.
        Pegfall.Framework.Logging.Log.OpenRoute();
        return slot;
    }

    /// <summary>This game's build settings: the shipped file and the environment, read on first use; hosts override values in it.</summary>
    public BuildSettings Build
    {
        get => _build ??= BuildSettings.LoadShipped();
        set => _build = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The application started last in this slot.</summary>
    public Hosting.PegfallApplication? Application { get; internal set; }

    /// <summary>The components of the running game, or null before it starts and after it stops.</summary>
    internal GF.Registry? Registry { get; set; }

    /// <summary>The wall clock the game's time stamps follow: the running engine's, unless one was set.</summary>
    public IClock Clock
    {
        get => ClockOverride ?? Runtime?.Clock ?? SystemClock;
        set => ClockOverride = value;
    }

    internal IClock? ClockOverride { get; set; }

    /// <summary>The engine the game in this slot runs on, from its start to its shutdown.</summary>
    internal EngineRuntime? Runtime { get; set; }

    /// <summary>Where a failed encryption or decryption is reported.</summary>
    public Action<string> LogError { get; set; } = static message => Console.Error.WriteLine(message);

    /// <summary>Screen pixels the platform reserves at the top (notches); the desktop reserves none.</summary>
    public Func<float> UnsafeTopGap { get; set; } = static () => 0f;

    /// <summary>The open board's physics world, which tokens and balloons shown later join; null while no board is open.</summary>
    public PhysicsWorld? BoardWorld { get; set; }

    /// <summary>Tests hear each request the board makes of its neighbours here, by name with its argument.</summary>
    internal Action<string, object?>? BoardObserver { get; set; }

    /// <summary>The logic of a spawned token, named by the application when it registers the templates.</summary>
    public Type? TokenLogic { get; set; }

    /// <summary>The singletons of this game, by type.</summary>
    internal Dictionary<Type, object> Singletons { get; } = new();

    /// <summary>The exit code the running game asked for.</summary>
    internal int ExitCode { get; set; }
}
