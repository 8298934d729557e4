/*
 * Checks how the login answer and the downloaded configuration become the player's records.
 * LoginParseTests alters members of a sample answer and passes it to ParseLoginData, which fills
 * the login record, the organic flag and the login time. ConfigNormalisationTests follows a
 * configuration through NormalizeConfig, which rewrites the JSON node in place, and ParseConfig,
 * which turns it into Config; SaveConfig and CheckConfigUpdate then write it to the settings store
 * and read it back. Events are delivered by later frames, so the tests call Settle before looking
 * at them.
 */
using System.Text.Json.Nodes;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Player;

public class LoginParseTests : IDisposable
{
    private readonly PlayerGame _game = new(new FakeServer());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A complete answer with balances sent as text. The extra argument is pasted in before the
    /// closing brace, so it must begin with a comma.
    /// </summary>
    private static JsonObject Login(string extra = "") => (JsonObject)JsonNode.Parse(
        "{\"user\":{\"goldCoins\":\"5000000000\",\"money\":\"1234\"},\"token\":\"t0k3n-abcdef\",\"goodsInfo\":[\"item_01\",\"item_07\"]," +
        "\"userType\":2,\"sysTime\":\"2026-03-01 12:00:00\",\"chipShopNetAddress\":\"http://x/pages/checkin/\"" + extra + "}")!;

    [Fact]
    public void The_login_answer_fills_the_record_without_change_events()
    {
        _game.UserData.ParseLoginData(Login(",\"interAdvSwitch\":\"1\""), out _);
        _game.Settle();

        var record = _game.UserData.loginData!;
        // Five billion is beyond the int range (at most 2,147,483,647), so this fails if coins are
        // ever read as an int.
        Assert.Equal(5_000_000_000L, _game.UserData.COINS);
        Assert.Equal(1234, _game.UserData.USD);
        Assert.Equal("t0k3n-abcdef", record.token);
        Assert.Equal(["item_01", "item_07"], _game.UserData.ITEMS);
        Assert.True(record.interAdvSwitch);
        Assert.Equal("http://x/pages/checkin/", record.chipShopNetAddress);
        // Filling the record is not a change of balance; listeners that react to gains would
        // otherwise fire at each login.
        Assert.DoesNotContain(_game.Events, e => e.Type is UserDataType.COINS or UserDataType.USD or UserDataType.ITEMS);
    }

    /// <summary>
    /// The first row has two causes of zero: "abc" is no number, and 9999999999 does not fit the
    /// int that holds cents. It is not cut down to the largest int. Plain JSON numbers are accepted
    /// as well as texts.
    /// </summary>
    [Theory]
    [InlineData("{\"goldCoins\":\"abc\",\"money\":\"9999999999\"}", 0L, 0)]
    [InlineData("{\"goldCoins\":42,\"money\":7}", 42L, 7)]
    [InlineData("{}", 0L, 0)]
    public void Balances_that_do_not_parse_read_as_zero(string user, long coins, int usd)
    {
        var login = Login();
        login["user"] = JsonNode.Parse(user);

        _game.UserData.ParseLoginData(login, out _);

        Assert.Equal((coins, usd), (_game.UserData.COINS, _game.UserData.USD));
    }

    [Fact]
    public void Optional_members_take_their_defaults_and_a_missing_page_address_is_logged()
    {
        var login = Login();
        login.Remove("chipShopNetAddress");
        // The item list may also arrive as a text that itself holds a JSON array.
        login["goodsInfo"] = "[\"item_02\"]";
        // An address from an earlier login is put in place, to show that an answer without one
        // does not wipe it.
        _game.UserData.loginData = new LoginData { chipShopNetAddress = "kept" };

        using var capture = Log.Capture();
        _game.UserData.ParseLoginData(login, out _);

        Assert.False(_game.UserData.loginData.interAdvSwitch);
        // The parser writes the missing switch into the caller's node as 0, so the answer passed
        // in is changed.
        Assert.Equal(0, (int)login["interAdvSwitch"]!);
        Assert.Equal("kept", _game.UserData.loginData.chipShopNetAddress);
        Assert.True(capture.Contains(LogLevel.Error, "chipShopNetAddress : null"));
        Assert.Equal(["item_02"], _game.UserData.ITEMS);
    }

