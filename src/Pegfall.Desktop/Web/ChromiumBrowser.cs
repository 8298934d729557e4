using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Pegfall.Desktop.Web;

/// <summary>
/// The run's one browser: Debian's headless <c>chromium</c> with a fresh profile in a temporary folder, driven over
/// its DevTools WebSocket on the loopback. It is started through a small shell guard whose standard input is a
/// pipe from this process: when the game ends in any way (a crash or SIGKILL included) the kernel closes that
/// pipe, and the guard stops the browser's process group and removes the profile.
/// </summary>
public sealed class ChromiumBrowser : IAsyncDisposable
{
    /// <summary>Environment variable naming the browser executable, for machines where it is not "chromium" on the PATH.</summary>
    public const string ExecutableVariable = "PEGFALL_CHROMIUM";

    public const string PackageName = "chromium";

    /// <summary>
    /// $1 is the profile folder, the rest the browser's command. The browser gets a session (and process group) of
    /// its own through setsid, so its helpers go with it; the watcher reads the guard's input through fd 3, because
    /// a background job's own input would be /dev/null. The guard ignores the terminal's interrupt so that it can
    /// always clean up.
    /// </summary>
    private const string GuardScript = """
        trap '' INT HUP
        profile="$1"; shift
        exec 3<&0
        setsid "$@" </dev/null >/dev/null 2>"$profile.log" 3<&- &
        pid=$!
        ( cat <&3 >/dev/null; kill -TERM -"$pid" 2>/dev/null; sleep 2; kill -KILL -"$pid" 2>/dev/null ) &
        exec 3<&-
        wait "$pid"
        kill -KILL -"$pid" 2>/dev/null
        rm -rf "$profile" "$profile.log"
        """;

    private readonly Process _guard;
    private readonly DevToolsConnection _connection;

    private ChromiumBrowser(Process guard, DevToolsConnection connection, string profile)
    {
        _guard = guard;
        _connection = connection;
        ProfileDirectory = profile;
    }

    internal DevToolsConnection Connection => _connection;

    public string ProfileDirectory { get; }

    /// <summary>The guard's process id (the browser runs as its child).</summary>
    public int GuardProcessId => _guard.Id;

    /// <summary>The browser executable: <see cref="ExecutableVariable"/>, else "chromium" found on the PATH; null when there is none.</summary>
    public static string? FindExecutable()
    {
        var configured = Environment.GetEnvironmentVariable(ExecutableVariable);
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, PackageName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the browser and connects; throws <see cref="BrowserUnavailableException"/> with the reason when it cannot.</summary>
    public static async Task<ChromiumBrowser> StartAsync(TimeSpan timeout, CancellationToken ct = default)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
            throw new BrowserUnavailableException("web pages need a POSIX shell to guard the browser");
        var executable = FindExecutable() ?? throw new BrowserUnavailableException(
            $"no web browser found: install the '{PackageName}' package (or set {ExecutableVariable})");
        var profile = Path.Combine(Path.GetTempPath(), "pegfall-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);

        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", GuardScript, "pegfall-browser-guard", profile, executable }) start.ArgumentList.Add(arg);
        foreach (var arg in Arguments(profile)) start.ArgumentList.Add(arg);

        Process guard;
        try
        {
            guard = Process.Start(start) ?? throw new BrowserUnavailableException("the browser's guard did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            TryDelete(profile);
            throw new BrowserUnavailableException("the browser's guard did not start: " + e.Message);
        }

        var connection = new DevToolsConnection();
        try
        {
            var endpoint = await WaitForEndpointAsync(profile, guard, timeout, ct);
            await connection.ConnectAsync(endpoint, ct);
            return new ChromiumBrowser(guard, connection, profile);
        }
        catch (Exception e) when (e is not BrowserUnavailableException)
        {
            await connection.DisposeAsync();
            Stop(guard);
            throw new BrowserUnavailableException($"{PackageName} did not start: {e.Message}");
        }
        catch
        {
            await connection.DisposeAsync();
            Stop(guard);
            throw;
        }
    }

    private static IEnumerable<string> Arguments(string profile)
    {
        yield return "--headless";
        yield return "--remote-debugging-port=0";
        yield return "--remote-debugging-address=127.0.0.1";
        yield return "--user-data-dir=" + profile;
        yield return "--no-first-run";
        yield return "--no-default-browser-check";
        yield return "--disable-extensions";
        yield return "--disable-background-networking";
        yield return "--disable-component-update";
        yield return "--disable-sync";
        yield return "--disable-gpu";
        yield return "--mute-audio";
        yield return "--hide-scrollbars";
        // Every page is a background tab to the browser; its timers and rendering must not be slowed for that.
        yield return "--disable-background-timer-throttling";
        yield return "--disable-renderer-backgrounding";
        yield return "--disable-backgrounding-occluded-windows";
        yield return "--password-store=basic";
        // The browser's sandbox cannot run for root; anyone else keeps it.
        if (Environment.IsPrivilegedProcess) yield return "--no-sandbox";
        yield return "about:blank";
    }

    /// <summary>The browser writes its port and path into the profile once it listens.</summary>
    private static async Task<Uri> WaitForEndpointAsync(string profile, Process guard, TimeSpan timeout, CancellationToken ct)
    {
        var file = Path.Combine(profile, "DevToolsActivePort");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            ct.ThrowIfCancellationRequested();
            if (guard.HasExited)
            {
                var log = ReadLog(profile);
                throw new BrowserUnavailableException($"{PackageName} exited at start" + (log.Length > 0 ? ": " + log : ""));
            }
            if (File.Exists(file))
            {
                var lines = (await File.ReadAllTextAsync(file, ct)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (lines.Length >= 2 && int.TryParse(lines[0], out var port)) return new Uri($"ws://127.0.0.1:{port}{lines[1]}");
            }
            await Task.Delay(50, ct);
        }
        throw new BrowserUnavailableException($"{PackageName} did not open its DevTools port within {timeout.TotalSeconds:0} s");
    }

    private static string ReadLog(string profile)
    {
        try
        {
            var lines = File.ReadAllLines(profile + ".log").Where(l => !l.Contains("dbus", StringComparison.Ordinal) && l.Trim().Length > 0);
            return string.Join(" ", lines.TakeLast(2));
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Opens a new page of <paramref name="width"/> × <paramref name="height"/> and attaches to it; the session id.</summary>
    public async Task<(string TargetId, string SessionId)> OpenPageAsync(int width, int height)
    {
        var created = await _connection.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
        var targetId = created["targetId"]!.GetValue<string>();
        var attached = await _connection.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true });
        return (targetId, attached["sessionId"]!.GetValue<string>());
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _connection.SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is TimeoutException or IOException or DevToolsException)
        {
            // The guard stops it below.
        }
        await _connection.DisposeAsync();
        Stop(_guard);
        TryDelete(ProfileDirectory);
    }

    /// <summary>Closing the guard's input is its signal to stop the browser and remove the profile; then wait for it.</summary>
    private static void Stop(Process guard)
    {
        try
        {
            guard.StandardInput.Close();
            if (!guard.WaitForExit(5000)) guard.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // Already gone.
        }
        guard.Dispose();
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The guard removes it as well.
        }
    }
}

/// <summary>No browser could be started; the message says why, for the player's "OPPS..." box.</summary>
public sealed class BrowserUnavailableException(string message) : Exception(message);
