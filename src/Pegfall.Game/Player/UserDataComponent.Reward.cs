using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Player;

public sealed partial class UserDataComponent
{
    /// <summary>
    /// Collector counts whose request failed in transport or met maintenance and has not been answered
    /// since. They go back into the caches at the next start, so a player who leaves at the error box
    /// keeps the tokens caught; a later success or refusal of the same request takes them off.
    /// </summary>
    public const string COLLECTOR_PENDING_KEY = "UserData.COLLECTOR_PENDING";

    /// <summary>
    /// Credits a reward locally: dollars (cents), coins, energy or a collection item, the amount times
    /// <paramref name="multi"/> rounded half away from zero. Other kinds credit nothing.
    /// </summary>
    public void ClaimReward(PrizeData? prize, bool showFlyTxt = false, float multi = 1f)
    {
        if (prize == null) return;
        // The fly text is formatted only when it is shown: the board claims every caught token without one.
        string text;
        switch (prize.type)
        {
            case PrizeData.TypeUsd:
            {
                var cents = UtilityExt.Valuer.RoundToInt(prize.amount * multi);
                USD = (int)Math.Clamp((long)USD + cents, int.MinValue, int.MaxValue);
                text = showFlyTxt ? string.Format(Invariant, "<sprite={0}>{1:N2}", 0, cents * Const.USD_RATIO) : "";
                break;
            }
            case PrizeData.TypeCoins:
                COINS += UtilityExt.Valuer.RoundToInt(prize.amount * multi);
                text = showFlyTxt ? string.Format(Invariant, "<sprite={0}>{1}", 1, prize.amount) : "";
                break;
            case PrizeData.TypeToken:
                TOKEN += UtilityExt.Valuer.RoundToInt(prize.amount * multi);
                text = showFlyTxt ? string.Format(Invariant, "<sprite={0}>{1}", 2, prize.amount) : "";
                break;
            case PrizeData.TypeItem:
            {
                var items = ITEMS;
                if (!items.Contains(prize.id))
                {
                    items.Add(prize.id);
                    ITEMS = items;
                }
                text = prize.describe ?? "";
                break;
            }
            default:
                text = "";
                break;
        }
        if (showFlyTxt && !string.IsNullOrEmpty(text))
            Shell.ShowFlyText(prize.type, Vector3.Zero, new Vector3(0, 1, 0), text, 999, 0.6f, 8);
    }

    /// <summary>
    /// Reports one prize won with a multiplier. <paramref name="onSyncSuccess"/> gets the server's
    /// balances (cents, coins) without applying them. <paramref name="onSyncFailed"/> runs once when the
    /// server refuses the claim; a transport failure or maintenance waits for the player's retry instead.
    /// </summary>
    public void SyncPrize(PrizeData prize, float multi, Action<int, long>? onSyncSuccess = null, Action? onSyncFailed = null)
    {
        if (prize == null)
        {
            Log.Error("SyncPrize without a prize.");
            return;
        }
        var fields = new Dictionary<string, object?>
        {
            ["prizeId"] = prize.id,
            ["multiple"] = multi.ToString("N2", Invariant),
        };
        var settled = false;
        RequestServerData(RequestName.SyncPrize, (code, data) =>
        {
            Shell.HideLoading();
            if (settled) return;
            if (code == 200)
            {
                settled = true;
                var (money, goldCoins) = ReadBalances(data);
                onSyncSuccess?.Invoke(money ?? 0, goldCoins ?? 0);
            }
            else if (code != 400)
            {
                settled = true;
                onSyncFailed?.Invoke();
            }
        }, fields, true);
    }

    /// <summary>
    /// Sends the collector caches and empties them before the request goes out; <paramref name="syncCompleted"/>
    /// runs when both were empty or the server accepted them, and then the server's balances are applied.
    /// </summary>
    /// <param name="syncFailed">Told the code when the server refuses the counts (any answer but 200 and the 400 whose
    /// box sends the request again), so a caller waiting on the sync can leave its waiting state.</param>
    public void SyncCollectorCache(Action syncCompleted, Action<int>? syncFailed = null)
    {
        var coins = COINS_COLLECTOR;
        var usd = USD_COLLECTOR;
        if (coins.Count == 0 && usd.Count == 0)
        {
            syncCompleted?.Invoke();
            return;
        }

        var fields = new Dictionary<string, object?>
        {
            ["coinBallsDetails"] = JsonSerializer.Serialize(coins),
            ["usdBallsDetails"] = JsonSerializer.Serialize(usd),
        };
        // The counts travel in the request from here on; the envelope's retry re-sends the same fields.
        COINS_COLLECTOR = new SortedDictionary<string, int>(StringComparer.Ordinal);
        USD_COLLECTOR = new SortedDictionary<string, int>(StringComparer.Ordinal);

        var pending = false;
        RequestServerData(RequestName.SyncTokens, (code, data) =>
        {
            if (code == 400)
            {
                if (!pending) AddPending(coins, usd, +1);
                pending = true;
                return;
            }
            if (pending) AddPending(coins, usd, -1);
            pending = false;
            if (code != 200)
            {
                syncFailed?.Invoke(code);
                return;
            }

            var (money, goldCoins) = ReadBalances(data);
            if (goldCoins is { } c) COINS = c;
            if (money is { } m) USD = m;
            syncCompleted?.Invoke();
        }, fields, true);
    }

