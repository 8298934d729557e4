/*
 * Checks how UserDataComponent changes balances, by claiming a prize locally and by syncing with
 * the server. The claim tests start from fixed balances and look at the credited values, the
 * change events and the fly texts in the recording shell. The sync tests fill the collector
 * caches, send them to a fake server, and follow the counts through success, refusal and transport
 * failure. Some of them restart the game on the same data directory to see what was kept on disk.
 * The last tests cover prize syncs and the statistics and ad reports.
 */
using System.Numerics;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Player;

/// <summary>
/// Tests ClaimReward alone; no server answers are set up, because a claim is credited locally.
/// </summary>
public class ClaimRewardTests : IDisposable
{
    private readonly PlayerGame _game = new(new FakeServer());

    /// <summary>
    /// Starts each test with 100 coins, 200 cents, 10 energy and one owned item. Queued events are
    /// delivered and then cleared, so the events a test reads come from its own claims.
    /// </summary>
    public ClaimRewardTests()
    {
        _game.UserData.Config = PlayerGame.SampleConfig();
        _game.UserData.loginData = new LoginData { coins = 100, usd = 200, items = ["item_01"] };
        _game.UserData.TOKEN = 10;
        _game.Settle();
        _game.ClearEvents();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The credit is amount times multiplier, rounded: 3 × 0.5 = 1.5 adds 2 coins, giving 102. The
    /// texts differ by type. Coins and energy show the amount before multiplying (10 at 1.5 credits
    /// 15 but shows "10"), while money shows the credited cents as a decimal, so 5 × 2 = 10 cents
    /// reads "0.10". Types 4 and 0 credit nothing and show nothing.
    /// </summary>
    public static TheoryData<int, int, float, long, int, int, string> Claims => new()
    {
        // type, amount, multi → coins, cents, energy after the claim, and the fly text
        { 2, 10, 1.5f, 115, 200, 10, "<sprite=1>10" },
        { 2, 3, 0.5f, 102, 200, 10, "<sprite=1>3" },
        { 1, 5, 2f, 100, 210, 10, "<sprite=0>0.10" },
        { 1, 150, 1f, 100, 350, 10, "<sprite=0>1.50" },
        { 3, 4, 2.5f, 100, 200, 20, "<sprite=2>4" },
        { 4, 9, 1f, 100, 200, 10, "" },
        { 0, 9, 1f, 100, 200, 10, "" },
    };

    /// <summary>
    /// Reads the balances and fly texts straight after the call, without a frame, so the credit has
    /// to be immediate; just the change events are queued.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_credits_the_amount_times_the_multiplier_and_shows_the_configured_amount(
        int type, int amount, float multi, long coins, int cents, int energy, string text)
    {
        var prize = new PrizeData { id = "p", type = type, amount = amount };

        _game.UserData.ClaimReward(prize, true, multi);

        Assert.Equal((coins, cents, energy), (_game.UserData.COINS, _game.UserData.USD, _game.UserData.TOKEN));
        if (text.Length == 0)
        {
            Assert.Empty(_game.Shell.FlyTexts);
            return;
        }
        var fly = Assert.Single(_game.Shell.FlyTexts);
        Assert.Equal(new RecordingShell.FlyText(type, Vector3.Zero, new Vector3(0, 1, 0), text, 999, 0.6f, 8), fly);
    }

    /// <summary>
    /// The second claim omits the flag and the multiplier, which must mean no fly text and a factor
    /// of one: 10 + 2 = 12. The boxed values are compared by type as well, so coins need long
    /// literals and energy int ones.
    /// </summary>
    [Fact]
    public void Without_the_fly_text_flag_nothing_flies_but_the_credit_is_announced()
    {
        _game.UserData.ClaimReward(new PrizeData { type = 2, amount = 10 }, false, 1.5f);
        _game.UserData.ClaimReward(new PrizeData { type = 3, amount = 2 });
        _game.Settle();

        Assert.Empty(_game.Shell.FlyTexts);
        Assert.Equal([(UserDataType.COINS, (object?)100L, (object?)115L), (UserDataType.TOKEN, 10, 12)], _game.Events);
    }

