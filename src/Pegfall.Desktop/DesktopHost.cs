using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pegfall.Desktop.Audio;
using Pegfall.Desktop.Rendering;
using Pegfall.Desktop.Web;
using Pegfall.Engine.Audio;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;
using Pegfall.Engine.Ui;
using Pegfall.Framework.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pegfall.Desktop;

/// <summary>
/// The raylib window: opens it, then each frame fills the engine's input, ticks the runtime and draws
/// the scene into the letterboxed design area. Ends on window close, the application's quit request,
/// the frame limit or the script's quit, writing the requested screenshot from the last frame.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Pegfall";

    /// <summary>Colour of the bars beside or above the design area.</summary>
    public static readonly RlColor BarColour = new(8, 8, 14, 255);

    private static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alternate)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.X, KeyboardKey.X, KeyboardKey.Null),
    };

    /// <summary>Keys whose auto-repeat, while held, edits again in a text field.</summary>
    private static readonly Key[] RepeatingKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private readonly DesktopOptions _options;
    private readonly ScriptRunner? _script;
    private readonly List<string> _shots = new();
    private readonly HashSet<int> _queuedKeys = new();
    private readonly FrameTimes _frameTimes;
    private readonly FrameProfile? _profile;

    private readonly Task<PreparedFonts>? _preparedFonts;

    /// <param name="preparedFonts">Fonts already being rasterised (started before the window); null loads them in <see cref="Run"/>.</param>
    public DesktopHost(DesktopOptions options, IReadOnlyList<ScriptCommand>? script = null, Task<PreparedFonts>? preparedFonts = null)
    {
        _options = options;
        _preparedFonts = preparedFonts;
        _script = script == null ? null : new ScriptRunner(script);
        _frameTimes = new FrameTimes(options.Frames);
        _profile = options.Profile ? new FrameProfile() : null;
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs the window until the run ends; returns the process exit code.</summary>
    public int Run(Func<DesktopOptions, IGameApplication> createApplication)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var placement = _options.WindowGiven ? null : WindowPlacement.Load(_options.DataDirectory);
        if (!OpenWindow(placement?.Width ?? _options.WindowWidth, placement?.Height ?? _options.WindowHeight, out var problem))
        {
            Console.Error.WriteLine($"Pegfall: cannot open a window: {problem}");
            return 1;
        }
        if (placement != null) Raylib.SetWindowPosition(placement.X, placement.Y);
        StartupClock.Mark("Window open");
        var exitCode = 0;
        FontLibrary? fonts = null;
        IAudioBackend? audio = null;
        IGameApplication? app = null;
        var webViews = new ChromiumWebViews();
        try
        {
            // Escape is the game's back key, not raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
            Raylib.SetWindowMinSize(135, 240);
            // Mirrored nodes turn triangles around; none of them may be culled.
            Rlgl.DisableBackfaceCulling();

            fonts = _preparedFonts == null ? FontLibrary.Load() : FontLibrary.Load(_preparedFonts.GetAwaiter().GetResult());
            audio = RaylibAudioBackend.Create(AppContext.BaseDirectory, out var audioDescription);
            var metrics = new RaylibFontMetrics(fonts);
            var runtime = new EngineRuntime(new EngineServices
            {
                Audio = audio,
                Fonts = metrics,
                Clipboard = new RaylibClipboard(),
                WebViews = webViews,
                DataDirectory = _options.DataDirectory,
            });
            runtime.Register(webViews);
            Console.WriteLine($"Pegfall: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, font {fonts.Regular.Source}, audio {audioDescription}, data {_options.DataDirectory}");

            var painter = new RaylibCanvas(fonts);
            // Last run's pictures are drawn again while the loading screen waits.
            painter.QueueAhead(KeptPictureList.Load(_options.DataDirectory));
            using var canvas = new LayeredCanvas(painter, metrics) { KeepLayers = !_options.NoLayers };
            var renderer = new SceneRenderer();
            app = createApplication(_options);
            app.Start(runtime);
            StartupClock.Mark("Game started");
            exitCode = Loop(runtime, app, canvas, painter, renderer, webViews);
            KeptPictureList.Save(_options.DataDirectory, painter.KeptPictures());
        }
        finally
        {
            app?.Shutdown();
            // The browser goes with the window (its guard also stops it should this process die first).
            webViews.DisposeAsync().AsTask().GetAwaiter().GetResult();
            (audio as IDisposable)?.Dispose();
            fonts?.Dispose();
            SavePlacement();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Time a frame may spend on pictures drawn ahead: a 60 Hz frame of the loading screen leaves more than this idle.</summary>
    private static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(8);

    private int Loop(EngineRuntime runtime, IGameApplication app, LayeredCanvas canvas, RaylibCanvas painter, SceneRenderer renderer, ChromiumWebViews webViews)
    {
        var exitCode = 0;
        while (true)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var closing = Raylib.WindowShouldClose();
            var box = new Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _shots.Clear();
            if (!closing)
            {
                // The frame's order: input, then the engine's frame, then drawing.
                FillInput(runtime.Input, box);
                _script?.Apply(runtime.Time.Time, runtime.Input, _shots);
                // A shown page takes the pointer over it; the game sees what is left.
                webViews.Box = box;
                webViews.ForwardInput(runtime.Input);
                runtime.Tick(Raylib.GetFrameTime());
            }
            var ticked = Stopwatch.GetTimestamp();
            var walked = ticked;
            Frames++;
            var ending = closing || app.QuitRequested || _script?.QuitRequested == true
                || (_options.Frames is { } limit && Frames >= limit);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColour);
            if (box.IsDrawable)
            {
                canvas.BeginFrame(box);
                painter.DrawAhead(AheadBudget);
                renderer.Render(runtime.Root, canvas);
                walked = Stopwatch.GetTimestamp();
                canvas.EndFrame();
                // Pages are drawn above every form.
                webViews.Draw(Raylib.GetFrameTime());
            }
            var drawn = Stopwatch.GetTimestamp();
            _profile?.Finish();
            var rastered = Stopwatch.GetTimestamp();
            foreach (var shot in _shots)
                if (!Save(shot)) exitCode = 1;
            var saved = _shots.Count > 0;
            if (ending && _options.ScreenshotPath != null)
            {
                saved = true;
                if (!Save(_options.ScreenshotPath)) exitCode = 1;
            }
            Raylib.EndDrawing();
            // A frame that wrote a picture measures the file, not the game.
            var presented = Stopwatch.GetTimestamp();
            if (!saved)
            {
                _frameTimes.Add(frameStart, presented);
                _profile?.Add(new FrameStamps(frameStart, ticked, walked, drawn, rastered, presented), canvas.Counters);
            }

            if (ending)
            {
                if (_profile != null) Console.WriteLine(_profile.Summary());
                Console.WriteLine(_frameTimes.Summary());
                Console.WriteLine(_frameTimes.SettledSummary());
                return exitCode;
            }
        }
    }

    /// <summary>Keeps the window's size and position for the next run.</summary>
    private void SavePlacement()
    {
        if (!Raylib.IsWindowReady() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(_options.DataDirectory);
    }

    private static bool Save(string path)
    {
        try
        {
            var (w, h, colours) = Screenshot.Capture(path);
            Console.WriteLine($"screenshot {path}: {w}x{h} colours={colours}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Pegfall: screenshot {path} failed: {e.Message}");
            return false;
        }
    }

    private void FillInput(InputState input, Letterbox box)
    {
        input.BeginFrame();

        if (_script is not { OwnsPointer: true })
        {
            Vector2 position;
            bool held;
            if (Raylib.GetTouchPointCount() > 0)
            {
                position = Raylib.GetTouchPosition(0);
                held = true;
            }
            else
            {
                position = Raylib.GetMousePosition();
                held = Raylib.IsMouseButtonDown(MouseButton.Left);
            }
            // Pointer positions come in screen coordinates, the viewport in render pixels; they differ on high-DPI screens.
            var sw = Raylib.GetScreenWidth();
            var sh = Raylib.GetScreenHeight();
            if (sw > 0 && sh > 0)
                position *= new Vector2((float)box.WindowWidth / sw, (float)box.WindowHeight / sh);
            var world = box.ToWorld(position);
            // A click shorter than a frame still shows as a press and a release.
            if (!held && Raylib.IsMouseButtonPressed(MouseButton.Left))
                input.SetPointer(world, true);
            input.SetPointer(world, held);
        }

        // raylib's pressed flag misses a key let go within the same frame; its queue of presses does not.
        _queuedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add(k);
        foreach (var (key, main, alternate) in KeyMap)
        {
            var down = Raylib.IsKeyDown(main) || (alternate != KeyboardKey.Null && Raylib.IsKeyDown(alternate));
            var pressed = _queuedKeys.Contains((int)main) || (alternate != KeyboardKey.Null && _queuedKeys.Contains((int)alternate));
            if (pressed && !down) input.TapKey(key);
            else input.SetKey(key, down);
            if (down && Array.IndexOf(RepeatingKeys, key) >= 0 && Raylib.IsKeyPressedRepeat(main)) input.RepeatKey(key);
        }

        Span<char> chars = stackalloc char[2];
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            var n = new Rune(cp).EncodeToUtf16(chars);
            for (var i = 0; i < n; i++) input.AddChar(chars[i]);
        }

        input.Wheel = Raylib.GetMouseWheelMove();
    }

    /// <summary>
    /// Opens the window without multisampling: the canvas smooths its own edges, and it draws kept pictures and layers
    /// into targets that have no multisampling, so the window must not have it either or a layer would not match the
    /// calls it stands for (and a software rasteriser pays for every sample).
    /// </summary>
    private static bool OpenWindow(int width, int height, out string problem)
    {
        // raylib crashes inside InitWindow when there is no display to open, so look first.
        if (!DisplayProbe.IsAvailable(out problem)) return false;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        problem = "the graphics driver refused it";
        return Raylib.IsWindowReady();
    }
}