    /// <summary>"data"."user"."money" (cents) and "goldCoins", each none when it does not parse.</summary>
    private static (int? Money, long? GoldCoins) ReadBalances(JsonNode? data)
    {
        var user = (data as JsonObject)?["user"] as JsonObject;
        int? money = int.TryParse(JsonText(user?["money"]), NumberStyles.Integer, Invariant, out var m) ? m : null;
        long? coins = long.TryParse(JsonText(user?["goldCoins"]), NumberStyles.Integer, Invariant, out var c) ? c : null;
        return (money, coins);
    }

    private sealed class PendingCollectors
    {
        public SortedDictionary<string, int> coins { get; set; } = new(StringComparer.Ordinal);
        public SortedDictionary<string, int> usd { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>Adds (sign +1) or takes off (sign −1) one request's counts in the pending record, saved at once.</summary>
    private static void AddPending(SortedDictionary<string, int> coins, SortedDictionary<string, int> usd, int sign)
    {
        var record = ReadPending(Store);
        Merge(record.coins, coins, sign);
        Merge(record.usd, usd, sign);
        if (record.coins.Count == 0 && record.usd.Count == 0) Store.RemoveSetting(COLLECTOR_PENDING_KEY);
        else Store.SetString(COLLECTOR_PENDING_KEY, JsonSerializer.Serialize(record));
        Store.Save();
    }

    /// <summary>Puts the counts of requests a previous run left unanswered back into the caches.</summary>
    private static void RestorePendingCollectors(Pegfall.Framework.Settings.SettingComponent store)
    {
        if (!store.HasSetting(COLLECTOR_PENDING_KEY)) return;
        var record = ReadPending(store);
        foreach (var (key, pending) in new[] { (COINS_COLLECTOR_KEY, record.coins), (USD_COLLECTOR_KEY, record.usd) })
        {
            if (pending.Count == 0) continue;
            var text = store.GetString(key, "");
            var map = string.IsNullOrWhiteSpace(text) ? null : DecodeOrNull<Dictionary<string, int>>(text);
            var cache = map == null ? new SortedDictionary<string, int>(StringComparer.Ordinal) : new SortedDictionary<string, int>(map, StringComparer.Ordinal);
            Merge(cache, pending, +1);
            store.SetString(key, JsonSerializer.Serialize(cache));
        }
        store.RemoveSetting(COLLECTOR_PENDING_KEY);
        store.Save();
        Log.Info("Collector counts of an unanswered sync restored: {0}", JsonSerializer.Serialize(record));
    }

    private static PendingCollectors ReadPending(Pegfall.Framework.Settings.SettingComponent store)
    {
        var text = store.GetString(COLLECTOR_PENDING_KEY, "");
        PendingCollectors? record = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                record = JsonSerializer.Deserialize<PendingCollectors>(text);
            }
            catch (JsonException)
            {
                record = null;
            }
        }
        return new PendingCollectors
        {
            coins = new SortedDictionary<string, int>(record?.coins ?? new SortedDictionary<string, int>(), StringComparer.Ordinal),
            usd = new SortedDictionary<string, int>(record?.usd ?? new SortedDictionary<string, int>(), StringComparer.Ordinal),
        };
    }

    private static void Merge(SortedDictionary<string, int> into, SortedDictionary<string, int> counts, int sign)
    {
        foreach (var (key, count) in counts)
        {
            var value = (long)into.GetValueOrDefault(key) + (long)sign * count;
            if (value <= 0) into.Remove(key);
            else into[key] = (int)Math.Min(value, int.MaxValue);
        }
    }

    /// <summary>
    /// Statistics of one advertisement request (state 1 none available, 2 shown): sent on its own, signed,
    /// without waiting for or reporting the answer. Nothing is sent for <see cref="LogEventName.NoRecord"/>.
    /// </summary>
    public void RecodEvent(LogEventName event_name, int state)
    {
        if (event_name == LogEventName.NoRecord) return;
        var fields = SortFields(new Dictionary<string, object?>
        {
            ["logType"] = (int)event_name,
            ["status"] = state,
        });
        var url = string.Format(Invariant, "{0}/{1}", Const.ServerAddress, RequestName.LogEvent);
        Runtime.Send(BuildRequest(url, fields, StatisticsTimeoutSeconds), _ => { });
    }

    /// <summary>Sends the report of a streak of Facebook rewarded videos; fire and forget.</summary>
    public void LogAd(LogAdMsg msg, int type)
    {
        var fields = SortFields(new Dictionary<string, object?>
        {
            ["type"] = type,
            ["msgJson"] = JsonSerializer.Serialize(msg),
        });
        Log.Info("Load AD:{0}", JsonSerializer.Serialize(fields, RecordJson));
        RequestServerData(RequestName.LogAd, null, fields, false);
    }
}
