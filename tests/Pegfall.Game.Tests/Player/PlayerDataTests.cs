/*
 * Pins down the player data behind UserDataComponent: defaults, limits, stored form and change
 * events of its properties, and the daily reset. Tests in PlayerDataTests set Config or loginData
 * where defaults or balances depend on them, write properties, and step frames before reading
 * events, which are queued until then. DailyResetTests starts games one after another on a shared
 * data directory, so that the settings file carries counters and the last login date from one run
 * to the next.
 */
using System.Text.Json;
using Pegfall.Framework.Settings;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Player;

public class PlayerDataTests : IDisposable
{
    private readonly PlayerGame _game = new(new FakeServer());

    public void Dispose() => _game.Dispose();

    private UserDataComponent Data => _game.UserData;

    private SettingComponent Store => GF.Setting;

    /// <summary>The settings file as a fresh store reads it: what survives a crash.</summary>
    private string? OnDisk(string key)
    {
        // Goes to the file and not through the store, whose values in memory may not have been
        // saved. A missing file or key gives null.
        var path = Path.Combine(_game.Dir, SettingComponent.FileName);
        if (!File.Exists(path)) return null;
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
        return values != null && values.TryGetValue(key, out var v) ? v : null;
    }

    [Fact]
    public void A_fresh_install_reads_the_documented_defaults()
    {
        Data.Config = PlayerGame.SampleConfig();

        Assert.Equal(40, Data.TOKEN);
        Assert.Equal(20, Data.USD_TOKEN);
        Assert.Equal(5, Data.FREE_AD_TOKEN);
        Assert.Equal(2, Data.NO_AD_TOKEN);
        Assert.Equal(3, Data.FREE_CARD);
        Assert.Equal(1, Data.FREE_NOTOKEN);
        Assert.Equal((4, 5, 6, 7, 8, 9), (Data.FREE_BOX, Data.FREE_CLAIM, Data.FREE_SLOTS, Data.FREE_MULTI, Data.FREE_CLEAR, Data.FREE_LIGHT));
        // Nine holes are lit except the one in the middle, index 4.
        Assert.Equal([1, 1, 1, 1, 0, 1, 1, 1, 1], Data.HOLES_LIGHT);
        // Until something is stored, the getter hands out the configuration's own array, so
        // writing into it would change the configuration.
        Assert.Same(Data.Config.initInfo.initCMP, Data.SLOTS_MULTI);
        Assert.Empty(Data.COINS_COLLECTOR);
        Assert.Empty(Data.USD_COLLECTOR);
        Assert.Equal("", Data.UUID);
        Assert.Equal(0, Data.AD_COUNT);
        Assert.Equal(DateTime.MinValue, Data.LAST_LOGIN_TIME);
        Assert.False(Data.SHOW_INTER_AD);
        Assert.Equal(2.5f, Const.SHOW_CLOSE_INTERVAL);
    }

    [Fact]
    public void Configured_defaults_follow_the_configuration_until_a_value_is_stored()
    {
        Data.Config = PlayerGame.SampleConfig();
        // Zero is stored like any other value and wins over the configured 11 below. TOKEN is
        // never written here, so it follows initCoins to 99.
        Data.FREE_BOX = 0;
        Data.Config.initInfo.notLookAdvGetBoxTime = 11;
        Data.Config.initInfo.initCoins = 99;

        Assert.Equal(0, Data.FREE_BOX);
        Assert.Equal(99, Data.TOKEN);
    }

    [Fact]
    public void A_negative_energy_is_stored_as_zero_saved_at_once_and_reported_from_the_old_value()
    {
        Data.Config = PlayerGame.SampleConfig();
        // Gives the next write a stored old value; the event of this write is delivered and
        // dropped before the check starts.
        Data.TOKEN = 3;
        _game.Settle();
        _game.ClearEvents();

        Data.TOKEN = -5;

        Assert.Equal(0, Data.TOKEN);
        // No frame has run and nothing was saved by hand, so the setter itself must have written
        // the file.
        Assert.Equal("0", OnDisk(Const.UserData.TOKEN));
        Assert.Empty(_game.Events);
        _game.Settle();
        // The event carries the clamped 0, not the -5 that was written.
        Assert.Equal([(UserDataType.TOKEN, (object?)3, (object?)0)], _game.Events);
    }

