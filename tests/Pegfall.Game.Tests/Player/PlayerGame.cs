using System.Numerics;
using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Engine.Net;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Loading;

namespace Pegfall.Game.Tests.Player;

/// <summary>
/// The framework with the game's three components on a headless runtime, a temp data directory, a hand-driven
/// clock and a chosen HTTP transport. The shell is a recorder, so dialogs and fly texts are seen as calls.
/// </summary>
internal sealed class PlayerGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Dictionary<string, string> _savedSettings = new();
    private readonly List<(UserDataType Type, object? Old, object? New)> _events = new();
    private readonly bool _ownsDir;

    public PlayerGame(IHttpTransport transport, string? serverUrl = null, string? dataDir = null, string? signatureKey = null)
    {
        _ownsDir = dataDir == null;
        Dir = dataDir ?? Path.Combine(Path.GetTempPath(), "pegfall-player-" + Guid.NewGuid().ToString("N"));
        Http = transport;
        Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Override("server_address_arr", serverUrl ?? FakeServer.BaseUrl);
        Override("server_index", "0");
        if (signatureKey != null) Override("SignatureKey", signatureKey);
        Runtime = new EngineRuntime(new EngineServices
        {
            Http = transport,
            Clock = Clock,
            DataDirectory = Dir,
            ContentRoot = AppContext.BaseDirectory,
        });
        Root = new FrameworkRoot(Runtime, new FrameworkOptions { ThrowOnCallbackException = true, LogToFile = false }, root =>
        {
            root.AddComponent(new UserDataComponent());
            root.AddComponent(new ADComponent());
            root.AddComponent(new ProgressViewComponent());
            GF.Bind(root);
            GF.UserData.Shell = Shell;
            root.Event.Subscribe(UserDataChangedEventArgs.EventId, OnChanged);
        });
        Root.Start();
    }

    public string Dir { get; }
    public IHttpTransport Http { get; }
    public ManualClock Clock { get; }
    public EngineRuntime Runtime { get; }
    public FrameworkRoot Root { get; }
    public RecordingShell Shell { get; } = new();
    public UserDataComponent UserData => GF.UserData;

    /// <summary>Change events delivered so far, in order.</summary>
    public IReadOnlyList<(UserDataType Type, object? Old, object? New)> Events => _events;

    public IEnumerable<(UserDataType Type, object? Old, object? New)> EventsOf(UserDataType type) => _events.Where(e => e.Type == type);

    public void ClearEvents() => _events.Clear();

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/>; transports answer on worker threads meanwhile.</summary>
    public void RunUntil(Func<bool> done, double giveUpSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > giveUpSeconds) Assert.Fail("condition not reached");
            Tick();
            if (Runtime.MainThread.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>A few frames, enough for a queued event to be delivered.</summary>
    public void Settle() => Tick(3);

    /// <summary>A configuration normalised the way the server's is, with the values the tests rely on.</summary>
    public static ConfigData SampleConfig() => new()
    {
        dataVersion = "7",
        initInfo = new InitValues
        {
            initCMP = [1, 2, 3, 5, 10, 5, 3, 2, 1],
            initCoins = 40,
            initUsdBalls = 20,
            giveMaxTimes = 5,
            withoutADTimes = 2,
            notLookAdvGetBoxTime = 4,
            notLookAdvGetUsdTime = 5,
            notLookAdvSlotsTime = 6,
            notLookAdvGetMpTime = 7,
            notLookAdvClearBlockTime = 8,
            notLookAdvLightTime = 9,
            showCloseInterval = 2.5f,
        },
        prizeCfgList =
        [
            new PrizeData { id = "a", type = 2, amount = 30, gplayType = "slots" },
            new PrizeData { id = "b", type = 1, amount = 50, gplayType = "box" },
            new PrizeData { id = "c", type = 3, amount = 5, gplayType = "slots" },
        ],
    };

    public void Dispose()
    {
        Root.Dispose();
        foreach (var (name, value) in _savedSettings) BuildSettings.Override(name, value);
        if (_ownsDir) DeleteDir(Dir);
    }

    public static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void Override(string name, string value)
    {
        _savedSettings.TryAdd(name, name == "server_address_arr"
            ? System.Text.Json.JsonSerializer.Serialize(BuildSettings.Current.GetList(name))
            : BuildSettings.Current.GetString(name));
        BuildSettings.Override(name, name == "server_address_arr" ? System.Text.Json.JsonSerializer.Serialize(new[] { value, value, value }) : value);
    }

    private void OnChanged(object? sender, GameEventArgs e)
    {
        var args = (UserDataChangedEventArgs)e;
        _events.Add((args.Type, args.OldValue, args.Value));
    }
}

/// <summary>Records what the player data store asks of the shell, in order, with the actions it passed.</summary>
internal sealed class RecordingShell : IPlayerShell
{
    public sealed record Tips(string Title, string Content, string Yes, string No, Action? OnYes, Action? OnNo);

    public sealed record FlyText(int RewardType, Vector3 Position, Vector3 Target, string Text, int ZOrder, float Duration, float FontSize);

    /// <summary>Every call as a short line ("tips Network Error", "hide loading", "shutdown Quit"), with the tests' own notes.</summary>
    public List<string> Journal { get; } = new();

    public List<Tips> TipsShown { get; } = new();
    public List<FlyText> FlyTexts { get; } = new();
    public List<ShutdownType> Shutdowns { get; } = new();
    public int HideLoadingCount { get; private set; }

    public void ShowTips(string title, string content, string yesButton, string noButton, Action? onYes, Action? onNo)
    {
        Journal.Add("tips " + title);
        TipsShown.Add(new Tips(title, content, yesButton, noButton, onYes, onNo));
    }

    public void HideLoading()
    {
        Journal.Add("hide loading");
        HideLoadingCount++;
    }

    public void Shutdown(ShutdownType type)
    {
        Journal.Add("shutdown " + type);
        Shutdowns.Add(type);
    }

    public void ShowFlyText(int rewardType, Vector3 position, Vector3 targetPosition, string text, int zOrder, float duration, float fontSize) =>
        FlyTexts.Add(new FlyText(rewardType, position, targetPosition, text, zOrder, duration, fontSize));
}

/// <summary>
/// Game-server paths over the engine's fake transport: answers by path with chosen bodies or transport
/// failures, records every request, and can hold answers back until the test releases them.
/// </summary>
internal sealed class FakeServer : IHttpTransport
{
    public const string BaseUrl = "http://game.test/app";

    private readonly FakeHttpTransport _http = new();

    public IReadOnlyList<HttpRequestData> Requests => _http.Requests;

    public IEnumerable<HttpRequestData> RequestsTo(string path) => Requests.Where(r => r.Url == Url(path));

    public static string Url(string path) => BaseUrl + "/" + path;

    public void Answer(string path, string body) => _http.Respond(Url(path), body);

    public void Answer(string path, Func<HttpRequestData, HttpResult> answer) => _http.Respond(Url(path), answer);

    public void Fail(string path, string error = "connection refused") => _http.Fail(Url(path), error);

    /// <summary>Answers wait until <see cref="Release"/>.</summary>
    public void Hold() => _http.Hold(BaseUrl + "/*");

    public void Release()
    {
        _http.StopHolding(BaseUrl + "/*");
        _http.Release();
    }

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default) =>
        _http.SendAsync(request, cancellationToken);

    /// <summary>The form fields of a request body, decoded.</summary>
    public static Dictionary<string, string> Form(HttpRequestData request)
    {
        var text = Encoding.UTF8.GetString(request.Body ?? []);
        var fields = new Dictionary<string, string>();
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            fields[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return fields;
    }
}