    /// <summary>
    /// An owned item leaves the list as it is and raises no event, yet its fly text still appears,
    /// hence both "ring" and "crown" at the end.
    /// </summary>
    [Fact]
    public void A_new_item_is_added_and_an_owned_one_changes_nothing()
    {
        _game.UserData.ClaimReward(new PrizeData { id = "item_01", type = 5, describe = "ring" }, true, 1);
        _game.Settle();
        Assert.Empty(_game.Events);
        Assert.Equal(["item_01"], _game.UserData.ITEMS);

        _game.UserData.ClaimReward(new PrizeData { id = "item_02", type = 5, describe = "crown" }, true, 1);
        _game.Settle();
        Assert.Equal(["item_01", "item_02"], _game.UserData.ITEMS);
        Assert.Equal([UserDataType.ITEMS], _game.Events.Select(e => e.Type));
        Assert.Equal(["ring", "crown"], _game.Shell.FlyTexts.Select(f => f.Text));
    }

    [Fact]
    public void An_absent_prize_does_nothing()
    {
        _game.UserData.ClaimReward(null, true, 2);
        _game.Settle();

        Assert.Empty(_game.Events);
        Assert.Empty(_game.Shell.FlyTexts);
    }
}

/// <summary>
/// Follows caught tokens and prizes to the server and back. The data directory belongs to this
/// class, not to PlayerGame, so that it outlives a restart.
/// </summary>
public class SyncTests : IDisposable
{
    /// <summary>
    /// The balances arrive as strings. 8000000000 does not fit an int, so coins have to be parsed
    /// as long; money is in cents.
    /// </summary>
    private const string Balances = """{"code":200,"data":{"user":{"goldCoins":"8000000000","money":"4321"}}}""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-sync-" + Guid.NewGuid().ToString("N"));
    private readonly FakeServer _server = new();
    private PlayerGame _game;

    public SyncTests()
    {
        _game = new PlayerGame(_server, dataDir: _dir);
        _game.UserData.loginData = new LoginData { token = "tok", coins = 1, usd = 2 };
    }

    /// <summary>
    /// The game is shut down before its directory is deleted. PlayerGame leaves the directory alone
    /// because it was given one.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        PlayerGame.DeleteDir(_dir);
    }

    /// <summary>
    /// Adds to the counts already cached and assigns the maps back through the properties. A zero
    /// count adds no key, so Catch("2", 0, 1) leaves the coin map empty.
    /// </summary>
    private void Catch(string multiplier, int coins, int usd)
    {
        var c = _game.UserData.COINS_COLLECTOR;
        var u = _game.UserData.USD_COLLECTOR;
        if (coins > 0) c[multiplier] = c.GetValueOrDefault(multiplier) + coins;
        if (usd > 0) u[multiplier] = u.GetValueOrDefault(multiplier) + usd;
        _game.UserData.COINS_COLLECTOR = c;
        _game.UserData.USD_COLLECTOR = u;
    }

    /// <summary>Quits and starts again on the same data directory, as a player would.</summary>
    private void Restart()
    {
        // The old game must go first: its Dispose puts back the build settings it replaced, which
        // would undo those of a new game built earlier. The server is kept, so its answers and
        // recorded requests carry over.
        _game.Dispose();
        _game = new PlayerGame(_server, dataDir: _dir);
    }

    /// <summary>
    /// Completion is expected inside the call itself, before any frame; the frames afterwards would
    /// reveal a stray request.
    /// </summary>
    [Fact]
    public void Empty_caches_complete_at_once_without_a_request()
    {
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);

        Assert.Equal(1, done);
        _game.Settle();
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Holds the answer back to look at the state in between. The caches and the stored setting are
    /// already empty and the request is already out. Keys are sent sorted, so catching "2" before
    /// "1" gives {"1":5,"2":3}. The answer then replaces both balances but must not touch the
    /// cache, where the 2 tokens caught meanwhile remain.
    /// </summary>
    [Fact]
    public void Caches_are_sent_as_json_objects_and_emptied_before_the_answer()
    {
        Catch("2", 3, 0);
        Catch("1", 5, 0);
        Catch("5", 0, 4);
        _server.Answer(RequestName.SyncTokens, Balances);
        _server.Hold();
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);

        Assert.Empty(_game.UserData.COINS_COLLECTOR);
        Assert.Empty(_game.UserData.USD_COLLECTOR);
        Assert.Equal("{}", GF.Setting.GetString(UserDataComponent.COINS_COLLECTOR_KEY));
        var sent = Assert.Single(_server.Requests);
        Assert.Equal("""{"1":5,"2":3}""", FakeServer.Form(sent)["coinBallsDetails"]);
        Assert.Equal("""{"5":4}""", FakeServer.Form(sent)["usdBallsDetails"]);

        // Tokens caught while the request is out stay for the next sync.
        Catch("3", 2, 0);
        _server.Release();
        _game.RunUntil(() => done == 1);
        _game.Settle();

        Assert.Equal((8_000_000_000L, 4321), (_game.UserData.COINS, _game.UserData.USD));
        Assert.Equal([UserDataType.COINS, UserDataType.USD], _game.Events.Select(e => e.Type));
        Assert.Equal(new SortedDictionary<string, int> { ["3"] = 2 }, _game.UserData.COINS_COLLECTOR);
    }

    /// <summary>
    /// The coin map goes out as "{}" instead of being left out, so both form fields are present.
    /// </summary>
    [Fact]
    public void Only_one_kind_of_token_still_sends_the_other_map_empty()
    {
        Catch("2", 0, 1);
        _server.Answer(RequestName.SyncTokens, Balances);
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => done == 1);

        var form = FakeServer.Form(_server.Requests.Single());
        Assert.Equal(("{}", """{"2":1}"""), (form["coinBallsDetails"], form["usdBallsDetails"]));
    }

    /// <summary>
    /// goldCoins is not a number and money is missing. Neither balance changes, but the callback
    /// still runs, since the server did accept the sync.
    /// </summary>
    [Fact]
    public void Balances_that_do_not_parse_are_left_alone_and_the_sync_still_completes()
    {
        Catch("1", 1, 0);
        _server.Answer(RequestName.SyncTokens, """{"code":200,"data":{"user":{"goldCoins":"x"}}}""");
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => done == 1);

        Assert.Equal((1L, 2), (_game.UserData.COINS, _game.UserData.USD));
    }

    /// <summary>
    /// Code 422 means the server has judged the counts, so they are dropped for good. The restart
    /// shows that nothing was left on disk to bring them back.
    /// </summary>
    [Fact]
    public void A_refused_sync_does_not_complete_and_its_counts_are_not_sent_again()
    {
        Catch("7", 5, 0);
        _server.Answer(RequestName.SyncTokens, """{"code":422,"msg":"coinBallsDetails is invalid."}""");
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        Restart();

        Assert.Equal(0, done);
        Assert.Empty(_game.UserData.COINS_COLLECTOR);
    }

    /// <summary>
    /// Unlike a refusal, a transport failure leaves it open whether the counts arrived, so they
    /// must survive a quit. After the restart the 3 cached coins and 1 caught since go out together
    /// as {"2":4}.
    /// </summary>
    [Fact]
    public void Counts_of_a_sync_lost_in_transport_come_back_after_the_player_quits_at_the_error_box()
    {
        Catch("2", 3, 0);
        Catch("1", 0, 4);
        _server.Fail(RequestName.SyncTokens);
        var done = 0;

        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);

        // While the box offers a retry the counts travel with that request, so the caches stay empty.
        Assert.Empty(_game.UserData.COINS_COLLECTOR);
        Assert.Equal(NetworkErrorTitle, _game.Shell.TipsShown[0].Title);
        _game.Shell.TipsShown[0].OnNo!();
        Restart();

        Assert.Equal(0, done);
        Assert.Equal(new SortedDictionary<string, int> { ["2"] = 3 }, _game.UserData.COINS_COLLECTOR);
        Assert.Equal(new SortedDictionary<string, int> { ["1"] = 4 }, _game.UserData.USD_COLLECTOR);

        // The next start sends them with what was caught since, once.
        Catch("2", 1, 0);
        _server.Answer(RequestName.SyncTokens, Balances);
        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => done == 1);
        // Takes the last request because the failed first attempt was recorded too.
        Assert.Equal("""{"2":4}""", FakeServer.Form(_server.RequestsTo(RequestName.SyncTokens).Last())["coinBallsDetails"]);
        // A second restart shows that the answered sync also cleared what had been kept for
        // recovery.
        Restart();
        Assert.Empty(_game.UserData.COINS_COLLECTOR);
        Assert.Empty(_game.UserData.USD_COLLECTOR);
    }

    private const string NetworkErrorTitle = UserDataComponent.NetworkErrorTitle;

    /// <summary>
    /// The first answer is maintenance, and the retry's answer then decides. Success completes and
    /// clears the counts, a refusal clears them without completing, and a second maintenance answer
    /// brings them back after a restart.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"data":{"user":{"goldCoins":"9","money":"9"}}}""", 1, false)]
    [InlineData("""{"code":422}""", 0, false)]
    [InlineData("""{"code":400}""", 0, true)]
    public void A_retry_from_the_error_box_settles_the_counts_by_its_own_answer(string retryAnswer, int completions, bool comeBack)
    {
        Catch("3", 6, 0);
        _server.Answer(RequestName.SyncTokens, """{"code":400}""");
        var done = 0;
        _game.UserData.SyncCollectorCache(() => done++);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        Assert.Equal(UserDataComponent.MaintenanceTitle, _game.Shell.TipsShown[0].Title);

        _server.Answer(RequestName.SyncTokens, retryAnswer);
        _game.Shell.TipsShown[0].OnYes!();
        // Either outcome ends the wait, because a successful retry opens no second box and the
        // other two never complete.
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 2 || done == 1);
        _game.Settle();
        Restart();

        Assert.Equal(completions, done);
        Assert.Equal(2, _server.RequestsTo(RequestName.SyncTokens).Count());
        Assert.Equal(comeBack ? new SortedDictionary<string, int> { ["3"] = 6 } : new SortedDictionary<string, int>(), _game.UserData.COINS_COLLECTOR);
    }

    /// <summary>
    /// The multiplier is sent as text with two decimals and a thousands separator, so 1234.5
    /// becomes "1,234.50". The callback receives cents first and coins second. The stored balances
    /// stay at 1 and 2, so applying the new ones is left to the caller.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.00")]
    [InlineData(2.5f, "2.50")]
    [InlineData(1.5f, "1.50")]
    [InlineData(1234.5f, "1,234.50")]
    public void A_prize_sync_names_the_prize_and_the_multiplier_with_two_decimals(float multi, string sent)
    {
        _server.Answer(RequestName.SyncPrize, Balances);
        (int Usd, long Coins)? success = null;

        _game.UserData.SyncPrize(new PrizeData { id = "slot_coin_l", type = 2, amount = 500 }, multi, (usd, coins) => success = (usd, coins));
        _game.RunUntil(() => success != null);

        var form = FakeServer.Form(_server.Requests.Single());
        Assert.Equal(("slot_coin_l", sent), (form["prizeId"], form["multiple"]));
        Assert.Equal((4321, 8_000_000_000L), success);
        Assert.Equal((1L, 2), (_game.UserData.COINS, _game.UserData.USD));
        Assert.Equal(1, _game.Shell.HideLoadingCount);
    }

    /// <summary>
    /// The extra frames after the first failure would expose a second callback. The wait is hidden
    /// once and the server's msg becomes the box text.
    /// </summary>
    [Fact]
    public void A_refused_prize_sync_hides_the_wait_and_fails_once()
    {
        _server.Answer(RequestName.SyncPrize, """{"code":409,"msg":"Nothing to claim."}""");
        var (successes, failures) = (0, 0);

        _game.UserData.SyncPrize(new PrizeData { id = "x" }, 1, (_, _) => successes++, () => failures++);
        _game.RunUntil(() => failures > 0);
        _game.Settle();

        Assert.Equal((0, 1), (successes, failures));
        Assert.Equal(1, _game.Shell.HideLoadingCount);
        Assert.Equal("Nothing to claim.", Assert.Single(_game.Shell.TipsShown).Content);
    }

    /// <summary>
    /// While the network box is open neither callback has run, because the retry may still succeed.
    /// Loading is hidden once per attempt, so twice in all.
    /// </summary>
    [Fact]
    public void A_prize_sync_lost_in_transport_waits_for_the_retry_and_reports_only_its_outcome()
    {
        _server.Fail(RequestName.SyncPrize);
        var (successes, failures) = (0, 0);

        _game.UserData.SyncPrize(new PrizeData { id = "x" }, 1, (_, _) => successes++, () => failures++);
        _game.RunUntil(() => _game.Shell.TipsShown.Count == 1);
        Assert.Equal((0, 0), (successes, failures));

        _server.Answer(RequestName.SyncPrize, Balances);
        _game.Shell.TipsShown[0].OnYes!();
        _game.RunUntil(() => successes > 0);
        _game.Settle();

        Assert.Equal((1, 0), (successes, failures));
        Assert.Equal(2, _game.Shell.HideLoadingCount);
    }

    /// <summary>
    /// The NoRecord event must send nothing, which the single recorded request confirms. The
    /// request fails on purpose, to show that a lost statistic opens no dialog. Its timeout is 60
    /// seconds, against 20 for a login request.
    /// </summary>
    [Fact]
    public void Statistics_are_sent_on_their_own_signed_with_a_minute_to_answer()
    {
        _server.Fail(RequestName.LogEvent);

        _game.UserData.RecodEvent(LogEventName.AD_GOTTOKEN, 2);
        _game.UserData.RecodEvent(LogEventName.NoRecord, 1);
        _game.RunUntil(() => _server.Requests.Count == 1);
        _game.Settle();

        var request = _server.Requests.Single();
        Assert.Equal(FakeServer.BaseUrl + "/statistics/log", request.Url);
        Assert.Equal(new Dictionary<string, string> { ["logType"] = "2", ["status"] = "2" }, FakeServer.Form(request));
        Assert.Equal(UtilityExt.MD5_32.Encrypt("logType=2&status=2&key=" + Const.SignatureKey), request.Headers["Sign"]);
        Assert.Equal("tok", request.Headers["Token"]);
        Assert.Equal(TimeSpan.FromSeconds(60), request.Timeout);
        Assert.Empty(_game.Shell.TipsShown);
    }

    /// <summary>
    /// The message travels as a JSON string inside a form field. The log line serialises the whole
    /// field map again, so the inner quotes appear escaped and type stays a number. Even code 500
    /// opens no dialog.
    /// </summary>
    [Fact]
    public void A_streak_report_is_logged_and_sent_without_dialogs()
    {
        _server.Answer(RequestName.LogAd, """{"code":500}""");
        using var capture = Log.Capture();

        _game.UserData.LogAd(new LogAdMsg { seconds = 10, clickTimes = 1, popupTimes = 2 }, 1);
        _game.RunUntil(() => _server.Requests.Count == 1);
        _game.Settle();

        var form = FakeServer.Form(_server.Requests.Single());
        Assert.Equal("""{"seconds":10,"clickTimes":1,"popupTimes":2}""", form["msgJson"]);
        Assert.Equal("1", form["type"]);
        Assert.True(capture.Contains(LogLevel.Info, """Load AD:{"msgJson":"{\"seconds\":10,\"clickTimes\":1,\"popupTimes\":2}","type":1}"""));
        Assert.Empty(_game.Shell.TipsShown);
    }
}