    /// <summary>
    /// Type 0 means organic and type 2 does not. The change flag is true only where the value
    /// before differs from the one after: false to true in the first row, true to false in the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, true)]
    [InlineData(false, 2, false, false)]
    [InlineData(true, 0, false, true)]
    [InlineData(true, 2, true, false)]
    public void The_user_type_decides_organic_and_reports_a_change(bool organicBefore, int userType, bool changed, bool organicAfter)
    {
        // Set up and settled first, then the events are cleared, so that only those raised by the
        // parse are counted.
        GF.AD.IsOrganic = organicBefore;
        _game.Settle();
        _game.ClearEvents();
        var login = Login();
        login["userType"] = userType;

        using var capture = Log.Capture();
        _game.UserData.ParseLoginData(login, out var userTypeChanged);
        _game.Settle();

        Assert.Equal(changed, userTypeChanged);
        Assert.Equal(organicAfter, GF.AD.IsOrganic);
        // The default passed in is the opposite of the expected value, so a setting that was never
        // stored fails the check.
        Assert.Equal(organicAfter, GF.Setting.GetBool("IsOrganic", !organicAfter));
        // One event is raised in all four rows, including the two where the flag keeps its value.
        Assert.Single(_game.EventsOf(UserDataType.ORGANIC));
        Assert.True(capture.Contains(LogLevel.Info, "--------IsOrganic " + userType));
    }

    [Fact]
    public void Login_time_is_the_servers_time_moved_back_by_the_whole_seconds_already_run()
    {
        // At 60 frames a second, 330 frames are 5.5 s. Only the 5 whole seconds are taken off:
        // 12:00:00 becomes 11:59:55. Server time later adds the running time back on.
        _game.Tick(5 * 60 + 30); // 5.5 s of real time

        _game.UserData.ParseLoginData(Login(), out _);

        Assert.Equal(new DateTime(2026, 3, 1, 11, 59, 55), _game.UserData.loginTime);
        Assert.Equal(DateTimeKind.Utc, _game.UserData.loginTime.Kind);
    }

    [Fact]
    public void A_server_time_that_is_not_a_date_gives_the_devices_utc_clock()
    {
        // The fallback gets the same correction as a server time: 120 frames are 2 s, so 08:00:00
        // becomes 07:59:58.
        _game.Clock.UtcNow = new DateTime(2031, 7, 4, 8, 0, 0, DateTimeKind.Utc);
        _game.Tick(2 * 60);
        var login = Login();
        login["sysTime"] = "soon";

        _game.UserData.ParseLoginData(login, out _);

        Assert.Equal(new DateTime(2031, 7, 4, 7, 59, 58), _game.UserData.loginTime);
    }
}

public class ConfigNormalisationTests : IDisposable
{
    private readonly PlayerGame _game = new(new FakeServer());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// NormalizeConfig changes the object it is given, so the helper returns that same object for
    /// inspection.
    /// </summary>
    private static JsonObject Normalised(string json)
    {
        var config = (JsonObject)JsonNode.Parse(json)!;
        UserDataComponent.NormalizeConfig(config);
        return config;
    }