    [Fact]
    public void The_first_write_of_a_counter_reports_its_configured_default_as_the_old_value()
    {
        Data.Config = PlayerGame.SampleConfig();

        // The read half of -= returns the configured 20, so 19 is stored and 20 is reported as the
        // old value.
        Data.USD_TOKEN -= 1;
        Data.FREE_AD_TOKEN = 0;
        _game.Settle();

        Assert.Equal([(UserDataType.USD_TOKEN, (object?)20, (object?)19), (UserDataType.FREE_AD_TOKEN, (object?)5, (object?)0)], _game.Events);
    }

    /// <summary>
    /// Property, value written, value read back. The last two rows show counters without a lower
    /// limit: FREE_BOX and FREE_CARD keep -1.
    /// </summary>
    public static TheoryData<string, int, int> ClampedCounters => new()
    {
        { nameof(UserDataComponent.FREE_CLEAR), -1, 0 },
        { nameof(UserDataComponent.FREE_LIGHT), -4, 0 },
        { nameof(UserDataComponent.FREE_CLEAR), 2, 2 },
        { nameof(UserDataComponent.NO_AD_TOKEN), -3, 0 },
        { nameof(UserDataComponent.USD_TOKEN), -1, 0 },
        { nameof(UserDataComponent.FREE_AD_TOKEN), -2, 0 },
        { nameof(UserDataComponent.FREE_BOX), -1, -1 },
        { nameof(UserDataComponent.FREE_CARD), -1, -1 },
    };

    [Theory]
    [MemberData(nameof(ClampedCounters))]
    public void Counters_that_cannot_go_negative_store_zero_and_the_others_store_what_they_get(string property, int written, int stored)
    {
        Data.Config = PlayerGame.SampleConfig();
        // Looked up by name so that one test serves all rows; the names come from nameof, so a
        // rename is caught at compile time.
        var p = typeof(UserDataComponent).GetProperty(property)!;

        p.SetValue(Data, written);

        Assert.Equal(stored, p.GetValue(Data));
    }

    [Fact]
    public void Skill_and_card_counters_fire_their_fixed_old_values()
    {
        Data.FREE_CLEAR = -1;
        Data.FREE_LIGHT = 2;
        Data.FREE_CARD = 1;
        Data.NO_AD_TOKEN = 1;
        Data.FREE_BOX = 1;
        _game.Settle();

        // The old value is a fixed 0, and FREE_CARD reports 0 as its new value too although 1 was
        // written, so a listener has to read the property. NO_AD_TOKEN and FREE_BOX raise no event
        // at all.
        Assert.Equal(
        [
            (UserDataType.FREE_CLEAR, (object?)0, (object?)0),
            (UserDataType.FREE_LIGHT, 0, 2),
            (UserDataType.FREE_CARD, 0, 0),
        ], _game.Events);
    }

    [Fact]
    public void Coins_hold_64_bit_balances_and_report_them_as_such()
    {
        Data.loginData = new LoginData { coins = 1 };
        // Just over the int range: cut to 32 bits, this balance or its double would come out
        // wrong.
        const long big = (1L << 31) + 17;

        Data.COINS = big;
        Data.COINS += big;
        _game.Settle();

        Assert.Equal(2 * big, Data.COINS);
        // The suffix L matters: a boxed long never equals a boxed int, so the asserts also fix the
        // type listeners receive.
        Assert.Equal([(UserDataType.COINS, (object?)1L, (object?)big), (UserDataType.COINS, big, 2 * big)], _game.Events);
    }

    [Fact]
    public void Dollars_read_in_dollars_and_report_cents()
    {
        Data.loginData = new LoginData { usd = 150 };

        Data.USD = 275;
        _game.Settle();

        // The balance is kept in whole cents; USD_FLOAT divides by 100, so 275 reads as 2.75.
        Assert.Equal(2.75f, Data.USD_FLOAT, 4);
        Assert.Equal([(UserDataType.USD, (object?)150, (object?)275)], _game.Events);
    }