/// <summary>
/// Wall time of each frame (input, tick, drawing and the buffer swap) after the first second, which start-up
/// dominates. Samples go into an array sized once, so measuring adds nothing to collect; a run longer than it
/// keeps its most recent frames.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>Ten minutes at 60 frames a second, for runs without a frame limit.</summary>
    public const int DefaultCapacity = 36_000;

    /// <summary>Seconds from the first frame after which a run counts as settled (a stress board has filled by then).</summary>
    public const double SettledAfter = 3.0;

    private readonly float[] _ms;
    private readonly bool[] _settled;
    private long _first = -1;
    private long _count;

    public FrameTimes(int? frameLimit)
    {
        var capacity = frameLimit is > 0 ? Math.Min(frameLimit.Value, DefaultCapacity * 10) : DefaultCapacity;
        _ms = new float[capacity];
        _settled = new bool[capacity];
    }

    public void Add(long start, long end)
    {
        if (_first < 0) _first = start;
        var since = Stopwatch.GetElapsedTime(_first, start).TotalSeconds;
        if (since < 1.0) return;
        _ms[_count % _ms.Length] = (float)Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        _settled[_count % _ms.Length] = since >= SettledAfter;
        _count++;
    }

    /// <summary>"frames: N, frame ms median X p99 Y, fps Z" over the kept samples.</summary>
    public string Summary() => Summarise("frames", settledOnly: false);

    /// <summary>The same from <see cref="SettledAfter"/> seconds on, without the start of the run (a stress board filling up).</summary>
    public string SettledSummary() => Summarise("settled frames", settledOnly: true);

    private string Summarise(string label, bool settledOnly)
    {
        var n0 = (int)Math.Min(_count, _ms.Length);
        var sorted = Enumerable.Range(0, n0).Where(i => !settledOnly || _settled[i]).Select(i => _ms[i]).ToArray();
        var n = sorted.Length;
        Array.Sort(sorted);
        double median = 0, p99 = 0, total = 0;
        if (n > 0)
        {
            median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
            p99 = sorted[(int)Math.Ceiling(0.99 * n) - 1];
            foreach (var ms in sorted) total += ms;
        }
        var fps = total > 0 ? n * 1000.0 / total : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{label}: {n}, frame ms median {median:F2} p99 {p99:F2}, fps {fps:F1}");
    }
}

/// <summary>Whether an X display can be opened, asked of Xlib before raylib tries.</summary>
internal static partial class DisplayProbe
{
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "DISPLAY is not set (run under a desktop session or xvfb-run)";
            return false;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open display {name}";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib here, leave the question to raylib.
            return true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
