using System.Numerics;
using Pegfall.Engine.Audio;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Net;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.Logging;
using Pegfall.Framework.UI;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.TestSupport;

/// <summary>How the headless host builds its engine; every member has a working default.</summary>
public sealed record HeadlessHostOptions
{
    /// <summary>The wall clock's start, in UTC; fixed so that dates in tests do not depend on the day they run.</summary>
    public DateTime StartTimeUtc { get; init; } = new(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The local time zone's offset from UTC.</summary>
    public TimeSpan TimeZoneOffset { get; init; } = TimeSpan.Zero;

    public int RandomSeed { get; init; } = 20250610;

    /// <summary>A clock to use instead of a new one (a harness shares it with the server it starts).</summary>
    public ManualClock? Clock { get; init; }

    /// <summary>The HTTP transport under the host's counting wrapper; null uses the real one.</summary>
    public IHttpTransport? Http { get; init; }

    /// <summary>The web views of the game's page forms; null when this host shows no pages.</summary>
    public Pegfall.Engine.Web.IWebViewFactory? WebViews { get; init; }

    /// <summary>The audio backend; null uses a silent one.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Longest real wait per frame for answers in flight, in milliseconds.</summary>
    public int MaxRealWaitPerFrameMs { get; init; } = 20;
}

/// <summary>
/// The whole game without a window: a clock the caller advances, an input snapshot the caller writes, the
/// silent audio backend, approximate font metrics and a recording canvas. Each <see cref="Step"/> fills the
/// input, ticks the engine and draws into <see cref="Canvas"/>. Pointer helpers take design pixels (top-left
/// origin, y down, 720 × 1280) or world units.
/// </summary>
/// <remarks>The game's registry is static, so only one host may run in a process at a time.</remarks>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly SceneRenderer _renderer = new();
    private readonly List<Key> _taps = new();
    private readonly int _maxWaitMs;
    private Vector2 _pointer;
    private bool _held;
    private bool _disposed;

    public HeadlessHost(GameOptions? options = null, HeadlessHostOptions? host = null)
    {
        host ??= new HeadlessHostOptions();
        Options = options ?? new GameOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-headless-" + Guid.NewGuid().ToString("N")) };
        _maxWaitMs = Math.Max(0, host.MaxRealWaitPerFrameMs);
        Clock = host.Clock ?? new ManualClock(host.StartTimeUtc, host.TimeZoneOffset);
        var fonts = new ApproximateFontMetrics();
        Http = new CountingHttpTransport(host.Http ?? new HttpClientTransport());
        Runtime = new EngineRuntime(new EngineServices
        {
            Clock = Clock,
            Random = new SeededRandom(host.RandomSeed),
            Audio = host.Audio ?? new SilentAudioBackend(),
            Fonts = fonts,
            Http = Http,
            WebViews = host.WebViews,
            DataDirectory = Options.DataDirectory,
            ContentRoot = Options.ContentRoot,
        });
        Canvas = new RecordingCanvas(fonts) { ScreenHalfSize = Runtime.ScreenWorldSize };
        Application = new PegfallApplication(Options);
        Application.Start(Runtime);
        UI = new UiProbe();
        Render();
    }

    public GameOptions Options { get; }

    public EngineRuntime Runtime { get; }

    public PegfallApplication Application { get; }

    public ManualClock Clock { get; }

    public RecordingCanvas Canvas { get; }

    public CountingHttpTransport Http { get; }

    /// <summary>The open forms, as a player sees them.</summary>
    public UiProbe UI { get; }

    public InputState Input => Runtime.Input;

    public bool QuitRequested => Application.QuitRequested;

    /// <summary>Frames run so far.</summary>
    public long Frames => Runtime.Time.FrameCount;

    /// <summary>Seconds of game time so far.</summary>
    public double GameSeconds => Runtime.Time.Time;

    /// <summary>The pointer's position in world units, held or not.</summary>
    public Vector2 PointerWorld => _pointer;

    private readonly List<Key> _chord = new();
    private readonly List<Key> _heldKeys = new();
    private readonly List<char> _typed = new();

    // ---- frames ----------------------------------------------------------------------------------------------

    /// <summary>One frame: fill input, tick the engine (the wall clock moves by <paramref name="dt"/>), draw.</summary>
    public void Step(float dt = FrameSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var input = Runtime.Input;
        input.BeginFrame();
        input.SetPointer(_pointer, _held);
        foreach (var k in _heldKeys) input.SetKey(k, false);
        _heldKeys.Clear();
        foreach (var k in _chord) input.SetKey(k, true);
        _heldKeys.AddRange(_chord);
        _chord.Clear();
        foreach (var k in _taps) input.TapKey(k);
        _taps.Clear();
        foreach (var c in _typed) input.AddChar(c);
        _typed.Clear();
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Runtime.Tick(dt);
        Render();
    }

