/*
 * Runs the store's reads and writes on one PostgreSQL connection and controls the transaction
 * around them. A caller starts a transaction, opens a unit with BeginUnit, calls the data methods,
 * then keeps or undoes the unit and finally commits or rolls back; read units need no transaction.
 * The data methods build a command with Cmd and pass it to Query for rows, Execute for an
 * affected-row count, or Defer when no answer is needed. All three end in NewBatch, which puts
 * BEGIN and the waiting statements ahead of the new one, so the server sees statements in the
 * order they were issued. The flags and the deferred list are unguarded shared state, so calls
 * must come one at a time.
 */
using Npgsql;
using NpgsqlTypes;

namespace Pegfall.Server.Storage;

/// <summary>
/// One connection and the units of work running on it. Values always travel as parameters, never inside SQL text.
/// Write units run in a transaction at READ COMMITTED: spends, claims and revision-guarded updates are conditional
/// statements, and every read that a unit goes on to change (a player, an activity record, a configuration) locks its
/// row, so units of other connections and other instances wait instead of overwriting. Statements whose outcome the
/// unit does not read (inserts, upserts, savepoint control) wait and travel with the next statement or the commit,
/// which saves a round trip each. Several write units may share one transaction, each inside a savepoint of its own.
/// </summary>
internal sealed class PostgresSession : IStoreSession, IDisposable
{
    /// <summary>
    /// One name is enough for all units because KeepUnit and UndoUnit both release the savepoint
    /// before the next unit sets its own.
    /// </summary>
    private const string SavepointName = "unit";

    private readonly NpgsqlConnection _connection;
    /// <summary>
    /// Statements not yet sent, in the order they must run. An error in one of them surfaces from
    /// whichever later call sends the batch, not from the method that queued it.
    /// </summary>
    private readonly List<NpgsqlBatchCommand> _deferred = new(8);
    /// <summary>
    /// Set per unit by BeginUnit; decides whether reads lock their rows, whether Defer may wait,
    /// and whether NewBatch opens a transaction.
    /// </summary>
    private bool _write;
    /// <summary>
    /// True once a batch with BEGIN has been built, even if sending it then failed, so Rollback
    /// errs on the side of sending a ROLLBACK.
    /// </summary>
    private bool _begun;
    private bool _shared;
    /// <summary>
    /// Whether a batch has gone out since BeginUnit. It tells UndoUnit if the server knows of the
    /// savepoint, or if dropping the waiting statements is enough.
    /// </summary>
    private bool _unitSent;
    /// <summary>
    /// Index in the deferred list where the current unit's statements start; what lies before it
    /// belongs to the transaction or to earlier units.
    /// </summary>
    private int _unitMark;

    public PostgresSession(NpgsqlConnection connection) => _connection = connection;

    /// <summary>
    /// Only a flag: Abort sends nothing and stops nothing. Whoever runs the unit has to read it and
    /// then call UndoUnit or Rollback; BeginUnit resets it.
    /// </summary>
    public bool Aborted { get; private set; }

    /// <summary>The commit went out: if the connection broke after that, what became of the transaction is unknown.</summary>
    public bool CommitSent { get; private set; }

    public bool Broken => _connection.FullState is System.Data.ConnectionState.Broken or System.Data.ConnectionState.Closed;

    /// <summary>
    /// Starts a transaction; <paramref name="shared"/>: several units follow, each in a savepoint, and a unit that waits
    /// long for a row lock gives up (to run again alone) rather than hold the locks of the units before it.
    /// </summary>
    public void BeginTransaction(bool shared)
    {
        // Sends nothing and forgets the previous state, so an earlier transaction must already
        // have ended through Commit or Rollback. BEGIN itself goes out with the first batch of a
        // write unit.
        _begun = false;
        CommitSent = false;
        _shared = shared;
        _deferred.Clear();
        // SET LOCAL lasts until the transaction ends. It sits before the first unit's mark and
        // savepoint, so undoing a unit does not undo the timeout.
        if (shared) _deferred.Add(new NpgsqlBatchCommand("SET LOCAL lock_timeout = '100ms'"));
    }

    public void BeginUnit(bool write)
    {
        Aborted = false;
        _write = write;
        _unitSent = false;
        // A read unit runs without BEGIN, so leftovers from a write unit must not travel with its
        // queries and take effect on their own.
        if (!write) _deferred.Clear();
        // The mark is taken before the savepoint is queued, so an unsent unit is dropped together
        // with its SAVEPOINT.
        _unitMark = _deferred.Count;
        if (write && _shared) _deferred.Add(new NpgsqlBatchCommand("SAVEPOINT " + SavepointName));
    }

    /// <summary>The unit ended well: it stays in the transaction.</summary>
    public void KeepUnit()
    {
        // Queued only, so the release goes out with the next unit's first batch or with the
        // commit. Outside a shared transaction there is no savepoint and nothing to do.
        if (_shared) _deferred.Add(new NpgsqlBatchCommand("RELEASE SAVEPOINT " + SavepointName));
    }

