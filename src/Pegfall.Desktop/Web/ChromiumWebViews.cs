using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Pegfall.Desktop.Rendering;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Web;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pegfall.Desktop.Web;

/// <summary>
/// The desktop's web views: one browser for the whole run, started with the first view. Each frame the host calls
/// <see cref="Pump"/> (events to the main thread, new frames uploaded, sizes followed), <see cref="ForwardInput"/>
/// (the pointer, wheel and keys over a shown page go to it and not to the game) and <see cref="Draw"/> (the pages
/// above every form, a spinner over one still loading).
/// </summary>
public sealed class ChromiumWebViews : IWebViewFactory, IFrameUpdate, IAsyncDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly ConcurrentDictionary<string, ChromiumWebView> _sessions = new();
    private readonly List<ChromiumWebView> _views = new();
    private readonly object _startLock = new();
    private Task<ChromiumBrowser>? _browser;
    private Letterbox _box = new(720, 1280);
    private ChromiumWebView? _pressed;
    private ChromiumWebView? _focused;
    private Vector2 _lastPointer = new(float.NaN);
    private float _spin;

    /// <param name="screencast">False draws nothing (tests read the pages' documents instead of their pictures).</param>
    public ChromiumWebViews(bool screencast = true)
    {
        Screencast = screencast;
    }

    internal bool Screencast { get; }

    internal DevToolsConnection? Connection => _browser is { IsCompletedSuccessfully: true } b ? b.Result.Connection : null;

    /// <summary>The browser once it has started (null before the first view or when it failed).</summary>
    public ChromiumBrowser? Browser => _browser is { IsCompletedSuccessfully: true } b ? b.Result : null;

    /// <summary>The window's letterbox; pages are sized in its pixels.</summary>
    public Letterbox Box
    {
        get => _box;
        set => _box = value;
    }

    public IReadOnlyList<ChromiumWebView> Views => _views;

    internal Task<ChromiumBrowser> BrowserAsync()
    {
        lock (_startLock)
        {
            return _browser ??= StartBrowserAsync();
        }
    }

    private async Task<ChromiumBrowser> StartBrowserAsync()
    {
        var browser = await ChromiumBrowser.StartAsync(StartTimeout);
        browser.Connection.EventReceived += OnEvent;
        return browser;
    }

    /// <summary>Starts the browser now rather than with the first page (it takes about a second).</summary>
    public void Prestart() => _ = BrowserAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    private void OnEvent(string method, JsonObject p, string? sessionId)
    {
        if (sessionId != null && _sessions.TryGetValue(sessionId, out var view)) view.OnEvent(method, p);
    }

    public IWebView Create(Node host)
    {
        var view = new ChromiumWebView(this, host, PixelSize(host));
        _views.Add(view);
        return view;
    }

    internal void Attach(string session, ChromiumWebView view) => _sessions[session] = view;

    internal void Detach(ChromiumWebView view, string? session)
    {
        if (session != null) _sessions.TryRemove(session, out _);
        Post(() => _views.Remove(view));
        if (ReferenceEquals(_pressed, view)) _pressed = null;
        if (ReferenceEquals(_focused, view)) _focused = null;
    }

    internal void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>The host node's rectangle in window pixels.</summary>
    public RectF PixelRect(Node host)
    {
        var world = UiLayout.WorldBounds(host);
        var a = _box.ToPixel(new Vector2(world.Left, world.Top));
        var b = _box.ToPixel(new Vector2(world.Right, world.Bottom));
        return new RectF(MathF.Round(MathF.Min(a.X, b.X)), MathF.Round(MathF.Min(a.Y, b.Y)), MathF.Round(MathF.Abs(b.X - a.X)), MathF.Round(MathF.Abs(b.Y - a.Y)));
    }

    private (int W, int H) PixelSize(Node host)
    {
        var r = PixelRect(host);
        return (Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    private static bool Shown(ChromiumWebView view) => view.Visible && view.Host.ActiveInHierarchy;

    /// <summary>Just before the main-thread queue: the pages' events reach the forms before their frame's work.</summary>
    public int Order => FrameOrder.MainThreadQueue - 1;

    public void FrameUpdate(GameTime time) => Pump();

    /// <summary>Raises the events that arrived since the last frame and follows each page's rectangle.</summary>
    public void Pump()
    {
        var n = _mainThread.Count;
        for (var i = 0; i < n && _mainThread.TryDequeue(out var action); i++) action();
        foreach (var view in _views.ToArray())
        {
            view.Resize(PixelSize(view.Host));
            if (Screencast) view.UploadFrame();
        }
    }

    /// <summary>
    /// Sends the pointer, wheel and typed keys over the top-most shown page to it; the game then sees the pointer
    /// far away, so nothing under the page is pressed. The back key stays with the game.
    /// </summary>
    public void ForwardInput(InputState input)
    {
        ChromiumWebView? over = null;
        Vector2 local = default;
        var pixel = _box.ToPixel(input.PointerPosition);
        for (var i = _views.Count - 1; i >= 0; i--)
        {
            var view = _views[i];
            if (!Shown(view)) continue;
            var rect = PixelRect(view.Host);
            if (!rect.Contains(pixel)) continue;
            over = view;
            local = pixel - rect.Min;
            break;
        }
        var target = _pressed ?? over;
        if (target != null)
        {
            var rect = PixelRect(target.Host);
            local = pixel - rect.Min;
            if (input.PointerPressed)
            {
                target.Mouse("mousePressed", local, "left", 1);
                _pressed = target;
                _focused = target;
            }
            else if (pixel != _lastPointer)
            {
                target.Mouse("mouseMoved", local, input.PointerHeld ? "left" : "none");
            }
            if (input.PointerReleased && _pressed != null)
            {
                target.Mouse("mouseReleased", local, "left", 1);
                _pressed = null;
            }
            if (input.Wheel != 0) target.Mouse("mouseWheel", local, wheelY: -input.Wheel * 100f);
            input.Wheel = 0;
            input.SetPointer(new Vector2(1e6f, 1e6f), input.PointerHeld);
        }
        else if (input.PointerPressed)
        {
            _focused = null;
        }
        _lastPointer = pixel;

        if (_focused == null || !Shown(_focused)) return;
        if (input.TypedChars.Count > 0) _focused.InsertText(new string(input.TypedChars.ToArray()));
        foreach (var (key, name, code, vk) in Keys)
            if (input.IsKeyPressed(key)) _focused.Key(name, code, vk);
    }

    private static readonly (Key Key, string Name, string Code, int Vk)[] Keys =
    {
        (Key.Backspace, "Backspace", "Backspace", 8),
        (Key.Tab, "Tab", "Tab", 9),
        (Key.Enter, "Enter", "Enter", 13),
        (Key.Left, "ArrowLeft", "ArrowLeft", 37),
        (Key.Right, "ArrowRight", "ArrowRight", 39),
        (Key.Home, "Home", "Home", 36),
        (Key.End, "End", "End", 35),
        (Key.Delete, "Delete", "Delete", 46),
    };

    /// <summary>Draws every shown page at its rectangle, above everything drawn before; a spinner while one loads.</summary>
    public void Draw(float realDelta)
    {
        _spin = (_spin + realDelta * 360f) % 360f;
        foreach (var view in _views)
        {
            if (!view.Host.ActiveInHierarchy) continue;
            var rect = PixelRect(view.Host);
            if (Shown(view) && view.HasTexture)
            {
                var texture = view.Texture;
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                    new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, RlColor.White);
            }
            if (view.Loading && view.ShowSpinnerWhileLoading)
            {
                var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
                var radius = Math.Max(12f, Math.Min(rect.Width, rect.Height) * 0.05f);
                Raylib.DrawRing(centre, radius * 0.7f, radius, _spin, _spin + 270f, 32, new RlColor(255, 200, 61, 230));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var view in _views.ToArray()) view.Dispose();
        _views.Clear();
        Task<ChromiumBrowser>? browser;
        lock (_startLock) browser = _browser;
        if (browser == null) return;
        try
        {
            var b = await browser;
            await b.DisposeAsync();
        }
        catch (BrowserUnavailableException)
        {
            // It never started.
        }
    }
}
