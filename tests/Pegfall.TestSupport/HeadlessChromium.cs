/*
 * Launches a browser process on a temporary profile, finds the page's debugging socket, and turns
 * later calls into JSON commands on it. StartAsync is the way in: it builds the object, connects
 * and fixes the viewport before handing it out. Navigation, script, waiting and pictures all go
 * through SendAsync, which reads the socket itself until its own reply turns up. Nothing reads in
 * the background, so calls on one instance must be awaited one after another. DisposeAsync ends
 * the process before it deletes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pegfall.TestSupport;

/// <summary>
/// A headless Chromium driven through its DevTools protocol over a WebSocket: one page, commands answered in order,
/// events ignored. Tests of web pages use it to load a page, run script in it, wait for what it shows and take pictures.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    public const string Package = "chromium";

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Incremented before use, so the first command has id 1; SendAsync finds its reply by this
    /// number.
    /// </summary>
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>The browser executable: PEGFALL_CHROMIUM, else the usual install places.</summary>
    public static string? Executable()
    {
        var named = Environment.GetEnvironmentVariable("PEGFALL_CHROMIUM");
        // A set variable decides alone: when it names a missing file the answer is null, and the
        // usual places are not tried.
        if (!string.IsNullOrEmpty(named)) return File.Exists(named) ? named : null;
        foreach (var path in new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium", "/snap/bin/chromium" })
            if (File.Exists(path)) return path;
        return null;
    }

    public static async Task<HeadlessChromium> StartAsync(int width = 1366, int height = 860, CancellationToken ct = default)
    {
        var exe = Executable() ?? throw new InvalidOperationException(
            $"These tests need headless Chromium: install the \"{Package}\" package (apt-get install {Package}) or set PEGFALL_CHROMIUM to its executable.");
        // A fresh folder per browser keeps cookies and cache apart, and means that a port file
        // found in it was written by this process.
        var profile = Path.Combine(Path.GetTempPath(), "pegfall-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so several browsers can run side by side;
        // ConnectAsync learns which one it was. The about:blank argument opens the page that
        // ConnectAsync looks for.
        foreach (var arg in new[]
                 {
                     "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
                     "--disable-extensions", "--disable-background-networking", "--disable-sync", "--mute-audio",
                     "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", $"--user-data-dir={profile}",
                     $"--window-size={width},{height}", "about:blank",
                 })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("Chromium did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        // Both redirected pipes must be drained, or the browser would block on a write once one
        // filled up. The lines themselves are dropped.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            await browser.ConnectAsync(ct);
            await browser.SendAsync("Page.enable", null, ct);
            await browser.SendAsync("Runtime.enable", null, ct);
            // With a scale factor of 1 a CSS pixel is one picture pixel, so the default window
            // gives a 1366 by 860 picture when fullPage is false.
            await browser.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
            {
                ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false,
            }, ct);
            return browser;
        }
        catch
        {
            // The caller never gets the object when setup fails, so the process and profile must
            // be cleaned up here.
            await browser.DisposeAsync();
            throw;
        }
    }

    private async Task ConnectAsync(CancellationToken ct)
    {
        // The browser writes its port into the profile once it listens.
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        // One deadline covers both loops: if the port takes 20 s to appear, about 10 s remain for
        // the page. It is checked between tries, so a slow request can overrun it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string? port = null;
        while (port is null)
        {
            // Checked on each turn so that a browser that dies early is reported with its exit
            // code, not as a timeout 30 s later.
            if (_process.HasExited) throw new InvalidOperationException($"Chromium exited with code {_process.ExitCode} before it listened.");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Chromium did not open its DevTools port.");
            try
            {
                // The port is the file's first line. An empty file does not match the pattern, so
                // port stays null and the loop polls again.
                if (File.Exists(portFile) && File.ReadAllLines(portFile) is [var first, ..] && first.Length > 0) port = first.Trim();
            }
            catch (IOException)
            {
                // Still being written.
            }
            if (port is null) await Task.Delay(50, ct);
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string? url = null;
        while (url is null)
        {
            var list = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list", ct))!.AsArray();
            // Targets of other types are passed over. With no page listed yet the chain yields
            // null, which means another try.
            url = list.FirstOrDefault(t => t?["type"]?.GetValue<string>() == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
            if (url is null)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("Chromium opened no page.");
                await Task.Delay(50, ct);
            }
        }
        await _socket.ConnectAsync(new Uri(url), ct);
    }

    /// <summary>Sends one command and answers its result; a protocol error throws.</summary>
    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, CancellationToken ct = default)
    {
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, ct);
        while (true)
        {
            var reply = await ReceiveAsync(ct);
            // An event has no id, so its null differs from any number. While waiting for 7, both
            // an event and a late reply 6 are skipped.
            if (reply["id"]?.GetValue<int>() != id) continue; // an event, or the answer of an earlier command given up on
            if (reply["error"] is { } error) throw new InvalidOperationException($"{method}: {error.ToJsonString()}");
            return reply["result"] as JsonObject ?? new JsonObject();
        }
    }

    private async Task<JsonObject> ReceiveAsync(CancellationToken ct)
    {
        // A longer message arrives in parts: 150 KB needs at least three reads. The parts are
        // joined as bytes before parsing, so a character split between two of them survives.
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        while (true)
        {
            var part = await _socket.ReceiveAsync(buffer, ct);
            if (part.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("Chromium closed the connection.");
            text.Write(buffer, 0, part.Count);
            if (part.EndOfMessage) break;
        }
        return JsonNode.Parse(text.ToArray())!.AsObject();
    }

    /// <summary>
    /// Completes when the browser answers the command, which can be before the page has loaded;
    /// follow it with WaitForAsync on something the page shows.
    /// </summary>
    public Task NavigateAsync(string url, CancellationToken ct = default) => SendAsync("Page.navigate", new JsonObject { ["url"] = url }, ct);

    /// <summary>Runs <paramref name="expression"/> in the page (awaiting a promise) and answers its value.</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression, CancellationToken ct = default)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = expression, ["awaitPromise"] = true, ["returnByValue"] = true,
        }, ct);
        // A script that throws still gets a normal protocol reply, so SendAsync lets it through
        // and it has to be caught here.
        if (result["exceptionDetails"] is { } ex) throw new InvalidOperationException("Script failed: " + ex.ToJsonString());
        // Both undefined and null come back as null. The clone has no parent, so the caller can
        // place it in another JSON tree.
        return result["result"]?["value"]?.DeepClone();
    }

    /// <summary>Waits until <paramref name="expression"/> is true in the page; fails with what the page shows after <paramref name="timeout"/>.</summary>
    public async Task WaitForAsync(string expression, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            // The double negation makes any truthy value, such as a found element, a real boolean;
            // the parentheses keep an expression like a || b whole. It runs before the deadline
            // check, so even a zero timeout tests once. A script error ends the wait at once.
            if (await EvaluateAsync($"!!({expression})", ct) is JsonValue v && v.GetValue<bool>()) return;
            if (DateTime.UtcNow > deadline)
            {
                var shown = await EvaluateAsync("document.body ? document.body.innerText : ''", ct);
                throw new TimeoutException($"The page never showed {expression}. It shows: {shown}");
            }
            await Task.Delay(50, ct);
        }
    }

    /// <summary>A PNG of the page as laid out; <paramref name="fullPage"/> takes all of it, not only the window.</summary>
    public async Task<byte[]> ScreenshotAsync(bool fullPage = true, CancellationToken ct = default)
    {
        var parameters = new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = fullPage };
        if (fullPage)
        {
            // The clip spans the whole content: a page 1366 wide and 3000 high gives a picture of
            // that size, whatever the window height.
            var metrics = await SendAsync("Page.getLayoutMetrics", null, ct);
            var size = metrics["cssContentSize"] ?? metrics["contentSize"];
            parameters["clip"] = new JsonObject
            {
                ["x"] = 0, ["y"] = 0, ["width"] = size!["width"]!.GetValue<double>(), ["height"] = size["height"]!.GetValue<double>(), ["scale"] = 1,
            };
        }
        var shot = await SendAsync("Page.captureScreenshot", parameters, ct);
        return Convert.FromBase64String(shot["data"]!.GetValue<string>());
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                // Limits the polite request to 5 s, so a browser that no longer answers cannot
                // hang the disposal.
                using var quit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try
                {
                    await SendAsync("Browser.close", null, quit.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException or WebSocketException)
                {
                    // Closing anyway.
                }
            }
        }
        finally
        {
            _socket.Dispose();
            try
            {
                // Waits for the exit first because a running browser keeps profile files open. If
                // it is still there after 5 s, its child processes are killed with it.
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _process.Dispose();
            try
            {
                Directory.Delete(_profile, recursive: true);
            }
            catch (IOException)
            {
                // A profile file still held by a closing child process; the temp folder is cleaned later.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