    /// <summary>The unit aborted or failed: its statements are undone, the units before it stay.</summary>
    public void UndoUnit()
    {
        // With SET LOCAL, SAVEPOINT and an INSERT waiting and the mark at 1, only SET LOCAL stays.
        // If a batch has gone out during the unit the mark is 0, and all that waits now was queued
        // by this unit, so all of it goes.
        _deferred.RemoveRange(_unitMark, _deferred.Count - _unitMark);
        if (!_unitSent) return;
        // Meant for shared transactions, where BeginUnit set the savepoint. After a failed
        // statement PostgreSQL refuses further work in the transaction until this rollback, so it
        // has to stand ahead of the next unit's statements.
        _deferred.Add(new NpgsqlBatchCommand("ROLLBACK TO SAVEPOINT " + SavepointName));
        // Rolling back to a savepoint leaves it in place; without the release, each undone unit
        // would leave one more behind.
        _deferred.Add(new NpgsqlBatchCommand("RELEASE SAVEPOINT " + SavepointName));
    }

    public void Abort() => Aborted = true;

    /// <summary>Sends what waits and the commit in one round trip.</summary>
    public void Commit()
    {
        // Nothing was sent and nothing waits, so there is no transaction on the server to end and
        // the round trip is spared.
        if (!_begun && _deferred.Count == 0) return;
        using var batch = NewBatch();
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        // Set before sending, because an exception from the next line can't tell whether the
        // server got the COMMIT. The flag lets the caller distinguish that from a failure before
        // the commit, where nothing was kept.
        CommitSent = true;
        batch.ExecuteNonQuery();
        // Reached only when the commit succeeded; after an exception the flag stays true, and
        // Rollback still ends the transaction if the connection is alive.
        _begun = false;
    }

    /// <summary>Ends the transaction without keeping anything; safe whatever state it is in.</summary>
    public void Rollback()
    {
        _deferred.Clear();
        if (!_begun) return;
        // Cleared before sending, so a second call after a failed ROLLBACK returns at once.
        _begun = false;
        // There is nothing to send on a dead connection, and PostgreSQL drops the open transaction
        // when its session ends.
        if (Broken) return;
        using var cmd = new NpgsqlCommand("ROLLBACK", _connection);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The session owns the connection it was given. Disposing does not send waiting statements, so
    /// work without a Commit is lost.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    // ---- plumbing

    private static NpgsqlBatchCommand Cmd(string sql, params object?[] values)
    {
        // Values bind by position: the first is $1, the second $2. A ready-made NpgsqlParameter
        // passes through unchanged, which lets the Nullable helpers set a type; a plain null
        // becomes DBNull.
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(v is NpgsqlParameter p ? p : new NpgsqlParameter { Value = v ?? DBNull.Value });
        return cmd;
    }

    /// <summary>
    /// States the type outright, because a DBNull value gives Npgsql nothing to infer one from.
    /// </summary>
    private static NpgsqlParameter NullableText(string? value) => new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter NullableInt(int? value) => new() { NpgsqlDbType = NpgsqlDbType.Integer, Value = (object?)value ?? DBNull.Value };

    /// <summary>A batch that opens the transaction if it has not begun and carries what waits.</summary>
    private NpgsqlBatch NewBatch()
    {
        var batch = new NpgsqlBatch(_connection);
        // BEGIN has to come first: the SET LOCAL and SAVEPOINT that may be waiting work only
        // inside a transaction block.
        if (_write && !_begun)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            _begun = true;
        }
        foreach (var d in _deferred) batch.BatchCommands.Add(d);
        _deferred.Clear();
        // The list is empty again, so whatever the unit queues from here on starts at index 0.
        _unitMark = 0;
        _unitSent = true;
        return batch;
    }

    /// <summary>
    /// Sends what waits along with the command, but returns only this command's own row count, not
    /// the batch total. The Boolean methods compare it with 1: their WHERE clause or conflict rule
    /// decides, and 0 means refused or not found.
    /// </summary>
    private int Execute(NpgsqlBatchCommand cmd)
    {
        using var batch = NewBatch();
        batch.BatchCommands.Add(cmd);
        batch.ExecuteNonQuery();
        return cmd.RecordsAffected;
    }

    /// <summary>
    /// Runs the batch and hands the rows of its last statement to <paramref name="read"/>. The statements before it
    /// return no rows, and the reader starts at the first result that has some.
    /// </summary>
    private T Query<T>(NpgsqlBatchCommand cmd, Func<NpgsqlDataReader, T> read)
    {
        // Since reading starts at the first result with rows, a statement that returns rows must
        // never be deferred: its rows would be taken for those of the query. The callback must
        // also finish reading before it returns, as reader and batch are disposed right after.
        using var batch = NewBatch();
        batch.BatchCommands.Add(cmd);
        using var reader = batch.ExecuteReader();
        return read(reader);
    }

