using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Pegfall.Server.Storage;

/// <summary>One connection with its prepared commands. Values always travel as parameters, never inside SQL text.</summary>
internal sealed class SqliteSession : IStoreSession, IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteSession(SqliteConnection connection) => _connection = connection;

    public bool Aborted { get; private set; }

    public void BeginUnit() => Aborted = false;

    public void Abort() => Aborted = true;

    public void Dispose()
    {
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }

    // ---- plumbing

    internal void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal long? ScalarLong(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>Transaction control through the prepared-command cache: the writer runs these for every unit.</summary>
    internal void Control(string sql) => Command(sql).ExecuteNonQuery();

    internal bool Ping() => Command("SELECT 1;").ExecuteScalar() is not null;

    private SqliteCommand Command(string sql, params object?[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            for (var i = 0; i < args.Length; i++) cmd.Parameters.Add(new SqliteParameter("$p" + i, null));
            _commands[sql] = cmd;
        }
        for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i] ?? DBNull.Value;
        return cmd;
    }

    private int Run(string sql, params object?[] args) => Command(sql, args).ExecuteNonQuery();

    private static string ToJson<T>(T value) => JsonSerializer.Serialize(value);

    /// <summary>"[[1,2,…],[…]]" written by hand: the writer does this for every slot result.</summary>
    private static string MultipliersJson(IReadOnlyList<IReadOnlyList<int>> lists)
    {
        var sb = new System.Text.StringBuilder(64);
        sb.Append('[');
        for (var i = 0; i < lists.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[');
            for (var j = 0; j < lists[i].Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(lists[i][j].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
        return sb.Append(']').ToString();
    }

    private static IReadOnlyList<string> ItemsFrom(string json) =>
        json == "[]" ? [] : JsonSerializer.Deserialize<List<string>>(json) ?? [];

    private static IReadOnlyList<IReadOnlyList<int>> MultipliersFrom(string json) =>
        json == "[]" ? [] : JsonSerializer.Deserialize<List<List<int>>>(json)?.Select(l => (IReadOnlyList<int>)l).ToList() ?? [];

    // ---- configurations

    public StoredConfig? GetConfig(int userType)
    {
        using var r = Command("SELECT data_version, document FROM configurations WHERE user_type = $p0;", userType).ExecuteReader();
        return r.Read() ? new StoredConfig(userType, r.GetString(0), r.GetString(1)) : null;
    }

    public void PutConfig(StoredConfig config, long now) =>
        Run("""
            INSERT INTO configurations (user_type, data_version, document, updated_at) VALUES ($p0, $p1, $p2, $p3)
            ON CONFLICT (user_type) DO UPDATE SET data_version = excluded.data_version, document = excluded.document, updated_at = excluded.updated_at;
            """, config.UserType, config.DataVersion, config.Document, now);

    // ---- players

    private const string PlayerColumns =
        "uid, coins, cents, items, user_type, channel, country, app_version, config_version, created_at, login_at, sync_at, sync_bucket, rain_tokens, recent_multipliers, play_rev";

    private static Player ReadPlayer(SqliteDataReader r) => new()
    {
        Uid = r.GetString(0),
        Coins = r.GetInt64(1),
        Cents = r.GetInt64(2),
        Items = ItemsFrom(r.GetString(3)),
        UserType = r.GetInt32(4),
        Channel = r.GetString(5),
        Country = r.GetString(6),
        AppVersion = r.GetString(7),
        ConfigVersion = r.IsDBNull(8) ? null : r.GetString(8),
        CreatedAt = r.GetInt64(9),
        LoginAt = r.GetInt64(10),
        SyncAt = r.GetInt64(11),
        SyncBucket = r.GetDouble(12),
        RainTokens = r.GetInt64(13),
        RecentMultipliers = MultipliersFrom(r.GetString(14)),
        PlayRev = r.GetInt64(15),
    };

    public Player? GetPlayer(string uid)
    {
        using var r = Command($"SELECT {PlayerColumns} FROM players WHERE uid = $p0;", uid).ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public Player? GetPlayerByToken(byte[] tokenHash)
    {
        using var r = Command($"SELECT {PlayerColumns} FROM players WHERE token_hash = $p0;", tokenHash).ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public bool InsertPlayer(Player p) =>
        Run($"""
            INSERT OR IGNORE INTO players ({PlayerColumns})
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11, $p12, $p13, $p14, $p15);
            """,
            p.Uid, p.Coins, p.Cents, ToJson(p.Items), p.UserType, p.Channel, p.Country, p.AppVersion, p.ConfigVersion,
            p.CreatedAt, p.LoginAt, p.SyncAt, p.SyncBucket, p.RainTokens, MultipliersJson(p.RecentMultipliers), p.PlayRev) == 1;

    public bool SetToken(string uid, byte[] tokenHash, string? appVersion, long now) =>
        Run("UPDATE players SET token_hash = $p1, app_version = COALESCE($p2, app_version), login_at = $p3 WHERE uid = $p0;",
            uid, tokenHash, appVersion, now) == 1;

    public bool UpdatePlayerInfo(string uid, string channel, string country, int userType) =>
        Run("UPDATE players SET channel = $p1, country = $p2, user_type = $p3 WHERE uid = $p0;", uid, channel, country, userType) == 1;

    public bool SetConfigVersion(string uid, string version) =>
        Run("UPDATE players SET config_version = $p1 WHERE uid = $p0;", uid, version) == 1;

    public Balances? Credit(string uid, long coins, long cents) =>
        ReadBalances(Command("UPDATE players SET coins = MAX(0, coins + $p1), cents = MAX(0, cents + $p2) WHERE uid = $p0 RETURNING coins, cents;",
            uid, coins, cents));

    public Balances? ApplyTokenSync(string uid, long expectedRev, long coins, long cents, long syncAt, double bucket, long rainTokens) =>
        ReadBalances(Command("""
            UPDATE players SET coins = MAX(0, coins + $p2), cents = MAX(0, cents + $p3), sync_at = $p4, sync_bucket = $p5, rain_tokens = $p6,
                play_rev = play_rev + 1
            WHERE uid = $p0 AND play_rev = $p1 RETURNING coins, cents;
            """, uid, expectedRev, coins, cents, syncAt, bucket, rainTokens));

    public bool ApplyRaffle(string uid, long expectedRev, IReadOnlyList<IReadOnlyList<int>> recent, long rainTokens) =>
        Run("""
            UPDATE players SET recent_multipliers = $p2, rain_tokens = rain_tokens + $p3, play_rev = play_rev + 1
            WHERE uid = $p0 AND play_rev = $p1;
            """, uid, expectedRev, MultipliersJson(recent), rainTokens) == 1;

    public Balances? GetBalances(string uid) => ReadBalances(Command("SELECT coins, cents FROM players WHERE uid = $p0;", uid));

    private static Balances? ReadBalances(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Balances(r.GetInt64(0), r.GetInt64(1)) : null;
    }

    public bool TrySpendCents(string uid, long cents) =>
        Run("UPDATE players SET cents = cents - $p1 WHERE uid = $p0 AND cents >= $p1;", uid, cents) == 1;

    public bool TrySpendCoins(string uid, long coins) =>
        Run("UPDATE players SET coins = coins - $p1 WHERE uid = $p0 AND coins >= $p1;", uid, coins) == 1;

    public bool SetItems(string uid, IReadOnlyList<string> items) =>
        Run("UPDATE players SET items = $p1 WHERE uid = $p0;", uid, ToJson(items)) == 1;

    // ---- pending rewards

    public void InsertPending(PendingReward reward)
    {
        var multipliers = string.Join(",", reward.Multipliers.Select(m => m.ToString(CultureInfo.InvariantCulture)));
        Run("""
            INSERT INTO pending_rewards (uid, source, prize_id, prize_type, amount, multipliers, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6);
            """, reward.Uid, reward.Source, reward.PrizeId, reward.PrizeType, reward.Amount, multipliers, reward.CreatedAt);
    }

    public IReadOnlyList<PendingReward> GetUnclaimed(string uid, string source, string? prizeId, int limit)
    {
        var cmd = prizeId is null
            ? Command("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $p0 AND source = $p1 AND claimed_at IS NULL ORDER BY id LIMIT $p2;
                """, uid, source, limit)
            : Command("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $p0 AND source = $p1 AND prize_id = $p2 AND claimed_at IS NULL ORDER BY id LIMIT $p3;
                """, uid, source, prizeId, limit);
        var list = new List<PendingReward>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new PendingReward
            {
                Id = r.GetInt64(0),
                Uid = uid,
                Source = source,
                PrizeId = r.GetString(1),
                PrizeType = r.GetInt32(2),
                Amount = r.GetDouble(3),
                Multipliers = r.GetString(4).Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Select(s => decimal.Parse(s, CultureInfo.InvariantCulture)).ToList(),
                CreatedAt = r.GetInt64(5),
            });
        }
        return list;
    }

    public bool TryClaim(long pendingId, long now) =>
        Run("UPDATE pending_rewards SET claimed_at = $p1 WHERE id = $p0 AND claimed_at IS NULL;", pendingId, now) == 1;

    // ---- redemptions

    public bool TryInsertRedemption(Redemption d) =>
        Run("""
            INSERT OR IGNORE INTO redemptions (uid, gift_id, cost_type, amount, email, status, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6);
            """, d.Uid, d.GiftId, d.CostType, d.Amount, d.Email, d.Status, d.CreatedAt) == 1;

    public IReadOnlyList<Redemption> GetRedemptions(string uid)
    {
        var list = new List<Redemption>();
        using var r = Command("""
            SELECT id, gift_id, cost_type, amount, email, status, created_at FROM redemptions
            WHERE uid = $p0 ORDER BY created_at DESC, id DESC;
            """, uid).ExecuteReader();
        while (r.Read())
            list.Add(new Redemption(r.GetInt64(0), uid, r.GetString(1), r.GetInt32(2), r.GetDouble(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return list;
    }

    // ---- activity

    public ActivityState? GetActivity(string uid)
    {
        using var r = Command("""
            SELECT sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                   wheel_day, wheel_count, key_day, key_count, video_day, video_count
            FROM activity WHERE uid = $p0;
            """, uid).ExecuteReader();
        if (!r.Read()) return null;
        return new ActivityState
        {
            Uid = uid,
            SignCycleStart = r.IsDBNull(0) ? null : r.GetInt32(0),
            SignClaimedMask = r.GetInt32(1),
            Pieces = r.GetDouble(2),
            RedProgress = r.GetDouble(3),
            LastLoginDay = r.GetInt32(4),
            LoginBonus = r.GetDouble(5),
            WheelDay = r.GetInt32(6),
            WheelCount = r.GetInt32(7),
            KeyDay = r.GetInt32(8),
            KeyCount = r.GetInt32(9),
            VideoDay = r.GetInt32(10),
            VideoCount = r.GetInt32(11),
        };
    }

    public void PutActivity(ActivityState a) =>
        Run("""
            INSERT INTO activity (uid, sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                                  wheel_day, wheel_count, key_day, key_count, video_day, video_count)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11, $p12)
            ON CONFLICT (uid) DO UPDATE SET
                sign_cycle_start = excluded.sign_cycle_start, sign_claimed_mask = excluded.sign_claimed_mask,
                pieces = excluded.pieces, red_progress = excluded.red_progress, last_login_day = excluded.last_login_day,
                login_bonus = excluded.login_bonus, wheel_day = excluded.wheel_day, wheel_count = excluded.wheel_count,
                key_day = excluded.key_day, key_count = excluded.key_count, video_day = excluded.video_day,
                video_count = excluded.video_count;
            """,
            a.Uid, a.SignCycleStart, a.SignClaimedMask, a.Pieces, a.RedProgress, a.LastLoginDay, a.LoginBonus,
            a.WheelDay, a.WheelCount, a.KeyDay, a.KeyCount, a.VideoDay, a.VideoCount);

    public void InsertHistory(string uid, string changeTime, double progress, string addType, int day, long now) =>
        Run("""
            INSERT INTO red_packet_history (uid, change_time, progress, add_type, day, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5);
            """, uid, changeTime, progress, addType, day, now);

    public IReadOnlyList<HistoryRow> GetHistory(string uid, int limit)
    {
        var list = new List<HistoryRow>();
        using var r = Command("""
            SELECT id, change_time, progress, add_type, day FROM red_packet_history
            WHERE uid = $p0 ORDER BY id DESC LIMIT $p1;
            """, uid, limit).ExecuteReader();
        while (r.Read()) list.Add(new HistoryRow(r.GetInt64(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetInt32(4)));
        return list;
    }

    public IReadOnlyList<(int Day, double Progress)> GetHistoryByDay(string uid)
    {
        var list = new List<(int, double)>();
        using var r = Command("""
            SELECT day, SUM(progress) FROM red_packet_history WHERE uid = $p0 GROUP BY day ORDER BY day DESC;
            """, uid).ExecuteReader();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetDouble(1)));
        return list;
    }

    // ---- logs

    public void InsertLog(string? uid, string kind, string payload, long now) =>
        Run("INSERT INTO logs (uid, kind, payload, created_at) VALUES ($p0, $p1, $p2, $p3);", uid, kind, payload, now);
}
