using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Player;

public sealed partial class UserDataComponent
{
    /// <summary>Records are read by member name; numbers sent as texts ("type": "1") read as numbers.</summary>
    internal static readonly JsonSerializerOptions RecordJson = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Fills the login record from the login answer's "data" and tells whether the install's user type
    /// (organic or paid) differs from what the ad service held.
    /// </summary>
    public void ParseLoginData(JsonNode? mLoginJson, out bool userTypeChanged)
    {
        userTypeChanged = false;
        var record = loginData ??= new LoginData();
        if (mLoginJson is not JsonObject data)
        {
            Log.Error("Login answer without data.");
            return;
        }

        var user = data["user"] as JsonObject;
        record.coins = long.TryParse(JsonText(user?["goldCoins"]), NumberStyles.Integer, Invariant, out var coins) ? coins : 0;
        record.usd = int.TryParse(JsonText(user?["money"]), NumberStyles.Integer, Invariant, out var usd) ? usd : 0;
        record.token = JsonText(data["token"]) ?? "";

        if (!data.ContainsKey("interAdvSwitch")) data["interAdvSwitch"] = 0;
        if (!data.ContainsKey("chipShopNetAddress")) Log.Error("chipShopNetAddress : null");
        else record.chipShopNetAddress = JsonText(data["chipShopNetAddress"]) ?? "";

        record.interAdvSwitch = int.TryParse(JsonText(data["interAdvSwitch"]), NumberStyles.Integer, Invariant, out var sw) && sw > 0;
        record.items = ReadItems(data["goodsInfo"]);

        var userTypeText = JsonText(data["userType"]);
        int.TryParse(userTypeText, NumberStyles.Integer, Invariant, out var userType);
        var organic = userType == 0;
        userTypeChanged = organic != GF.AD.IsOrganic;
        GF.AD.IsOrganic = organic;
        Log.Info("--------IsOrganic " + userTypeText);

        var sysTime = JsonText(data["sysTime"]);
        loginTime = DateTime.TryParse(sysTime, Invariant, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : Runtime.Clock.UtcNow;
        loginTime = loginTime.AddSeconds(-Math.Truncate(Runtime.Time.RealtimeSinceStartup));
    }

    /// <summary>"goodsInfo" arrives as a JSON array, or as a text holding one.</summary>
    private static List<string> ReadItems(JsonNode? goods)
    {
        var node = goods;
        if (goods is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            try
            {
                node = JsonNode.Parse(v.GetValue<string>());
            }
            catch (JsonException)
            {
                node = null;
            }
        }
        var items = new List<string>();
        if (node is JsonArray array)
        {
            foreach (var item in array)
            {
                var text = JsonText(item);
                if (text != null) items.Add(text);
            }
        }
        return items;
    }

    /// <summary>Loads the stored configuration; true when none could be read (an update is needed).</summary>
    public bool CheckConfigUpdate()
    {
        Config = null;
        var text = Store.GetString(Const.ConfigJson, "");
        if (!string.IsNullOrWhiteSpace(text)) Config = DecodeConfig(text);
        return Config == null;
    }

    /// <summary>
    /// Downloads, applies, stores and confirms the configuration; <paramref name="onUpdateCompleted"/> runs
    /// only once the server has accepted the confirmation.
    /// </summary>
    /// <param name="onUpdateFailed">Told the code when the server refuses the download or the confirmation (any
    /// answer but 200 and the 400 whose box sends the request again), so a caller waiting on the update can leave
    /// its waiting state.</param>
    public void UpdateConfig(Action? onUpdateCompleted = null, Action<int>? onUpdateFailed = null)
    {
        RequestServerData(RequestName.LoadConfig, (code, data) =>
        {
            if (code != 200)
            {
                if (code != 400) onUpdateFailed?.Invoke(code);
                return;
            }
            if (!ParseConfig(data))
            {
                // An answer that is no configuration is a refusal too: code 0, as for an unreadable code.
                onUpdateFailed?.Invoke(0);
                return;
            }
            SaveConfig();
            var fields = new Dictionary<string, object?> { ["dataVersion"] = JsonText(data?["dataVersion"]) };
            RequestServerData(RequestName.ConfirmConfig, (confirmCode, _) =>
            {
                if (confirmCode == 200) onUpdateCompleted?.Invoke();
                else if (confirmCode != 400) onUpdateFailed?.Invoke(confirmCode);
            }, fields, true);
        }, null, true);
    }

    /// <summary>Normalises a configuration as the server sends it and applies it; true when a record resulted.</summary>
    public bool ParseConfig(JsonNode? mConfigJson)
    {
        if (mConfigJson is not JsonObject config) return false;
        NormalizeConfig(config);
        var decoded = DecodeConfig(config);
        if (decoded == null) return false;
        Config = decoded;
        FireUserDataChanged(UserDataType.CONFIG_UPDATE, null, null);
        Log.Info("Config:{0}", JsonSerializer.Serialize(Config, RecordJson));
        return true;
    }

    /// <summary>Stores the current configuration under "UserData.ConfigJson".</summary>
    public void SaveConfig()
    {
        if (Config != null) Store.SetString(Const.ConfigJson, JsonSerializer.Serialize(Config, RecordJson));
    }

    /// <summary>
    /// The wire form to the stored form, in place: "appCfgData" flattened, amount texts to whole numbers
    /// (dollars to cents), chips as items, the initial multipliers as an array, float texts read, defaults.
    /// </summary>
    internal static void NormalizeConfig(JsonObject config)
    {
        if (config["appCfgData"] is JsonObject app)
        {
            var members = app.ToList();
            app.Clear();
            foreach (var (name, value) in members) config[name] = value;
        }
        config.Remove("appCfgData");

        if (config["prizeCfgList"] is JsonArray prizes)
        {
            foreach (var prize in prizes.OfType<JsonObject>())
            {
                if (prize["amount"] is not JsonValue amount || amount.GetValueKind() != JsonValueKind.String || !prize.ContainsKey("type"))
                    continue;
                var value = ReadFloat(amount.GetValue<string>()) ?? 0;
                if (JsonText(prize["type"]) == "1") value *= 100;
                prize["amount"] = UtilityExt.Valuer.RoundToInt(value);
            }
        }

        if (config["chipCfgList"] is JsonArray chips)
        {
            foreach (var chip in chips.OfType<JsonObject>())
            {
                var item = chip["item"];
                chip.Remove("item");
                chip["describe"] = item;
                chip["type"] = PrizeData.TypeToken;
                chip["amount"] = 1;
            }
        }

        if (config["initInfo"] is JsonObject init)
        {
            init["fbAdLimitRatio"] = init.ContainsKey("fbAdLimitRatio") ? (float)(ReadFloat(JsonText(init["fbAdLimitRatio"])) ?? 1) : 1f;
            if (init.ContainsKey("usdConversionRate"))
                init["usdConversionRate"] = UtilityExt.Valuer.RoundToInt((ReadFloat(JsonText(init["usdConversionRate"])) ?? 0) * 100);
            if (init["initCMP"] is JsonObject cmp) init["initCMP"] = MultipliersInKeyOrder(cmp);
            if (!init.ContainsKey("triggerBoxNum")) init["triggerBoxNum"] = 10;
            if (!init.ContainsKey("hintCdTime")) init["hintCdTime"] = 10;
            if (!init.ContainsKey("showCloseInterval")) init["showCloseInterval"] = 3;
        }
    }

    /// <summary>The values of "1" … "9" in ascending key order (numeric keys by number).</summary>
    private static JsonArray MultipliersInKeyOrder(JsonObject cmp)
    {
        var entries = cmp.ToList();
        var numeric = entries.All(e => long.TryParse(e.Key, NumberStyles.Integer, Invariant, out _));
        var ordered = (numeric
            ? entries.OrderBy(e => long.Parse(e.Key, NumberStyles.Integer, Invariant))
            : entries.OrderBy(e => e.Key, StringComparer.Ordinal)).ToList();
        cmp.Clear();
        var array = new JsonArray();
        foreach (var (_, value) in ordered) array.Add(value);
        return array;
    }

    // Amounts and rates are read in the invariant culture, as the server writes them, and in double
    // precision: a float cannot hold every cent of a large dollar amount.
    private static double? ReadFloat(string? text) =>
        double.TryParse(text, NumberStyles.Float, Invariant, out var value) && double.IsFinite(value) ? value : null;

    private static ConfigData? DecodeConfig(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<ConfigData>(text, RecordJson)?.Normalized();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("Configuration unreadable: {0}", e.Message);
            return null;
        }
    }

    private static ConfigData? DecodeConfig(JsonObject config)
    {
        try
        {
            return config.Deserialize<ConfigData>(RecordJson)?.Normalized();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("Configuration unreadable: {0}", e.Message);
            return null;
        }
    }
}