    private void Defer(NpgsqlBatchCommand cmd)
    {
        // Outside a write unit no commit follows that would carry the statement, so it runs at
        // once.
        if (_write) _deferred.Add(cmd);
        else Execute(cmd);
    }

    /// <summary>Locks the rows a write unit reads: it is about to change them from what it read.</summary>
    private string Locking => _write ? " FOR UPDATE" : "";

    /// <summary>
    /// Makes a full round trip, so a dead connection shows up as an exception rather than as false.
    /// </summary>
    internal bool Ping() => Query(Cmd("SELECT 1"), r => r.Read());

    // ---- configurations

    public StoredConfig? GetConfig(int userType) =>
        Query(Cmd("SELECT data_version, document FROM configurations WHERE user_type = $1" + Locking, userType),
            r => r.Read() ? new StoredConfig(userType, r.GetString(0), r.GetString(1)) : null);

    /// <summary>
    /// Overwrites whatever is stored for the user type, with no version check; TryReplaceConfig is
    /// the guarded counterpart.
    /// </summary>
    public void PutConfig(StoredConfig config, long now) =>
        Defer(Cmd("""
            INSERT INTO configurations (user_type, data_version, document, updated_at) VALUES ($1, $2, $3, $4)
            ON CONFLICT (user_type) DO UPDATE SET data_version = excluded.data_version, document = excluded.document, updated_at = excluded.updated_at
            """, config.UserType, config.DataVersion, config.Document, now));

    // ---- players

    private const string PlayerColumns =
        "uid, coins, cents, items, user_type, channel, country, app_version, config_version, created_at, login_at, sync_at, sync_bucket, rain_tokens, recent_multipliers, play_rev, blocked";

    private static Player? OnePlayer(NpgsqlDataReader r) => !r.Read() ? null : ReadPlayer(r);

    /// <summary>
    /// Reads by position, so the indexes must follow the order of PlayerColumns, and InsertPlayer's
    /// values must follow it too. A new column goes at the end of all three. Only config_version
    /// may be null in the table, hence the single IsDBNull.
    /// </summary>
    private static Player ReadPlayer(NpgsqlDataReader r) => new Player
    {
        Uid = r.GetString(0),
        Coins = r.GetInt64(1),
        Cents = r.GetInt64(2),
        Items = StoredText.ItemsFrom(r.GetString(3)),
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
        RecentMultipliers = StoredText.MultipliersFrom(r.GetString(14)),
        PlayRev = r.GetInt64(15),
        Blocked = r.GetBoolean(16),
    };

    public Player? GetPlayer(string uid) => Query(Cmd($"SELECT {PlayerColumns} FROM players WHERE uid = $1" + Locking, uid), OnePlayer);

    /// <summary>
    /// The hash is matched whole against a unique column, so at most one player comes back. A
    /// player whose token was never set has a null there and can't match.
    /// </summary>
    public Player? GetPlayerByToken(byte[] tokenHash) =>
        Query(Cmd($"SELECT {PlayerColumns} FROM players WHERE token_hash = $1" + Locking, tokenHash), OnePlayer);

    /// <summary>
    /// False when the uid is already taken; the existing row is left untouched. The token hash
    /// stays null until SetToken, and columns outside PlayerColumns, such as box_spins and
    /// card_day, get their defaults.
    /// </summary>
    public bool InsertPlayer(Player p) =>
        Execute(Cmd($"""
            INSERT INTO players ({PlayerColumns})
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17) ON CONFLICT DO NOTHING
            """, p.Uid, p.Coins, p.Cents, StoredText.ItemsJson(p.Items), p.UserType, p.Channel, p.Country, p.AppVersion,
            NullableText(p.ConfigVersion), p.CreatedAt, p.LoginAt, p.SyncAt, p.SyncBucket, p.RainTokens,
            StoredText.MultipliersJson(p.RecentMultipliers), p.PlayRev, p.Blocked)) == 1;

    /// <summary>
    /// Replaces the previous hash, so the old token no longer finds the player. A null app version
    /// keeps the stored one through COALESCE.
    /// </summary>
    public bool SetToken(string uid, byte[] tokenHash, string? appVersion, long now) =>
        Execute(Cmd("UPDATE players SET token_hash = $2, app_version = COALESCE($3, app_version), login_at = $4 WHERE uid = $1",
            uid, tokenHash, NullableText(appVersion), now)) == 1;

    /// <summary>
    /// Lets the user type change once. A player of type 1 moving to 2 passes and sets
    /// user_type_changed; a later call with 3, or back to 1, matches no row, returns false and
    /// leaves channel and country unchanged as well. Calls that repeat type 2 still pass and update
    /// those two.
    /// </summary>
    public bool UpdatePlayerInfo(string uid, string channel, string country, int userType) =>
        Execute(Cmd("""
            UPDATE players SET channel = $2, country = $3, user_type_changed = (user_type_changed OR user_type <> $4), user_type = $4
            WHERE uid = $1 AND (user_type = $4 OR NOT user_type_changed)
            """, uid, channel, country, userType)) == 1;

