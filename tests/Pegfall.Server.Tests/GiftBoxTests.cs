/*
 * Tests two sources of prizes on a running server, against each store. For the gift box, spins
 * build up offers; award/box uses up one offer per paid call and answers 409 when none is left.
 * For the lucky cards, award/flot deals once per UTC day, and the won cards are then claimed by
 * prize id through sync/owned/data. The tests that send many calls at once check that the number
 * of payments stays exact.
 */
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

/// <summary>The gift box pays only boxes that spins earned, and the lucky cards are dealt once a day and claimed once each.</summary>
public abstract class GiftBoxTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : GiftBoxTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : GiftBoxTests(StoreKind.Postgres);

    /// <summary>The shipped configurations' "triggerBoxNum".</summary>
    public const int TriggerBoxNum = 10;

    private static Dictionary<string, string> Claim(string prizeId) => new() { ["prizeId"] = prizeId, ["multiple"] = "1.00" };

    [Fact]
    public async Task A_box_is_paid_only_after_every_trigger_number_of_spins_and_once()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);

        var refused = await client.PostAsync("award/box");
        Assert.Equal(409, refused.Code);
        Assert.Equal(Protocol.Codes.MsgNoGiftBox, refused.Msg);
        await client.SpinAsync(TriggerBoxNum - 1);
        Assert.Equal(409, (await client.PostAsync("award/box")).Code);
        // Nine spins and two refused calls leave the balance at zero, which lets the check after
        // the first payment simply look for a balance other than (0, 0).
        Assert.Equal((0, 0), await client.BalancesAsync());

        await client.SpinAsync(1);
        var paid = await client.OkAsync("award/box");
        Assert.NotEqual((0L, 0L), GameClient.Balances(paid));
        Assert.Equal(409, (await client.PostAsync("award/box")).Code);
        // The balances in the paid reply must match what a fresh login reads back, with a refused
        // call in between.
        Assert.Equal(GameClient.Balances(paid), await client.BalancesAsync());

        // Offers not taken wait: twenty more spins earn exactly two more boxes.
        await client.SpinAsync(2 * TriggerBoxNum);
        await client.OkAsync("award/box");
        await client.OkAsync("award/box");
        Assert.Equal(409, (await client.PostAsync("award/box")).Code);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Concurrent_box_calls_pay_exactly_the_offered_number(int offers)
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        // One offer takes 10 spins and three take 30; the 50 calls below then compete for them.
        await client.SpinAsync(offers * TriggerBoxNum);
        var before = await client.BalancesAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => client.PostAsync("award/box")));
        var paid = replies.Where(r => r.Code == 200).ToList();
        Assert.Equal(offers, paid.Count);
        Assert.All(replies.Where(r => r.Code != 200), r => Assert.Equal(409, r.Code));

        var prizes = new Dictionary<string, (long Coins, long Cents)>
        {
            ["box_coin_s"] = (100, 0), ["box_coin_l"] = (300, 0), ["box_usd_s"] = (0, 10), ["box_usd_l"] = (0, 30),
        };
        // Adds up the prizes named in the replies, so the balance is checked against what the
        // server said it paid: box_coin_s and box_usd_l together give (100, 30).
        var gained = paid.Select(r => prizes[r.Data!["prizeId"]!.GetValue<string>()]).Aggregate((0L, 0L), (a, p) => (a.Item1 + p.Coins, a.Item2 + p.Cents));
        Assert.Equal((before.Coins + gained.Item1, before.Cents + gained.Item2), await client.BalancesAsync());
    }

    [Fact]
    public async Task One_card_deal_a_day_and_a_second_deal_that_day_deals_nothing()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => client.PostAsync("award/flot")));
        var dealt = Assert.Single(replies, r => r.Code == 200);
        Assert.All(replies.Where(r => r.Code != 200), r => Assert.Equal((409, Protocol.Codes.MsgCardsDealt), (r.Code, r.Msg)));
        var cards = dealt.Data!["flotPrizes"]!.AsArray();
        // Repeats are kept: two won cards with the same prize id count as two.
        var won = cards.Where(c => c!["status"]!.GetValue<int>() != 0).Select(c => c!["prizeId"]!.GetValue<string>()).ToList();

        // Later the same day: refused, and only the first deal's won cards can be claimed.
        server.Clock.Advance(TimeSpan.FromHours(11));
        // These steps need a server clock that starts from 12:00 to before 13:00 UTC: 11 hours on
        // is still the same day, and one hour more is the next.
        Assert.Equal(409, (await client.PostAsync("award/flot")).Code);
        var claimable = 0;
        // Each distinct id is claimed until it is refused, so a prize won on two cards counts
        // twice and the total can be compared with won.Count.
        foreach (var id in cards.Select(c => c!["prizeId"]!.GetValue<string>()).Distinct())
            while ((await client.PostAsync("sync/owned/data", Claim(id))).Code == 200) claimable++;
        Assert.Equal(won.Count, claimable);

        // A new UTC day deals again.
        server.Clock.Advance(TimeSpan.FromHours(1));
        await client.OkAsync("award/flot");
        Assert.Equal(409, (await client.PostAsync("award/flot")).Code);
    }

    [Fact]
    public async Task A_won_card_claimed_many_times_at_once_pays_once()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        var cards = (await client.OkAsync("award/flot"))!["flotPrizes"]!.AsArray();
        // Single also requires that exactly one dealt card has status 1.
        var first = cards.Single(c => c!["status"]!.GetValue<int>() == 1)!["prizeId"]!.GetValue<string>();
        var config = (await client.OkAsync("data/upgrade"))!["prizeCfgList"]!.AsArray().Select(p => p!.AsObject()).Single(p => p["id"]!.GetValue<string>() == first);
        var before = await client.BalancesAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => client.PostAsync("sync/owned/data", Claim(first))));
        var paid = Assert.Single(replies, r => r.Code == 200);
        Assert.All(replies.Where(r => r.Code != 200), r => Assert.Equal(409, r.Code));
        Assert.Equal(GameClient.Balances(paid.Data), await client.BalancesAsync());
        var type = config["type"]!.GetValue<int>();
        var amount = decimal.Parse(config["amount"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // Type 1 is money in dollars, turned into cents; type 2 is coins; other types leave the
        // balance alone. The decimal type keeps the cents exact: 0.29 gives 29, where double
        // arithmetic would be cut to 28.
        var expected = type switch
        {
            1 => (before.Coins, before.Cents + (long)(amount * 100)),
            2 => (before.Coins + (long)amount, before.Cents),
            _ => before,
        };
        Assert.Equal(expected, await client.BalancesAsync());
    }
}
