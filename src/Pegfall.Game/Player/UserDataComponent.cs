using System.Globalization;
using System.Text.Json;
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Player;

/// <summary>
/// The player data store and game-server client. Its parts live in partial files by concern:
/// data and change events, the request envelope, login and configuration, rewards and sync.
/// </summary>
/// <remarks>
/// Store-backed values go through the framework's settings store and reach disk when it is next saved,
/// except where a property says it saves at once. Every change a screen shows fires
/// <see cref="UserDataChangedEventArgs"/> through the deferred event pool.
/// </remarks>
public sealed partial class UserDataComponent : FrameworkComponent
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public const string LAST_LOGIN_TIME_KEY = "LAST_LOGIN_TIME";
    public const string FREE_CARD_KEY = "FREE_CARD";
    public const string FREE_NOTOKEN_KEY = "FREE_NOTOKEN";
    public const string FREE_BOX_KEY = "FREE_BOX";
    public const string FREE_CLAIM_KEY = "FREE_CLAIM";
    public const string FREE_SLOTS_KEY = "FREE_SLOTS";
    public const string FREE_MULTI_KEY = "FREE_MULTI";
    public const string FREE_CLEAR_KEY = "FREE_CLEAR";
    public const string FREE_LIGHT_KEY = "FREE_LIGHT";
    public const string USD_COLLECTOR_KEY = "UserData.USD_COLLECTOR";
    public const string COINS_COLLECTOR_KEY = "UserData.COINS_COLLECTOR";
    public const string AD_COUNT_KEY = "AD_COUNT";

    private static readonly int[] DefaultHolesLight = [1, 1, 1, 1, 0, 1, 1, 1, 1];

    // Before any configuration exists the board still gets nine usable multipliers.
    private static readonly int[] FallbackMultipliers = [1, 1, 1, 1, 1, 1, 1, 1, 1];

    private bool mShowInterAd;

    /// <summary>The login record; none until the first login answer of this run is parsed.</summary>
    public LoginData? loginData { get; internal set; }

    /// <summary>The remote configuration; none until loaded from the store or the server.</summary>
    public ConfigData? Config { get; internal set; }

    /// <summary>The engine's real seconds since start, copied at the start of every frame.</summary>
    public float realtimeSinceStartup { get; private set; }

    /// <summary>Server time at login, moved back by the seconds the application had run by then.</summary>
    public DateTime loginTime { get; internal set; }

    /// <summary>The server's clock now.</summary>
    public DateTime ServerTime => loginTime.AddSeconds(realtimeSinceStartup);

    /// <summary>The shell services used for dialogs, the wait indicator, shutdown and fly texts.</summary>
    internal IPlayerShell Shell { get; set; } = BuiltinPlayerShell.Instance;

    private static Pegfall.Framework.Settings.SettingComponent Store => GF.Setting;

    private InitValues? Init => Config?.initInfo;

    protected override void OnRegistered()
    {
        realtimeSinceStartup = (float)Runtime.Time.RealtimeSinceStartup;
        // The registry may still point at a previous build here; the framework's own store is the one to use.
        RestorePendingCollectors(Root.Setting);
    }

    protected override void Update(GameTime time)
    {
        realtimeSinceStartup = (float)time.RealtimeSinceStartup;
    }

    protected override void OnShutdown(ShutdownType type)
    {
        Runtime.Routines.StopAll(this);
    }

    /// <summary>Seconds before a reward dialog's close button becomes usable, from the live configuration.</summary>
    internal float ShowCloseInterval => Init?.showCloseInterval ?? 3f;

    /// <summary>Queues a change event with this component as sender.</summary>
    public void FireUserDataChanged(UserDataType tp, object? oldValue, object? value) =>
        FireEvent(UserDataChangedEventArgs.Create(tp, oldValue, value));

    /// <inheritdoc cref="FireUserDataChanged(UserDataType, object?, object?)"/>
    public void FireUserDataChanged(UserDataType tp, int oldValue, int value) =>
        FireEvent(UserDataChangedEventArgs.Create(tp, oldValue, value));

    /// <inheritdoc cref="FireUserDataChanged(UserDataType, object?, object?)"/>
    public void FireUserDataChanged(UserDataType tp, long oldValue, long value) =>
        FireEvent(UserDataChangedEventArgs.Create(tp, oldValue, value));

    // ----- Stored values -----

    /// <summary>The earliest date-time when nothing readable is stored.</summary>
    public DateTime LAST_LOGIN_TIME
    {
        get
        {
            var text = Store.GetString(LAST_LOGIN_TIME_KEY, "");
            if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
            return DateTime.TryParse(text, Invariant, DateTimeStyles.None, out var t) ? t : DateTime.MinValue;
        }
        set => Store.SetString(LAST_LOGIN_TIME_KEY, value.ToString("yyyy-MM-dd HH:mm:ss", Invariant));
    }

    /// <summary>The local flag (set by the multiplier dialog) and the server's switch must both be on.</summary>
    public bool SHOW_INTER_AD
    {
        get => mShowInterAd && (loginData?.interAdvSwitch ?? false);
        set => mShowInterAd = value;
    }

    /// <summary>Turned-down video offers since the last interstitial; starts at 0 each run.</summary>
    public int SKIP_AD { get; set; }

    public int FREE_CARD
    {
        get => Store.GetInt(FREE_CARD_KEY, 3);
        set
        {
            Store.SetInt(FREE_CARD_KEY, value);
            FireUserDataChanged(UserDataType.FREE_CARD, 0, 0);
        }
    }

    public int FREE_NOTOKEN
    {
        get => Store.GetInt(FREE_NOTOKEN_KEY, 1);
        set => Store.SetInt(FREE_NOTOKEN_KEY, value);
    }

    public int FREE_BOX
    {
        get => Store.GetInt(FREE_BOX_KEY, Init?.notLookAdvGetBoxTime ?? 0);
        set => Store.SetInt(FREE_BOX_KEY, value);
    }

    public int FREE_CLAIM
    {
        get => Store.GetInt(FREE_CLAIM_KEY, Init?.notLookAdvGetUsdTime ?? 0);
        set => Store.SetInt(FREE_CLAIM_KEY, value);
    }

    public int FREE_SLOTS
    {
        get => Store.GetInt(FREE_SLOTS_KEY, Init?.notLookAdvSlotsTime ?? 0);
        set => Store.SetInt(FREE_SLOTS_KEY, value);
    }

    public int FREE_MULTI
    {
        get => Store.GetInt(FREE_MULTI_KEY, Init?.notLookAdvGetMpTime ?? 0);
        set => Store.SetInt(FREE_MULTI_KEY, value);
    }

    public int FREE_CLEAR
    {
        get => Store.GetInt(FREE_CLEAR_KEY, Init?.notLookAdvClearBlockTime ?? 0);
        set
        {
            var stored = Math.Max(0, value);
            Store.SetInt(FREE_CLEAR_KEY, stored);
            FireUserDataChanged(UserDataType.FREE_CLEAR, 0, stored);
        }
    }

    public int FREE_LIGHT
    {
        get => Store.GetInt(FREE_LIGHT_KEY, Init?.notLookAdvLightTime ?? 0);
        set
        {
            var stored = Math.Max(0, value);
            Store.SetInt(FREE_LIGHT_KEY, stored);
            FireUserDataChanged(UserDataType.FREE_LIGHT, 0, stored);
        }
    }

    /// <summary>Dollar tokens caught per multiplier text since the last sync. A fresh map on every read.</summary>
    public SortedDictionary<string, int> USD_COLLECTOR
    {
        get => ReadCollector(USD_COLLECTOR_KEY);
        set => WriteCollector(USD_COLLECTOR_KEY, value);
    }

    /// <summary>Coin tokens caught per multiplier text since the last sync. A fresh map on every read.</summary>
    public SortedDictionary<string, int> COINS_COLLECTOR
    {
        get => ReadCollector(COINS_COLLECTOR_KEY);
        set => WriteCollector(COINS_COLLECTOR_KEY, value);
    }

    /// <summary>The player id the server gave at registration; saved at once.</summary>
    public string UUID
    {
        get => Store.GetString(Const.UserData.UUID, "");
        set
        {
            Store.SetString(Const.UserData.UUID, value ?? "");
            Store.Save();
        }
    }

    public long COINS
    {
        get => loginData?.coins ?? 0;
        set
        {
            var record = loginData ??= new LoginData();
            var old = record.coins;
            record.coins = value;
            FireUserDataChanged(UserDataType.COINS, old, value);
        }
    }

    /// <summary>Dollar balance in cents.</summary>
    public int USD
    {
        get => loginData?.usd ?? 0;
        set
        {
            var record = loginData ??= new LoginData();
            var old = record.usd;
            record.usd = value;
            FireUserDataChanged(UserDataType.USD, old, value);
        }
    }

    /// <summary>The balance in dollars.</summary>
    public float USD_FLOAT => USD * Const.USD_RATIO;

    /// <summary>The nine hole multipliers; the configuration's own array until something is stored.</summary>
    public int[] SLOTS_MULTI
    {
        get
        {
            var text = Store.GetString(Const.UserData.SLOTS_MULTI, "");
            if (!string.IsNullOrWhiteSpace(text))
            {
                var stored = DecodeOrNull<int[]>(text);
                if (stored != null) return stored;
                // A damaged entry would leave the board without multipliers; the configured ones stand in.
                Log.Warning("UserData.SLOTS_MULTI is unreadable; using the configured multipliers.");
            }
            var cmp = Init?.initCMP;
            return cmp is { Length: > 0 } ? cmp : (int[])FallbackMultipliers.Clone();
        }
        set
        {
            Store.SetString(Const.UserData.SLOTS_MULTI, JsonSerializer.Serialize(value ?? []));
            FireUserDataChanged(UserDataType.SLOTS_MULTI, null, value);
        }
    }

    /// <summary>The nine bulb states, 1 on and 0 off.</summary>
    public int[] HOLES_LIGHT
    {
        get
        {
            var text = Store.GetString(Const.UserData.HOLES_LIGHT, "");
            return (string.IsNullOrWhiteSpace(text) ? null : DecodeOrNull<int[]>(text)) ?? (int[])DefaultHolesLight.Clone();
        }
        set
        {
            Store.SetString(Const.UserData.HOLES_LIGHT, JsonSerializer.Serialize(value ?? []));
            FireUserDataChanged(UserDataType.HOLES_LIGHT, null, value);
        }
    }

    /// <summary>Owned collection item ids; the record's own list, created empty when it has none.</summary>
    public List<string> ITEMS
    {
        get
        {
            var record = loginData ??= new LoginData();
            return record.items ??= new List<string>();
        }
        set
        {
            if (value == null) return;
            (loginData ??= new LoginData()).items = value;
            FireUserDataChanged(UserDataType.ITEMS, null, value);
        }
    }

    /// <summary>Energy; saved at once.</summary>
    public int TOKEN
    {
        get => Store.GetInt(Const.UserData.TOKEN, Init?.initCoins ?? 0);
        set => SetCounter(Const.UserData.TOKEN, UserDataType.TOKEN, TOKEN, value);
    }

    /// <summary>Free dollar tokens left to a new player; saved at once.</summary>
    public int USD_TOKEN
    {
        get => Store.GetInt(Const.UserData.USD_TOKEN, Init?.initUsdBalls ?? 0);
        set => SetCounter(Const.UserData.USD_TOKEN, UserDataType.USD_TOKEN, USD_TOKEN, value);
    }

    /// <summary>Energy grants left today; saved at once.</summary>
    public int FREE_AD_TOKEN
    {
        get => Store.GetInt(Const.UserData.FREE_AD_TOKEN, Init?.giveMaxTimes ?? 0);
        set => SetCounter(Const.UserData.FREE_AD_TOKEN, UserDataType.FREE_AD_TOKEN, FREE_AD_TOKEN, value);
    }

    /// <summary>Grants left today when no video is ready.</summary>
    public int NO_AD_TOKEN
    {
        get => Store.GetInt(Const.UserData.NO_AD_TOKEN, Init?.withoutADTimes ?? 0);
        set => Store.SetInt(Const.UserData.NO_AD_TOKEN, Math.Max(0, value));
    }

    /// <summary>Ads displayed, counted up by the ad service.</summary>
    public int AD_COUNT
    {
        get => Store.GetInt(AD_COUNT_KEY, 0);
        set => Store.SetInt(AD_COUNT_KEY, value);
    }

    private void SetCounter(string key, UserDataType type, int old, int value)
    {
        var stored = Math.Max(0, value);
        Store.SetInt(key, stored);
        Store.Save();
        FireUserDataChanged(type, old, stored);
    }

    private static SortedDictionary<string, int> ReadCollector(string key)
    {
        var text = Store.GetString(key, "");
        var map = string.IsNullOrWhiteSpace(text) ? null : DecodeOrNull<Dictionary<string, int>>(text);
        return map == null ? new SortedDictionary<string, int>(StringComparer.Ordinal) : new SortedDictionary<string, int>(map, StringComparer.Ordinal);
    }

    private static void WriteCollector(string key, SortedDictionary<string, int>? map) =>
        Store.SetString(key, JsonSerializer.Serialize(map ?? new SortedDictionary<string, int>(StringComparer.Ordinal)));

    private static T? DecodeOrNull<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ----- Daily reset and look-ups -----

    /// <summary>The daily reset, run once per start when boot completes.</summary>
    public void InitUserSetting()
    {
        var newDay = IsNewDay();
        if (!newDay || Config == null) return;
        Store.SetInt(Const.UserData.SHOW_RATING_COUNT, 0);
        FREE_AD_TOKEN = Config.initInfo.giveMaxTimes;
        NO_AD_TOKEN = Config.initInfo.withoutADTimes;
        FREE_CLEAR = 1;
        FREE_LIGHT = 1;
        GF.AD.FB_AD_COUNT = 0;
        GF.AD.CLICK_FB_AD_COUNT = 0;
    }

    /// <summary>Compares the calendar dates of this login and the last one, then records this login.</summary>
    private bool IsNewDay()
    {
        var last = LAST_LOGIN_TIME;
        LAST_LOGIN_TIME = loginTime;
        return last == DateTime.MinValue || last.Date != loginTime.Date;
    }

    /// <summary>The configured prizes of one feature ("slots", "box", "card"), in configuration order.</summary>
    public PrizeData[] GetPrizeData(string gType) =>
        Config?.prizeCfgList?.Where(p => p != null && p.gplayType == gType).ToArray() ?? [];

    /// <summary>The first record whose id is exactly <paramref name="id"/>, or none.</summary>
    public T? GetDataById<T>(IEnumerable<T>? list, string? id) where T : PrizeData =>
        list?.FirstOrDefault(p => p != null && string.Equals(p.id, id, StringComparison.Ordinal));
}
