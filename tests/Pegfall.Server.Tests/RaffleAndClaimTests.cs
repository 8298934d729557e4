/*
 * Drives the slot raffle and the claiming of its prizes through a running test server. Most tests
 * start a server, register a new player, draw with slots/raffle and then claim through
 * sync/owned/data or sync/chip, in that order, because a claim is held against what the server
 * recorded for that very player. Where a known prize is needed, Forcing.Prize supplies the
 * settings that fix the draw. The abstract class holds the cases and its nested subclasses run
 * them once on each store kind. A refusal is asserted as code 409, usually with the balances, a
 * pair of coins and cents, to show that nothing was credited.
 */
using System.Globalization;

namespace Pegfall.Server.Tests;

public abstract class RaffleAndClaimTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : RaffleAndClaimTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : RaffleAndClaimTests(StoreKind.Postgres);

    /// <summary>
    /// Target type 1 is the free spin and 2 the bought one, as the win-rate test below uses them; a
    /// plain Spin() is a free one.
    /// </summary>
    private static Dictionary<string, string> Spin(int targetType = 1) => new() { ["targetType"] = targetType.ToString(CultureInfo.InvariantCulture) };

    /// <summary>
    /// The multiple stays text so that a test controls its exact form, such as "2.50" against an
    /// offered "2.5".
    /// </summary>
    private static Dictionary<string, string> Claim(string prizeId, string multiple) => new() { ["prizeId"] = prizeId, ["multiple"] = multiple };

    [Fact]
    public async Task Raffle_answer_has_nine_multipliers_of_the_set_and_a_reel_prize_or_null()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync();
        var reel = new HashSet<string> { "slot_coin_s", "slot_coin_l", "slot_usd_s", "slot_usd_l", "slot_chip", "slot_lucky7" };
        // The two-digit format gives chip01 to chip20.
        var chips = Enumerable.Range(1, 20).Select(i => $"chip{i:00}").ToHashSet();
        // Both outcomes must turn up within the 40 draws, otherwise the prize branch or the null
        // branch below would have gone unchecked.
        var sawPrize = false;
        var sawNone = false;
        for (var i = 0; i < 40; i++)
        {
            // 1 + i % 2 alternates between target types 1 and 2, so each kind of spin is drawn 20
            // times.
            var data = (await client.OkAsync("slots/raffle", Spin(1 + i % 2)))!.AsObject();
            var powers = data["multiplyingPower"]!.AsObject();
            // The keys are compared as a sequence, so the answer must list "1" to "9" in that
            // order, not merely contain them.
            Assert.Equal(Enumerable.Range(1, 9).Select(k => k.ToString(CultureInfo.InvariantCulture)), powers.Select(p => p.Key));
            Assert.All(powers, p => Assert.Contains(p.Value!.GetValue<int>(), new[] { 1, 2, 3, 5, 10 }));
            // The indexer gives null both for a missing key and for a JSON null, so the presence
            // of the key needs a check of its own.
            Assert.True(data.ContainsKey("prizeId"));
            var prize = data["prizeId"]?.GetValue<string>();
            if (prize is null) sawNone = true;
            else
            {
                sawPrize = true;
                Assert.Contains(prize, reel);
            }
            // A chip id may be absent with other prizes; whenever one is sent it must be a known
            // chip, and with slot_chip it is required.
            if (data["chipId"] is { } chip) Assert.Contains(chip.GetValue<string>(), chips);
            if (prize == "slot_chip") Assert.NotNull(data["chipId"]);
            // The prize multiplier travels as a JSON string, not as a number.
            Assert.Equal(System.Text.Json.JsonValueKind.String, data["prizeMp"]!.GetValueKind());
            Assert.Contains(data["mustAdv"]!.GetValue<string>(), new[] { "0", "1" });
        }
        Assert.True(sawPrize && sawNone);
    }

    [Fact]
    public async Task A_bought_spin_wins_more_often_than_a_free_one()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync();
        async Task<int> Wins(int targetType)
        {
            var wins = 0;
            for (var i = 0; i < 150; i++)
                if ((await client.OkAsync("slots/raffle", Spin(targetType)))!["prizeId"] is not null) wins++;
            return wins;
        }
        var free = await Wins(1);
        var bought = await Wins(2);
        // The margin of 20 wins in 150 spins keeps a chance lead from passing: with 40 free wins,
        // the bought spins need at least 61.
        Assert.True(bought > free + 20, $"bought {bought}, free {free}");
    }

    [Fact]
    public async Task A_server_credited_prize_is_claimable_once_and_only_with_an_offered_multiplier()
    {
        await using var server = await StartServerAsync(Forcing.Prize("slot_coin_l", multiplier: 2.5));
        var client = server.Game();
        await client.RegisterAsync();
        var draw = (await client.OkAsync("slots/raffle", Spin()))!;
        Assert.Equal("slot_coin_l", draw["prizeId"]!.GetValue<string>());
        Assert.Equal("2.5", draw["prizeMp"]!.GetValue<string>());
        Assert.Equal("0", draw["mustAdv"]!.GetValue<string>());

        // Not offered: refused, nothing credited, the prize stays claimable.
        var wrong = await client.PostAsync("sync/owned/data", Claim("slot_coin_l", "3.00"));
        // The refusal must leave the reward open, which the successful claim that follows depends
        // on.
        Assert.Equal(409, wrong.Code);
        Assert.Equal((0L, 0L), await client.BalancesAsync());

        // The draw said "2.5" and the claim says "2.50", so the multiplier has to match by value
        // and not by its text.
        var ok = await client.OkAsync("sync/owned/data", Claim("slot_coin_l", "2.50"));
        Assert.Equal((1250L, 0L), GameClient.Balances(ok)); // 500 × 2.5

        var again = await client.PostAsync("sync/owned/data", Claim("slot_coin_l", "2.50"));
        Assert.Equal(409, again.Code);
        // Multiple 1 would have been accepted before the claim; it is refused now because the
        // reward itself is used up, whatever multiplier is named.
        var plain = await client.PostAsync("sync/owned/data", Claim("slot_coin_l", "1.00"));
        Assert.Equal(409, plain.Code);
        Assert.Equal((1250L, 0L), await client.BalancesAsync());
    }

    [Theory]
    [InlineData("slot_usd_l", "1.00", 0, 100)]
    [InlineData("slot_coin_l", "1.00", 500, 0)]
    public async Task Multiple_1_is_always_allowed_and_dollars_arrive_in_cents(string prize, string multiple, long coins, long cents)
    {
        // With mustAdv forced, the draw answers prizeMp "0" although a multiplier of 3 was set,
        // and a claim at 3.00 is refused. The refused claim comes first, so the later success also
        // shows that it did not use up the reward.
        await using var server = await StartServerAsync(Forcing.Prize(prize, multiplier: 3, mustAdv: true));
        var client = server.Game();
        await client.RegisterAsync();
        var draw = (await client.OkAsync("slots/raffle", Spin()))!;
        Assert.Equal("1", draw["mustAdv"]!.GetValue<string>());
        Assert.Equal("0", draw["prizeMp"]!.GetValue<string>());
        Assert.Equal(409, (await client.PostAsync("sync/owned/data", Claim(prize, "3.00"))).Code);
        // The large dollar prize adds 100 to the cents and leaves the coins at 0; the large coin
        // prize adds 500 coins.
        Assert.Equal((coins, cents), GameClient.Balances(await client.OkAsync("sync/owned/data", Claim(prize, multiple))));
    }

    [Theory]
    [InlineData("slot_coin_l")]     // never drawn for this player
    [InlineData("slot_coin_s")]     // a rained prize is not claimed through the server
    [InlineData("no_such_prize")]
    public async Task A_forged_claim_credits_nothing(string prizeId)
    {
        // The first player really draws slot_coin_s, so that row tests a prize that was drawn and
        // still cannot be claimed here. The second player never spins and has nothing to claim in
        // any row.
        await using var server = await StartServerAsync(Forcing.Prize("slot_coin_s"));
        var client = server.Game();
        await client.RegisterAsync();
        await client.OkAsync("slots/raffle", Spin());
        var other = server.Game();
        await other.RegisterAsync();
        Assert.Equal(409, (await other.PostAsync("sync/owned/data", Claim(prizeId, "1.00"))).Code);
        Assert.Equal(409, (await client.PostAsync("sync/owned/data", Claim(prizeId, "1.00"))).Code);
        Assert.Equal((0L, 0L), await client.BalancesAsync());
    }

    [Fact]
    public async Task A_prize_drawn_for_one_player_cannot_be_claimed_by_another()
    {
        await using var server = await StartServerAsync(Forcing.Prize("slot_usd_l"));
        var winner = server.Game();
        await winner.RegisterAsync();
        await winner.OkAsync("slots/raffle", Spin());
        var thief = server.Game();
        await thief.RegisterAsync();
        // The wrong player tries first, so the winner's 200 afterwards also proves that the
        // refused attempt left the reward untouched.
        Assert.Equal(409, (await thief.PostAsync("sync/owned/data", Claim("slot_usd_l", "1.00"))).Code);
        Assert.Equal(200, (await winner.PostAsync("sync/owned/data", Claim("slot_usd_l", "1.00"))).Code);
    }

    [Fact]
    public async Task Concurrent_claims_of_one_prize_credit_it_once()
    {
        await using var server = await StartServerAsync(Forcing.Prize("slot_coin_l"));
        var client = server.Game();
        await client.RegisterAsync();
        await client.OkAsync("slots/raffle", Spin());
        // All 30 requests are started before any is awaited, so they compete for the same reward.
        // One 200 and 29 times 409 add up to 30, which leaves no room for another error code.
        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => client.PostAsync("sync/owned/data", Claim("slot_coin_l", "1.00"))));
        Assert.Equal(1, replies.Count(r => r.Code == 200));
        Assert.Equal(29, replies.Count(r => r.Code == 409));
        Assert.Equal((500L, 0L), await client.BalancesAsync());
    }

    [Fact]
    public async Task Concurrent_raffles_of_one_player_each_record_their_prize()
    {
        // Spins of one player committed together meet the play-state guard of each other; none may be lost.
        await using var server = await StartServerAsync(Forcing.Prize("slot_coin_l"));
        var client = server.Game();
        await client.RegisterAsync();
        const int spins = 16;
        var draws = await Task.WhenAll(Enumerable.Range(0, spins).Select(_ => client.PostAsync("slots/raffle", Spin())));
        Assert.All(draws, d => Assert.Equal(200, d.Code));
        // Every spin won the same prize id, so each claim must close exactly one of the 16
        // rewards. A lost spin would show up as an early 409, a doubled one as a success on the
        // seventeenth claim.
        for (var i = 0; i < spins; i++) Assert.Equal(200, (await client.PostAsync("sync/owned/data", Claim("slot_coin_l", "1.00"))).Code);
        Assert.Equal(409, (await client.PostAsync("sync/owned/data", Claim("slot_coin_l", "1.00"))).Code);
        // 16 rewards of 500 coins make 8,000.
        Assert.Equal((spins * 500L, 0L), await client.BalancesAsync());
        // The last result's holes are what a sync may report.
        var last = (await client.OkAsync("slots/raffle", Spin()))!["multiplyingPower"]!["1"]!.GetValue<int>().ToString(CultureInfo.InvariantCulture);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // If hole 1 of the last draw carries multiplier 5, the posted text is {"5":1}, one coin
        // ball at that multiplier.
        Assert.Equal(200, (await client.PostAsync("sync/currency/balls", new Dictionary<string, string>
        {
            ["coinBallsDetails"] = $"{{\"{last}\":1}}",
            ["usdBallsDetails"] = "{}",
        })).Code);
    }

    [Fact]
    public async Task The_chip_prize_brings_a_chip_the_player_lacks_and_the_chip_is_added_once()
    {
        await using var server = await StartServerAsync(Forcing.Prize("slot_chip"));
        var client = server.Game();
        await client.RegisterAsync();
        var owned = new HashSet<string>();
        for (var i = 0; i < 5; i++)
        {
            // The chip is added before the next draw, so each draw has one more owned chip to
            // avoid; without that step a repeated chip would be legitimate.
            var chip = (await client.OkAsync("slots/raffle", Spin()))!["chipId"]!.GetValue<string>();
            Assert.DoesNotContain(chip, owned);
            Assert.Equal(200, (await client.PostAsync("sync/chip", new Dictionary<string, string> { ["chipId"] = chip })).Code);
            Assert.Equal(409, (await client.PostAsync("sync/chip", new Dictionary<string, string> { ["chipId"] = chip })).Code);
            owned.Add(chip);
        }
        var login = await client.LoginAsync();
        // Both sides are sorted, so the order of goodsInfo is left open.
        Assert.Equal(owned.Order(), login["goodsInfo"]!.AsArray().Select(n => n!.GetValue<string>()).Order());
        // A chip no raffle gave: refused.
        var notGiven = Enumerable.Range(1, 20).Select(i => $"chip{i:00}").First(c => !owned.Contains(c));
        // Five of the twenty chips are owned, so First always finds one; it is a real chip id that
        // was never drawn and added here, while chip99 below lies outside the known range.
        Assert.Equal(409, (await client.PostAsync("sync/chip", new Dictionary<string, string> { ["chipId"] = notGiven })).Code);
        Assert.Equal(409, (await client.PostAsync("sync/chip", new Dictionary<string, string> { ["chipId"] = "chip99" })).Code);
    }
}
