/*
 * Runs a browser tab through DevTools commands and hands its picture and load results to the game.
 * The constructor starts a task chain that opens the page, and loads, scripts, resizes and input
 * are appended to that chain, so they run in the order asked. Browser events enter at OnEvent on
 * the receiving thread, which updates small fields or posts a closure through the owner. Frames go
 * from OnFrame through a one-image slot under a lock to UploadFrame, which keeps the texture.
 * Dispose marks the view closed before it releases anything, and late work checks that mark.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Web;
using Raylib_cs;

namespace Pegfall.Desktop.Web;

/// <summary>
/// One page of the run's browser, rendered at its rectangle's size in window pixels. The page's screencast frames are
/// decoded off the main thread and uploaded as a texture by <see cref="UploadFrame"/>; navigations to the message
/// scheme are turned into messages and never leave the page; every event is raised on the main thread.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    private readonly ChromiumWebViews _owner;
    private readonly object _frameLock = new();
    /// <summary>
    /// Used as a set of request ids; the byte value means nothing. An id enters when a
    /// message-scheme request is sent and leaves when its expected failure arrives.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _messageRequests = new();
    /// <summary>
    /// Tail of the command queue. Appending reads this field and writes it back in two steps, so
    /// calls that append belong on one thread.
    /// </summary>
    private Task _chain;
    /// <summary>
    /// Null until the page is open, and still null if opening failed before a session came; queued
    /// work tests it for that reason.
    /// </summary>
    private string? _sessionId;
    /// <summary>
    /// Taken from the first navigate answer that names a frame; until then IsMainFrame accepts any
    /// frame.
    /// </summary>
    private string? _mainFrame;
    /// <summary>
    /// Why the page could not be opened. Once set, queued commands are skipped and a Load reports
    /// this text instead of navigating.
    /// </summary>
    private string? _failure;
    private bool _disposed;
    /// <summary>
    /// Number of the current load. Posted results carry the number they were made under and are
    /// dropped when it no longer matches.
    /// </summary>
    private int _loadGeneration;
    /// <summary>
    /// Status for PageFinished. Load presets 200, so a page that brings no HTTP response still
    /// finishes with 200.
    /// </summary>
    private int _status = 200;
    /// <summary>
    /// Newest decoded frame awaiting upload, guarded by _frameLock. Its pixels are unmanaged, so
    /// whoever takes it out or replaces it must unload it.
    /// </summary>
    private Image? _pendingFrame;
    private Texture2D _texture;
    private bool _hasTexture;
    private (int W, int H) _size;

    internal ChromiumWebView(ChromiumWebViews owner, Node host, (int W, int H) size)
    {
        _owner = owner;
        Host = host;
        _size = size;
        // Returns before the browser is up; calls made meanwhile simply queue behind the opening.
        _chain = Task.Run(() => OpenAsync(size));
    }

    public Node Host { get; }
    public string? Url { get; private set; }
    public bool Visible { get; private set; }
    public bool Loading { get; private set; }
    public bool ShowSpinnerWhileLoading { get; set; }
    public Pegfall.Engine.Core.Color BackgroundColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// Written without "://", which IsMessage appends before comparing.
    /// </summary>
    public string MessageScheme { get; init; } = "pegfall";

    /// <summary>The page's size in pixels, as last asked of the browser.</summary>
    internal (int W, int H) Size => _size;

    internal bool HasTexture => _hasTexture;

    internal Texture2D Texture => _texture;

    public event Action<IWebView, int>? PageFinished;
    public event Action<IWebView, int, string>? PageErrored;
    public event Action<IWebView, WebViewMessage>? MessageReceived;

    private async Task OpenAsync((int W, int H) size)
    {
        try
        {
            var browser = await _owner.BrowserAsync();
            var (_, session) = await browser.OpenPageAsync(size.W, size.H);
            _sessionId = session;
            // Registered before the domains below are enabled, because their events begin only
            // after that and are delivered by session.
            _owner.Attach(session, this);
            await Send("Page.enable");
            await Send("Network.enable");
            await Send("Runtime.enable");
            await Send("Emulation.setDeviceMetricsOverride", Metrics(size));
            // The page behaves as the focused one: its inputs show their caret and keep the typed keys.
            await Send("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true });
            // Alpha 0 leaves areas the page does not paint transparent in the PNG frames.
            await Send("Emulation.setDefaultBackgroundColorOverride", new JsonObject { ["color"] = new JsonObject { ["r"] = 255, ["g"] = 255, ["b"] = 255, ["a"] = 0 } });
            if (_owner.Screencast) await Send("Page.startScreencast", new JsonObject { ["format"] = "png", ["maxWidth"] = size.W, ["maxHeight"] = size.H, ["everyNthFrame"] = 1 });
        }
        catch (Exception e) when (e is BrowserUnavailableException or IOException or DevToolsException or InvalidOperationException)
        {
            // Kept rather than rethrown, so that a later Load can report it on the main thread.
            _failure = e.Message;
        }
    }

    /// <summary>
    /// A scale factor of 1 makes one CSS pixel one frame pixel, so mouse positions and the picture
    /// share the same units.
    /// </summary>
    private static JsonObject Metrics((int W, int H) size) => new()
    {
        ["width"] = size.W,
        ["height"] = size.H,
        ["deviceScaleFactor"] = 1,
        ["mobile"] = false,
    };

    private Task<JsonObject> Send(string method, JsonObject? parameters = null) =>
        _owner.Connection!.SendAsync(method, parameters, _sessionId);

    /// <summary>Runs <paramref name="work"/> after everything asked before it, once the page is open.</summary>
    private void Then(Func<Task> work)
    {
        // ContinueWith runs whatever the outcome of the previous step, and Unwrap makes the new
        // tail end when the work itself ends, not at its first await. Without Unwrap the next
        // command could overtake this one.
        _chain = _chain.ContinueWith(async _ =>
        {
            // Tested when the turn comes, not when queued, since opening may fail or the view may
            // be disposed in between.
            if (_disposed || _failure != null || _sessionId == null) return;
            try
            {
                await work();
            }
            catch (Exception e) when (e is IOException or DevToolsException or InvalidOperationException)
            {
                _owner.Post(() => Report(-1, e.Message));
            }
        }, TaskScheduler.Default).Unwrap();
    }

    public void Load(string url)
    {
        Url = url;
        Loading = true;
        // Raised at once, not in the queued step. If a result of load 1 is still waiting to be
        // delivered when a second Load makes this 2, Finish and Fail see 1 against 2 and ignore
        // it.
        var generation = ++_loadGeneration;
        _status = 200;
        // Queued directly and not through Then, which would drop the load silently when no page
        // could be opened.
        _chain = _chain.ContinueWith(async _ =>
        {
            if (_disposed) return;
            if (_failure != null || _sessionId == null)
            {
                var reason = _failure ?? "the browser did not open a page";
                _owner.Post(() => ReportNoBrowser(generation, reason));
                return;
            }
            try
            {
                var result = await Send("Page.navigate", new JsonObject { ["url"] = url });
                _mainFrame ??= result["frameId"]?.GetValue<string>();
                // A navigation can fail inside a successful answer, for example on an unknown
                // host, so both this text and the exceptions below lead to Fail.
                if (result["errorText"]?.GetValue<string>() is { Length: > 0 } error) _owner.Post(() => Fail(generation, -2, error));
            }
            catch (Exception e) when (e is IOException or DevToolsException)
            {
                _owner.Post(() => Fail(generation, -2, e.Message));
            }
        }, TaskScheduler.Default).Unwrap();
    }

    public void Reload()
    {
        if (Url != null) Load(Url);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void EvaluateJavaScript(string script, Action<WebViewResult>? completion = null)
    {
        Then(async () =>
        {
            // Code "1" means the script threw, "2" that the command itself failed. A success
            // carries the value as text: 1+1 gives "2", and undefined or null gives an empty
            // string.
            WebViewResult outcome;
            try
            {
                var result = await Send("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true });
                outcome = result["exceptionDetails"] is JsonObject error
                    ? new WebViewResult("1", error["exception"]?["description"]?.ToString() ?? error["text"]?.ToString() ?? "script error")
                    : new WebViewResult(WebViewResult.Success, result["result"]?["value"]?.ToString() ?? "");
            }
            catch (Exception e) when (e is IOException or DevToolsException)
            {
                outcome = new WebViewResult("2", e.Message);
            }
            if (completion != null) _owner.Post(() => completion(outcome));
        });
    }

    public void CleanCache() => Then(() => Send("Network.clearBrowserCache"));

    // ---- events from the browser (receiving thread) ----

    internal void OnEvent(string method, JsonObject p)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                OnFrame(p);
                break;
            case "Page.frameRequestedNavigation":
                OnNavigationRequested(p["url"]?.GetValue<string>() ?? "");
                break;
            case "Network.requestWillBeSent":
                if (p["request"]?["url"]?.GetValue<string>() is { } url && IsMessage(url)) _messageRequests[p["requestId"]!.GetValue<string>()] = 0;
                break;
            case "Network.responseReceived":
                // Images, scripts and, once the main frame is known, documents of inner frames do
                // not change the reported status.
                if (p["type"]?.GetValue<string>() == "Document" && IsMainFrame(p) && p["response"]?["status"] is JsonValue status)
                    _status = (int)status.GetValue<double>();
                break;
            case "Network.loadingFailed":
                OnLoadingFailed(p);
                break;
            case "Page.loadEventFired":
                // Both values are copied on arrival, because a new Load may change the fields
                // before the posted call runs.
                var generation = _loadGeneration;
                var code = _status;
                _owner.Post(() => Finish(generation, code));
                break;
        }
    }

    private bool IsMainFrame(JsonObject p) => _mainFrame == null || p["frameId"]?.GetValue<string>() == _mainFrame;

    private bool IsMessage(string url) => url.StartsWith(MessageScheme + "://", StringComparison.OrdinalIgnoreCase);

    private void OnNavigationRequested(string url)
    {
        // The page stays where it is: a navigation to the message scheme goes nowhere in the browser.
        if (!WebViewMessage.TryParse(url, MessageScheme, out var message)) return;
        _owner.Post(() =>
        {
            if (!_disposed) MessageReceived?.Invoke(this, message);
        });
    }

    private void OnLoadingFailed(JsonObject p)
    {
        var id = p["requestId"]?.GetValue<string>() ?? "";
        // A message navigation leads nowhere, so its failure is expected and must not reach the
        // game as a page error.
        if (_messageRequests.TryRemove(id, out _)) return;
        // A missing image or script does not fail the page, and a cancelled document is not an
        // error.
        if (p["type"]?.GetValue<string>() != "Document" || p["canceled"]?.GetValue<bool>() == true) return;
        var error = p["errorText"]?.GetValue<string>() ?? "load failed";
        var generation = _loadGeneration;
        _owner.Post(() => Fail(generation, -2, error));
    }

    private void OnFrame(JsonObject p)
    {
        var session = p["sessionId"]?.GetValue<int>() ?? 0;
        // The browser holds back further frames until earlier ones are acknowledged, so this goes
        // out before decoding and outside the command queue. The number identifies the screencast
        // frame, unlike the text id in _sessionId.
        _ = Send("Page.screencastFrameAck", new JsonObject { ["sessionId"] = session });
        if (p["data"]?.GetValue<string>() is not { } data) return;
        var bytes = Convert.FromBase64String(data);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width <= 0) return;
        Image? old;
        lock (_frameLock)
        {
            // After Dispose nobody would collect the image, so it is freed here. Otherwise the
            // newest wins: if two frames arrive between uploads, the second replaces the first,
            // which is unloaded below.
            if (_disposed)
            {
                old = image;
            }
            else
            {
                old = _pendingFrame;
                _pendingFrame = image;
            }
        }
        if (old is { } stale) Raylib.UnloadImage(stale);
    }

    // ---- main thread ----

    private void Finish(int generation, int status)
    {
        // A load ends once. Whichever of Finish and Fail comes first clears Loading, so a second
        // report of the same failure, from the navigate answer and from the network event, is
        // ignored.
        if (_disposed || generation != _loadGeneration || !Loading) return;
        Loading = false;
        PageFinished?.Invoke(this, status);
    }

    private void Fail(int generation, int code, string error)
    {
        if (_disposed || generation != _loadGeneration || !Loading) return;
        Loading = false;
        PageErrored?.Invoke(this, code, error);
    }

    private void ReportNoBrowser(int generation, string reason)
    {
        if (_disposed || generation != _loadGeneration) return;
        Loading = false;
        PageErrored?.Invoke(this, WebViewErrors.NoBrowser, reason);
    }

    /// <summary>
    /// For commands other than loads; Loading stays as it is, since the page itself may still
    /// arrive.
    /// </summary>
    private void Report(int code, string error)
    {
        if (!_disposed) PageErrored?.Invoke(this, code, error);
    }

    /// <summary>Uploads the newest decoded frame, if one came since the last call.</summary>
    internal void UploadFrame()
    {
        // Must run on the thread that owns the graphics context. Emptying the slot passes
        // ownership of the image to this method, so the slow upload happens outside the lock.
        Image? frame;
        lock (_frameLock)
        {
            frame = _pendingFrame;
            _pendingFrame = null;
        }
        if (frame is not { } image) return;
        // UpdateTexture copies raw bytes in the texture's own format, so first and later frames
        // are brought to the same four-byte layout.
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // An update cannot change a texture's size: going from 800×600 to 640×480 releases the old
        // texture and creates another.
        if (_hasTexture && (_texture.Width != image.Width || _texture.Height != image.Height))
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
        if (!_hasTexture)
        {
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        else
        {
            unsafe
            {
                Raylib.UpdateTexture(_texture, image.Data);
            }
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>Asks the page for a new size when its rectangle changed in window pixels.</summary>
    internal void Resize((int W, int H) size)
    {
        // An empty rectangle keeps the last usable size, and an unchanged one sends nothing.
        if (size == _size || size.W <= 0 || size.H <= 0) return;
        _size = size;
        Then(async () =>
        {
            await Send("Emulation.setDeviceMetricsOverride", Metrics(size));
            if (!_owner.Screencast) return;
            // The frame limits are fixed when a screencast starts, so it is restarted with the new
            // ones.
            await Send("Page.stopScreencast");
            await Send("Page.startScreencast", new JsonObject { ["format"] = "png", ["maxWidth"] = size.W, ["maxHeight"] = size.H, ["everyNthFrame"] = 1 });
        });
    }

    /// <summary>Forwards one input event; <paramref name="local"/> is in the page's pixels.</summary>
    internal void Mouse(string type, Vector2 local, string button = "none", int clickCount = 0, float wheelY = 0)
    {
        var p = new JsonObject
        {
            ["type"] = type,
            ["x"] = local.X,
            ["y"] = local.Y,
            ["button"] = button,
            ["clickCount"] = clickCount,
        };
        if (type == "mouseWheel")
        {
            p["deltaX"] = 0;
            p["deltaY"] = wheelY;
        }
        Then(() => Send("Input.dispatchMouseEvent", p));
    }

    internal void InsertText(string text) => Then(() => Send("Input.insertText", new JsonObject { ["text"] = text }));

    internal void Key(string key, string code, int keyCode)
    {
        // A raw key down types no character; text goes through InsertText. The chain keeps the
        // press ahead of the release.
        foreach (var type in new[] { "rawKeyDown", "keyUp" })
        {
            Then(() => Send("Input.dispatchKeyEvent", new JsonObject
            {
                ["type"] = type,
                ["key"] = key,
                ["code"] = code,
                ["windowsVirtualKeyCode"] = keyCode,
                ["nativeVirtualKeyCode"] = keyCode,
            }));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set under the frame lock so that a frame being decoded is either already in the slot,
        // and freed below, or sees the flag and is freed by OnFrame.
        lock (_frameLock) _disposed = true;
        Visible = false;
        _owner.Detach(this, _sessionId);
        var session = _sessionId;
        // Not queued through Then, which skips its work once _disposed is set. Commands queued
        // earlier find the flag and return, then the tab is closed.
        _chain = _chain.ContinueWith(async _ =>
        {
            if (session == null || _owner.Connection == null) return;
            try
            {
                // The target id was not kept when the page opened, so it is asked for through the
                // session.
                var info = await _owner.Connection.SendAsync("Target.getTargetInfo", null, session);
                if (info["targetInfo"]?["targetId"]?.GetValue<string>() is { } target)
                    await _owner.Connection.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = target });
            }
            catch (Exception e) when (e is IOException or DevToolsException)
            {
                // The browser is going away anyway.
            }
        }, TaskScheduler.Default).Unwrap();
        // Releases a graphics resource, so Dispose belongs on the same thread as UploadFrame.
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
        lock (_frameLock)
        {
            if (_pendingFrame is { } frame) Raylib.UnloadImage(frame);
            _pendingFrame = null;
        }
    }

    /// <summary>Waits for the commands asked so far (for tests and the end of the run).</summary>
    internal Task Settled => _chain;
}
