/*
 * Runs the store's SQL on a single SQLite connection and turns rows into the server's objects. A
 * call fetches its prepared statement from a cache keyed by SQL text, binds the value for $pN with
 * Bind(N, ...), then either executes it and looks at the number of changed rows or steps through
 * the result and resets it. Conditions that guard a change, such as enough balance or an unclaimed
 * reward, stand in the WHERE clause, so check and change are one statement and a false or null
 * result means no row qualified. The cached statements and the Aborted flag are shared state, so a
 * session serves one caller at a time.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pegfall.Server.Storage;

/// <summary>
/// One connection with its prepared statements. Values always travel as parameters, never inside SQL text. The
/// provider opens the connection and runs schema scripts; everything a request does goes through
/// <see cref="SqliteStatement"/>.
/// </summary>
internal sealed class SqliteSession : IStoreSession, IDisposable
{
    /// <summary>
    /// Owned by the session from construction on: Dispose closes it.
    /// </summary>
    private readonly SqliteConnection _connection;
    /// <summary>
    /// The native handle of the same connection, used to prepare statements and run the checkpoint.
    /// It is valid only while the connection stays open.
    /// </summary>
    private readonly sqlite3 _db;
    /// <summary>
    /// Grows by one entry for each distinct SQL text and is emptied only by Dispose.
    /// </summary>
    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);

    /// <summary>
    /// The connection must already be open, because Handle is null before that and the constructor
    /// then throws.
    /// </summary>
    public SqliteSession(SqliteConnection connection)
    {
        _connection = connection;
        _db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
    }

    /// <summary>
    /// Only a flag: nothing in this class rolls back when it is set. The code that runs the unit
    /// has to read it and choose between commit and rollback.
    /// </summary>
    public bool Aborted { get; private set; }

    /// <summary>
    /// Must run before each unit, or an abort left from the previous unit on this session would
    /// still be seen.
    /// </summary>
    public void BeginUnit() => Aborted = false;

    /// <summary>
    /// Later calls in the same unit still execute after this, so a caller that aborts should stop
    /// issuing changes itself.
    /// </summary>
    public void Abort() => Aborted = true;

    /// <summary>
    /// Statements go first because they belong to the native connection and have to be finalized
    /// before it closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var st in _statements.Values) st.Dispose();
        _statements.Clear();
        _connection.Dispose();
    }

    // ---- plumbing

    internal void Exec(string sql)
    {
        // Uses a one-off command instead of the cache: a schema script may hold several
        // statements, which the provider's command runs one after another, while a prepared
        // statement covers just one.
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when the query returns no row and when its first column is NULL, so a caller
    /// cannot tell the two apart.
    /// </summary>
    internal long? ScalarLong(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>Transaction control: the writer runs these around every unit.</summary>
    internal void Control(string sql) => Statement(sql).Execute();

    /// <summary>Copies what it can of the WAL into the database without waiting for the writer or the readers.</summary>
    internal void Checkpoint()
    {
        // A null database name covers every attached database. The two discarded outputs are the
        // WAL's frame count and the number of frames copied, so a partial checkpoint looks the
        // same as a full one here.
        var rc = raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        // SQLITE_BUSY is accepted because the frames left in the WAL are still valid and a later
        // checkpoint can copy them. Other codes are raised as exceptions.
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_BUSY)) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>
    /// Goes through the statement cache and the native handle like a normal request, so it
    /// exercises the same path without touching a table.
    /// </summary>
    internal bool Ping()
    {
        var st = Statement("SELECT 1;");
        try
        {
            return st.Step();
        }
        finally
        {
            // A statement left in the middle of its result would keep its read open and could hold
            // back checkpoints, so it is reset even when Step throws.
            st.Reset();
        }
    }

    /// <summary>
    /// Returns the same object for the same SQL text. A method must therefore finish and reset its
    /// statement before anything else on this session uses that text, or the two would disturb each
    /// other's position and bindings.
    /// </summary>
    private SqliteStatement Statement(string sql)
    {
        // The text is the key, so it may be assembled from constants such as PlayerColumns but not
        // from values: each value would prepare and keep another statement.
        if (!_statements.TryGetValue(sql, out var st)) _statements[sql] = st = new SqliteStatement(_db, sql);
        return st;
    }

    // ---- configurations

    public StoredConfig? GetConfig(int userType)
    {
        // user_type is the primary key, so there is at most one row and a single Step is enough.
        var st = Statement("SELECT data_version, document FROM configurations WHERE user_type = $p0;").Bind(0, userType);
        try
        {
            return st.Step() ? new StoredConfig(userType, st.Text(0), st.Text(1)) : null;
        }
        finally
        {
            st.Reset();
        }
    }

    /// <summary>
    /// Inserts the configuration for a user type or overwrites the existing one, whatever version
    /// it has. Use TryReplaceConfig when an edit must not overwrite someone else's.
    /// </summary>
    public void PutConfig(StoredConfig config, long now) =>
        Statement("""
            INSERT INTO configurations (user_type, data_version, document, updated_at) VALUES ($p0, $p1, $p2, $p3)
            ON CONFLICT (user_type) DO UPDATE SET data_version = excluded.data_version, document = excluded.document, updated_at = excluded.updated_at;
            """).Bind(0, config.UserType).Bind(1, config.DataVersion).Bind(2, config.Document).Bind(3, now).Execute();

    // ---- players

    private const string PlayerColumns =
        "uid, coins, cents, items, user_type, channel, country, app_version, config_version, created_at, login_at, sync_at, sync_bucket, rain_tokens, recent_multipliers, play_rev, blocked";

    /// <summary>
    /// The ordinals follow the order of PlayerColumns, so a column added there needs a matching
    /// read here and a matching value and Bind in InsertPlayer. Columns outside that list, such as
    /// token_hash, box_offers and card_day, are not part of a Player and are handled by their own
    /// statements.
    /// </summary>
    private static Player ReadPlayer(SqliteStatement r) => new()
    {
        Uid = r.Text(0),
        Coins = r.Int64(1),
        Cents = r.Int64(2),
        Items = StoredText.ItemsFrom(r.Text(3)),
        UserType = r.Int32(4),
        Channel = r.Text(5),
        Country = r.Text(6),
        AppVersion = r.Text(7),
        ConfigVersion = r.TextOrNull(8),
        CreatedAt = r.Int64(9),
        LoginAt = r.Int64(10),
        SyncAt = r.Int64(11),
        SyncBucket = r.Double(12),
        RainTokens = r.Int64(13),
        RecentMultipliers = StoredText.MultipliersFrom(r.Text(14)),
        PlayRev = r.Int64(15),
        Blocked = r.Int64(16) != 0,
    };

    /// <summary>
    /// Expects a bound statement that selects PlayerColumns. The row is read completely before the
    /// reset, which also runs if the stored item or multiplier text fails to parse.
    /// </summary>
    private static Player? OnePlayer(SqliteStatement st)
    {
        try
        {
            return st.Step() ? ReadPlayer(st) : null;
        }
        finally
        {
            st.Reset();
        }
    }

    /// <summary>
    /// Interpolation inserts just the constant column list; the uid itself is bound, so all lookups
    /// share one prepared statement.
    /// </summary>
    public Player? GetPlayer(string uid) =>
        OnePlayer(Statement($"SELECT {PlayerColumns} FROM players WHERE uid = $p0;").Bind(0, uid));

    /// <summary>
    /// token_hash is UNIQUE, so at most one player matches. A player without a token has NULL
    /// there, which equals no hash.
    /// </summary>
    public Player? GetPlayerByToken(byte[] tokenHash) =>
        OnePlayer(Statement($"SELECT {PlayerColumns} FROM players WHERE token_hash = $p0;").Bind(0, tokenHash));

    /// <summary>
    /// False means the row was skipped, normally because the uid exists; the stored player is then
    /// left as it was. OR IGNORE also skips a row that breaks a CHECK or NOT NULL rule, such as one
    /// with negative coins. The token hash is not among the columns and stays NULL until SetToken
    /// stores it.
    /// </summary>
    public bool InsertPlayer(Player p) =>
        Statement($"""
            INSERT OR IGNORE INTO players ({PlayerColumns})
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11, $p12, $p13, $p14, $p15, $p16);
            """)
            .Bind(0, p.Uid).Bind(1, p.Coins).Bind(2, p.Cents).Bind(3, StoredText.ItemsJson(p.Items)).Bind(4, p.UserType).Bind(5, p.Channel)
            .Bind(6, p.Country).Bind(7, p.AppVersion).Bind(8, p.ConfigVersion).Bind(9, p.CreatedAt).Bind(10, p.LoginAt)
            .Bind(11, p.SyncAt).Bind(12, p.SyncBucket).Bind(13, p.RainTokens).Bind(14, StoredText.MultipliersJson(p.RecentMultipliers))
            .Bind(15, p.PlayRev).Bind(16, p.Blocked ? 1 : 0).Execute() == 1;

    /// <summary>
    /// Overwrites the previous hash, so the former token no longer finds the player. A null
    /// appVersion keeps the stored one through COALESCE. False means the uid does not exist.
    /// </summary>
    public bool SetToken(string uid, byte[] tokenHash, string? appVersion, long now) =>
        Statement("UPDATE players SET token_hash = $p1, app_version = COALESCE($p2, app_version), login_at = $p3 WHERE uid = $p0;")
            .Bind(0, uid).Bind(1, tokenHash).Bind(2, appVersion).Bind(3, now).Execute() == 1;

    /// <summary>
    /// Allows one change of user type. A player of type 1 who sends 2 gets type 2 and
    /// user_type_changed = 1; sending 2 again still updates channel and country, but 1 or 3 matches
    /// no row, so the call returns false and channel and country stay unchanged too. The comparison
    /// with $p3 sees the old user_type because SQLite evaluates the right-hand sides before it
    /// assigns.
    /// </summary>
    public bool UpdatePlayerInfo(string uid, string channel, string country, int userType) =>
        Statement("""
            UPDATE players SET channel = $p1, country = $p2, user_type_changed = (user_type_changed OR user_type <> $p3), user_type = $p3
            WHERE uid = $p0 AND (user_type = $p3 OR user_type_changed = 0);
            """)
            .Bind(0, uid).Bind(1, channel).Bind(2, country).Bind(3, userType).Execute() == 1;

    /// <summary>
    /// Records which configuration version the player has; the configuration itself is not touched.
    /// </summary>
    public bool SetConfigVersion(string uid, string version) =>
        Statement("UPDATE players SET config_version = $p1 WHERE uid = $p0;").Bind(0, uid).Bind(1, version).Execute() == 1;

    /// <summary>
    /// The amounts are differences and may be negative. MAX stops at zero, which keeps the CHECK on
    /// both columns satisfied: 30 coins with -50 give 0, not an error. Where a shortfall must be
    /// refused instead, use TrySpendCoins or TrySpendCents. Returns the balances after the change,
    /// or null for an unknown uid. play_rev stays as it is, so a credit does not invalidate a sync
    /// in progress.
    /// </summary>
    public Balances? Credit(string uid, long coins, long cents) =>
        OneBalances(Statement("UPDATE players SET coins = MAX(0, coins + $p1), cents = MAX(0, cents + $p2) WHERE uid = $p0 RETURNING coins, cents;")
            .Bind(0, uid).Bind(1, coins).Bind(2, cents));

    /// <summary>
    /// Applies only if play_rev still has the value the caller read. Of two callers that both read
    /// 7, the first raises it to 8 and the second gets null, as it would for an unknown uid, and
    /// must read the player again before it recalculates. Coins and cents are differences, while
    /// syncAt, bucket and rainTokens replace the stored values, which is why a stale calculation
    /// must not be written.
    /// </summary>
    public Balances? ApplyTokenSync(string uid, long expectedRev, long coins, long cents, long syncAt, double bucket, long rainTokens) =>
        OneBalances(Statement("""
            UPDATE players SET coins = MAX(0, coins + $p2), cents = MAX(0, cents + $p3), sync_at = $p4, sync_bucket = $p5, rain_tokens = $p6,
                play_rev = play_rev + 1
            WHERE uid = $p0 AND play_rev = $p1 RETURNING coins, cents;
            """).Bind(0, uid).Bind(1, expectedRev).Bind(2, coins).Bind(3, cents).Bind(4, syncAt).Bind(5, bucket).Bind(6, rainTokens));

    // Both sides of every SET read the row as it was before the update, so the spin count and the offer move together.
    public bool ApplyRaffle(string uid, long expectedRev, IReadOnlyList<IReadOnlyList<int>> recent, long rainTokens, int boxEvery) =>
        Statement("""
            UPDATE players SET recent_multipliers = $p2, rain_tokens = rain_tokens + $p3, play_rev = play_rev + 1,
                box_offers = box_offers + CASE WHEN $p4 > 0 AND box_spins + 1 >= $p4 THEN 1 ELSE 0 END,
                box_spins = CASE WHEN $p4 <= 0 THEN box_spins WHEN box_spins + 1 >= $p4 THEN 0 ELSE box_spins + 1 END
            WHERE uid = $p0 AND play_rev = $p1;
            """).Bind(0, uid).Bind(1, expectedRev).Bind(2, StoredText.MultipliersJson(recent)).Bind(3, rainTokens).Bind(4, boxEvery).Execute() == 1;

    /// <summary>
    /// Takes one of the offers that ApplyRaffle earns: with boxEvery 3 and box_spins at 2, the next
    /// raffle sets the count back to 0 and adds an offer, while a boxEvery of 0 or less leaves both
    /// alone. The test and the decrement are one statement, so a single offer cannot be taken twice
    /// and the column stays at zero or above.
    /// </summary>
    public bool TryTakeBoxOffer(string uid) =>
        Statement("UPDATE players SET box_offers = box_offers - 1 WHERE uid = $p0 AND box_offers > 0;").Bind(0, uid).Execute() == 1;

    /// <summary>
    /// Marks the day as used and reports whether this call was the one that did it. For day 20 the
    /// first call returns true and a second one false, because card_day then equals 20. The default
    /// of -1 lets a new player's first deal through.
    /// </summary>
    public bool TryStartCardDeal(string uid, int day) =>
        Statement("UPDATE players SET card_day = $p1 WHERE uid = $p0 AND card_day <> $p1;").Bind(0, uid).Bind(1, day).Execute() == 1;

    public Balances? GetBalances(string uid) => OneBalances(Statement("SELECT coins, cents FROM players WHERE uid = $p0;").Bind(0, uid));

    /// <summary>
    /// Serves both the plain SELECT and the updates with RETURNING. One Step is enough for the
    /// latter, since SQLite makes the change before it hands out the first row. No row, from an
    /// unknown uid or a failed condition, becomes null.
    /// </summary>
    private static Balances? OneBalances(SqliteStatement st)
    {
        try
        {
            return st.Step() ? new Balances(st.Int64(0), st.Int64(1)) : null;
        }
        finally
        {
            st.Reset();
        }
    }

    /// <summary>
    /// Spends all or nothing: from 100 cents, 100 succeeds and leaves 0, while 101 changes nothing
    /// and returns false. An unknown uid also gives false.
    /// </summary>
    public bool TrySpendCents(string uid, long cents) =>
        Statement("UPDATE players SET cents = cents - $p1 WHERE uid = $p0 AND cents >= $p1;").Bind(0, uid).Bind(1, cents).Execute() == 1;

    /// <summary>
    /// Same rule as TrySpendCents, on the coin balance. Unlike Credit it refuses a shortfall
    /// instead of stopping at zero.
    /// </summary>
    public bool TrySpendCoins(string uid, long coins) =>
        Statement("UPDATE players SET coins = coins - $p1 WHERE uid = $p0 AND coins >= $p1;").Bind(0, uid).Bind(1, coins).Execute() == 1;

    /// <summary>
    /// Replaces the whole list, so to add one item the caller has to pass the existing ones as
    /// well.
    /// </summary>
    public bool SetItems(string uid, IReadOnlyList<string> items) =>
        Statement("UPDATE players SET items = $p1 WHERE uid = $p0;").Bind(0, uid).Bind(1, StoredText.ItemsJson(items)).Execute() == 1;

    // ---- pending rewards

    public void InsertPending(PendingReward reward)
    {
        // The insert below leaves out claimed_at, so it starts as NULL. That NULL is what marks a
        // reward as open for GetUnclaimed, GetOpenRewards and TryClaim. The id comes from the
        // database, not from the reward passed in.
        var multipliers = StoredText.PrizeMultipliersText(reward.Multipliers);
        Statement("""
            INSERT INTO pending_rewards (uid, source, prize_id, prize_type, amount, multipliers, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6);
            """).Bind(0, reward.Uid).Bind(1, reward.Source).Bind(2, reward.PrizeId).Bind(3, reward.PrizeType).Bind(4, reward.Amount)
            .Bind(5, multipliers).Bind(6, reward.CreatedAt).Execute();
    }

    /// <summary>
    /// Returns open rewards of one source, oldest first, so that a small limit picks those waiting
    /// longest. A null prizeId means rewards of any prize.
    /// </summary>
    public IReadOnlyList<PendingReward> GetUnclaimed(string uid, string source, string? prizeId, int limit)
    {
        // Two SQL texts rather than one with an optional condition: each gets its own prepared
        // statement, and both filter on leading columns of the partial index pending_open.
        var st = prizeId is null
            ? Statement("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $p0 AND source = $p1 AND claimed_at IS NULL ORDER BY id LIMIT $p2;
                """).Bind(0, uid).Bind(1, source).Bind(2, limit)
            : Statement("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $p0 AND source = $p1 AND prize_id = $p2 AND claimed_at IS NULL ORDER BY id LIMIT $p3;
                """).Bind(0, uid).Bind(1, source).Bind(2, prizeId).Bind(3, limit);
        var list = new List<PendingReward>();
        try
        {
            while (st.Step())
            {
                // Uid and Source are not selected, since the WHERE clause fixes them to the
                // arguments.
                list.Add(new PendingReward
                {
                    Id = st.Int64(0),
                    Uid = uid,
                    Source = source,
                    PrizeId = st.Text(1),
                    PrizeType = st.Int32(2),
                    Amount = st.Double(3),
                    Multipliers = StoredText.PrizeMultipliersFrom(st.Text(4)),
                    CreatedAt = st.Int64(5),
                });
            }
        }
        finally
        {
            st.Reset();
        }
        return list;
    }

    /// <summary>
    /// The claimed_at IS NULL condition lets a reward be claimed once: the first call stamps the
    /// time and returns true, a repeat returns false. Pay out only on true, in the same unit, so
    /// that claim and payment are kept or rolled back together.
    /// </summary>
    public bool TryClaim(long pendingId, long now) =>
        Statement("UPDATE pending_rewards SET claimed_at = $p1 WHERE id = $p0 AND claimed_at IS NULL;").Bind(0, pendingId).Bind(1, now).Execute() == 1;

    // ---- redemptions

    public bool TryInsertRedemption(Redemption d) =>
        Statement("""
            INSERT OR IGNORE INTO redemptions (uid, gift_id, cost_type, amount, email, status, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6);
            """).Bind(0, d.Uid).Bind(1, d.GiftId).Bind(2, d.CostType).Bind(3, d.Amount).Bind(4, d.Email).Bind(5, d.Status)
            .Bind(6, d.CreatedAt).Execute() == 1;

    /// <summary>
    /// Newest first, with the id deciding between entries of the same created_at. A player has at
    /// most one row per gift, because the UNIQUE pair of uid and gift_id makes TryInsertRedemption
    /// skip a second one and return false.
    /// </summary>
    public IReadOnlyList<Redemption> GetRedemptions(string uid)
    {
        var list = new List<Redemption>();
        var st = Statement($"""
            SELECT {RedemptionColumns} FROM redemptions
            WHERE uid = $p0 ORDER BY created_at DESC, id DESC;
            """).Bind(0, uid);
        try
        {
            while (st.Step())
                list.Add(ReadRedemption(st));
        }
        finally
        {
            st.Reset();
        }
        return list;
    }

    // ---- activity

    public ActivityState? GetActivity(string uid)
    {
        var st = Statement("""
            SELECT sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                   wheel_day, wheel_count, key_day, key_count, video_day, video_count
            FROM activity WHERE uid = $p0;
            """).Bind(0, uid);
        try
        {
            // No row means that nothing has been stored for this player yet; the caller gets null,
            // not a state filled with the column defaults.
            if (!st.Step()) return null;
            return new ActivityState
            {
                Uid = uid,
                SignCycleStart = st.IsNull(0) ? null : st.Int32(0),
                SignClaimedMask = st.Int32(1),
                Pieces = st.Double(2),
                RedProgress = st.Double(3),
                LastLoginDay = st.Int32(4),
                LoginBonus = st.Double(5),
                WheelDay = st.Int32(6),
                WheelCount = st.Int32(7),
                KeyDay = st.Int32(8),
                KeyCount = st.Int32(9),
                VideoDay = st.Int32(10),
                VideoCount = st.Int32(11),
            };
        }
        finally
        {
            st.Reset();
        }
    }

    /// <summary>
    /// Writes the full state, inserting the row or replacing all its fields. A caller that changes
    /// one counter must therefore start from the state GetActivity returned, or the others are
    /// overwritten as well. A null SignCycleStart is stored as NULL and read back as null.
    /// </summary>
    public void PutActivity(ActivityState a) =>
        Statement("""
            INSERT INTO activity (uid, sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                                  wheel_day, wheel_count, key_day, key_count, video_day, video_count)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6, $p7, $p8, $p9, $p10, $p11, $p12)
            ON CONFLICT (uid) DO UPDATE SET
                sign_cycle_start = excluded.sign_cycle_start, sign_claimed_mask = excluded.sign_claimed_mask,
                pieces = excluded.pieces, red_progress = excluded.red_progress, last_login_day = excluded.last_login_day,
                login_bonus = excluded.login_bonus, wheel_day = excluded.wheel_day, wheel_count = excluded.wheel_count,
                key_day = excluded.key_day, key_count = excluded.key_count, video_day = excluded.video_day,
                video_count = excluded.video_count;
            """)
            .Bind(0, a.Uid).Bind(1, a.SignCycleStart).Bind(2, a.SignClaimedMask).Bind(3, a.Pieces).Bind(4, a.RedProgress)
            .Bind(5, a.LastLoginDay).Bind(6, a.LoginBonus).Bind(7, a.WheelDay).Bind(8, a.WheelCount).Bind(9, a.KeyDay)
            .Bind(10, a.KeyCount).Bind(11, a.VideoDay).Bind(12, a.VideoCount).Execute();

    /// <summary>
    /// Only adds the history line; the running total, red_progress, is saved separately through
    /// PutActivity.
    /// </summary>
    public void InsertHistory(string uid, string changeTime, double progress, string addType, int day, long now) =>
        Statement("""
            INSERT INTO red_packet_history (uid, change_time, progress, add_type, day, created_at)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5);
            """).Bind(0, uid).Bind(1, changeTime).Bind(2, progress).Bind(3, addType).Bind(4, day).Bind(5, now).Execute();

    /// <summary>
    /// Ordered by id, so the latest insert comes first whatever changeTime says. The index on (uid,
    /// id) delivers that order without a sort.
    /// </summary>
    public IReadOnlyList<HistoryRow> GetHistory(string uid, int limit)
    {
        var list = new List<HistoryRow>();
        var st = Statement("""
            SELECT id, change_time, progress, add_type, day FROM red_packet_history
            WHERE uid = $p0 ORDER BY id DESC LIMIT $p1;
            """).Bind(0, uid).Bind(1, limit);
        try
        {
            while (st.Step()) list.Add(new HistoryRow(st.Int64(0), st.Text(1), st.Double(2), st.Text(3), st.Int32(4)));
        }
        finally
        {
            st.Reset();
        }
        return list;
    }

    /// <summary>
    /// Adds up progress per day, latest day first: entries of 0.5 and 0.25 on day 5 become (5,
    /// 0.75). Days without an entry are absent rather than zero.
    /// </summary>
    public IReadOnlyList<(int Day, double Progress)> GetHistoryByDay(string uid)
    {
        var list = new List<(int, double)>();
        var st = Statement("""
            SELECT day, SUM(progress) FROM red_packet_history WHERE uid = $p0 GROUP BY day ORDER BY day DESC;
            """).Bind(0, uid);
        try
        {
            while (st.Step()) list.Add((st.Int32(0), st.Double(1)));
        }
        finally
        {
            st.Reset();
        }
        return list;
    }

    // ---- logs

    public void InsertLog(string? uid, string kind, string payload, long now) =>
        Statement("INSERT INTO logs (uid, kind, payload, created_at) VALUES ($p0, $p1, $p2, $p3);")
            .Bind(0, uid).Bind(1, kind).Bind(2, payload).Bind(3, now).Execute();
    /// <summary>
    /// Entries logged with a null uid never appear here, since NULL equals no uid.
    /// </summary>
    public IReadOnlyList<LogRow> GetLogs(string uid, int limit) =>
        Rows(Statement("SELECT id, kind, payload, created_at FROM logs WHERE uid = $p0 ORDER BY id DESC LIMIT $p1;").Bind(0, uid).Bind(1, limit),
            r => new LogRow(r.Int64(0), r.Text(1), r.Text(2), r.Int64(3)));

    /// <summary>
    /// Reads the whole result into a list before it resets the statement. Returning rows lazily
    /// would leave the shared statement open in the caller's hands. The read function must take its
    /// values from the current row at once and must not run the same SQL text itself.
    /// </summary>
    private static List<T> Rows<T>(SqliteStatement st, Func<SqliteStatement, T> read)
    {
        var list = new List<T>();
        try
        {
            while (st.Step()) list.Add(read(st));
        }
        finally
        {
            st.Reset();
        }
        return list;
    }

    // ---- the operator console

    private const string RedemptionColumns = "id, uid, gift_id, cost_type, amount, email, status, created_at, reason, reference, settled_at";

    /// <summary>
    /// The ordinals follow RedemptionColumns, so list and reader have to change together. The last
    /// three columns are NULL until TrySettleRedemption fills them, hence the null checks.
    /// </summary>
    private static Redemption ReadRedemption(SqliteStatement r) =>
        new(r.Int64(0), r.Text(1), r.Text(2), r.Int32(3), r.Double(4), r.Text(5), r.Text(6), r.Int64(7))
        {
            Reason = r.TextOrNull(8),
            Reference = r.TextOrNull(9),
            SettledAt = r.IsNull(10) ? null : r.Int64(10),
        };

    /// <summary>
    /// Keeps one running total per day, player and source: 100 coins followed by 50 leave a single
    /// row with 150. In the update, the bare column name is the stored value and excluded is the
    /// new one. The table has no CHECK, so negative amounts simply lower the total.
    /// </summary>
    public void AddEconomy(int day, string uid, string source, long coins, long cents, double pieces) =>
        Statement("""
            INSERT INTO economy_days (day, uid, source, coins, cents, pieces) VALUES ($p0, $p1, $p2, $p3, $p4, $p5)
            ON CONFLICT (day, uid, source) DO UPDATE SET coins = coins + excluded.coins, cents = cents + excluded.cents,
                pieces = pieces + excluded.pieces;
            """).Bind(0, day).Bind(1, uid).Bind(2, source).Bind(3, coins).Bind(4, cents).Bind(5, pieces).Execute();

    /// <summary>
    /// Sums over players for each day and source. Since the key holds a player once per day and
    /// source, COUNT(*) is the number of players: two with 100 and 50 coins give one row with 150
    /// and a count of 2.
    /// </summary>
    public IReadOnlyList<EconomyRow> GetEconomy(int fromDay) =>
        Rows(Statement("""
            SELECT day, source, SUM(coins), SUM(cents), SUM(pieces), COUNT(*) FROM economy_days
            WHERE day >= $p0 GROUP BY day, source ORDER BY day, source;
            """).Bind(0, fromDay), r => new EconomyRow(r.Int32(0), r.Text(1), r.Int64(2), r.Int64(3), r.Double(4), r.Int32(5)));

    /// <summary>
    /// A player counts as active on a day with at least one economy row, not by logging in.
    /// DISTINCT is needed because the same player has a row for each source.
    /// </summary>
    public IReadOnlyList<(int Day, int Players)> GetActivePlayers(int fromDay) =>
        Rows(Statement("SELECT day, COUNT(DISTINCT uid) FROM economy_days WHERE day >= $p0 GROUP BY day ORDER BY day;").Bind(0, fromDay),
            r => (r.Int32(0), r.Int32(1)));

    /// <summary>
    /// A null status or uid switches that filter off. The time filter accepts either date: a
    /// redemption created at 100 and settled at 250 is listed for since = 200. For an unsettled one
    /// the settled_at comparison yields NULL, which does not match, so created_at alone decides.
    /// </summary>
    public IReadOnlyList<Redemption> ListRedemptions(string? status, string? uid, long since, int limit) =>
        Rows(Statement($"""
            SELECT {RedemptionColumns} FROM redemptions
            WHERE ($p0 IS NULL OR status = $p0) AND ($p1 IS NULL OR uid = $p1) AND (created_at >= $p2 OR settled_at >= $p2)
            ORDER BY id DESC LIMIT $p3;
            """).Bind(0, status).Bind(1, uid).Bind(2, since).Bind(3, limit), ReadRedemption);

    public Redemption? GetRedemption(long id) =>
        Rows(Statement($"SELECT {RedemptionColumns} FROM redemptions WHERE id = $p0;").Bind(0, id), ReadRedemption).FirstOrDefault();

    /// <summary>
    /// Settles only a redemption that is still 'Processing', so of two operators acting on the same
    /// one, the second gets false and the first decision stands. A null reference or reason is
    /// stored as NULL. Balances are not touched here; a refund needs its own Credit, made only when
    /// this returns true.
    /// </summary>
    public bool TrySettleRedemption(long id, string status, string? reference, string? reason, long now) =>
        Statement("""
            UPDATE redemptions SET status = $p1, reference = $p2, reason = $p3, settled_at = $p4
            WHERE id = $p0 AND status = 'Processing';
            """).Bind(0, id).Bind(1, status).Bind(2, reference).Bind(3, reason).Bind(4, now).Execute() == 1;

    /// <summary>
    /// Stores the flag that ReadPlayer returns as Blocked and leaves the token in place, so the
    /// player is still found by token and the caller has to check the flag. Setting the value it
    /// already has still returns true, because SQLite counts matched rows.
    /// </summary>
    public bool SetBlocked(string uid, bool blocked) =>
        Statement("UPDATE players SET blocked = $p1 WHERE uid = $p0;").Bind(0, uid).Bind(1, blocked ? 1 : 0).Execute() == 1;

    /// <summary>
    /// Compares with substr instead of LIKE, so % and _ in the prefix are ordinary characters and
    /// case matters: ab finds abc but not Abc. An empty prefix matches everyone and lists the
    /// newest players.
    /// </summary>
    public IReadOnlyList<Player> FindPlayers(string uidPrefix, int limit) =>
        Rows(Statement($"""
            SELECT {PlayerColumns} FROM players WHERE substr(uid, 1, length($p0)) = $p0 ORDER BY created_at DESC, uid LIMIT $p1;
            """).Bind(0, uidPrefix).Bind(1, limit), ReadPlayer);

    /// <summary>
    /// Unlike GetUnclaimed it covers all sources and puts the newest first, so the limit drops the
    /// oldest.
    /// </summary>
    public IReadOnlyList<PendingReward> GetOpenRewards(string uid, int limit) =>
        Rows(Statement("""
            SELECT id, source, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
            WHERE uid = $p0 AND claimed_at IS NULL ORDER BY id DESC LIMIT $p1;
            """).Bind(0, uid).Bind(1, limit), r => new PendingReward
        {
            Id = r.Int64(0),
            Uid = uid,
            Source = r.Text(1),
            PrizeId = r.Text(2),
            PrizeType = r.Int32(3),
            Amount = r.Double(4),
            Multipliers = StoredText.PrizeMultipliersFrom(r.Text(5)),
            CreatedAt = r.Int64(6),
        });

    /// <summary>
    /// The entry's own id is ignored; the database assigns one, and GetAudit uses it to list the
    /// latest first.
    /// </summary>
    public void InsertAudit(AuditEntry e) =>
        Statement("INSERT INTO admin_audit (at, actor, address, action, target, detail) VALUES ($p0, $p1, $p2, $p3, $p4, $p5);")
            .Bind(0, e.At).Bind(1, e.Actor).Bind(2, e.Address).Bind(3, e.Action).Bind(4, e.Target).Bind(5, e.Detail).Execute();

    public IReadOnlyList<AuditEntry> GetAudit(int limit) =>
        Rows(Statement("SELECT id, at, actor, address, action, target, detail FROM admin_audit ORDER BY id DESC LIMIT $p0;").Bind(0, limit),
            r => new AuditEntry(r.Int64(0), r.Int64(1), r.Text(2), r.Text(3), r.Text(4), r.Text(5), r.Text(6)));

    /// <summary>
    /// Adds to the history of saved configurations and does not alter the row GetConfig reads.
    /// Putting a version into use takes a separate PutConfig or TryReplaceConfig.
    /// </summary>
    public void InsertConfigVersion(ConfigVersion v) =>
        Statement("INSERT INTO config_versions (user_type, data_version, document, created_at, created_by) VALUES ($p0, $p1, $p2, $p3, $p4);")
            .Bind(0, v.UserType).Bind(1, v.DataVersion).Bind(2, v.Document).Bind(3, v.CreatedAt).Bind(4, v.CreatedBy).Execute();

    /// <summary>
    /// Both version queries below spell out their columns in this order, so a change to one has to
    /// be made in all three places.
    /// </summary>
    private static ConfigVersion ReadConfigVersion(SqliteStatement r) =>
        new(r.Int64(0), r.Int32(1), r.Text(2), r.Text(3), r.Int64(4), r.Text(5));

    public IReadOnlyList<ConfigVersion> GetConfigVersions(int userType, int limit) =>
        Rows(Statement("""
            SELECT id, user_type, data_version, document, created_at, created_by FROM config_versions
            WHERE user_type = $p0 ORDER BY id DESC LIMIT $p1;
            """).Bind(0, userType).Bind(1, limit), ReadConfigVersion);

    public ConfigVersion? GetConfigVersion(long id) =>
        Rows(Statement("SELECT id, user_type, data_version, document, created_at, created_by FROM config_versions WHERE id = $p0;").Bind(0, id),
            ReadConfigVersion).FirstOrDefault();

    /// <summary>
    /// Replaces the configuration only while it still has the version the editor started from. If
    /// two editors loaded v1 and the first saved v2, the second matches no row and gets false
    /// instead of wiping out that edit. It also returns false when the user type has no
    /// configuration yet, as it never inserts.
    /// </summary>
    public bool TryReplaceConfig(StoredConfig next, string expectedVersion, long now) =>
        Statement("""
            UPDATE configurations SET data_version = $p1, document = $p2, updated_at = $p3 WHERE user_type = $p0 AND data_version = $p4;
            """).Bind(0, next.UserType).Bind(1, next.DataVersion).Bind(2, next.Document).Bind(3, now).Bind(4, expectedVersion).Execute() == 1;

    // ---- the web pages' activities

    public PageActivityState? GetPageActivity(string uid)
    {
        var st = Statement("""
            SELECT bubble_day, bubble_claimed_mask, daily_cycle_start, daily_claimed_mask, lottery_day, lottery_draws
            FROM page_activity WHERE uid = $p0;
            """).Bind(0, uid);
        try
        {
            // As with GetActivity, null stands for a player who has no stored row yet.
            if (!st.Step()) return null;
            return new PageActivityState
            {
                Uid = uid,
                BubbleDay = st.Int32(0),
                BubbleClaimedMask = st.Int32(1),
                DailyCycleStart = st.IsNull(2) ? null : st.Int32(2),
                DailyClaimedMask = st.Int32(3),
                LotteryDay = st.Int32(4),
                LotteryDraws = st.Int32(5),
            };
        }
        finally
        {
            st.Reset();
        }
    }

    /// <summary>
    /// Replaces the whole row like PutActivity, so start from the state that GetPageActivity
    /// returned.
    /// </summary>
    public void PutPageActivity(PageActivityState a) =>
        Statement("""
            INSERT INTO page_activity (uid, bubble_day, bubble_claimed_mask, daily_cycle_start, daily_claimed_mask, lottery_day, lottery_draws)
            VALUES ($p0, $p1, $p2, $p3, $p4, $p5, $p6)
            ON CONFLICT (uid) DO UPDATE SET
                bubble_day = excluded.bubble_day, bubble_claimed_mask = excluded.bubble_claimed_mask,
                daily_cycle_start = excluded.daily_cycle_start, daily_claimed_mask = excluded.daily_claimed_mask,
                lottery_day = excluded.lottery_day, lottery_draws = excluded.lottery_draws;
            """)
            .Bind(0, a.Uid).Bind(1, a.BubbleDay).Bind(2, a.BubbleClaimedMask).Bind(3, a.DailyCycleStart).Bind(4, a.DailyClaimedMask)
            .Bind(5, a.LotteryDay).Bind(6, a.LotteryDraws).Execute();

    public void InsertPageRecord(PageRecord r) =>
        Statement("INSERT INTO page_records (uid, kind, name, reward_type, reward_num, created_at) VALUES ($p0, $p1, $p2, $p3, $p4, $p5);")
            .Bind(0, r.Uid).Bind(1, r.Kind).Bind(2, r.Name).Bind(3, r.RewardType).Bind(4, r.RewardNum).Bind(5, r.CreatedAt).Execute();

    /// <summary>
    /// Returns records of one kind, newest first, for one player or, with a null uid, for all
    /// players together.
    /// </summary>
    public IReadOnlyList<PageRecord> GetPageRecords(string? uid, int kind, int limit)
    {
        var list = new List<PageRecord>();
        // Each form has an index that fits its filter and order: (kind, id) without a uid and
        // (uid, kind, id) with one. The parameter numbers shift between the two, so kind is $p0 in
        // the first and $p1 in the second.
        var st = uid == null
            ? Statement("SELECT id, uid, kind, name, reward_type, reward_num, created_at FROM page_records WHERE kind = $p0 ORDER BY id DESC LIMIT $p1;")
                .Bind(0, kind).Bind(1, limit)
            : Statement("SELECT id, uid, kind, name, reward_type, reward_num, created_at FROM page_records WHERE uid = $p0 AND kind = $p1 ORDER BY id DESC LIMIT $p2;")
                .Bind(0, uid).Bind(1, kind).Bind(2, limit);
        try
        {
            while (st.Step()) list.Add(new PageRecord(st.Int64(0), st.Text(1), st.Int32(2), st.Text(3), st.Int32(4), st.Double(5), st.Int64(6)));
        }
        finally
        {
            st.Reset();
        }
        return list;
    }
}