    [Fact]
    public void Items_ignore_none_and_otherwise_replace_the_records_list()
    {
        Data.loginData = new LoginData();
        var list = Data.ITEMS;
        Assert.Empty(list);
        // The first read of an empty record creates the list and keeps it, so later reads return
        // the same instance.
        Assert.Same(list, Data.ITEMS);

        // Assigning null is ignored: the list stays and no event is raised.
        Data.ITEMS = null!;
        _game.Settle();
        Assert.Empty(_game.Events);
        Assert.Same(list, Data.ITEMS);

        var owned = new List<string> { "item_01" };
        Data.ITEMS = owned;
        _game.Settle();
        Assert.Same(owned, Data.loginData.items);
        // The old value is reported as null even though the record held a list.
        Assert.Equal([(UserDataType.ITEMS, (object?)null, (object?)owned)], _game.Events);
    }

    [Fact]
    public void Board_arrays_are_stored_as_json_and_reported()
    {
        Data.Config = PlayerGame.SampleConfig();
        int[] multi = [2, 2, 3, 3, 5, 5, 10, 1, 1];
        int[] lights = [0, 0, 0, 0, 0, 0, 0, 0, 1];

        Data.SLOTS_MULTI = multi;
        Data.HOLES_LIGHT = lights;
        _game.Settle();

        // The text is compared exactly, so the compact JSON form is part of what is checked.
        Assert.Equal("[2,2,3,3,5,5,10,1,1]", Store.GetString(Const.UserData.SLOTS_MULTI));
        Assert.Equal(multi, Data.SLOTS_MULTI);
        Assert.Equal(lights, Data.HOLES_LIGHT);
        // As with items, the old value is null; listeners learn only the new array.
        Assert.Equal([(UserDataType.SLOTS_MULTI, (object?)null, (object?)multi), (UserDataType.HOLES_LIGHT, null, lights)], _game.Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("[1,\"x\"]")]
    public void Unreadable_stored_texts_give_the_defaults(string stored)
    {
        Data.Config = PlayerGame.SampleConfig();
        // Texts are put straight into the store, past the setters. The same text goes under keys
        // holding maps, arrays and a date, so each reader must cope with content of the wrong
        // shape as well as with broken JSON.
        foreach (var key in new[] { UserDataComponent.COINS_COLLECTOR_KEY, UserDataComponent.USD_COLLECTOR_KEY, Const.UserData.HOLES_LIGHT, Const.UserData.SLOTS_MULTI, UserDataComponent.LAST_LOGIN_TIME_KEY })
            Store.SetString(key, stored);

        Assert.Empty(Data.COINS_COLLECTOR);
        Assert.Empty(Data.USD_COLLECTOR);
        Assert.Equal([1, 1, 1, 1, 0, 1, 1, 1, 1], Data.HOLES_LIGHT);
        // A damaged multiplier entry falls back to the configured ones rather than leaving the board without any.
        Assert.Equal(Data.Config.initInfo.initCMP, Data.SLOTS_MULTI);
        Assert.Equal(DateTime.MinValue, Data.LAST_LOGIN_TIME);
    }

    [Fact]
    public void Collector_maps_round_trip_in_key_order_and_a_none_map_is_stored_empty()
    {
        var map = Data.COINS_COLLECTOR;
        map["2"] = 3;
        map["1"] = 5;
        map["10"] = 1;
        // The map is assigned back because the setter is what writes it to the store.
        Data.COINS_COLLECTOR = map;
        Data.USD_COLLECTOR = null!;

        // Keys are ordered as texts here, so "10" comes before "2", unlike the configured
        // multipliers, which are ordered as numbers.
        Assert.Equal("""{"1":5,"10":1,"2":3}""", Store.GetString(UserDataComponent.COINS_COLLECTOR_KEY));
        Assert.Equal(["1", "10", "2"], Data.COINS_COLLECTOR.Keys);
        // Null is written as an empty object, so the next read gives an empty map.
        Assert.Equal("{}", Store.GetString(UserDataComponent.USD_COLLECTOR_KEY));
    }

    [Fact]
    public void The_player_id_is_saved_at_once()
    {
        Data.UUID = "abc123";

        Assert.Equal("abc123", Data.UUID);
        Assert.Equal("abc123", OnDisk(Const.UserData.UUID));
    }

    [Fact]
    public void Interstitials_need_both_the_local_flag_and_the_servers_switch()
    {
        // The flag is on, but there is no login record yet to supply the server's switch, so the
        // result is false.
        Data.SHOW_INTER_AD = true;
        Assert.False(Data.SHOW_INTER_AD);

        Data.loginData = new LoginData { interAdvSwitch = true };
        Assert.True(Data.SHOW_INTER_AD);

        Data.SHOW_INTER_AD = false;
        Assert.False(Data.SHOW_INTER_AD);
    }

    [Fact]
    public void Server_time_follows_the_frames_real_time_from_the_login_time()
    {
        Data.loginTime = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var start = Data.ServerTime;

        // Sixty frames make one second of real time.
        _game.Tick(60);

        Assert.Equal(1.0, (Data.ServerTime - start).TotalSeconds, 2);
        // The running time counts from the start of the game, not from the login. That is why
        // ParseLoginData first moves the login time back by the seconds already run.
        Assert.Equal(Data.loginTime.AddSeconds(Data.realtimeSinceStartup), Data.ServerTime);
    }

    [Fact]
    public void Prize_look_ups_select_by_feature_in_order_and_by_exact_id()
    {
        Data.Config = PlayerGame.SampleConfig();

        Assert.Equal(["a", "c"], Data.GetPrizeData("slots").Select(p => p.id));
        // A new list is built at each call, so a caller that changes its result does not affect
        // the next one.
        Assert.NotSame(Data.GetPrizeData("slots"), Data.GetPrizeData("slots"));
        Assert.Empty(Data.GetPrizeData("card"));
        Assert.Equal("b", Data.GetDataById(Data.Config.prizeCfgList, "b")!.id);
        // Ids are compared with case, so "B" does not find "b".
        Assert.Null(Data.GetDataById(Data.Config.prizeCfgList, "B"));
        Assert.Null(Data.GetDataById<PrizeData>(null, "a"));
    }

    [Fact]
    public void Change_events_are_pooled_and_delivered_at_the_next_frame()
    {
        Data.FireUserDataChanged(UserDataType.PLAY_EFFECT, 2, 20);

        // Firing only queues the event; a listener runs in the next Tick, not inside the setter.
        Assert.Empty(_game.Events);
        _game.Tick();
        Assert.Equal([(UserDataType.PLAY_EFFECT, (object?)2, (object?)20)], _game.Events);

        var args = UserDataChangedEventArgs.Create(UserDataType.SKIP_AD, 1, 2);
        args.Clear();
        // Clear puts Type back to USD, so the type alone does not show that an args object is
        // empty.
        Assert.Equal((UserDataType.USD, (object?)null, (object?)null), (args.Type, args.OldValue, args.Value));
        Assert.Equal(UserDataChangedEventArgs.EventId, args.Id);
    }

    [Fact]
    public void Balance_events_carry_the_balances_own_number_types()
    {
        // Gives both balances known old values; the events of these writes are delivered and then
        // cleared.
        Data.COINS = 5;
        Data.USD = 7;
        _game.Tick();
        _game.ClearEvents();

        Data.COINS = 9;
        Data.USD = 12;
        Data.FireUserDataChanged(UserDataType.REDEEM, null, "record");
        _game.Tick();

        // Readers test the boxed type (a coin balance is a long, cents an int); pooled args keep no stale number.
        Assert.Equal([
            (UserDataType.COINS, (object?)5L, (object?)9L),
            (UserDataType.USD, (object?)7, (object?)12),
            (UserDataType.REDEEM, (object?)null, (object?)"record"),
        ], _game.Events);
    }
}

/// <summary>
/// Tests InitUserSetting, which compares the date of loginTime with the last login date in the
/// settings and refills the daily counters when the day is a later one.
/// </summary>
public class DailyResetTests : IDisposable
{
    /// <summary>
    /// One directory for all starts of a test; xUnit builds a new instance for each test, so tests
    /// do not share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-daily-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => PlayerGame.DeleteDir(_dir);

