using System.Text;
using System.Text.Json;
using Pegfall.Engine.Net;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

/// <summary>
/// The game headless with its forms, tables and dictionary, nothing driving it (the test is the boot), and ads
/// shortened: a load takes 0.1 s, a rewarded countdown 1 s, an interstitial's close delay 0.5 s, every load fills.
/// Game-server requests go to a fake that answers success and keeps each one, so statistics can be read back.
/// Build settings changed here are put back on dispose.
/// </summary>
internal sealed class AdGame : IAsyncDisposable
{
    public const string ServerBase = "http://ads.test/app";
    public const float Countdown = 1f;
    public const float CloseDelay = 0.5f;

    private readonly Dictionary<string, string> _saved = new();

    private AdGame(GameHarness harness, FakeHttpTransport http)
    {
        Harness = harness;
        Http = http;
    }

    public GameHarness Harness { get; }

    public FakeHttpTransport Http { get; }

    public LocalAdNetwork Network => GF.AD.AdNetwork;

    public AdOverlay Overlay => Network.Overlay ?? throw new InvalidOperationException("No ad has been shown yet.");

    public bool AdOnScreen => Network.IsShowing;

    /// <summary>A game with the shortened ads; <paramref name="settings"/> changes build settings before it starts.</summary>
    public static async Task<AdGame> StartAsync(IReadOnlyDictionary<string, string>? settings = null, Func<GameOptions, GameOptions>? options = null,
        Pegfall.Engine.Web.IWebViewFactory? webViews = null)
    {
        var values = new Dictionary<string, string>
        {
            ["AdLoadSeconds"] = "0.1",
            ["AdFillRate"] = "1",
            ["FacebookShare"] = "1",
            ["RewardedCountdownSeconds"] = Countdown.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["InterstitialCloseDelaySeconds"] = CloseDelay.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["server_index"] = "0",
        };
        if (settings != null)
        {
            foreach (var (k, v) in settings) values[k] = v;
        }

        var saved = new Dictionary<string, string>();
        foreach (var (name, value) in values)
        {
            saved[name] = Snapshot(name);
            BuildSettings.Override(name, value);
        }

        var http = new FakeHttpTransport();
        http.Respond(ServerBase + "/*", "{\"code\":200,\"msg\":\"success\",\"data\":{}}");
        GameHarness harness;
        try
        {
            harness = await GameHarness.StartAsync(new HarnessOptions
            {
                WithoutServer = true,
                Host = new HeadlessHostOptions { Http = http, WebViews = webViews },
                Game = o =>
                {
                    var game = o with
                    {
                        Procedures = static () => new ProcedureBase[] { new IdleProcedure() },
                        ThrowOnCallbackException = true,
                        GameServerUrl = ServerBase,
                    };
                    return options?.Invoke(game) ?? game;
                },
            });
        }
        catch
        {
            Restore(saved);
            throw;
        }
        var ads = new AdGame(harness, http);
        foreach (var (k, v) in saved) ads._saved[k] = v;
        try
        {
            await harness.LoadShellDataAsync();
        }
        catch
        {
            await ads.DisposeAsync();
            throw;
        }
        return ads;
    }

    /// <summary>A configuration with the ad rules the tests use.</summary>
    public static ConfigData Config(int fbAdLimitTrigger = 5, float fbAdLimitRatio = 0.5f, int adPlayIntervalSeconds = 30, int adContinuousNum = 2) => new()
    {
        initInfo = new InitValues
        {
            initCMP = [1, 2, 3, 5, 10, 5, 3, 2, 1],
            fbAdLimitTrigger = fbAdLimitTrigger,
            fbAdLimitRatio = fbAdLimitRatio,
            adPlayIntervalSeconds = adPlayIntervalSeconds,
            adContinuousNum = adContinuousNum,
        },
    };

    /// <summary>Starts the network as the boot does and waits until both kinds of ad are loaded.</summary>
    public async Task StartAdsAsync()
    {
        GF.AD.InitAdMediation();
        await Harness.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video) && GF.AD.IsAdReady(ADType.Inter), 5f);
    }

    /// <summary>Asks for a rewarded video and runs until it is on screen.</summary>
    public async Task<AdOverlay> ShowVideoAsync(Action? onReward, LogEventName name = LogEventName.AD_GOTTOKEN)
    {
        await Harness.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 5f);
        GF.AD.ShowVideoAd(name, onReward);
        await Harness.RunUntilAsync(() => AdOnScreen, 5f);
        return Overlay;
    }

    /// <summary>Runs game (and real) time in frames of <paramref name="dt"/> seconds.</summary>
    public void Run(float seconds, float dt = HeadlessHost.FrameSeconds) => Harness.Host.RunSeconds(seconds, dt);

    /// <summary>Runs until the real clock reads at least <paramref name="realSeconds"/>.</summary>
    public void RunUntilRealTime(double realSeconds)
    {
        while (Harness.Runtime.Time.RealtimeSinceStartup < realSeconds) Harness.Step(0.05f);
    }

    public double RealNow => Harness.Runtime.Time.RealtimeSinceStartup;

    /// <summary>The form fields of every request to <paramref name="path"/>, in order.</summary>
    public List<Dictionary<string, string>> Sent(string path) =>
        Http.Requests.Where(r => r.Url == ServerBase + "/" + path).Select(Form).ToList();

    /// <summary>The statistics sent so far as (logType, status).</summary>
    public List<(int Type, int Status)> Statistics() =>
        Sent(RequestName.LogEvent).Select(f => (int.Parse(f["logType"]), int.Parse(f["status"]))).ToList();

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

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Harness.DisposeAsync();
        }
        finally
        {
            Restore(_saved);
        }
    }

    private static string Snapshot(string name)
    {
        var settings = BuildSettings.Current;
        var list = settings.GetList(name);
        return name.EndsWith("AdUnitIds", StringComparison.Ordinal) || name == "server_address_arr"
            ? JsonSerializer.Serialize(list)
            : settings.GetString(name);
    }

    private static void Restore(Dictionary<string, string> saved)
    {
        foreach (var (name, value) in saved) BuildSettings.Override(name, value);
    }
}

/// <summary>Keeps every address the game asks the operating system to open.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public bool Open(Uri url)
    {
        Opened.Add(url);
        return true;
    }
}
