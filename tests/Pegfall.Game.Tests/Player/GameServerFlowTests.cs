/*
 * Drives the client through register, login, configuration and sync against a game server started
 * for the test on its own data directory. Call sends one request and steps frames until it is
 * answered; Login builds on it and parses the answer, which gives later requests their token.
 * RecordingTransport sits between client and server and notes which requests went out without that
 * token. The order matters: SignIn yields the uid that Login sends, and the other requests are
 * accepted only after Login.
 */
using Microsoft.Extensions.Time.Testing;
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Server;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Game.Tests.Player;

/// <summary>The client's protocol against the real game server, started in this process.</summary>
public class GameServerFlowTests : IAsyncLifetime
{
    private readonly string _serverDir = Path.Combine(Path.GetTempPath(), "pegfall-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The server's time moves only when a test advances it, so elapsed play time is exact.
    /// </summary>
    private readonly FakeTimeProvider _serverClock = new(DateTimeOffset.UtcNow);
    private readonly RecordingTransport _http = new(new HttpClientTransport());
    private RunningServer _server = null!;
    private PlayerGame _game = null!;

    // The game starts in InitializeAsync, which returns before the test runs: its slot is opened here, in the
    // constructor, so the test's own flow has it too.
    public GameServerFlowTests() => GameSlot.Open();

    /// <summary>
    /// The server has to start first, because the client is built from its address and signature
    /// key.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(new ServerStartOptions { DataDirectory = _serverDir, Clock = _serverClock, RandomSeed = 7 });
        _game = new PlayerGame(_http, _server.GameServerUrl, signatureKey: _server.SignatureKey);
    }

    /// <summary>
    /// Takes things down in reverse: the client stops sending, the server stops, and only then is
    /// its directory deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.DisposeAsync();
        PlayerGame.DeleteDir(_serverDir);
    }

    /// <summary>Sends one forced request and steps frames until its first answer.</summary>
    private (int Code, JsonNode? Data) Call(string path, Dictionary<string, object?>? fields = null)
    {
        (int, JsonNode?)? result = null;
        // A retry can call back again; ??= keeps the first answer and ignores later ones.
        _game.UserData.RequestServerData(path, (code, data) => result ??= (code, data), fields, true);
        _game.RunUntil(() => result != null);
        return result!.Value;
    }

    private JsonNode Login()
    {
        var (code, data) = Call(RequestName.Login, new() { ["uid"] = _game.UserData.UUID, ["appVersion"] = "1.0.0" });
        Assert.Equal(200, code);
        // Parsing stores the token in the login record. Without this step the next request would
        // be refused with 401.
        _game.UserData.ParseLoginData(data, out _);
        return data!;
    }

    [Fact]
    public void Register_login_configure_and_sync_against_the_game_server()
    {
        var (code, data) = Call(RequestName.SignIn, new()
        {
            ["appVersion"] = "1.0.0", ["channel"] = "Skylark Ads", ["country"] = "US", ["sysType"] = 2, ["userType"] = 2,
        });
        Assert.Equal(200, code);
        _game.UserData.UUID = (string)data!["uid"]!;

        var login = Login();
        Assert.Equal(200, Call(RequestName.AppVersion, new() { ["sysType"] = 2 }).Code);
        // The slice cuts off the server address and the slash after it, leaving the bare request
        // path.
        Assert.Equal(["user/signin", "user/login"], _http.WithoutToken.Select(u => u[(_server.GameServerUrl.Length + 1)..]));
        // The player registered with userType 2, which the login answer brings back as not
        // organic.
        Assert.False(GF.AD.IsOrganic);
        Assert.True((bool)login["upgradeData"]!);

        // No stored configuration: download, store, confirm.
        Assert.True(_game.UserData.CheckConfigUpdate());
        var updated = 0;
        _game.UserData.UpdateConfig(() => updated++);
        _game.RunUntil(() => updated == 1);
        var config = _game.UserData.Config!;
        Assert.Equal(9, config.initInfo.initCMP.Length);
        Assert.Equal(5, config.initInfo.usdConversionRate);
        Assert.Equal(50, _game.UserData.GetDataById(config.prizeCfgList, "slot_usd_s")!.amount);
        Assert.Contains(_game.UserData.GetPrizeData("slots"), p => p.describe == "lucky7");
        Assert.All(config.chipCfgList, chip => Assert.Equal(3, chip.type));
        // This call reads the configuration back from the settings store, so it also shows that
        // UpdateConfig saved it.
        Assert.False(_game.UserData.CheckConfigUpdate());
        Assert.Equal(config.dataVersion, _game.UserData.Config!.dataVersion);

        // The confirmed version is what the next login compares.
        Assert.False((bool)Login()["upgradeData"]!);

        // Tokens caught over half a minute of play reach the balances the server answers.
        _serverClock.Advance(TimeSpan.FromSeconds(30));
        // Keys are multipliers and values are counts: five catches at 2 give 5 × 2 = 10 coins.
        _game.UserData.COINS_COLLECTOR = new SortedDictionary<string, int> { ["2"] = 5 };
        _game.UserData.USD_COLLECTOR = new SortedDictionary<string, int> { ["1"] = 2 };
        var synced = 0;
        _game.UserData.SyncCollectorCache(() => synced++);
        _game.RunUntil(() => synced == 1);

        Assert.Equal(10L, _game.UserData.COINS);
        // Two catches at multiplier 1, at 5 cents each by usdConversionRate, make 10 cents.
        Assert.Equal(2 * 1 * 5, _game.UserData.USD);
        Assert.Empty(_game.Shell.TipsShown);
        // Still only the first sign-in and login: the second login, the configuration requests and
        // the sync all carried the token.
        Assert.Equal(2, _http.WithoutToken.Count());
    }

    [Fact]
    public void A_request_after_login_without_the_token_is_refused_with_the_servers_message()
    {
        var (code, data) = Call(RequestName.SignIn, new() { ["userType"] = 1, ["sysType"] = 2 });
        Assert.Equal(200, code);
        _game.UserData.UUID = (string)data!["uid"]!;

        Assert.Equal(401, Call(RequestName.LoadConfig).Code);
        var box = Assert.Single(_game.Shell.TipsShown);
        Assert.Equal(("TIPS", "OK"), (box.Title, box.Yes));
        // With no action behind OK the box only informs; unlike the maintenance box it offers no
        // retry.
        Assert.Null(box.OnYes);

        Login();
        // userType 1 counts as organic, in contrast to the 2 used in the test above.
        Assert.True(GF.AD.IsOrganic);
        Assert.Equal(200, Call(RequestName.LoadConfig).Code);
    }

    /// <summary>Passes requests on and remembers which went without a Token header.</summary>
    private sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
    {
        /// <summary>
        /// A concurrent queue, so a send may add to it from another thread while the test reads.
        /// </summary>
        private readonly ConcurrentQueue<string> _withoutToken = new();

        public IEnumerable<string> WithoutToken => _withoutToken;

        public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
        {
            // Noted before the request is passed on, so one that is refused or fails is recorded
            // too.
            if (!request.Headers.ContainsKey("Token")) _withoutToken.Enqueue(request.Url);
            return inner.SendAsync(request, cancellationToken);
        }
    }
}