    /// <summary>One start: log in at <paramref name="login"/>, use up the daily counters, run the reset, quit.</summary>
    private (int FreeAd, int NoAd, int Clear, int Light, int Rating, int FbCount, int FbClicks) Start(DateTime login, bool withConfig = true)
    {
        // Disposed when the method returns, which ends this run before the next start opens the
        // same directory.
        using var game = new PlayerGame(new FakeServer(), dataDir: _dir);
        var data = game.UserData;
        if (withConfig) data.Config = PlayerGame.SampleConfig();
        // Must come before InitUserSetting, which takes today's date from it.
        data.loginTime = login;

        data.InitUserSetting();
        // Read right after the reset and before the counters are used up. The default -1 for the
        // rating count keeps a missing entry apart from a count reset to 0.
        var seen = (data.FREE_AD_TOKEN, data.NO_AD_TOKEN, data.FREE_CLEAR, data.FREE_LIGHT,
            GF.Setting.GetInt(Const.UserData.SHOW_RATING_COUNT, -1), GF.AD.FB_AD_COUNT, GF.AD.CLICK_FB_AD_COUNT);

        // Leaves values that differ from the reset ones, so the next start shows whether it reset
        // or kept them.
        data.FREE_AD_TOKEN = 0;
        data.NO_AD_TOKEN = 0;
        data.FREE_CLEAR = 0;
        data.FREE_LIGHT = 0;
        GF.Setting.SetInt(Const.UserData.SHOW_RATING_COUNT, 4);
        GF.AD.FB_AD_COUNT = 6;
        GF.AD.CLICK_FB_AD_COUNT = 3;
        return seen;
    }