    public bool SetConfigVersion(string uid, string version) =>
        Execute(Cmd("UPDATE players SET config_version = $2 WHERE uid = $1", uid, version)) == 1;

    /// <summary>
    /// Null means the statement matched no row: an unknown player, or in ApplyTokenSync possibly an
    /// outdated revision.
    /// </summary>
    private static Balances? OneBalances(NpgsqlDataReader r) => r.Read() ? new Balances(r.GetInt64(0), r.GetInt64(1)) : null;

    /// <summary>
    /// The amounts are added and may be negative, with the result held at zero: 30 coins and a
    /// change of -50 give 0. The spend methods refuse in that case instead. RETURNING yields the
    /// balances after the update.
    /// </summary>
    public Balances? Credit(string uid, long coins, long cents) =>
        Query(Cmd("UPDATE players SET coins = GREATEST(0, coins + $2), cents = GREATEST(0, cents + $3) WHERE uid = $1 RETURNING coins, cents",
            uid, coins, cents), OneBalances);

    /// <summary>
    /// Applies only if play_rev is still the one the caller read, and raises it, so of two syncs
    /// computed from revision 5 the second finds 6 and gets null. Coins and cents are differences;
    /// sync time, bucket and rain tokens replace the stored values.
    /// </summary>
    public Balances? ApplyTokenSync(string uid, long expectedRev, long coins, long cents, long syncAt, double bucket, long rainTokens) =>
        Query(Cmd("""
            UPDATE players SET coins = GREATEST(0, coins + $3), cents = GREATEST(0, cents + $4), sync_at = $5, sync_bucket = $6, rain_tokens = $7,
                play_rev = play_rev + 1
            WHERE uid = $1 AND play_rev = $2 RETURNING coins, cents
            """, uid, expectedRev, coins, cents, syncAt, bucket, rainTokens), OneBalances);

    // Both sides of every SET read the row as it was before the update, so the spin count and the offer move together.
    public bool ApplyRaffle(string uid, long expectedRev, IReadOnlyList<IReadOnlyList<int>> recent, long rainTokens, int boxEvery) =>
        Execute(Cmd("""
            UPDATE players SET recent_multipliers = $3, rain_tokens = rain_tokens + $4, play_rev = play_rev + 1,
                box_offers = box_offers + CASE WHEN $5 > 0 AND box_spins + 1 >= $5 THEN 1 ELSE 0 END,
                box_spins = CASE WHEN $5 <= 0 THEN box_spins WHEN box_spins + 1 >= $5 THEN 0 ELSE box_spins + 1 END
            WHERE uid = $1 AND play_rev = $2
            """, uid, expectedRev, StoredText.MultipliersJson(recent), rainTokens, boxEvery)) == 1;

    /// <summary>
    /// Uses up one offer earned through ApplyRaffle. With boxEvery at 3, the third spin finds
    /// box_spins at 2, and since 2 + 1 reaches 3 it adds an offer and resets the count to 0. The
    /// condition keeps the column from falling below zero, which its check would answer with an
    /// error.
    /// </summary>
    public bool TryTakeBoxOffer(string uid) =>
        Execute(Cmd("UPDATE players SET box_offers = box_offers - 1 WHERE uid = $1 AND box_offers > 0", uid)) == 1;

    /// <summary>
    /// True once per day: the first call stores the day, and a repeat for that day matches no row.
    /// Of two calls at once, the second waits for the row, sees the new day and gets false. The
    /// initial -1 lets a first deal pass.
    /// </summary>
    public bool TryStartCardDeal(string uid, int day) =>
        Execute(Cmd("UPDATE players SET card_day = $2 WHERE uid = $1 AND card_day <> $2", uid, day)) == 1;

    /// <summary>
    /// Takes no row lock even in a write unit, so the figures may change before a later statement;
    /// spending relies on the conditions in TrySpendCents and TrySpendCoins instead.
    /// </summary>
    public Balances? GetBalances(string uid) => Query(Cmd("SELECT coins, cents FROM players WHERE uid = $1", uid), OneBalances);

    /// <summary>
    /// Check and subtraction are one statement, so two concurrent spends can't both use the same
    /// balance: with 100 cents, two spends of 70 leave 30 and one false. False covers an unknown
    /// player too.
    /// </summary>
    public bool TrySpendCents(string uid, long cents) =>
        Execute(Cmd("UPDATE players SET cents = cents - $2 WHERE uid = $1 AND cents >= $2", uid, cents)) == 1;

    public bool TrySpendCoins(string uid, long coins) =>
        Execute(Cmd("UPDATE players SET coins = coins - $2 WHERE uid = $1 AND coins >= $2", uid, coins)) == 1;

    /// <summary>
    /// Replaces the whole list, so a change based on the old list should read it through GetPlayer
    /// in the same write unit, which holds the row. An unchanged list still returns true, because
    /// PostgreSQL counts matched rows.
    /// </summary>
    public bool SetItems(string uid, IReadOnlyList<string> items) =>
        Execute(Cmd("UPDATE players SET items = $2 WHERE uid = $1", uid, StoredText.ItemsJson(items))) == 1;

