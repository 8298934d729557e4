/*
 * Checks the activity requests (login bonus, check-in, wheel, red packet progress and page
 * records) over HTTP, on a SQLite and on a Postgres store. The tests sit in an abstract class, and
 * two nested classes pick the store and its shared server. Tests that move the clock or change
 * settings get a server of their own from Start, while OnShared adds a new player to the common
 * one. Two clients act for the same player: GameClient registers and claims coins, and
 * ActivityClient sends activity requests with the uid from that registration. PostAsync on the
 * activity client gives the whole answer with its code, DataAsync the data inside it.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

public abstract class ActivityTests(StoreKind store, SharedServer shared) : StoreBoundTests(store, shared)
{
    /// <summary>
    /// xUnit runs inherited tests in concrete classes and not in the abstract one, so a test added
    /// to the base runs once per store. The class fixture keeps one shared server for the tests of
    /// this class.
    /// </summary>
    public sealed class OnSqlite(SharedServer.OnSqlite shared) : ActivityTests(StoreKind.Sqlite, shared), IClassFixture<SharedServer.OnSqlite>;

    public sealed class OnPostgres(SharedServer.OnPostgres shared) : ActivityTests(StoreKind.Postgres, shared), IClassFixture<SharedServer.OnPostgres>;

    /// <summary>
    /// Starts a separate server, so a test may advance the clock or change the wheel's weights
    /// without disturbing others. The caller must dispose the returned server.
    /// </summary>
    private async Task<(TestServer Server, GameClient Game, ActivityClient Activity)> Start(
        Dictionary<string, string?>? settings = null, DateTimeOffset? start = null)
    {
        var server = await StartServerAsync(settings, start);
        var game = server.Game();
        await game.RegisterAsync(2);
        return (server, game, server.Activity());
    }

    /// <summary>A new paid player on the class's shared server.</summary>
    private async Task<(TestServer Server, GameClient Game, ActivityClient Activity)> OnShared()
    {
        // The fixture owns this server, so callers do not dispose it and must leave its clock
        // alone. Registering a new player on each call keeps their records apart.
        var server = await SharedServerAsync();
        var game = server.Game();
        await game.RegisterAsync(2);
        return (server, game, server.Activity());
    }

    [Theory]
    [InlineData("unknown uuid")]
    [InlineData("no uuid")]
    [InlineData("wrong appId")]
    [InlineData("not json")]
    public async Task An_unknown_player_or_product_answers_401_without_data(string fault)
    {
        var (server, game, activity) = await OnShared();
        JsonObject answer;
        if (fault == "not json")
        {
            // The uid is a real one, but the body is form text labelled as JSON, so the unreadable
            // body alone accounts for the 401. The HTTP status stays 200, because the refusal
            // travels in the answer's code.
            using var content = new StringContent("uuid=" + game.Uid, Encoding.UTF8, "application/json");
            using var response = await server.Http.PostAsync("/activity/SignInInfo", content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        }
        else
        {
            // One thing is wrong per case: the wrong appId goes out with a valid uid, and the two
            // uuid faults with the right appId.
            answer = await activity.PostAsync("SignInInfo",
                fault switch { "unknown uuid" => "0123456789abcdef0123456789abcdef", "no uuid" => null, _ => game.Uid },
                appId: fault == "wrong appId" ? "Other" : "Pegfall");
        }
        Assert.Equal(401, answer["code"]!.GetValue<int>());
        Assert.False(answer.ContainsKey("data"));
        Assert.False(string.IsNullOrEmpty(answer["msg"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Login_record_and_the_daily_login_bonus()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var first = await activity.DataAsync("NewLogin", game.Uid!);
        Assert.Equal("2025-06-10 12:00:00", first["serverTime"]!.GetValue<string>());
        Assert.Equal(3, first["initialValue"]!.GetValue<int>());
        Assert.Equal(3, first["playbackTimes"]!.GetValue<int>());
        Assert.True(first["moKaTeSwitch"]!.GetValue<bool>());
        Assert.Equal(0, first["itemNum"]!.GetValue<double>());
        // On a first login the bonus and the bar are both 2. They part from the second day on:
        // progress is the day's bonus, unlockProgress the bar's total.
        Assert.Equal(2, first["progress"]!.GetValue<double>());
        Assert.Equal(2, first["unlockProgress"]!.GetValue<double>());
        foreach (var name in new[] { "keyProbability", "ballIntervalTime", "debrisIntervalTime" }) Assert.NotNull(first[name]);

        server.Clock.Advance(TimeSpan.FromHours(3));
        // A second login on the same day repeats the day's bonus of 2 in progress but adds
        // nothing, so the total stays at 2.
        var same = await activity.DataAsync("NewLogin", game.Uid!);
        Assert.Equal(2, same["unlockProgress"]!.GetValue<double>());
        Assert.Equal(2, same["progress"]!.GetValue<double>());

        server.Clock.Advance(TimeSpan.FromDays(1));
        var next = await activity.DataAsync("NewLogin", game.Uid!);
        // The figures fit a bonus scaled by the part of the bar still empty: 2 × 98 / 100 = 1.96,
        // which brings the total to 3.96.
        Assert.Equal(1.96, next["progress"]!.GetValue<double>()); // smaller on a fuller bar
        Assert.Equal(3.96, next["unlockProgress"]!.GetValue<double>());

        var history = (await activity.DataAsync("HistoryRecord", game.Uid!))["historyRecord"]!.AsArray();
        // The newest entry comes first, and the three logins leave two entries because the repeat
        // on the first day added none. Kind "0" marks the login bonus.
        Assert.Equal([1.96, 2.0], history.Select(h => h!["progress"]!.GetValue<double>()));
        Assert.All(history, h => Assert.Equal("0", h!["addType"]!.GetValue<string>()));
        Assert.Equal("2025-06-11 15:00:00", history[0]!["changeTime"]!.GetValue<string>());
    }

    /// <summary>
    /// Reads the week without checking in; the claim is a separate SignIn request. The day counts
    /// from zero but the ids from one, so day 3 means the row with id 4.
    /// </summary>
    private static async Task<(int Day, int[] Status, int Claims)> CheckIn(ActivityClient activity, string uid)
    {
        var info = await activity.DataAsync("SignInInfo", uid);
        var days = info["signInInfo"]!.AsArray();
        Assert.Equal(7, days.Count);
        Assert.Equal(Enumerable.Range(1, 7), days.Select(d => d!["id"]!.GetValue<int>()));
        return (info["day"]!.GetValue<int>(), days.Select(d => d!["status"]!.GetValue<int>()).ToArray(), 0);
    }

    [Fact]
    public async Task Check_in_cycle_runs_seven_days_from_the_first_check_in_across_the_new_year()
    {
        // Starting at 23:00 puts midnight one hour away, so the two-hour step below reaches day
        // two. That shows that days follow the calendar and not 24-hour spans.
        var (server, game, activity) = await Start(start: new DateTimeOffset(2025, 12, 29, 23, 0, 0, TimeSpan.Zero));
        await using var _ = server;
        var uid = game.Uid!;

        // The string has one digit per day: 1 can be claimed today, 2 is claimed, and 0 is a day
        // missed or still to come. In "2201000" below, the third day was missed and the fourth is
        // open.
        Assert.Equal((0, "1000000"), Strip(await CheckIn(activity, uid)));
        Assert.Equal(5, (await activity.DataAsync("SignIn", uid))["itemNum"]!.GetValue<double>());
        Assert.False((await activity.DataAsync("SignIn", uid)).ContainsKey("itemNum")); // once a day
        Assert.Equal((0, "2000000"), Strip(await CheckIn(activity, uid)));

        server.Clock.Advance(TimeSpan.FromHours(2)); // 30 December, 01:00
        Assert.Equal((1, "2100000"), Strip(await CheckIn(activity, uid)));
        // The itemNum values are running totals, not single rewards: 5, 10 and then 18 mean 5, 5
        // and 8 pieces.
        Assert.Equal(10, (await activity.DataAsync("SignIn", uid))["itemNum"]!.GetValue<double>());

        server.Clock.Advance(TimeSpan.FromDays(2)); // 1 January: day 4 of the cycle, 31 December missed
        Assert.Equal((3, "2201000"), Strip(await CheckIn(activity, uid)));
        Assert.Equal(18, (await activity.DataAsync("SignIn", uid))["itemNum"]!.GetValue<double>());

        server.Clock.Advance(TimeSpan.FromDays(3)); // 4 January: the last day
        Assert.Equal((6, "2202001"), Strip(await CheckIn(activity, uid)));
        // The seventh day was left unclaimed, yet the next date still opens a new cycle at day
        // one. The pieces carry over: 18 plus the first day's 5 gives 23.
        server.Clock.Advance(TimeSpan.FromDays(1)); // a new cycle
        Assert.Equal((0, "1000000"), Strip(await CheckIn(activity, uid)));
        Assert.Equal(23, (await activity.DataAsync("SignIn", uid))["itemNum"]!.GetValue<double>());

        static (int, string) Strip((int Day, int[] Status, int) x) => (x.Day, string.Concat(x.Status));
    }

    /// <summary>
    /// Makes the draw certain by giving weight to a single index. Indexes count from 0 and reward
    /// ids from 1, so index 2 wins id 3.
    /// </summary>
    private static Dictionary<string, string?> OnlySegment(int index)
    {
        var s = new Dictionary<string, string?>();
        for (var i = 0; i < 6; i++) s[$"Pegfall:Activity:WheelSegments:{i}:Weight"] = i == index ? "1" : "0";
        return s;
    }

    [Fact]
    public async Task Wheel_has_six_segments_and_thirty_draws_a_day()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var table = (await activity.DataAsync("WheelTable", game.Uid!))["wheelTable"]!.AsArray();
        Assert.Equal(6, table.Count);
        Assert.All(table, w => Assert.Contains(w!["rewardType"]!.GetValue<int>(), new[] { 1, 2 }));
        for (var i = 0; i < 30; i++) Assert.NotNull((await activity.DataAsync("wheel", game.Uid!))["reward"]);
        // Draw 31 is still answered with data, just without a reward, so a client has to test for
        // the key. The next day allows draws again.
        Assert.False((await activity.DataAsync("wheel", game.Uid!)).ContainsKey("reward"));
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.NotNull((await activity.DataAsync("wheel", game.Uid!))["reward"]);
    }

    [Fact]
    public async Task A_wheel_coin_reward_is_paid_once_through_the_game_server()
    {
        var (server, game, activity) = await Start(OnlySegment(2)); // 300 coins
        await using var _ = server;
        // Before the draw there is no win to claim, so the same 300 coins that are paid later are
        // refused with 409.
        Assert.Equal(409, (await game.PostAsync("sync/owned/coins", new Dictionary<string, string> { ["goldCoins"] = "300" })).Code);
        var reward = (await activity.DataAsync("wheel", game.Uid!))["reward"]!;
        Assert.Equal((3, 2, 300.0), (reward["id"]!.GetValue<int>(), reward["rewardType"]!.GetValue<int>(), reward["rewardNum"]!.GetValue<double>()));
        // Claiming a wrong amount is refused without using up the win: the correct 300 is accepted
        // straight after. Repeating it then gives 409, and the balance stays at 300.
        Assert.Equal(409, (await game.PostAsync("sync/owned/coins", new Dictionary<string, string> { ["goldCoins"] = "3000" })).Code);
        Assert.Equal((300L, 0L), GameClient.Balances(await game.OkAsync("sync/owned/coins", new Dictionary<string, string> { ["goldCoins"] = "300" })));
        Assert.Equal(409, (await game.PostAsync("sync/owned/coins", new Dictionary<string, string> { ["goldCoins"] = "300" })).Code);
        Assert.Equal((300L, 0L), await game.BalancesAsync());
    }

    [Fact]
    public async Task Wheel_pieces_are_collected_once_through_ReceiveReward()
    {
        var (server, game, activity) = await Start(OnlySegment(3)); // 5 pieces
        await using var _ = server;
        // With nothing won, collecting is no error and answers a total of zero.
        Assert.Equal(0, (await activity.DataAsync("ReceiveReward", game.Uid!))["itemNum"]!.GetValue<double>());
        await activity.DataAsync("wheel", game.Uid!);
        Assert.Equal(5, (await activity.DataAsync("ReceiveReward", game.Uid!))["itemNum"]!.GetValue<double>());
        // The answer is the total held, so a repeat reads 5 again; a win counted twice would show
        // 10.
        Assert.Equal(5, (await activity.DataAsync("ReceiveReward", game.Uid!))["itemNum"]!.GetValue<double>());
        Assert.Equal(5, (await activity.DataAsync("NewLogin", game.Uid!))["itemNum"]!.GetValue<double>());
        // Pieces are not coins.
        Assert.Equal(409, (await game.PostAsync("sync/owned/coins", new Dictionary<string, string> { ["goldCoins"] = "5" })).Code);
    }

    private static JsonObject Add(string type) => new() { ["addType"] = type };

    /// <summary>
    /// Each row gives a kind, the number of steps a day that still add progress, and the gain of
    /// the first step on an empty bar.
    /// </summary>
    [Theory]
    [InlineData("1", 30, 3.0)]
    [InlineData("2", 50, 1.0)]
    public async Task Red_packet_progress_shrinks_as_it_fills_and_stops_at_the_daily_cap(string addType, int cap, double first)
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var gains = new List<double>();
        double progress = 0;
        for (var i = 0; i < cap; i++)
        {
            var data = await activity.DataAsync("IncreaseProgress", game.Uid!, Add(addType));
            gains.Add(data["progress"]!.GetValue<double>());
            progress = data["unlockProgress"]!.GetValue<double>();
        }
        Assert.Equal(first, gains[0]);
        // Compares each gain with the one after it. Equal neighbours pass, so the gains may stay
        // level but must not rise.
        Assert.True(gains.Zip(gains.Skip(1)).All(p => p.Second <= p.First));
        // This player has not sent NewLogin, so no bonus is in the bar and the gains alone must
        // add up to it. Both sides are rounded because sums of doubles carry small errors.
        Assert.Equal(Math.Round(gains.Sum(), 2), Math.Round(progress, 2));

        // One step over the cap gets a normal answer with a gain of 0 and an unchanged total, not
        // an error code.
        var capped = await activity.DataAsync("IncreaseProgress", game.Uid!, Add(addType));
        Assert.Equal(0, capped["progress"]!.GetValue<double>());
        Assert.Equal(progress, capped["unlockProgress"]!.GetValue<double>());

        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await activity.DataAsync("IncreaseProgress", game.Uid!, Add(addType)))["progress"]!.GetValue<double>() > 0);
        var history = (await activity.DataAsync("HistoryRecord", game.Uid!))["historyRecord"]!.AsArray();
        // No login bonus was taken, so the history holds the tested kind alone, with the step made
        // after the day change at the front.
        Assert.All(history, h => Assert.Equal(addType, h!["addType"]!.GetValue<string>()));
        Assert.Equal("2025-06-11 12:00:00", history[0]!["changeTime"]!.GetValue<string>());
    }

    [Fact]
    public async Task Red_packet_never_reaches_100()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        double progress = 0;
        // Fourteen days of 30 steps, 420 in all, are enough to bring the bar to its ceiling of
        // 99.99. A login after that reports a bonus of 0 and leaves the bar where it is.
        for (var day = 0; day < 14; day++)
        {
            for (var i = 0; i < 30; i++)
                progress = (await activity.DataAsync("IncreaseProgress", game.Uid!, Add("1")))["unlockProgress"]!.GetValue<double>();
            server.Clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(99.99, progress);
        var login = await activity.DataAsync("NewLogin", game.Uid!);
        Assert.Equal(99.99, login["unlockProgress"]!.GetValue<double>());
        Assert.Equal(0, login["progress"]!.GetValue<double>());
    }

    [Fact]
    public async Task Page_info_sums_today_yesterday_and_all_days()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        await activity.DataAsync("NewLogin", game.Uid!);                 // +2
        server.Clock.Advance(TimeSpan.FromDays(1));
        await activity.DataAsync("IncreaseProgress", game.Uid!, Add("1")); // +2.94
        var page = await activity.DataAsync("PageInfo", game.Uid!);
        Assert.Equal(0.29, page["currentCount"]!.GetValue<double>());  // 2.94 % of 10 dollars
        // Yesterday's 2 % of 10 dollars is 0.2.
        Assert.Equal(0.2, page["beforeCount"]!.GetValue<double>());
        // The sum over all days includes today: 2 + 2.94 = 4.94 %, or 0.494 dollars, given as
        // 0.49. The lists follow the same split, with one entry for today and two in the history.
        Assert.Equal(0.49, page["historyCount"]!.GetValue<double>());
        Assert.Single(page["currentInfo"]!.AsArray());
        Assert.Equal(2, page["historyInfo"]!.AsArray().Count);
    }

    [Theory]
    [InlineData("IncreaseProgress", "3")]
    [InlineData("IncreaseProgress", null)]
    public async Task A_bad_progress_kind_is_refused(string name, string? addType)
    {
        var (_, game, activity) = await OnShared();
        // The player is valid, so the answer is 422 and not 401. In the second case the key is
        // present with a JSON null as its value.
        var answer = await activity.PostAsync(name, game.Uid, new JsonObject { ["addType"] = addType });
        Assert.Equal(422, answer["code"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("EventRecord")]
    [InlineData("ReceiveRewards")]
    public async Task Records_are_accepted(string name)
    {
        var (_, game, activity) = await OnShared();
        // One body serves both requests, and success is an empty data object.
        var data = await activity.DataAsync(name, game.Uid!, new JsonObject { ["eventName"] = "KeysAmount", ["eventInfo"] = "1" });
        Assert.Empty(data);
    }

    [Theory]
    [InlineData("RecordInfo", "records")]
    [InlineData("ItemInfo", "itemNum")]
    [InlineData("Login", "uuid")]
    [InlineData("FixedPosition", "bubbles")]
    [InlineData("FixedReward", "ok")]
    [InlineData("DailyInfo", "days")]
    [InlineData("DailyReward", "ok")]
    [InlineData("DrawInformation", "drawsLeft")]
    [InlineData("LotteryInfo", "prizes")]
    [InlineData("LotteryRecord", "records")]
    [InlineData("LotteryDraw", "ok")]
    public async Task Page_requests_answer_their_records(string name, string member)
    {
        // A separate server per row keeps requests such as DailyReward or LotteryDraw from
        // changing what another row reads.
        var (server, game, activity) = await Start();
        await using var _ = server;
        // The same body goes to all the requests. The check covers the presence of one member and
        // not its value, and the message prints the answer for a failing row.
        var data = await activity.DataAsync(name, game.Uid!, new JsonObject { ["recordType"] = "1", ["rewardType"] = "3", ["position"] = "0" });
        Assert.True(data.ContainsKey(member), name + " answered " + data.ToJsonString());
    }
}
