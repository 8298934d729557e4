/*
 * Plays the web pages' part against a running server and checks what each activity pays, when it
 * refuses, and what it records. Every test gets a server and a registered player from Start, sends
 * page requests through the activity client, and, where coins are paid, reads the balance through
 * the game client to see that they really arrived. Daily limits are crossed by moving the server's
 * clock forward, not by waiting. The tests live in an abstract class and run once for each store
 * through its nested subclasses.
 */
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

/// <summary>The web pages' activity requests: rewards decided and paid by the server, each only once.</summary>
public abstract class PageActivityTests(StoreKind store) : StoreBoundTests(store)
{
    /// <summary>
    /// xUnit skips the abstract base and runs the inherited tests on each concrete subclass, so a
    /// new test in the base must hold for both stores.
    /// </summary>
    public sealed class OnSqlite() : PageActivityTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : PageActivityTests(StoreKind.Postgres);

    /// <summary>
    /// The caller owns the returned server and must dispose it, which the tests do with await using
    /// right after the call. Registration is done here because the tests read game.Uid straight
    /// away.
    /// </summary>
    private async Task<(TestServer Server, GameClient Game, ActivityClient Activity)> Start()
    {
        var server = await StartServerAsync();
        var game = server.Game();
        await game.RegisterAsync(2);
        return (server, game, server.Activity());
    }

    /// <summary>
    /// Values are sent as JSON strings even when they hold numbers, so position 0 travels as "0". A
    /// repeated key would overwrite the earlier value, not throw.
    /// </summary>
    private static JsonObject Body(params (string Key, string Value)[] members)
    {
        var body = new JsonObject();
        foreach (var (k, v) in members) body[k] = v;
        return body;
    }

    [Fact]
    public async Task A_bubble_pays_once_on_the_day_it_was_handed_out_and_only_its_own_reward()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var uid = game.Uid!;

        // Not handed out yet: nothing to claim.
        var early = await activity.DataAsync("FixedReward", uid, Body(("rewardType", "3"), ("position", "0")));
        // A claim that cannot be paid is a normal answer with ok set to false, unlike a malformed
        // field, which gives code 422.
        Assert.False(early["ok"]!.GetValue<bool>());

        // Asking for the positions is what hands out the day's bubbles, so this must come before
        // any claim that should succeed.
        var bubbles = (await activity.DataAsync("FixedPosition", uid))["bubbles"]!.AsArray();
        Assert.Equal(4, bubbles.Count);
        Assert.All(bubbles, b => Assert.Equal(0, b!["status"]!.GetValue<int>()));

        // Position 0 holds reward type 3, so claiming it as type 2 is refused. The refusal must
        // not use the bubble up, as the next claim on the same position has to pay.
        var wrongType = await activity.DataAsync("FixedReward", uid, Body(("rewardType", "2"), ("position", "0")));
        Assert.False(wrongType["ok"]!.GetValue<bool>());

        var paid = await activity.DataAsync("FixedReward", uid, Body(("rewardType", "3"), ("position", "0")));
        Assert.True(paid["ok"]!.GetValue<bool>());
        Assert.Equal(2, paid["itemNum"]!.GetValue<double>());
        var coins = await activity.DataAsync("FixedReward", uid, Body(("rewardType", "2"), ("position", "1")));
        Assert.Equal(300, coins["coins"]!.GetValue<long>());
        Assert.Equal(300, (await game.BalancesAsync()).Coins);

        var again = await activity.DataAsync("FixedReward", uid, Body(("rewardType", "3"), ("position", "0")));
        Assert.False(again["ok"]!.GetValue<bool>());
        // Still 2 pieces: a second payment would have made it 4.
        Assert.Equal(2, (await activity.DataAsync("ItemInfo", uid))["itemNum"]!.GetValue<double>());
        var after = (await activity.DataAsync("FixedPosition", uid))["bubbles"]!.AsArray();
        // Status 1 marks a claimed bubble, here positions 0 and 1 in the order they were handed
        // out.
        Assert.Equal(new[] { 1, 1, 0, 0 }, after.Select(b => b!["status"]!.GetValue<int>()).ToArray());

