using Pegfall.Engine.Audio;
using Pegfall.Engine.Input;
using Pegfall.Engine.Net;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Routines;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Web;

namespace Pegfall.Engine.Core;

/// <summary>A system updated once per frame, in ascending <see cref="Order"/>.</summary>
public interface IFrameUpdate
{
    /// <summary>Frame slot; see <see cref="FrameOrder"/>.</summary>
    int Order { get; }

    void FrameUpdate(GameTime time);
}

/// <summary>Told around each frame update of a runtime, for profiling where a frame's time and memory go.</summary>
public interface IFrameUpdateProbe
{
    void Before(IFrameUpdate update);

    void After(IFrameUpdate update);
}

/// <summary>The frame's order of work: input is filled by the host before any of these.</summary>
public static class FrameOrder
{
    public const int Events = 100;
    public const int MainThreadQueue = 200;
    public const int Procedures = 300;
    public const int UiForms = 400;
    public const int Entities = 500;
    public const int Game = 600;
    public const int Routines = 900;
    public const int Tweens = 950;
}

/// <summary>Services the host hands the engine. Every member has a working default.</summary>
public sealed class EngineServices
{
    public IClock Clock { get; init; } = new SystemClock();
    public IRandomSource Random { get; init; } = new SeededRandom();
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();
    public IFontMetrics Fonts { get; init; } = new ApproximateFontMetrics();
    public IHttpTransport? Http { get; init; }

    /// <summary>Web views over UI rectangles; null when the host cannot show pages.</summary>
    public IWebViewFactory? WebViews { get; init; }

    /// <summary>Where text fields copy to and paste from; the desktop host gives the system's.</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Folder for prefs, settings, logs and downloads.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "Pegfall");

    /// <summary>Folder holding the packaged Assets/ tree.</summary>
    public string ContentRoot { get; init; } = AppContext.BaseDirectory;
}

/// <summary>
/// One running engine: the scene root, the frame's time and input, routines, tweens and the
/// main-thread queue. The host fills <see cref="Input"/>, then calls <see cref="Tick"/> and draws.
/// </summary>
public sealed class EngineRuntime
{
    [ThreadStatic] private static EngineRuntime? t_ticking;
    private readonly List<IFrameUpdate> _updates = new();
    private bool _sorted = true;

    public EngineRuntime(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Directory.CreateDirectory(Services.DataDirectory);
        Root = new Node("Root");
        Root.OwnAsRoot(this);
        MainThread = new MainThreadQueue(Time);
        Routines = new RoutineRunner(Time);
        Tweens = new TweenManager();
        Http = Services.Http ?? new HttpClientTransport();
        Register(MainThread);
        Register(Routines);
        Register(Tweens);
    }

    public EngineServices Services { get; }
    public Node Root { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public IHttpTransport Http { get; }
    public IClock Clock => Services.Clock;
    public IRandomSource Random => Services.Random;
    public IAudioBackend Audio => Services.Audio;
    public IFontMetrics Fonts => Services.Fonts;
    public IWebViewFactory? WebViews => Services.WebViews;

    /// <summary>Size of the visible world in units (7.2 × 12.8 for the portrait design).</summary>
    public System.Numerics.Vector2 ScreenWorldSize { get; set; } = new(3.6f, 6.4f);

    public void Register(IFrameUpdate update)
    {
        _updates.Add(update);
        _sorted = false;
    }

    public void Unregister(IFrameUpdate update) => _updates.Remove(update);

    /// <summary>Told around every frame update while set (benchmarks); null otherwise.</summary>
    public IFrameUpdateProbe? Probe { get; set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(float realDelta)
    {
        // Nodes not yet in a scene (built this frame, parented later) find the runtime that is running them here.
        var outer = t_ticking;
        t_ticking = this;
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            t_ticking = outer;
        }
    }

    /// <summary>
    /// The runtime whose frame is running on this thread, or null between frames. Only for nodes that are not in a
    /// scene yet; a node in a scene finds its runtime through <see cref="Node.Runtime"/>.
    /// </summary>
    public static EngineRuntime? Ticking => t_ticking;

    /// <summary>The runtime of <paramref name="node"/>'s scene, else the one whose frame is running on this thread.</summary>
    public static EngineRuntime? Of(Node? node) => node?.Runtime ?? t_ticking;

    private void RunFrame(float realDelta)
    {
        Time.Advance(realDelta);
        if (!_sorted)
        {
            var ordered = _updates.OrderBy(u => u.Order).ToList();
            _updates.Clear();
            _updates.AddRange(ordered);
            _sorted = true;
        }
        var probe = Probe;
        for (var i = 0; i < _updates.Count; i++)
        {
            var update = _updates[i];
            probe?.Before(update);
            update.FrameUpdate(Time);
            probe?.After(update);
        }
        Services.Audio.Update();
    }
}
