using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Rendering;
using Pegfall.Framework.UI;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Server;

namespace Pegfall.TestSupport;

/// <summary>How a harness starts; every member has a working default.</summary>
public sealed record HarnessOptions
{
    /// <summary>Changes to the game's options (the data directory and server addresses are filled in after).</summary>
    public Func<GameOptions, GameOptions>? Game { get; init; }

    public HeadlessHostOptions Host { get; init; } = new();

    /// <summary>Server settings by configuration key (e.g. "Pegfall:Maintenance" = "true"), applied last.</summary>
    public Dictionary<string, string?> ServerSettings { get; init; } = new();

    /// <summary>Fixes the server's prize draws.</summary>
    public int? ServerSeed { get; init; } = 1234;

    /// <summary>Start no server (forms and rules that never reach one).</summary>
    public bool WithoutServer { get; init; }
}

/// <summary>
/// The whole game against an in-process server, for scenario tests: a temporary data folder, the game and
/// activity servers on a port the system picks (sharing the game's clock), and a <see cref="HeadlessHost"/>
/// whose build settings point at them. Dispose to stop both and delete the folder.
/// <code>
/// await using var game = await GameHarness.StartAsync();
/// await game.RunUntilAsync(() => game.UI.Has(UIViews.GameUIForm));
/// game.Hold(new Vector2(360, 500), seconds: 2);
/// game.Click(game.UI.Get&lt;ClaimPrizeDialog&gt;().closeBt.Node);
/// </code>
/// </summary>
public sealed class GameHarness : IAsyncDisposable
{
    private bool _disposed;

    private GameHarness(HeadlessHost host, RunningServer? server, string dataDirectory)
    {
        Host = host;
        Server = server;
        DataDirectory = dataDirectory;
    }

    public HeadlessHost Host { get; }

    /// <summary>The in-process server, or null when started without one.</summary>
    public RunningServer? Server { get; }

    public string DataDirectory { get; }

    public UiProbe UI => Host.UI;

    public UserDataComponent UserData => GF.UserData;

    public EngineRuntime Runtime => Host.Runtime;

    public ManualClock Clock => Host.Clock;

    public RecordingCanvas Canvas => Host.Canvas;

    /// <summary>
    /// Starts a game in the caller's <see cref="GameSlot"/> (opened here when the caller has none, so the caller and
    /// everything the game starts see the same game).
    /// </summary>
    public static Task<GameHarness> StartAsync(HarnessOptions? options = null)
    {
        _ = GameSlot.Current;
        return StartInSlotAsync(options);
    }

    private static async Task<GameHarness> StartInSlotAsync(HarnessOptions? options)
    {
        options ??= new HarnessOptions();
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var clock = options.Host.Clock ?? new ManualClock(options.Host.StartTimeUtc, options.Host.TimeZoneOffset);
        RunningServer? server = null;
        try
        {
            if (!options.WithoutServer)
            {
                var settings = new Dictionary<string, string?>
                {
                    // Scenario tests run many frames per real second; the pacing limits are tested on the server's own.
                    ["Pegfall:RateLimit:RequestsPerSecondPerToken"] = "100000",
                    ["Pegfall:RateLimit:SignInsPerHourPerAddress"] = "100000",
                    // The server speaks with the build's keys, as a deployed one would.
                    ["Pegfall:SignatureKey"] = BuildSettings.Current.SignatureKey,
                    ["Pegfall:DesKey"] = BuildSettings.Current.DesKey,
                    ["Pegfall:AppId"] = BuildSettings.Current.AppId,
                };
                foreach (var (k, v) in options.ServerSettings) settings[k] = v;
                server = await ServerHost.StartAsync(new ServerStartOptions
                {
                    DataDirectory = Path.Combine(dir, "server"),
                    Settings = settings,
                    Clock = new ClockTimeProvider(clock),
                    RandomSeed = options.ServerSeed,
                });
            }
            var game = new GameOptions { DataDirectory = Path.Combine(dir, "game"), LogToFile = false };
            if (options.Game != null) game = options.Game(game);
            if (server != null)
                game = game with { GameServerUrl = server.GameServerUrl, ActivityUrl = server.ActivityUrl + "/" };
            var host = new HeadlessHost(game, options.Host with { Clock = clock });
            return new GameHarness(host, server, dir);
        }
        catch
        {
            if (server != null) await server.DisposeAsync();
            TryDelete(dir);
            throw;
        }
    }

