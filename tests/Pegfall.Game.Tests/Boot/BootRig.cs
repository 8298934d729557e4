using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pegfall.Engine.Core;
using Pegfall.Engine.Net;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;
using Pegfall.Server;

namespace Pegfall.Game.Tests.Boot;

/// <summary>Passes requests on and remembers their paths; a test may answer some itself.</summary>
internal sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentQueue<string> _paths = new();

    /// <summary>Answers a request in place of the server when it gives a result.</summary>
    public Func<HttpRequestData, HttpResult?>? Intercept { get; set; }

    /// <summary>Requests whose answer waits until this returns false.</summary>
    public Func<HttpRequestData, bool>? Hold { get; set; }

    public IReadOnlyList<string> Paths => _paths.ToArray();

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        _paths.Enqueue(new Uri(request.Url).AbsolutePath);
        while (Hold?.Invoke(request) == true) await Task.Delay(2, cancellationToken).ConfigureAwait(false);
        var answer = Intercept?.Invoke(request);
        return answer ?? await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Game-server paths in the order sent ("version", "user/login", …).</summary>
    public IReadOnlyList<string> GamePaths(string prefix = "/app/") =>
        Paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p[prefix.Length..]).ToArray();
}

/// <summary>
/// A server and a game data folder that outlive one game, so a test can boot twice as the same player, or boot
/// while the server is down and start it afterwards on the same port.
/// </summary>
internal sealed class BootRig : IAsyncDisposable
{
    private readonly Dictionary<string, string?> _serverSettings;

    public BootRig(Dictionary<string, string?>? serverSettings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "pegfall-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _serverSettings = serverSettings ?? new();
        Port = FreePort();
    }

    public string Root { get; }

    public string GameDirectory => Path.Combine(Root, "game");

    public string HotfixDirectory => Path.Combine(Root, "hotfix");

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ManualClock Clock { get; } = new(new DateTime(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc));

    public RunningServer? Server { get; private set; }

    public RecordingTransport Http { get; } = new(new HttpClientTransport());

    public async Task StartServerAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Pegfall:RateLimit:RequestsPerSecondPerToken"] = "100000",
            ["Pegfall:RateLimit:SignInsPerHourPerAddress"] = "100000",
            ["Pegfall:SignatureKey"] = BuildSettings.Current.SignatureKey,
            ["Pegfall:DesKey"] = BuildSettings.Current.DesKey,
            ["Pegfall:AppId"] = BuildSettings.Current.AppId,
            ["Pegfall:HotfixDir"] = HotfixDirectory,
        };
        foreach (var (k, v) in _serverSettings) settings[k] = v;
        Server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDirectory = Path.Combine(Root, "server"),
            Settings = settings,
            Clock = new ClockTime(Clock),
            RandomSeed = 1234,
            Port = Port,
        });
    }

    public async Task StopServerAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>A game on this rig's data folder and server address (the server need not be up).</summary>
    public Task<GameHarness> StartGameAsync(Func<GameOptions, GameOptions>? game = null, HeadlessHostOptions? host = null) =>
        GameHarness.StartAsync(new HarnessOptions
        {
            WithoutServer = true,
            Host = (host ?? new HeadlessHostOptions()) with { Clock = Clock, Http = Http },
            Game = o =>
            {
                var options = o with
                {
                    DataDirectory = GameDirectory,
                    GameServerUrl = BaseUrl + "/app",
                    ActivityUrl = BaseUrl + "/activity/",
                };
                return game?.Invoke(options) ?? options;
            },
        });

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A port below the system's ephemeral range, so no server bound to port 0 and no outgoing connection of another
    // test can take it between this check and the rig's own bind; the range's start is read from the system.
    private static int FreePort()
    {
        var ephemeralStart = 32768;
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (range.Length > 0 && int.TryParse(range[0], out var start) && start > 12000) ephemeralStart = start;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(10000, ephemeralStart);
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("No free loopback port below the ephemeral range.");
    }

    private sealed class ClockTime(ManualClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}

internal static class BootWait
{
    /// <summary>The board form is open and the loading view has gone.</summary>
    public static bool BoardShown(this GameHarness game) =>
        game.UI.Has(UIViews.GameUIForm) && !GF.BuiltinView.rootNode.Active && GF.Procedure.CurrentProcedure is GameProcedure;

    public static bool TipsShown(this GameHarness game, string title) =>
        GF.BuiltinView.tipsDialog.ActiveInHierarchy && game.HasText(title.ToUpperInvariant(), exact: true);

    /// <summary>Presses the tips box's button that reads <paramref name="label"/>.</summary>
    public static void ClickTips(this GameHarness game, string label)
    {
        var button = GF.BuiltinView.tipsDialog.GetComponentsInChildren<Pegfall.Engine.Ui.Button>(includeInactive: false)
            .FirstOrDefault(b => b.Node.GetComponentInChildren<Pegfall.Engine.Ui.Text.Label>(includeInactive: true)?.Text == label)
            ?? throw new InvalidOperationException($"The tips box has no button '{label}'.");
        game.Click(button.Node);
    }
}
