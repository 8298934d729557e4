using System.Text.Json;

namespace Pegfall.Game;

public sealed partial class UserDataComponent
{
    /// <summary>
    /// <see cref="SyncCollectorCache(Action)"/> that also tells its caller when the server refused the counts
    /// (any answer but 200, except the transport failure or maintenance whose dialog sends the request again), so the
    /// board can leave its waiting state instead of waiting for a completion that never comes.
    /// </summary>
    public void SyncCollectorCache(Action syncCompleted, Action<int>? syncFailed)
    {
        if (syncFailed == null)
        {
            SyncCollectorCache(syncCompleted);
            return;
        }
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
        COINS_COLLECTOR = new SortedDictionary<string, int>(StringComparer.Ordinal);
        USD_COLLECTOR = new SortedDictionary<string, int>(StringComparer.Ordinal);

        var pending = false;
        var settled = false;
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
            // The envelope's retry answers the same action again; the caller hears one outcome.
            if (settled) return;
            settled = true;
            if (code != 200)
            {
                syncFailed(code);
                return;
            }
            var (money, goldCoins) = ReadBalances(data);
            if (goldCoins is { } c) COINS = c;
            if (money is { } m) USD = m;
            syncCompleted?.Invoke();
        }, fields, true);
    }
}