    /// <summary>A game with no server and no procedure of its own, its data tables and dictionary loaded: for form tests.</summary>
    public static async Task<GameHarness> StartShellAsync(Func<GameOptions, GameOptions>? game = null)
    {
        var harness = await StartAsync(new HarnessOptions
        {
            WithoutServer = true,
            Game = o => (game?.Invoke(o) ?? o) with { Procedures = static () => new Framework.Procedures.ProcedureBase[] { new IdleProcedure() }, ThrowOnCallbackException = true },
        });
        try
        {
            await harness.LoadShellDataAsync();
            return harness;
        }
        catch
        {
            await harness.DisposeAsync();
            throw;
        }
    }

    /// <summary>Loads the four data tables and the dictionary; fails when a table does not load.</summary>
    public async Task<ShellDataLoader> LoadShellDataAsync()
    {
        var loader = new ShellDataLoader();
        loader.Start();
        await RunUntilAsync(() => loader.IsDone, 10f);
        var tables = loader.Failures.Where(f => !f.Contains("Language", StringComparison.Ordinal)).ToArray();
        if (tables.Length > 0) throw new InvalidOperationException("Data tables did not load: " + string.Join("; ", tables));
        return loader;
    }

    // ---- frames ----

    public void Step(float dt = HeadlessHost.FrameSeconds) => Host.Step(dt);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs game time, letting server answers arrive.</summary>
    public Task RunAsync(float seconds) => Host.RunAsync(seconds);

    /// <summary>Steps until the condition holds; fails with the open forms and recent problems after <paramref name="maxGameSeconds"/>.</summary>
    public Task RunUntilAsync(Func<bool> condition, float maxGameSeconds = 30f) => Host.RunUntilAsync(condition, maxGameSeconds);

    public Task<bool> TryRunUntilAsync(Func<bool> condition, float maxGameSeconds = 30f) => Host.TryRunUntilAsync(condition, maxGameSeconds);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; when it still does not after <paramref name="maxGameSeconds"/>
    /// of game time, fails with <paramref name="because"/> (what the test expected), the open forms and recent problems.
    /// </summary>
    public async Task ExpectAsync(Func<bool> condition, string because, float maxGameSeconds = 30f)
    {
        if (!await Host.TryRunUntilAsync(condition, maxGameSeconds))
            throw new ExpectationFailedException($"Expected {because}, but it had not happened after {maxGameSeconds} s of game time. {Host.Describe()}");
    }

    // ---- pointer, keys, screen ----

    public void Press(Vector2 design) => Host.Press(design);

    public void Release() => Host.Release();

    public void Hold(Vector2 design, float seconds) => Host.Hold(design, seconds);

    public void Click(Node node) => Host.Click(node);

    public void Click(UIFormLogic form, string childPath) =>
        Host.Click(form.Node.FindChild(childPath) ?? form.Node.FindDescendant(childPath)
            ?? throw new InvalidOperationException($"{form.GetType().Name} has no child '{childPath}'."));

    public void PressKey(Key key) => Host.PressKey(key);

    public void PressKey(Key key, params Key[] modifiers) => Host.PressKey(key, modifiers);

    public void Type(string text) => Host.Type(text);

    public IReadOnlyList<string> ScreenTexts() => Host.ScreenTexts();

    public bool HasText(string text, bool exact = false) => Host.HasText(text, exact);

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Host.Dispose();
        }
        finally
        {
            if (Server != null) await Server.DisposeAsync();
            TryDelete(DataDirectory);
        }
    }

    private static void TryDelete(string dir)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    /// <summary>The server's clock is the game's wall clock, so requests are stamped and checked on one time line.</summary>
    private sealed class ClockTimeProvider(ManualClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}

/// <summary>A scenario's expectation that did not come true; its message says what was expected.</summary>
public sealed class ExpectationFailedException(string message) : Exception(message);
