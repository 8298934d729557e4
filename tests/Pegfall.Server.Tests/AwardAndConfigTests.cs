/*
 * Tests what the server gives a player and which configuration it sends: gift box and lucky card
 * prizes, the login record, the shape of the configuration, and its replacement by version or user
 * type. The tests play through a GameClient against a real server, and the nested classes repeat
 * them on both stores. A recurring pattern is to register, fetch data/upgrade, confirm the version
 * through user/data/update/affirm, and then read upgradeData from a new login, which is true while
 * the player has not confirmed the current version.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pegfall.Server.Tests;

public abstract class AwardAndConfigTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : AwardAndConfigTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : AwardAndConfigTests(StoreKind.Postgres);

    [Fact]
    public async Task The_gift_box_credits_its_prize_at_once()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        // Maps each box prize to the coins and cents it must add.
        var expected = new Dictionary<string, (long, long)>
        {
            ["box_coin_s"] = (100, 0), ["box_coin_l"] = (300, 0), ["box_usd_s"] = (0, 10), ["box_usd_l"] = (0, 30),
        };
        long coins = 0, cents = 0;
        // Each round makes the spins needed to earn a box, opens it, and compares the balances in
        // the answer with the running totals. A box_coin_s followed by a box_usd_l, for example,
        // must give (100, 30). The prize is random, so an id missing from the table fails the
        // lookup.
        for (var i = 0; i < 12; i++)
        {
            await client.SpinAsync(GiftBoxTests.TriggerBoxNum);
            var data = await client.OkAsync("award/box");
            var (c, d) = expected[data!["prizeId"]!.GetValue<string>()];
            coins += c;
            cents += d;
            // Spins may rain tokens but credit nothing themselves, so the balances move by the box prizes alone.
            Assert.Equal((coins, cents), GameClient.Balances(data));
        }
        // Reads the balances once more on their own, so the totals must have been stored and not
        // just reported in the answers.
        Assert.Equal((coins, cents), await client.BalancesAsync());
    }

    [Fact]
    public async Task Lucky_cards_deal_six_and_only_won_cards_are_claimable_once_at_multiple_1()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(2);
        var cards = (await client.OkAsync("award/flot"))!["flotPrizes"]!.AsArray();
        Assert.Equal(6, cards.Count);
        var status = cards.Select(c => c!["status"]!.GetValue<int>()).ToList();
        // Exactly one card has status 1 and up to three have status 2, so between one and four
        // cards are won; the rest have status 0.
        Assert.Equal(1, status.Count(s => s == 1));
        Assert.InRange(status.Count(s => s == 2), 0, 3);
        Assert.Equal(6, cards.Select(c => c!["prizeId"]!.GetValue<string>()).Distinct().Count());

        foreach (var card in cards)
        {
            var id = card!["prizeId"]!.GetValue<string>();
            var won = card["status"]!.GetValue<int>() != 0;
            // The order of the three claims matters. A claim at 2.00 is refused and must not use
            // the card up, since the claim at 1.00 that follows succeeds for a won card. The
            // repeat is then refused because the card has been claimed. A lost card is refused all
            // three times.
            Assert.Equal(409, (await client.PostAsync("sync/owned/data", new Dictionary<string, string> { ["prizeId"] = id, ["multiple"] = "2.00" })).Code);
            Assert.Equal(won ? 200 : 409, (await client.PostAsync("sync/owned/data", new Dictionary<string, string> { ["prizeId"] = id, ["multiple"] = "1.00" })).Code);
            Assert.Equal(409, (await client.PostAsync("sync/owned/data", new Dictionary<string, string> { ["prizeId"] = id, ["multiple"] = "1.00" })).Code);
        }
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public async Task Configuration_comes_in_the_wire_form_the_game_normalises(int userType, bool paid)
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        var login = await client.RegisterAsync(userType);
        // The game sends 1 or 2 as user type, but the server answers 0 for the first and 2 for the
        // second.
        Assert.Equal(paid ? 2 : 0, login["userType"]!.GetValue<int>());
        Assert.True(login["upgradeData"]!.GetValue<bool>());

        var config = (await client.OkAsync("data/upgrade"))!.AsObject();
        Assert.Equal("1", config["dataVersion"]!.GetValue<string>());
        Assert.False(config.ContainsKey("agiotageCfgList"));
        var init = config["appCfgData"]!["initInfo"]!.AsObject();
        var cmp = init["initCMP"]!.AsObject();
        // The keys must be "1" to "9" in this order, because the next check goes by position:
        // index 4 is key "5", the middle one, and no other value may exceed it.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => i.ToString()), cmp.Select(kv => kv.Key));
        var holes = cmp.Select(kv => kv.Value!.GetValue<int>()).ToList();
        Assert.Equal(holes.Max(), holes[4]);
        // These two values travel as JSON strings although they stand for numbers, while initCoins
        // and cooldownTime below are read as JSON numbers. A change of kind would alter the wire
        // form.
        Assert.Equal(JsonValueKind.String, init["usdConversionRate"]!.GetValueKind());
        Assert.Equal(JsonValueKind.String, init["fbAdLimitRatio"]!.GetValueKind());
        Assert.InRange(init["initCoins"]!.GetValue<int>(), 30, 50);
        Assert.InRange(init["cooldownTime"]!.GetValue<int>(), 60, 600);

        var prizes = config["prizeCfgList"]!.AsArray().Select(p => p!.AsObject()).ToList();
        Assert.All(prizes, p => Assert.Equal(JsonValueKind.String, p["amount"]!.GetValueKind()));
        var reel = prizes.Where(p => p["gplayType"]!.GetValue<string>() == "slots").ToList();
        Assert.Contains(reel, p => p["describe"]!.GetValue<string>() == "lucky7");
        // Type 1 marks a dollar prize. A paid player's reel must hold dollar prizes both with
        // operateType 2 and with another one; an unpaid player must get none, on the reel or in
        // any other game.
        Assert.Equal(paid, reel.Any(p => p["type"]!.GetValue<int>() == 1 && p["operateType"]!.GetValue<int>() == 2));
        Assert.Equal(paid, reel.Any(p => p["type"]!.GetValue<int>() == 1 && p["operateType"]!.GetValue<int>() != 2));
        Assert.Equal(paid, prizes.Any(p => p["type"]!.GetValue<int>() == 1));
        Assert.Contains(prizes, p => p["gplayType"]!.GetValue<string>() == "box");
        Assert.Contains(prizes, p => p["gplayType"]!.GetValue<string>() == "card");
        var chips = config["chipCfgList"]!.AsArray();
        Assert.Equal(20, chips.Count);
        Assert.All(chips, c => Assert.False(string.IsNullOrEmpty(c!["item"]!.GetValue<string>())));

        await client.OkAsync("user/data/update/affirm", new Dictionary<string, string> { ["dataVersion"] = "1" });
        Assert.False((await client.LoginAsync())["upgradeData"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Login_answers_the_documented_record()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        var login = await client.RegisterAsync(2);
        Assert.Equal("0", login["user"]!["goldCoins"]!.GetValue<string>());
        Assert.Equal("0", login["user"]!["money"]!.GetValue<string>());
        Assert.Empty(login["goodsInfo"]!.AsArray());
        // The time comes from the server's own clock, which the tests control, so an exact text
        // can be expected.
        Assert.Equal("2025-06-10 12:00:00", login["sysTime"]!.GetValue<string>());
        Assert.Equal(1, login["interAdvSwitch"]!.GetValue<int>());
        var address = login["chipShopNetAddress"]!.GetValue<string>();
        Assert.Equal(server.Server.PagesUrl + "/checkin/", address);
        // The address is fetched as well, so it must lead to a page that really loads and not
        // merely look right.
        using var page = await server.Http.GetAsync(new Uri(address));
        Assert.True(page.IsSuccessStatusCode);
    }

    [Fact]
    public async Task An_operator_configuration_with_a_newer_version_replaces_the_stored_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-cfg-" + Guid.NewGuid().ToString("N"));
        var cfgDir = Path.Combine(dir, "cfg");
        Directory.CreateDirectory(cfgDir);
        try
        {
            string uid;
            // The first server is disposed at the end of this block, before the second opens the
            // same data directory. The player it stored is what the second one must recognise.
            await using (var first = await StartServerAsync(dataDir: dir))
            {
                var client = first.Game();
                await client.RegisterAsync(1);
                await client.OkAsync("user/data/update/affirm", new Dictionary<string, string> { ["dataVersion"] = "1" });
                uid = client.Uid!;
            }
            var doc = JsonNode.Parse(ReadShipped("organic.json"))!.AsObject();
            // Only the version number is changed, so nothing but the higher number can cause the
            // replacement.
            doc["dataVersion"] = "2";
            await File.WriteAllTextAsync(Path.Combine(cfgDir, "organic.json"), doc.ToJsonString());
            await using var second = await StartServerAsync(new Dictionary<string, string?> { ["Pegfall:ConfigDir"] = cfgDir }, dataDir: dir);
            var again = second.Game();
            // The new client takes over the uid and does not register, so the login meets the
            // player who had already confirmed version 1.
            again.Uid = uid;
            Assert.True((await again.LoginAsync())["upgradeData"]!.GetValue<bool>());
            Assert.Equal("2", (await again.OkAsync("data/upgrade"))!["dataVersion"]!.GetValue<string>());
        }
        finally
        {
            // The second server is declared inside the try block and is disposed before this runs,
            // so it no longer holds files in the directory.
            Directory.Delete(dir, true);
        }
    }

    private static string ReadShipped(string name)
    {
        // Reads the default configuration embedded in the server's assembly. An unknown name gives
        // a null stream, and the reader then throws.
        using var s = typeof(ServerHost).Assembly.GetManifestResourceStream("Pegfall.Server.Configuration.Defaults." + name)!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public async Task Attribution_update_switches_the_configuration()
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(1);
        var data = await client.OkAsync("user/update/info", new Dictionary<string, string> { ["channel"] = "ads", ["country"] = "DE", ["userType"] = "2" });
        Assert.Equal(2, data!["userType"]!.GetValue<int>());
        // The player signed up as type 1, whose configuration has no dollar prizes, so finding one
        // shows that the paid configuration is now in use.
        var prizes = (await client.OkAsync("data/upgrade"))!["prizeCfgList"]!.AsArray();
        Assert.Contains(prizes, p => p!["type"]!.GetValue<int>() == 1);
    }

    /// <summary>
    /// In both rows the later type equals the one at sign-up, so even going back to the start is
    /// refused. For (1, 2, 1) the player moves from 0 to 2 and stays there; for (2, 1, 2) from 2 to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 1, 2)]
    public async Task The_user_type_changes_once_after_sign_up_and_a_second_change_is_refused(int signedUp, int attributed, int later)
    {
        await using var server = await StartServerAsync();
        var client = server.Game();
        await client.RegisterAsync(signedUp);
        Dictionary<string, string> Info(int userType) => new() { ["channel"] = "ads", ["country"] = "DE", ["userType"] = userType.ToString(CultureInfo.InvariantCulture) };
        // Turns the type the game sends into the one the server reports: 2 stays 2, and 1 becomes
        // 0.
        int Stored(int clientType) => clientType == 2 ? 2 : 0;

        // The same type again is no change; the attribution result is the one change; the same result repeated is fine.
        await client.OkAsync("user/update/info", Info(signedUp));
        Assert.Equal(Stored(attributed), (await client.OkAsync("user/update/info", Info(attributed)))!["userType"]!.GetValue<int>());
        await client.OkAsync("user/update/info", Info(attributed));

        var refused = await client.PostAsync("user/update/info", Info(later));
        Assert.Equal(409, refused.Code);
        // After the refusal, both the login and the configuration must still follow the attributed
        // type, so the 409 left nothing half changed.
        Assert.Equal(Stored(attributed), (await client.LoginAsync())["userType"]!.GetValue<int>());
        var dollarPrizes = (await client.OkAsync("data/upgrade"))!["prizeCfgList"]!.AsArray().Any(p => p!["type"]!.GetValue<int>() == 1);
        Assert.Equal(attributed == 2, dollarPrizes);
    }
}