    public void RunFrames(int frames, float dt = FrameSeconds)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds, float dt = FrameSeconds)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(Math.Max(0, frames), dt);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxGameSeconds"/> of game time;
    /// between frames, while answers are in flight, lets up to a few milliseconds of real time pass so a real
    /// server can answer. False when the time ran out.
    /// </summary>
    public bool TryRunUntil(Func<bool> condition, float maxGameSeconds = 30f, float dt = FrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)MathF.Ceiling(maxGameSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            WaitForWorkInFlight();
            Step(dt);
        }
        return condition();
    }

    /// <summary>As <see cref="TryRunUntil"/>, failing with a <see cref="TimeoutException"/> when the time runs out.</summary>
    public void RunUntil(Func<bool> condition, float maxGameSeconds = 30f, float dt = FrameSeconds)
    {
        if (!TryRunUntil(condition, maxGameSeconds, dt))
            throw new TimeoutException($"The condition did not hold within {maxGameSeconds} s of game time. {Describe()}");
    }

    /// <summary>As <see cref="TryRunUntil"/>, waiting for answers without blocking the thread.</summary>
    public async Task<bool> TryRunUntilAsync(Func<bool> condition, float maxGameSeconds = 30f, float dt = FrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)MathF.Ceiling(maxGameSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            await WaitForWorkInFlightAsync().ConfigureAwait(false);
            Step(dt);
        }
        return condition();
    }

    public async Task RunUntilAsync(Func<bool> condition, float maxGameSeconds = 30f, float dt = FrameSeconds)
    {
        if (!await TryRunUntilAsync(condition, maxGameSeconds, dt).ConfigureAwait(false))
            throw new TimeoutException($"The condition did not hold within {maxGameSeconds} s of game time. {Describe()}");
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, letting answers in flight arrive as <see cref="TryRunUntilAsync"/> does.</summary>
    public async Task RunAsync(float seconds, float dt = FrameSeconds)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            await WaitForWorkInFlightAsync().ConfigureAwait(false);
            Step(dt);
        }
    }

    // ---- pointer and keys -----------------------------------------------------------------------------------

    /// <summary>A design pixel (top-left origin, y down, 720 × 1280) in world units (origin at the centre, y up).</summary>
    public static Vector2 DesignToWorld(float x, float y) =>
        new((x - UiLayout.DesignWidth / 2f) / UiLayout.PixelsPerUnit, (UiLayout.DesignHeight / 2f - y) / UiLayout.PixelsPerUnit);

    public static Vector2 DesignToWorld(Vector2 design) => DesignToWorld(design.X, design.Y);

    public static Vector2 WorldToDesign(Vector2 world) =>
        new(world.X * UiLayout.PixelsPerUnit + UiLayout.DesignWidth / 2f, UiLayout.DesignHeight / 2f - world.Y * UiLayout.PixelsPerUnit);

    /// <summary>The pointer goes down at a design pixel; one frame runs.</summary>
    public void Press(float x, float y) => PressWorld(DesignToWorld(x, y));

    public void Press(Vector2 design) => Press(design.X, design.Y);

    public void PressWorld(Vector2 world)
    {
        _pointer = world;
        _held = true;
        Step();
    }

    /// <summary>The pointer moves (held or not) to a design pixel; one frame runs.</summary>
    public void MoveTo(float x, float y) => MoveToWorld(DesignToWorld(x, y));

    public void MoveToWorld(Vector2 world)
    {
        _pointer = world;
        Step();
    }

    /// <summary>The pointer goes up where it is; one frame runs.</summary>
    public void Release()
    {
        _held = false;
        Step();
    }

    /// <summary>Holds the pointer at a design pixel for <paramref name="seconds"/> of game time, then releases it.</summary>
    public void Hold(float x, float y, float seconds) => HoldWorld(DesignToWorld(x, y), seconds);

    public void Hold(Vector2 design, float seconds) => Hold(design.X, design.Y, seconds);

    public void HoldWorld(Vector2 world, float seconds)
    {
        PressWorld(world);
        RunSeconds(seconds - FrameSeconds);
        Release();
    }

    /// <summary>
    /// Presses and releases at the centre of the node as drawn. Fails when the node is not visible, or when
    /// the top-most hit at that point belongs to something else (the node is covered or has no hit area).
    /// </summary>
    public void Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var point = ClickPoint(node);
        PressWorld(point);
        Release();
    }

    /// <summary>Where <see cref="Click"/> would press, after checking that the node can be hit there.</summary>
    public Vector2 ClickPoint(Node node)
    {
        if (node.IsDestroyed) throw new InvalidOperationException($"Cannot click '{PathOf(node)}': it was destroyed.");
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"Cannot click '{PathOf(node)}': it is not active.");
        if (node.WorldAlpha <= 0.01f) throw new InvalidOperationException($"Cannot click '{PathOf(node)}': it is fully transparent.");
        LayoutRebuilder.ForceRebuild(Runtime.Root);
        var point = UiLayout.WorldCenter(node);
        var top = UiRaycaster.RaycastTop(Runtime.Root, point);
        if (top == null) throw new InvalidOperationException($"Cannot click '{PathOf(node)}': nothing takes the pointer at its centre {point}.");
        var hit = top.Value.Node;
        // A label inside a button hits the button's image; either way the press reaches the button.
        if (!IsSameOrBelow(hit, node) && !IsSameOrBelow(node, hit))
            throw new InvalidOperationException($"Cannot click '{PathOf(node)}': it is covered by '{PathOf(hit)}' at its centre {point}.");
        return point;
    }

    /// <summary>A tap of a key (Escape is the back key) in the next frame; one frame runs.</summary>
    public void PressKey(Key key)
    {
        _taps.Add(key);
        Step();
    }

    /// <summary>A tap of <paramref name="key"/> with <paramref name="modifiers"/> held (Shift, Control) in the next frame.</summary>
    public void PressKey(Key key, params Key[] modifiers)
    {
        _chord.AddRange(modifiers);
        _taps.Add(key);
        Step();
    }

    /// <summary>Types <paramref name="text"/> as the characters of the next frame; one frame runs.</summary>
    public void Type(string text)
    {
        _typed.AddRange(text);
        Step();
    }

    // ---- screen ---------------------------------------------------------------------------------------------

    /// <summary>The texts drawn in the last frame that are on screen and not clipped away, in drawing order.</summary>
    public IReadOnlyList<string> ScreenTexts() => Canvas.VisibleTexts.Select(t => t.Text).ToArray();

    /// <summary>Whether a text line drawn in the last frame reads <paramref name="text"/> (or contains it, unless <paramref name="exact"/>).</summary>
    public bool HasText(string text, bool exact = false) =>
        exact ? Canvas.HasText(text) : Canvas.VisibleTexts.Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Open forms and the last warnings and errors, for failure messages.</summary>
    public string Describe()
    {
        var forms = GF.UI == null ? "" : string.Join(", ", GF.UI.GetAllLoadedUIForms().Select(f => f.Logic.GetType().Name));
        var problems = Log.Recent.Last(50).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).TakeLast(5);
        return $"Open forms: [{forms}]. Recent problems: [{string.Join(" | ", problems)}].";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.Shutdown();
    }

    private void Render()
    {
        Canvas.Clear();
        Canvas.ScreenHalfSize = Runtime.ScreenWorldSize;
        _renderer.Render(Runtime.Root, Canvas);
    }

    private bool WorkInFlight => Http.InFlight > 0 || Runtime.MainThread.InFlight > 0;

    private void WaitForWorkInFlight()
    {
        if (_maxWaitMs == 0 || Runtime.MainThread.Pending > 0 || !WorkInFlight) return;
        var deadline = Environment.TickCount64 + _maxWaitMs;
        var answered = Http.Completed;
        // Stop waiting as soon as something arrived; a frame then delivers it.
        while (Environment.TickCount64 < deadline && Runtime.MainThread.Pending == 0 && Http.Completed == answered && WorkInFlight)
            Thread.Sleep(1);
    }

    private async Task WaitForWorkInFlightAsync()
    {
        if (_maxWaitMs == 0 || Runtime.MainThread.Pending > 0 || !WorkInFlight) return;
        var deadline = Environment.TickCount64 + _maxWaitMs;
        var answered = Http.Completed;
        while (Environment.TickCount64 < deadline && Runtime.MainThread.Pending == 0 && Http.Completed == answered && WorkInFlight)
            await Task.Delay(1).ConfigureAwait(false);
    }

    private static bool IsSameOrBelow(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

/// <summary>The open forms as a test asks about them: by view id or by logic type.</summary>
public sealed class UiProbe
{
    /// <summary>A form of the view's template is open.</summary>
    public bool Has(UIViews view) => GF.UI.HasUIForm(view);

    /// <summary>The open forms, top-most (highest sorting order, then newest) first.</summary>
    public IReadOnlyList<UIFormLogic> OpenForms =>
        GF.UI.GetAllLoadedUIForms()
            .OrderByDescending(f => f.Logic.Node.SortingOrder)
            .ThenByDescending(f => f.SerialId)
            .Select(f => f.Logic)
            .ToArray();

    /// <summary>The top-most open form of that logic type, or null.</summary>
    public T? Find<T>() where T : UIFormLogic => OpenForms.OfType<T>().FirstOrDefault();

    /// <summary>The top-most open form of that logic type; fails when none is open.</summary>
    public T Get<T>() where T : UIFormLogic =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is open.");
}
