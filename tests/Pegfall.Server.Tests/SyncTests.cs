/*
 * Checks what the server credits when a player syncs tokens, running each scenario on both stores.
 * A test starts its own server, registers a player, earns allowance by moving the server's clock
 * or by spinning, then sends a coin map and a usd map, each from multiplier to token count. A
 * refused sync answers 422 and must leave balances and allowance as they were, so several tests
 * try one token too many before spending the exact rest. Balances are pairs of coins and cents.
 */
namespace Pegfall.Server.Tests;

/// <summary>
/// Abstract, so the tests run only through the two nested classes, which inherit them and differ
/// just in the store they hand to the base class.
/// </summary>
public abstract class SyncTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : SyncTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : SyncTests(StoreKind.Postgres);

    [Fact]
    public async Task Tokens_are_credited_by_multiplier_within_the_time_allowance()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync();

        // Nothing played yet: no allowance, nothing credited.
        var early = await client.TrySyncAsync("""{"10":5}""", "{}");
        Assert.Equal(422, early.Code);
        Assert.Contains("coinBallsDetails", early.Msg);
        Assert.Equal((0L, 0L), await client.BalancesAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(10)); // 40 tokens
        // Both maps draw on one allowance, which counts tokens and not their worth: 20 + 5 + 10 =
        // 35 of the 40.
        var data = await client.SyncAsync("""{"1":20,"10":5}""", """{"2":10}""");
        Assert.Equal((70L, 100L), GameClient.Balances(data)); // 20 + 50 coins; 2 × 10 × 5 cents

        // 5 tokens of allowance carry over to the next sync.
        Assert.Equal(422, (await client.TrySyncAsync("{}", """{"1":6}""")).Code);
        // The clock has not moved and the refused 6 took nothing, so 5 tokens remain; they add 5 ×
        // 1 × 5 = 25 cents to the 100.
        Assert.Equal((70L, 125L), GameClient.Balances(await client.SyncAsync("{}", """{"1":5}""")));
    }

    [Fact]
    public async Task Allowance_is_capped_and_empty_maps_change_nothing()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync();
        // At 4 tokens a second two hours would allow 28,800, yet 2001 are refused and 2000 pass in
        // all, so the cap is what binds.
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(422, (await client.TrySyncAsync("""{"1":2001}""", "{}")).Code);
        Assert.Equal((0L, 0L), GameClient.Balances(await client.SyncAsync("{}", "{}")));
        // A zero count is accepted and pays nothing; the 1500 coins here leave 500 of the cap for
        // the next sync.
        await client.SyncAsync("""{"1":1500}""", """{"1":0}""");
        Assert.Equal((2000L, 0L), GameClient.Balances(await client.SyncAsync("""{"1":500}""", "{}")));
        Assert.Equal(422, (await client.TrySyncAsync("""{"1":1}""", "{}")).Code);
    }

    [Theory]
    [InlineData("""{"4":1}""", "{}", "coinBallsDetails")]
    [InlineData("{}", """{"7":1}""", "usdBallsDetails")]
    public async Task A_multiplier_the_holes_have_not_had_is_refused(string coins, string usd, string field)
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync();
        // A minute allows 240 tokens, so the single token sent can only be refused for its
        // multiplier.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var reply = await client.TrySyncAsync(coins, usd);
        Assert.Equal(422, reply.Code);
        Assert.Contains(field, reply.Msg);
        Assert.Equal((0L, 0L), await client.BalancesAsync());
    }

    [Fact]
    public async Task Only_the_last_two_results_multipliers_count()
    {
        await using var server = await StartServerAsync(Forcing.Multiplier(2, Forcing.NoWin()));
        var client = server.Game();
        await client.RegisterAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        var spin = new Dictionary<string, string> { ["targetType"] = "1" };
        await client.OkAsync("slots/raffle", spin);
        await client.SyncAsync("""{"10":1}""", "{}"); // the starting multipliers are the previous result
        // After this spin the last two results both carry multiplier 2, so the 10 accepted a
        // moment ago is refused although allowance remains.
        await client.OkAsync("slots/raffle", spin);
        Assert.Equal(422, (await client.TrySyncAsync("""{"10":1}""", "{}")).Code);
        Assert.Equal((10L + 4, 0L), GameClient.Balances(await client.SyncAsync("""{"2":2}""", "{}")));
    }

    [Theory]
    [InlineData("slot_coin_s", null, 30, "coin")]   // 30 coins rain 30 tokens
    [InlineData("slot_coin_s", 2.0, 60, "coin")]    // with a multiplier offered
    [InlineData("slot_usd_s", null, 10, "usd")]     // 50 cents at 5 cents a token
    public async Task A_prize_rain_grants_its_tokens(string prize, double? mp, int tokens, string kind)
    {
        var settings = Forcing.Multiplier(1, Forcing.Prize(prize, multiplier: mp));
        await using var server = await StartServerAsync(settings);
        var client = server.Game();
        await client.RegisterAsync();
        // The clock never moves in this test, so the forced prize is the only source of allowance.
        await client.OkAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "1" });
        // With two dollar signs only double braces interpolate and single ones stay JSON: Map(30)
        // gives {"1":30}.
        string Map(int n) => $$"""{"1":{{n}}}""";
        var over = kind == "coin" ? await client.TrySyncAsync(Map(tokens + 1), "{}") : await client.TrySyncAsync("{}", Map(tokens + 1));
        Assert.Equal(422, over.Code);
        var ok = kind == "coin" ? await client.SyncAsync(Map(tokens), "{}") : await client.SyncAsync("{}", Map(tokens));
        Assert.Equal(kind == "coin" ? (tokens, 0L) : (0L, tokens * 5L), GameClient.Balances(ok));
        Assert.Equal(422, (await client.TrySyncAsync(Map(1), "{}")).Code);
    }

    [Fact]
    public async Task Concurrent_spins_and_syncs_of_one_player_lose_no_update()
    {
        await using var server = await StartServerAsync(Forcing.Multiplier(1, Forcing.Prize("slot_coin_s")));
        var client = server.Game();
        await client.RegisterAsync();
        var spin = new Dictionary<string, string> { ["targetType"] = "1" };
        // 30 spins at once each grant a 30-token rain; interleaved syncs spend from the same state.
        var work = Enumerable.Range(0, 30).Select(_ => client.PostAsync("slots/raffle", spin))
            .Concat(Enumerable.Range(0, 30).Select(_ => client.TrySyncAsync("""{"1":10}""", "{}")))
            .ToList();
        // WhenAll returns results in the order of the tasks, whatever order they finish in, so the
        // first 30 are the spins.
        var replies = await Task.WhenAll(work);
        Assert.All(replies.Take(30), r => Assert.Equal(200, r.Code));
        // A sync that arrives before enough rain has been granted may be refused, so only accepted
        // ones count, at 10 tokens each.
        var synced = replies.Skip(30).Count(r => r.Code == 200) * 10;
        var left = 900 - synced;
        // The spins grant 30 × 30 = 900 tokens, of which 600 to 900 remain here. A lost spend
        // would let this extra token through; a lost grant would make the exact sync below fail.
        Assert.Equal(422, (await client.TrySyncAsync($$"""{"1":{{left + 1}}}""", "{}")).Code);
        if (left > 0) await client.SyncAsync($$"""{"1":{{left}}}""", "{}");
        Assert.Equal((900L, 0L), await client.BalancesAsync());
    }
}
