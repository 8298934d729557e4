using Microsoft.Extensions.Time.Testing;
using System.Text.Json.Nodes;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database, as behind a load balancer: whatever one instance records, the
/// other holds the player to, and concurrent requests split across both are kept right by the database alone.
/// </summary>
public sealed class TwoInstanceTests : IAsyncLifetime
{
    private readonly string _schema = TestPostgres.NewSchema();
    private readonly FakeTimeProvider _clock = new(TestServer.Epoch);
    private TestServer? _a;
    private TestServer? _b;

    private TestServer A => _a!;
    private TestServer B => _b!;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Starts both at once, so that they also race for the schema.</summary>
    private async Task StartAsync(Dictionary<string, string?>? settings = null)
    {
        var starts = new[] { 0, 1 }.Select(_ => TestServer.StartAsync(settings, clock: _clock, store: StoreKind.Postgres, schema: _schema)).ToArray();
        var servers = await Task.WhenAll(starts);
        (_a, _b) = (servers[0], servers[1]);
    }

    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_a is not null || _b is not null) await TestPostgres.DropAsync(_schema);
    }

    private static Dictionary<string, string> Spin => new() { ["targetType"] = "1" };

    /// <summary>The same player speaking to the other instance.</summary>
    private static GameClient Same(GameClient client, TestServer other) => new(other) { Uid = client.Uid, Token = client.Token };

    private static Task<GameClient.Reply>[] Split(GameClient onA, GameClient onB, int count, string path, Dictionary<string, string> fields) =>
        Enumerable.Range(0, count).Select(i => (i % 2 == 0 ? onA : onB).PostAsync(path, fields)).ToArray();

    [Fact]
    public async Task Fifty_redemptions_of_one_gift_split_across_both_succeed_once_and_spend_once()
    {
        await StartAsync();
        var onA = A.Game();
        await onA.RegisterAsync(2);
        _clock.Advance(TimeSpan.FromSeconds(8));
        await onA.SyncAsync("{}", """{"10":30}"""); // 1,500 cents
        var onB = Same(onA, B);

        var replies = await Task.WhenAll(Split(onA, onB, 50, "agiotage/shop", new() { ["agiotageId"] = "gift_usd_10", ["email"] = "both@example.com" }));
        Assert.Equal(1, replies.Count(r => r.Code == 200));
        Assert.Equal(49, replies.Count(r => r.Code == 409));
        Assert.Equal((0L, 500L), await onB.BalancesAsync());
        Assert.Single((await Same(onB, A).OkAsync(""))!.AsArray());
    }

    [Fact]
    public async Task Fifty_claims_of_one_pending_prize_split_across_both_credit_it_once()
    {
        await StartAsync(Forcing.Prize("slot_coin_l", multiplier: 2));
        var onA = A.Game();
        await onA.RegisterAsync(2);
        Assert.Equal("slot_coin_l", (await onA.OkAsync("slots/raffle", Spin))!["prizeId"]!.GetValue<string>());
        var onB = Same(onA, B);

        var replies = await Task.WhenAll(Split(onA, onB, 50, "sync/owned/data", new() { ["prizeId"] = "slot_coin_l", ["multiple"] = "2.00" }));
        Assert.Equal(1, replies.Count(r => r.Code == 200));
        Assert.Equal(49, replies.Count(r => r.Code == 409));
        Assert.Equal((1000L, 0L), await onA.BalancesAsync());
    }

    [Fact]
    public async Task A_player_signed_in_on_one_plays_on_the_other_and_a_login_on_one_supersedes_the_token_on_the_other()
    {
        await StartAsync(Forcing.Multiplier(5, Forcing.NoWin()));
        var onA = A.Game();
        var signin = await onA.OkAsync("user/signin", new Dictionary<string, string>
        {
            ["appVersion"] = "1.0.0", ["channel"] = "test", ["country"] = "US", ["sysType"] = "2", ["userType"] = "2",
        });
        onA.Uid = signin!["uid"]!.GetValue<string>();

        // Signed in on A; logs in, spins and syncs on B, where the multipliers of the spin allow the sync.
        var onB = new GameClient(B) { Uid = onA.Uid };
        await onB.LoginAsync();
        await onB.OkAsync("slots/raffle", Spin);
        _clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal((10L, 0L), GameClient.Balances(await Same(onB, A).SyncAsync("""{"5":2}""", "{}")));
        Assert.Equal(422, (await onB.TrySyncAsync("""{"5":100}""", "{}")).Code); // beyond the allowance, on either instance

        // A login on A supersedes the token that B accepted a moment ago.
        var oldToken = onB.Token;
        var again = new GameClient(A) { Uid = onA.Uid };
        await again.LoginAsync();
        Assert.Equal(401, (await onB.PostAsync("slots/raffle", Spin)).Code);
        Assert.Equal(401, (await new GameClient(A) { Uid = onA.Uid, Token = oldToken }.PostAsync("slots/raffle", Spin)).Code);
        Assert.Equal(200, (await Same(again, B).PostAsync("slots/raffle", Spin)).Code);

        // The activity server knows the player on both.
        Assert.Equal(200, (await B.Activity().PostAsync("WheelTable", onA.Uid))["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Daily_limits_and_the_token_allowance_hold_across_both()
    {
        await StartAsync(Forcing.Multiplier(1, Forcing.NoWin()));
        var onA = A.Game();
        await onA.RegisterAsync(2);
        var onB = Same(onA, B);

        // Forty wheel draws split across both: thirty a day.
        var draws = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? A : B).Activity().DataAsync("wheel", onA.Uid!)));
        Assert.Equal(30, draws.Count(d => d.ContainsKey("reward")));

        // Ten seconds of play allow forty tokens, whichever instance the syncs reach.
        _clock.Advance(TimeSpan.FromSeconds(10));
        var syncs = await Task.WhenAll(Split(onA, onB, 20, "sync/currency/balls", new() { ["coinBallsDetails"] = """{"1":4}""", ["usdBallsDetails"] = "{}" }));
        Assert.Equal(10, syncs.Count(r => r.Code == 200));
        Assert.Equal((40L, 0L), await onA.BalancesAsync());

        // One check-in a day, one key count each.
        var checkIns = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? A : B).Activity().DataAsync("SignIn", onA.Uid!)));
        Assert.Single(checkIns, c => c.ContainsKey("itemNum"));
        var keys = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? A : B).Activity().DataAsync("IncreaseProgress", onA.Uid!, new JsonObject { ["addType"] = "1" })));
        Assert.Equal(30, keys.Count(k => k["progress"]!.GetValue<double>() > 0));
    }
}
