/*
 * Exercises the gift shop: listing gifts, redeeming them for cents or a full chip collection, and
 * reading the history of redemptions. A post to agiotage/shop without fields lists the gifts, and
 * one with a gift id and an address redeems. PlayerWithCents earns the starting balance by
 * ordinary play, so the tests spend cents that the server itself credited. Refusals are told apart
 * by code: 402 for a goal not met, 409 for a gift already redeemed, 422 for a bad field. The
 * nested subclasses repeat all cases on each store kind.
 */
namespace Pegfall.Server.Tests;

public abstract class ShopTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : ShopTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : ShopTests(StoreKind.Postgres);

    private static Dictionary<string, string> Redeem(string gift, string email = "player.one@example.com") =>
        new() { ["agiotageId"] = gift, ["email"] = email };

    /// <summary>A paid player with <paramref name="cents"/> earned through dollar tokens at multiplier 10.</summary>
    private static async Task<GameClient> PlayerWithCents(TestServer server, int cents)
    {
        var client = server.Game();
        await client.RegisterAsync(2);
        // A dollar token at multiplier 10 is worth 50 cents, so 1,500 cents take 30 tokens. The
        // division drops a remainder: asking for 975 would yield 19 tokens and only 950 cents, so
        // callers pass multiples of 50.
        var tokens = cents / 50;
        // The clock moves one second for every four tokens, rounded up, before they are reported:
        // 30 tokens take 8 seconds.
        server.Clock.Advance(TimeSpan.FromSeconds(Math.Ceiling(tokens / 4.0)));
        // In this raw string the doubled braces insert the value and the single ones are JSON,
        // giving {"10":30}; the first argument reports no coin tokens.
        await client.SyncAsync("{}", $$"""{"10":{{tokens}}}""");
        return client;
    }

    [Fact]
    public async Task Gift_list_names_each_gift_with_its_goal_and_state()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        var gifts = (await client.OkAsync("agiotage/shop"))!["userAgiotageDetails"]!.AsArray();
        Assert.Equal(["gift_usd_10", "gift_usd_50", "gift_coins", "gift_collection"], gifts.Select(g => g!["acfgId"]!.GetValue<string>()));
        Assert.Equal([1, 1, 2, 3], gifts.Select(g => g!["type"]!.GetValue<int>()));
        Assert.Equal(10, gifts[0]!["rules"]!.GetValue<double>());
        Assert.All(gifts, g => Assert.Equal("0", g!["finishStatus"]!.GetValue<string>()));
        Assert.All(gifts, g => Assert.False(string.IsNullOrEmpty(g!["describe"]!.GetValue<string>())));

        // A player registered with user type 1 must not be shown the type 1 gifts, the two dollar
        // ones.
        var organic = server.Game();
        await organic.RegisterAsync(1);
        var organicGifts = (await organic.OkAsync("agiotage/shop"))!["userAgiotageDetails"]!.AsArray();
        Assert.DoesNotContain(organicGifts, g => g!["type"]!.GetValue<int>() == 1);
    }

    [Fact]
    public async Task Fifty_concurrent_redemptions_of_one_gift_succeed_once_and_spend_once()
    {
        await using var server = await StartServerAsync();
        var client = await PlayerWithCents(server, 1500);
        // The balance of 1,500 cents covers only one redemption at 1,000, and the losers must
        // still answer 409 (already redeemed) rather than 402.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => client.PostAsync("agiotage/shop", Redeem("gift_usd_10"))));
        Assert.Equal(1, replies.Count(r => r.Code == 200));
        Assert.Equal(49, replies.Count(r => r.Code == 409));
        // The winning reply carries the balance after the spend, 1,500 - 1,000 = 500, and the
        // stored balance read afterwards must agree.
        Assert.Equal((0L, 500L), GameClient.Balances(replies.Single(r => r.Code == 200).Data));
        Assert.Equal((0L, 500L), await client.BalancesAsync());

        var gifts = (await client.OkAsync("agiotage/shop"))!["userAgiotageDetails"]!.AsArray();
        Assert.Equal("1", gifts.Single(g => g!["acfgId"]!.GetValue<string>() == "gift_usd_10")!["finishStatus"]!.GetValue<string>());
        var history = (await client.OkAsync(""))!.AsArray();
        var row = Assert.Single(history)!;
        Assert.Equal(1, row["cost_type"]!.GetValue<int>());
        Assert.Equal(10, row["amount"]!.GetValue<double>());
        Assert.Equal("Processing", row["status"]!.GetValue<string>());
        // The eight seconds are the ones PlayerWithCents let pass while 30 tokens were earned.
        Assert.Equal("2025-06-10 12:00:08", row["time"]!.GetValue<string>());
    }

    [Fact]
    public async Task Concurrent_redemptions_of_different_gifts_never_overspend()
    {
        await using var server = await StartServerAsync();
        var client = await PlayerWithCents(server, 5500);
        // 5,500 cents pay for the 50-dollar gift or the 10-dollar one, and what is left never pays for the other.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => client.PostAsync("agiotage/shop", Redeem(i % 2 == 0 ? "gift_usd_50" : "gift_usd_10"))));
        var success = Assert.Single(replies, r => r.Code == 200);
        // A loser gets 409 if it asks for the gift already taken and 402 if it asks for the other
        // one, which the rest cannot pay.
        Assert.All(replies.Where(r => r.Code != 200), r => Assert.Contains(r.Code, new[] { 402, 409 }));
        var left = GameClient.Balances(success.Data).Item2;
        // 5,500 - 5,000 leaves 500, short of 1,000; 5,500 - 1,000 leaves 4,500, short of 5,000.
        // Which gift wins depends on timing, so both are accepted.
        Assert.Contains(left, new[] { 500L, 4500L });
        Assert.Equal((0L, left), await client.BalancesAsync());
    }

    [Fact]
    public async Task A_goal_not_met_answers_402_and_spends_nothing()
    {
        await using var server = await StartServerAsync();
        // 950 cents is one token short of the 1,000 that the cheapest dollar gift costs.
        var client = await PlayerWithCents(server, 950);
        Assert.Equal(402, (await client.PostAsync("agiotage/shop", Redeem("gift_usd_10"))).Code);
        Assert.Equal(402, (await client.PostAsync("agiotage/shop", Redeem("gift_coins"))).Code);
        Assert.Equal(402, (await client.PostAsync("agiotage/shop", Redeem("gift_collection"))).Code);
        Assert.Equal((0L, 950L), await client.BalancesAsync());
        Assert.Empty((await client.OkAsync(""))!.AsArray());
    }

    [Theory]
    [InlineData("gift_usd_10", "not-an-address", "email")]
    [InlineData("gift_usd_10", "a@b", "email")]
    [InlineData("gift_usd_10", "", "email")]
    [InlineData("no_such_gift", "player.one@example.com", "agiotageId")]
    [InlineData("", "player.one@example.com", "agiotageId")]
    public async Task A_bad_address_or_gift_answers_422_naming_it(string gift, string email, string field)
    {
        await using var server = await StartServerAsync();
        // 1,000 cents pay exactly for the ten-dollar gift, so a refusal of its rows can only come
        // from the address.
        var client = await PlayerWithCents(server, 1000);
        var reply = await client.PostAsync("agiotage/shop", Redeem(gift, email));
        Assert.Equal(422, reply.Code);
        Assert.Contains(field, reply.Msg);
        Assert.Equal((0L, 1000L), await client.BalancesAsync());
    }

    [Fact]
    public async Task The_collection_gift_needs_every_chip_and_costs_nothing()
    {
        await using var server = await StartServerAsync(Forcing.Prize("slot_chip"));
        var client = await PlayerWithCents(server, 100);
        for (var i = 0; i < 20; i++)
        {
            // Redemption is tried before each chip is added, the last time with 19 of 20 owned, so
            // a nearly complete collection is refused as well.
            Assert.Equal(402, (await client.PostAsync("agiotage/shop", Redeem("gift_collection"))).Code);
            var chip = (await client.OkAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "1" }))!["chipId"]!.GetValue<string>();
            await client.OkAsync("sync/chip", new Dictionary<string, string> { ["chipId"] = chip });
        }
        Assert.Equal((0L, 100L), GameClient.Balances(await client.OkAsync("agiotage/shop", Redeem("gift_collection"))));
        // With every chip owned the chip prize is no longer drawn.
        var next = await client.OkAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "1" });
        Assert.Null(next!["chipId"]);
    }

    [Fact]
    public async Task Redemption_history_is_newest_first()
    {
        await using var server = await StartServerAsync();
        // 6,000 cents are exactly the 1,000 and 5,000 of the two gifts.
        var client = await PlayerWithCents(server, 6000);
        await client.OkAsync("agiotage/shop", Redeem("gift_usd_10"));
        // The minute between the redemptions gives them different times, so that newest first has
        // a definite meaning.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await client.OkAsync("agiotage/shop", Redeem("gift_usd_50"));
        var history = (await client.OkAsync(""))!.AsArray();
        Assert.Equal([50.0, 10.0], history.Select(h => h!["amount"]!.GetValue<double>()));
    }
}
