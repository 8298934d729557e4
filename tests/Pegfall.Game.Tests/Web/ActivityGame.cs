using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>Games for the activity client's tests: against a fake activity server, or the real one in this process.</summary>
internal static class ActivityGame
{
    public const string FakeUrl = "http://activity.test/";
    public const string PlayerId = "0123456789abcdef0123456789abcdef";
    public const string Empty = """{"code":200,"data":{}}""";

    /// <summary>The harness's default start: 10 June 2025, 12:00 UTC.</summary>
    public static readonly DateTime DefaultStart = new(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A game with no procedure of its own, its tables loaded, talking to <paramref name="http"/> (every activity
    /// request it has no rule for answers an empty record). The player's id is <see cref="PlayerId"/>.
    /// </summary>
    public static async Task<GameHarness> StartFakeAsync(FakeHttpTransport http, DateTime? startUtc = null, TimeSpan? localOffset = null,
        string? dataDirectory = null)
    {
        http.Respond(FakeUrl + "*", Empty);
        var host = new HeadlessHostOptions
        {
            Http = http,
            StartTimeUtc = startUtc ?? DefaultStart,
            TimeZoneOffset = localOffset ?? TimeSpan.Zero,
        };
        var game = await GameHarness.StartAsync(new HarnessOptions
        {
            WithoutServer = true,
            Host = host,
            Game = o => Idle(o with { ActivityUrl = FakeUrl }, dataDirectory),
        });
        try
        {
            await game.LoadShellDataAsync();
            GF.UserData.UUID = PlayerId;
            return game;
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
    }

    /// <summary>A game against the in-process servers, with a paid player registered through the game server.</summary>
    public static async Task<GameHarness> StartServerAsync(IHttpTransport? http = null, bool register = true)
    {
        var game = await GameHarness.StartAsync(new HarnessOptions
        {
            Host = new HeadlessHostOptions { Http = http },
            Game = o => Idle(o, null),
        });
        try
        {
            await game.LoadShellDataAsync();
            if (register) await RegisterAsync(game);
            return game;
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
    }

    private static GameOptions Idle(GameOptions o, string? dataDirectory)
    {
        o = o with { Procedures = static () => [new IdleProcedure()], ThrowOnCallbackException = true };
        return dataDirectory == null ? o : o with { DataDirectory = dataDirectory };
    }

    private static async Task RegisterAsync(GameHarness game)
    {
        string? uid = null;
        game.UserData.RequestServerData(RequestName.SignIn, (code, data) =>
        {
            Assert.Equal(200, code);
            uid = (string?)data?["uid"];
        }, new Dictionary<string, object?>
        {
            ["appVersion"] = "1.0.0", ["channel"] = "Skylark Ads", ["country"] = "US", ["sysType"] = 2, ["userType"] = 2,
        });
        await game.RunUntilAsync(() => uid != null);
        game.UserData.UUID = uid!;
    }

    /// <summary>A login answer of the activity server with the given members (the rest as a new player's).</summary>
    public static string LoginAnswer(string serverTime = "2025-06-10 12:00:00", int initialValue = 5, int playbackTimes = 3,
        float unlockProgress = 12.5f, float progress = 2f, int keyProbability = 3, bool moKaTeSwitch = true,
        int ballIntervalTime = 60, int debrisIntervalTime = 45) =>
        new JsonObject
        {
            ["code"] = 200,
            ["data"] = new JsonObject
            {
                ["serverTime"] = serverTime,
                ["itemNum"] = 5,
                ["initialValue"] = initialValue,
                ["playbackTimes"] = playbackTimes,
                ["unlockProgress"] = unlockProgress,
                ["progress"] = progress,
                ["keyProbability"] = keyProbability,
                ["moKaTeSwitch"] = moKaTeSwitch,
                ["ballIntervalTime"] = ballIntervalTime,
                ["debrisIntervalTime"] = debrisIntervalTime,
            },
        }.ToJsonString();

    public static string PageAnswer(float currentCount = 0.25f) =>
        $$$"""{"code":200,"data":{"beforeCount":0.1,"currentCount":{{{currentCount.ToString(CultureInfo.InvariantCulture)}}},"historyCount":1.5,"historyInfo":["2025-06-09 +$0.10"],"currentInfo":["12:00:00 Keys +2.94%"]}}""";

    /// <summary>Logs in through the activity client and waits until the red packet has its page record.</summary>
    public static async Task LogInAsync(GameHarness game)
    {
        var done = false;
        HtmlRequest.Instance.InitHtml(() => done = true);
        await game.RunUntilAsync(() => done && RedPacketControl.packetConfig != null);
    }

    public static string BodyText(HttpRequestData request) => Encoding.UTF8.GetString(request.Body ?? []);

    /// <summary>The requests sent to the activity request <paramref name="name"/>, newest last.</summary>
    public static IEnumerable<HttpRequestData> To(this IEnumerable<HttpRequestData> requests, string name) =>
        requests.Where(r => r.Url.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>The statistics events sent so far, as (name, info).</summary>
    public static List<(string Name, string Info)> Events(this IEnumerable<HttpRequestData> requests) =>
        requests.To(RedPacketControl.LogUrl)
            .Select(r => JsonNode.Parse(BodyText(r))!.AsObject())
            .Select(o => ((string)o["eventName"]!, (string)o["eventInfo"]!))
            .ToList();
}

/// <summary>Passes requests on to a real transport and keeps every one sent.</summary>
internal sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentQueue<HttpRequestData> _requests = new();

    public IReadOnlyList<HttpRequestData> Requests => _requests.ToArray();

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        _requests.Enqueue(request);
        return inner.SendAsync(request, cancellationToken);
    }
}