    /// <summary>
    /// In the order of Start's result: 5 and 2 come from the sample configuration, the two skills
    /// get 1 from constants, and the rating and ad counts go to 0.
    /// </summary>
    private static readonly (int, int, int, int, int, int, int) Reset = (5, 2, 1, 1, 0, 0, 0);
    /// <summary>
    /// The values Start leaves behind, seen again when the next start does not reset.
    /// </summary>
    private static readonly (int, int, int, int, int, int, int) UsedUp = (0, 0, 0, 0, 4, 6, 3);

    [Fact]
    public void Counters_reset_on_the_first_start_of_a_later_day_only()
    {
        Assert.Equal(Reset, Start(new DateTime(2026, 3, 1, 23, 50, 0)));
        // The previous run went on past midnight; the next start is still a new day by its login.
        Assert.Equal(Reset, Start(new DateTime(2026, 3, 2, 0, 20, 0)));
        // Same date as the start before, so nothing is refilled although many hours have passed.
        Assert.Equal(UsedUp, Start(new DateTime(2026, 3, 2, 18, 0, 0)));
        // Skipped days make no difference; any later date resets once.
        Assert.Equal(Reset, Start(new DateTime(2026, 3, 5, 9, 0, 0)));
    }

    [Fact]
    public void Without_a_configuration_the_date_still_moves_on()
    {
        Start(new DateTime(2026, 3, 1, 9, 0, 0));
        // A new day, but without a configuration to take the counters from.
        Start(new DateTime(2026, 3, 2, 9, 0, 0), withConfig: false);

        // Same day as the start without a configuration. Had that start not stored its date, this
        // one would compare with 1 March and reset.
        Assert.Equal(UsedUp, Start(new DateTime(2026, 3, 2, 10, 0, 0)));
    }

    [Fact]
    public void The_reset_uses_the_constants_for_the_skills_and_fires_their_events()
    {
        using var game = new PlayerGame(new FakeServer(), dataDir: _dir);
        game.UserData.Config = PlayerGame.SampleConfig();
        game.UserData.loginTime = new DateTime(2026, 3, 1, 9, 0, 0);

        game.UserData.InitUserSetting();
        game.Settle();

        // NO_AD_TOKEN is refilled as well but raises no event, so it is missing from this list.
        Assert.Equal(
            [UserDataType.FREE_AD_TOKEN, UserDataType.FREE_CLEAR, UserDataType.FREE_LIGHT],
            game.Events.Select(e => e.Type));
        Assert.Equal((object?)1, game.EventsOf(UserDataType.FREE_CLEAR).Single().New);
        // Only the date is compared, as that is the part the daily check relies on.
        Assert.Equal(new DateTime(2026, 3, 1), game.UserData.LAST_LOGIN_TIME.Date);
    }
}