    // ---- pending rewards

    public void InsertPending(PendingReward reward) =>
        Defer(Cmd("""
            INSERT INTO pending_rewards (uid, source, prize_id, prize_type, amount, multipliers, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            """, reward.Uid, reward.Source, reward.PrizeId, reward.PrizeType, reward.Amount,
            StoredText.PrizeMultipliersText(reward.Multipliers), reward.CreatedAt));

    /// <summary>
    /// Oldest first, and for a null prizeId across all prizes of the source. The rows are not
    /// locked, so a reward listed here may be claimed by another unit before this one acts;
    /// TryClaim's result is what counts.
    /// </summary>
    public IReadOnlyList<PendingReward> GetUnclaimed(string uid, string source, string? prizeId, int limit)
    {
        var cmd = prizeId is null
            ? Cmd("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $1 AND source = $2 AND claimed_at IS NULL ORDER BY id LIMIT $3
                """, uid, source, limit)
            : Cmd("""
                SELECT id, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
                WHERE uid = $1 AND source = $2 AND prize_id = $3 AND claimed_at IS NULL ORDER BY id LIMIT $4
                """, uid, source, prizeId, limit);
        // The uid and source are filled from the arguments, as the query already fixes them and
        // does not select them.
        return Query(cmd, r =>
        {
            var list = new List<PendingReward>();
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
                    Multipliers = StoredText.PrizeMultipliersFrom(r.GetString(4)),
                    CreatedAt = r.GetInt64(5),
                });
            }
            return list;
        });
    }

    /// <summary>
    /// Only the first claim finds claimed_at empty; a repeat or concurrent one gets false. The
    /// reward should be paid only on true, in the same unit, so that claim and payment are kept or
    /// undone together.
    /// </summary>
    public bool TryClaim(long pendingId, long now) =>
        Execute(Cmd("UPDATE pending_rewards SET claimed_at = $2 WHERE id = $1 AND claimed_at IS NULL", pendingId, now)) == 1;

    // ---- redemptions

    public bool TryInsertRedemption(Redemption d) =>
        Execute(Cmd("""
            INSERT INTO redemptions (uid, gift_id, cost_type, amount, email, status, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7) ON CONFLICT (uid, gift_id) DO NOTHING
            """, d.Uid, d.GiftId, d.CostType, d.Amount, d.Email, d.Status, d.CreatedAt)) == 1;

    /// <summary>
    /// Sorted by creation time, with the id settling ties so that the order is stable.
    /// </summary>
    public IReadOnlyList<Redemption> GetRedemptions(string uid) =>
        Rows(Cmd($"""
            SELECT {RedemptionColumns} FROM redemptions
            WHERE uid = $1 ORDER BY created_at DESC, id DESC
            """, uid), ReadRedemption);

    // ---- activity

    public ActivityState? GetActivity(string uid)
    {
        // A write unit makes the record first, so that there is a row to lock even for a player's first activity:
        // two first requests at once then queue on it instead of both starting from nothing.
        if (_write)
        {
            // The EXISTS test makes an unknown uid insert nothing, so the caller gets null; a
            // plain insert would break the foreign key and fail the transaction. Deferred, it goes
            // out in the same batch as the SELECT below, just ahead of it.
            Defer(Cmd("INSERT INTO activity (uid) SELECT $1 WHERE EXISTS (SELECT 1 FROM players WHERE uid = $1) ON CONFLICT DO NOTHING", uid));
        }
        // In a read unit null also means a known player without activity so far. In a write unit
        // that player gets a row of defaults, so null is left for an unknown uid.
        return Query(Cmd("""
            SELECT sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                   wheel_day, wheel_count, key_day, key_count, video_day, video_count
            FROM activity WHERE uid = $1
            """ + Locking, uid), r => !r.Read() ? null : new ActivityState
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
        });
    }

    /// <summary>
    /// Writes every column, so the state should come from GetActivity in the same write unit; a
    /// state read without the lock could overwrite another request's counters. An unknown uid
    /// breaks the foreign key, which surfaces when the batch is sent.
    /// </summary>
    public void PutActivity(ActivityState a) =>
        Defer(Cmd("""
            INSERT INTO activity (uid, sign_cycle_start, sign_claimed_mask, pieces, red_progress, last_login_day, login_bonus,
                                  wheel_day, wheel_count, key_day, key_count, video_day, video_count)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)
            ON CONFLICT (uid) DO UPDATE SET
                sign_cycle_start = excluded.sign_cycle_start, sign_claimed_mask = excluded.sign_claimed_mask,
                pieces = excluded.pieces, red_progress = excluded.red_progress, last_login_day = excluded.last_login_day,
                login_bonus = excluded.login_bonus, wheel_day = excluded.wheel_day, wheel_count = excluded.wheel_count,
                key_day = excluded.key_day, key_count = excluded.key_count, video_day = excluded.video_day,
                video_count = excluded.video_count
            """, a.Uid, NullableInt(a.SignCycleStart), a.SignClaimedMask, a.Pieces, a.RedProgress, a.LastLoginDay, a.LoginBonus,
            a.WheelDay, a.WheelCount, a.KeyDay, a.KeyCount, a.VideoDay, a.VideoCount));

    public void InsertHistory(string uid, string changeTime, double progress, string addType, int day, long now) =>
        Defer(Cmd("""
            INSERT INTO red_packet_history (uid, change_time, progress, add_type, day, created_at)
            VALUES ($1, $2, $3, $4, $5, $6)
            """, uid, changeTime, progress, addType, day, now));

    /// <summary>
    /// The highest ids come first, so the limit keeps the latest rows; the index on uid and id
    /// serves this order.
    /// </summary>
    public IReadOnlyList<HistoryRow> GetHistory(string uid, int limit) =>
        Query(Cmd("""
            SELECT id, change_time, progress, add_type, day FROM red_packet_history
            WHERE uid = $1 ORDER BY id DESC LIMIT $2
            """, uid, limit), r =>
        {
            var list = new List<HistoryRow>();
            while (r.Read()) list.Add(new HistoryRow(r.GetInt64(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetInt32(4)));
            return list;
        });

    /// <summary>
    /// Sums progress per day, newest day first: rows of 1.5 and 2 on day 10 give one entry of 3.5.
    /// Days without rows are absent rather than zero, and no limit applies.
    /// </summary>
    public IReadOnlyList<(int Day, double Progress)> GetHistoryByDay(string uid) =>
        Query(Cmd("SELECT day, SUM(progress) FROM red_packet_history WHERE uid = $1 GROUP BY day ORDER BY day DESC", uid), r =>
        {
            var list = new List<(int, double)>();
            while (r.Read()) list.Add((r.GetInt32(0), r.GetDouble(1)));
            return list;
        });

    // ---- logs

    public void InsertLog(string? uid, string kind, string payload, long now) =>
        Defer(Cmd("INSERT INTO logs (uid, kind, payload, created_at) VALUES ($1, $2, $3, $4)", NullableText(uid), kind, payload, now));
    /// <summary>
    /// Entries logged without a uid never appear here, because a null does not equal any value in
    /// SQL.
    /// </summary>
    public IReadOnlyList<LogRow> GetLogs(string uid, int limit) =>
        Rows(Cmd("SELECT id, kind, payload, created_at FROM logs WHERE uid = $1 ORDER BY id DESC LIMIT $2", uid, limit),
            r => new LogRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));

    /// <summary>
    /// Copies all rows into a list before Query disposes the reader, since the connection can't run
    /// another command while a reader is open. No rows give an empty list, not null.
    /// </summary>
    private List<T> Rows<T>(NpgsqlBatchCommand cmd, Func<NpgsqlDataReader, T> read) => Query(cmd, r =>
    {
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    });

    // ---- the operator console

    private const string RedemptionColumns = "id, uid, gift_id, cost_type, amount, email, status, created_at, reason, reference, settled_at";

    /// <summary>
    /// Positions follow RedemptionColumns. The last three are null until TrySettleRedemption fills
    /// them, and reason and reference may stay null after it.
    /// </summary>
    private static Redemption ReadRedemption(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetDouble(4), r.GetString(5), r.GetString(6), r.GetInt64(7))
        {
            Reason = r.IsDBNull(8) ? null : r.GetString(8),
            Reference = r.IsDBNull(9) ? null : r.GetString(9),
            SettledAt = r.IsDBNull(10) ? null : r.GetInt64(10),
        };

    // One row per player, day and source: concurrent credits of different players never wait for the same row.
    public void AddEconomy(int day, string uid, string source, long coins, long cents, double pieces) =>
        Defer(Cmd("""
            INSERT INTO economy_days (day, uid, source, coins, cents, pieces) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (day, uid, source) DO UPDATE SET coins = economy_days.coins + excluded.coins,
                cents = economy_days.cents + excluded.cents, pieces = economy_days.pieces + excluded.pieces
            """, day, uid, source, coins, cents, pieces));

    /// <summary>
    /// The table holds one row per day, player and source, so COUNT(*) within a day and source is
    /// the number of players. PostgreSQL widens SUM of bigint to numeric and COUNT to bigint; the
    /// casts bring them back to the types read here.
    /// </summary>
    public IReadOnlyList<EconomyRow> GetEconomy(int fromDay) =>
        Rows(Cmd("""
            SELECT day, source, SUM(coins)::bigint, SUM(cents)::bigint, SUM(pieces), COUNT(*)::integer FROM economy_days
            WHERE day >= $1 GROUP BY day, source ORDER BY day, source
            """, fromDay), r => new EconomyRow(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetDouble(4), r.GetInt32(5)));

    /// <summary>
    /// Counts distinct uids, because a player credited from two sources on a day has two rows.
    /// Active thus means having an economy row for that day.
    /// </summary>
    public IReadOnlyList<(int Day, int Players)> GetActivePlayers(int fromDay) =>
        Rows(Cmd("SELECT day, COUNT(DISTINCT uid)::integer FROM economy_days WHERE day >= $1 GROUP BY day ORDER BY day", fromDay),
            r => (r.GetInt32(0), r.GetInt32(1)));

    /// <summary>
    /// A null status or uid switches that filter off; the text casts give the server a type for a
    /// parameter that is only tested for null. With since at 100, a redemption created at 50 and
    /// settled at 120 is listed, while one created at 50 and still unsettled is not, as its null
    /// settled_at never satisfies the comparison.
    /// </summary>
    public IReadOnlyList<Redemption> ListRedemptions(string? status, string? uid, long since, int limit) =>
        Rows(Cmd($"""
            SELECT {RedemptionColumns} FROM redemptions
            WHERE ($1::text IS NULL OR status = $1) AND ($2::text IS NULL OR uid = $2) AND (created_at >= $3 OR settled_at >= $3)
            ORDER BY id DESC LIMIT $4
            """, NullableText(status), NullableText(uid), since, limit), ReadRedemption);

    /// <summary>
    /// In a write unit the row stays locked, so the status seen here still holds when
    /// TrySettleRedemption follows.
    /// </summary>
    public Redemption? GetRedemption(long id) =>
        Rows(Cmd($"SELECT {RedemptionColumns} FROM redemptions WHERE id = $1" + Locking, id), ReadRedemption).FirstOrDefault();

    /// <summary>
    /// Works only on rows whose status is exactly 'Processing', so once another status is stored, a
    /// second settlement gets false and can't replace the first outcome. Null reference or reason
    /// is stored as null.
    /// </summary>
    public bool TrySettleRedemption(long id, string status, string? reference, string? reason, long now) =>
        Execute(Cmd("""
            UPDATE redemptions SET status = $2, reference = $3, reason = $4, settled_at = $5
            WHERE id = $1 AND status = 'Processing'
            """, id, status, NullableText(reference), NullableText(reason), now)) == 1;

    /// <summary>
    /// True whenever the player exists, even if the flag already had this value. It only stores the
    /// flag; callers see it as Player.Blocked.
    /// </summary>
    public bool SetBlocked(string uid, bool blocked) =>
        Execute(Cmd("UPDATE players SET blocked = $2 WHERE uid = $1", uid, blocked)) == 1;

    /// <summary>
    /// The function starts_with compares literally, so % and _ in the prefix are ordinary
    /// characters, as they would not be with LIKE. The uid settles ties in creation time, and no
    /// rows are locked.
    /// </summary>
    public IReadOnlyList<Player> FindPlayers(string uidPrefix, int limit) =>
        Rows(Cmd($"SELECT {PlayerColumns} FROM players WHERE starts_with(uid, $1) ORDER BY created_at DESC, uid LIMIT $2", uidPrefix, limit),
            ReadPlayer);

    /// <summary>
    /// Unlike GetUnclaimed it covers every source and lists the newest first, so the source has to
    /// be read from the row.
    /// </summary>
    public IReadOnlyList<PendingReward> GetOpenRewards(string uid, int limit) =>
        Rows(Cmd("""
            SELECT id, source, prize_id, prize_type, amount, multipliers, created_at FROM pending_rewards
            WHERE uid = $1 AND claimed_at IS NULL ORDER BY id DESC LIMIT $2
            """, uid, limit), r => new PendingReward
        {
            Id = r.GetInt64(0),
            Uid = uid,
            Source = r.GetString(1),
            PrizeId = r.GetString(2),
            PrizeType = r.GetInt32(3),
            Amount = r.GetDouble(4),
            Multipliers = StoredText.PrizeMultipliersFrom(r.GetString(5)),
            CreatedAt = r.GetInt64(6),
        });

    /// <summary>
    /// The entry's own id is not sent, as the database generates it. Inside a write unit the entry
    /// shares the fate of the action it describes: undoing the unit removes both.
    /// </summary>
    public void InsertAudit(AuditEntry e) =>
        Defer(Cmd("INSERT INTO admin_audit (at, actor, address, action, target, detail) VALUES ($1, $2, $3, $4, $5, $6)",
            e.At, e.Actor, e.Address, e.Action, e.Target, e.Detail));

    public IReadOnlyList<AuditEntry> GetAudit(int limit) =>
        Rows(Cmd("SELECT id, at, actor, address, action, target, detail FROM admin_audit ORDER BY id DESC LIMIT $1", limit),
            r => new AuditEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));

    /// <summary>
    /// Adds to the history and leaves the live row in configurations alone; a unit that saves a
    /// configuration has to write both.
    /// </summary>
    public void InsertConfigVersion(ConfigVersion v) =>
        Defer(Cmd("INSERT INTO config_versions (user_type, data_version, document, created_at, created_by) VALUES ($1, $2, $3, $4, $5)",
            v.UserType, v.DataVersion, v.Document, v.CreatedAt, v.CreatedBy));

    /// <summary>
    /// Both queries below must select their columns in this order.
    /// </summary>
    private static ConfigVersion ReadConfigVersion(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5));

    public IReadOnlyList<ConfigVersion> GetConfigVersions(int userType, int limit) =>
        Rows(Cmd("""
            SELECT id, user_type, data_version, document, created_at, created_by FROM config_versions
            WHERE user_type = $1 ORDER BY id DESC LIMIT $2
            """, userType, limit), ReadConfigVersion);

    /// <summary>
    /// Looks across all user types, so a caller that expects a certain one has to check UserType on
    /// the result. Null if the id is unknown.
    /// </summary>
    public ConfigVersion? GetConfigVersion(long id) =>
        Rows(Cmd("SELECT id, user_type, data_version, document, created_at, created_by FROM config_versions WHERE id = $1", id),
            ReadConfigVersion).FirstOrDefault();

    /// <summary>
    /// Replaces the configuration only while its version is still the expected one, so of two
    /// editors who both started from the same version, the second gets false instead of overwriting
    /// the first. It never inserts: a user type without a row also gives false.
    /// </summary>
    public bool TryReplaceConfig(StoredConfig next, string expectedVersion, long now) =>
        Execute(Cmd("UPDATE configurations SET data_version = $2, document = $3, updated_at = $4 WHERE user_type = $1 AND data_version = $5",
            next.UserType, next.DataVersion, next.Document, now, expectedVersion)) == 1;

    // ---- the web pages' activities

    public PageActivityState? GetPageActivity(string uid)
    {
        // As for the activity record: a row to lock even on a player's first page request.
        if (_write)
        {
            // An unknown uid inserts nothing here and leads to null below, instead of failing on
            // the foreign key.
            Defer(Cmd("INSERT INTO page_activity (uid) SELECT $1 WHERE EXISTS (SELECT 1 FROM players WHERE uid = $1) ON CONFLICT DO NOTHING", uid));
        }
        return Query(Cmd("""
            SELECT bubble_day, bubble_claimed_mask, daily_cycle_start, daily_claimed_mask, lottery_day, lottery_draws
            FROM page_activity WHERE uid = $1
            """ + Locking, uid), r => !r.Read() ? null : new PageActivityState
        {
            Uid = uid,
            BubbleDay = r.GetInt32(0),
            BubbleClaimedMask = r.GetInt32(1),
            DailyCycleStart = r.IsDBNull(2) ? null : r.GetInt32(2),
            DailyClaimedMask = r.GetInt32(3),
            LotteryDay = r.GetInt32(4),
            LotteryDraws = r.GetInt32(5),
        });
    }

    /// <summary>
    /// Replaces the full record, so it belongs after GetPageActivity in the same write unit, whose
    /// lock keeps a concurrent request from being overwritten.
    /// </summary>
    public void PutPageActivity(PageActivityState a) =>
        Defer(Cmd("""
            INSERT INTO page_activity (uid, bubble_day, bubble_claimed_mask, daily_cycle_start, daily_claimed_mask, lottery_day, lottery_draws)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT (uid) DO UPDATE SET
                bubble_day = excluded.bubble_day, bubble_claimed_mask = excluded.bubble_claimed_mask,
                daily_cycle_start = excluded.daily_cycle_start, daily_claimed_mask = excluded.daily_claimed_mask,
                lottery_day = excluded.lottery_day, lottery_draws = excluded.lottery_draws
            """, a.Uid, a.BubbleDay, a.BubbleClaimedMask, NullableInt(a.DailyCycleStart), a.DailyClaimedMask, a.LotteryDay, a.LotteryDraws));

    public void InsertPageRecord(PageRecord r) =>
        Defer(Cmd("INSERT INTO page_records (uid, kind, name, reward_type, reward_num, created_at) VALUES ($1, $2, $3, $4, $5, $6)",
            r.Uid, r.Kind, r.Name, r.RewardType, r.RewardNum, r.CreatedAt));

    /// <summary>
    /// A null uid lists the latest records of the kind from all players; otherwise only that
    /// player's. The two statements number their parameters differently but select the same
    /// columns, so one reader serves both, and each has a matching index ending in id.
    /// </summary>
    public IReadOnlyList<PageRecord> GetPageRecords(string? uid, int kind, int limit) =>
        Query(uid == null
            ? Cmd("SELECT id, uid, kind, name, reward_type, reward_num, created_at FROM page_records WHERE kind = $1 ORDER BY id DESC LIMIT $2", kind, limit)
            : Cmd("SELECT id, uid, kind, name, reward_type, reward_num, created_at FROM page_records WHERE uid = $1 AND kind = $2 ORDER BY id DESC LIMIT $3", uid, kind, limit),
            r =>
            {
                var list = new List<PageRecord>();
                while (r.Read()) list.Add(new PageRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetDouble(5), r.GetInt64(6)));
                return list;
            });
}