        // The next day's bubbles must be handed out again before any is paid.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Position 2 was left unclaimed yesterday, yet it cannot be claimed now, because a bubble
        // does not carry over to the next day.
        Assert.False((await activity.DataAsync("FixedReward", uid, Body(("rewardType", "3"), ("position", "2"))))["ok"]!.GetValue<bool>());
        var records = (await activity.DataAsync("RecordInfo", uid, Body(("recordType", "1"))))["records"]!.AsArray();
        // Records come newest first, so the coins stand before the pieces claimed earlier. The
        // refused claims left no entry.
        Assert.Equal(new[] { "300 coins", "2 puzzle pieces" }, records.Select(r => r!["name"]!.GetValue<string>()).ToArray());
    }

    [Fact]
    public async Task Many_claims_of_one_bubble_at_once_pay_it_once()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var uid = game.Uid!;
        await activity.DataAsync("FixedPosition", uid);
        // The twelve claims are started together to race for the same bubble. Position 3 pays 800
        // coins, so a second payment would show as a balance of 1600 below.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            activity.DataAsync("FixedReward", uid, Body(("rewardType", "2"), ("position", "3")))));
        Assert.Single(answers, a => a["ok"]!.GetValue<bool>());
        Assert.Equal(800, (await game.BalancesAsync()).Coins);
    }

    [Theory]
    [InlineData("FixedReward", "position", "9")]
    [InlineData("FixedReward", "position", "-1")]
    [InlineData("FixedReward", "rewardType", "x")]
    [InlineData("RecordInfo", "recordType", "3")]
    public async Task A_bad_field_is_refused_by_name(string request, string field, string value)
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var body = Body(("rewardType", "3"), ("position", "0"));
        // Replaces a valid value in the FixedReward rows, but adds a new member in the RecordInfo
        // row, where the two default members are merely extra.
        body[field] = value;
        var answer = await activity.PostAsync(request, game.Uid, body);
        Assert.Equal(422, answer["code"]!.GetValue<int>());
        Assert.Contains(field, answer["msg"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_page_check_in_pays_each_day_once_through_its_cycle()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var uid = game.Uid!;
        var info = await activity.DataAsync("DailyInfo", uid);
        Assert.Equal(1, info["today"]!.GetValue<int>());
        Assert.False(info["signed"]!.GetValue<bool>());

        var first = await activity.DataAsync("DailyReward", uid);
        Assert.True(first["ok"]!.GetValue<bool>());
        Assert.Equal(200, first["coins"]!.GetValue<long>());
        Assert.False((await activity.DataAsync("DailyReward", uid))["ok"]!.GetValue<bool>());
        Assert.True((await activity.DataAsync("DailyInfo", uid))["signed"]!.GetValue<bool>());

        server.Clock.Advance(TimeSpan.FromDays(1));
        // The check-in needs no DailyInfo request on the new day, unlike the bubbles. Day 1 paid
        // 200, so the total of 500 below means that day 2 paid 300.
        var second = await activity.DataAsync("DailyReward", uid);
        Assert.Equal(2, second["day"]!.GetValue<int>());
        Assert.Equal(500, (await game.BalancesAsync()).Coins);
        var days = (await activity.DataAsync("DailyInfo", uid))["days"]!.AsArray().Select(d => d!["status"]!.GetValue<int>()).ToArray();
        // Status 2 marks a day already signed: days 1 and 2 of the seven.
        Assert.Equal(new[] { 2, 2, 0, 0, 0, 0, 0 }, days);
    }

    [Fact]
    public async Task The_lottery_draws_only_after_its_prizes_were_shown_and_while_draws_are_left()
    {
        var (server, game, activity) = await Start();
        await using var _ = server;
        var uid = game.Uid!;
        // Refused because LotteryInfo has not been requested yet; the same request succeeds once
        // it has.
        Assert.False((await activity.DataAsync("LotteryDraw", uid))["ok"]!.GetValue<bool>());

        var info = await activity.DataAsync("LotteryInfo", uid);
        Assert.Equal(8, info["prizes"]!.AsArray().Count);
        var max = info["maxDraws"]!.GetValue<int>();
        var won = new List<string>();
        for (var i = 0; i < max; i++)
        {
            var draw = await activity.DataAsync("LotteryDraw", uid, Body(("drawType", "video")));
            Assert.True(draw["ok"]!.GetValue<bool>());
            // Counts down to zero: with a maximum of 3, the answers would be 2, 1 and 0.
            Assert.Equal(max - i - 1, draw["drawsLeft"]!.GetValue<int>());
            won.Add(draw["prize"]!["name"]!.GetValue<string>());
        }
        Assert.False((await activity.DataAsync("LotteryDraw", uid))["ok"]!.GetValue<bool>());
        Assert.Equal(0, (await activity.DataAsync("DrawInformation", uid))["drawsLeft"]!.GetValue<int>());

        var mine = (await activity.DataAsync("RecordInfo", uid, Body(("recordType", "2"))))["records"]!.AsArray();
        // The player's own records come newest first, so the prizes won are reversed before
        // comparing.
        Assert.Equal(won.AsEnumerable().Reverse(), mine.Select(r => r!["name"]!.GetValue<string>()));
        var all = (await activity.DataAsync("LotteryRecord", uid))["records"]!.AsArray();
        Assert.Equal(max, all.Count);
        // The public list shows only the first four characters of the uid followed by three
        // asterisks.
        Assert.All(all, r => Assert.Equal(uid[..4] + "***", r!["player"]!.GetValue<string>()));

        server.Clock.Advance(TimeSpan.FromDays(1));
        // The full number of draws is back on the next day, before LotteryInfo is requested again.
        Assert.Equal(max, (await activity.DataAsync("DrawInformation", uid))["drawsLeft"]!.GetValue<int>());
    }
}