    /// <summary>
    /// An amount sent as text is converted by its type: type 1 is dollars and is multiplied by 100,
    /// the others are only rounded, with halves going away from zero (12.5 to 13, -2.5 to -3). An
    /// amount sent as a number stays as it is. "0.29" catches truncation, since 0.29 × 100 in
    /// binary floating point falls just below 29. "167772.17" gives 16777217, one more than a float
    /// can count to exactly. A comma is not a decimal sign, so "1,5" reads as 0.
    /// </summary>
    public static TheoryData<string, int> Prizes => new()
    {
        // prize element as sent → amount kept
        { """{"type":"1","amount":"0.05"}""", 5 },
        { """{"type":"2","amount":"12.5"}""", 13 },
        { """{"type":1,"amount":7}""", 7 },
        { """{"type":1,"amount":"0.29"}""", 29 },
        { """{"type":1,"amount":"0.07"}""", 7 },
        { """{"type":1,"amount":"167772.17"}""", 16777217 },
        { """{"type":3,"amount":"2.5"}""", 3 },
        { """{"type":2,"amount":"-2.5"}""", -3 },
        { """{"type":"2","amount":"1,5"}""", 0 },
        { """{"amount":"12.5"}""", int.MinValue }, // without a type the text stays as it is
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Prize_amount_texts_become_whole_numbers_and_dollars_become_cents(string prize, int amount)
    {
        var config = Normalised("{\"prizeCfgList\":[" + prize + "]}");

        var node = config["prizeCfgList"]![0]!["amount"]!;
        // int.MinValue marks the row in which the amount must still be text; it is never an
        // expected amount.
        if (amount == int.MinValue) Assert.Equal("12.5", (string)node!);
        else Assert.Equal(amount, (int)node);
    }

    /// <summary>
    /// Keys are ordered as numbers, not as texts. In the third row text order would put "10" before
    /// "9" and give 1, 7, 6 instead of 1, 6, 7.
    /// </summary>
    public static TheoryData<string, int[]> Multipliers => new()
    {
        { """{"2":3,"1":5}""", [5, 3] },
        { """{"1":1,"2":2,"3":3,"4":5,"5":10,"6":5,"7":3,"8":2,"9":1}""", [1, 2, 3, 5, 10, 5, 3, 2, 1] },
        { """{"10":7,"9":6,"1":1}""", [1, 6, 7] },
        { """{}""", [] },
    };

    [Theory]
    [MemberData(nameof(Multipliers))]
    public void Initial_multipliers_become_an_array_in_key_order(string initCmp, int[] expected)
    {
        var config = Normalised("{\"initInfo\":{\"initCMP\":" + initCmp + "}}");

        Assert.Equal(expected, config["initInfo"]!["initCMP"]!.AsArray().Select(n => (int)n!));
    }

    /// <summary>
    /// The conversion rate becomes cents whether sent as text or as a number, unlike a prize
    /// amount: 0.125 gives 12.5 and rounds up to 13, where rounding halves to even would give 12.
    /// An unreadable ratio such as "lots" takes the default 1, just like a missing one.
    /// </summary>
    public static TheoryData<string, float, int, int, float, int> InitInfo => new()
    {
        // initInfo members as sent → fbAdLimitRatio, hintCdTime, triggerBoxNum, showCloseInterval, usdConversionRate
        { "", 1f, 10, 10, 3f, 0 },
        { "\"fbAdLimitRatio\":\"0.3\",\"usdConversionRate\":\"0.05\"", 0.3f, 10, 10, 3f, 5 },
        { "\"fbAdLimitRatio\":0.75,\"usdConversionRate\":0.125,\"hintCdTime\":4,\"triggerBoxNum\":2,\"showCloseInterval\":1.5", 0.75f, 4, 2, 1.5f, 13 },
        { "\"fbAdLimitRatio\":\"lots\",\"usdConversionRate\":\"1\"", 1f, 10, 10, 3f, 100 },
    };

    [Theory]
    [MemberData(nameof(InitInfo))]
    public void Float_texts_are_read_and_missing_members_get_their_defaults(string members, float ratio, int hint, int box, float close, int cents)
    {
        Assert.True(_game.UserData.ParseConfig(JsonNode.Parse("{\"dataVersion\":\"3\",\"initInfo\":{" + members + "}}")));

        var init = _game.UserData.Config!.initInfo;
        Assert.Equal((ratio, hint, box, close, cents), (init.fbAdLimitRatio, init.hintCdTime, init.triggerBoxNum, init.showCloseInterval, init.usdConversionRate));
    }

    [Fact]
    public void The_wire_form_of_the_shipped_configuration_is_flattened_and_decoded()
    {
        // The sample has dataVersion both outside and inside appCfgData, with different values, to
        // show which of them wins.
        var wire = JsonNode.Parse("""
        {
          "dataVersion": "4",
          "appCfgData": {
            "initInfo": { "initCMP": { "2": 2, "1": 1 }, "initCoins": 40, "usdConversionRate": "0.05", "fbAdLimitRatio": "0.3", "cooldownTime": "180" },
            "multiCfgList": [1, 2, 3, 5, 10],
            "dataVersion": "5"
          },
          "prizeCfgList": [
            { "id": "slot_usd_s", "amount": "0.50", "type": 1, "describe": "usd_small", "gplayType": "slots", "operateType": 0 },
            { "id": "slot_coin_l", "amount": "500", "type": "2", "describe": "coin_big", "gplayType": "slots", "operateType": 2 }
          ],
          "chipCfgList": [ { "id": "chip01", "item": "item_01" }, { "id": "chip02", "item": "item_02" } ]
        }
        """)!;

        Assert.True(_game.UserData.ParseConfig(wire));

        var c = _game.UserData.Config!;
        // The members of appCfgData were lifted to the top level of the caller's node and the
        // wrapper removed.
        Assert.False(wire.AsObject().ContainsKey("appCfgData"));
        // The inner version 5 replaces the outer 4 when the wrapper is flattened.
        Assert.Equal("5", c.dataVersion);
        Assert.Equal([1, 2], c.initInfo.initCMP);
        Assert.Equal((40, 5, 180), (c.initInfo.initCoins, c.initInfo.usdConversionRate, c.initInfo.cooldownTime));
        Assert.Equal([1, 2, 3, 5, 10], c.multiCfgList);
        // "0.50" of type 1 becomes 50 cents. "500" of type "2" stays 500, and its type is read
        // from text.
        Assert.Equal([(50, 1), (500, 2)], c.prizeCfgList.Select(p => (p.amount, p.type)));
        Assert.Equal(2, c.prizeCfgList[1].operateType);
        // Chips arrive without type or amount; normalising gives them type 3 and amount 1, and
        // moves item to describe.
        Assert.All(c.chipCfgList, chip => Assert.Equal((3, 1), (chip.type, chip.amount)));
        Assert.Equal(["item_01", "item_02"], c.chipCfgList.Select(chip => chip.describe));
        Assert.False(wire["chipCfgList"]![0]!.AsObject().ContainsKey("item"));
    }

    [Fact]
    public void A_parsed_configuration_announces_itself_is_logged_and_is_what_gets_stored()
    {
        using var capture = Log.Capture();
        Assert.True(_game.UserData.ParseConfig(JsonNode.Parse("""{"dataVersion":"9","initInfo":{"initCoins":12}}""")));
        _game.Settle();

        Assert.Single(_game.EventsOf(UserDataType.CONFIG_UPDATE));
        Assert.Contains(capture.Messages(LogLevel.Info), m => m.StartsWith("Config:{\"dataVersion\":\"9\"", StringComparison.Ordinal));
        // Parsing alone stores nothing; the null default makes a missing entry visible. SaveConfig
        // is the step that writes it.
        Assert.Null(GF.Setting.GetString(Const.ConfigJson, null!));

        _game.UserData.SaveConfig();
        Assert.False(_game.UserData.CheckConfigUpdate());
        Assert.Equal(("9", 12), (_game.UserData.Config!.dataVersion, _game.UserData.Config.initInfo.initCoins));
        _game.Settle();
        // Still the one event from ParseConfig: loading the stored configuration in
        // CheckConfigUpdate announces nothing.
        Assert.Single(_game.EventsOf(UserDataType.CONFIG_UPDATE));
    }

    /// <summary>
    /// The first three rows hold no JSON object. The last two do, but with a member of the wrong
    /// kind: a text where a whole number belongs, and an object in place of the prize array.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"initInfo":{"initCoins":"many"}}""")]
    [InlineData("""{"prizeCfgList":{"id":"a"}}""")]
    public void A_configuration_that_gives_no_record_changes_nothing(string? json)
    {
        var before = PlayerGame.SampleConfig();
        _game.UserData.Config = before;

        Assert.False(_game.UserData.ParseConfig(json == null ? null : JsonNode.Parse(json)));
        _game.Settle();

        // Compared by reference, so replacing the configuration with an equal copy would fail too.
        Assert.Same(before, _game.UserData.Config);
        Assert.Empty(_game.EventsOf(UserDataType.CONFIG_UPDATE));
    }

    /// <summary>
    /// Nothing stored, blank text, broken JSON and a JSON null all count as having no configuration
    /// and ask for a download.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("  ", true)]
    [InlineData("{broken", true)]
    [InlineData("null", true)]
    [InlineData("""{"dataVersion":"2","initInfo":{"initCoins":3}}""", false)]
    public void Checking_for_an_update_loads_the_stored_configuration(string? stored, bool updateNeeded)
    {
        // A configuration is already in memory, so the last assert shows that the check drops it
        // when the store has nothing usable.
        _game.UserData.Config = PlayerGame.SampleConfig();
        if (stored != null) GF.Setting.SetString(Const.ConfigJson, stored);

        Assert.Equal(updateNeeded, _game.UserData.CheckConfigUpdate());
        Assert.Equal(updateNeeded, _game.UserData.Config == null);
    }
}
