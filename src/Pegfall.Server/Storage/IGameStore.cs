namespace Pegfall.Server.Storage;

/// <summary>
/// The server's storage. Every write is one atomic unit of work; spends and claims inside it are conditional
/// updates, so concurrent units cannot overspend or claim twice. Nothing needed across instances is kept in memory.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<bool> PingAsync(CancellationToken ct = default);

    Task<T> ReadAsync<T>(Func<IStoreSession, T> read, CancellationToken ct = default);

    /// <summary>Runs <paramref name="work"/> as one unit: all of its changes are kept, or none (an exception or <see cref="IStoreSession.Abort"/>).</summary>
    Task<T> WriteAsync<T>(Func<IStoreSession, T> work, CancellationToken ct = default);
}

/// <summary>The operations a unit of work may use. Methods returning bool report whether their guard held.</summary>
public interface IStoreSession
{
    /// <summary>Undo this unit's changes when it returns.</summary>
    void Abort();

    StoredConfig? GetConfig(int userType);
    void PutConfig(StoredConfig config, long now);

    Player? GetPlayer(string uid);
    Player? GetPlayerByToken(byte[] tokenHash);
    bool InsertPlayer(Player player);
    bool SetToken(string uid, byte[] tokenHash, string? appVersion, long now);
    /// <summary>
    /// Sets channel, country and user type. The user type changes at most once after sign-up: when it already has and
    /// <paramref name="userType"/> differs from it, nothing changes and the result is false.
    /// </summary>
    bool UpdatePlayerInfo(string uid, string channel, string country, int userType);
    bool SetConfigVersion(string uid, string version);

    /// <summary>Adds to the balances (never below zero); the new balances, or null for an unknown player.</summary>
    Balances? Credit(string uid, long coins, long cents);

    /// <summary>
    /// Credits a collector sync and moves the allowance on, only while the play state is still at <paramref name="expectedRev"/>;
    /// null when it is not (the caller reads again and decides again).
    /// </summary>
    Balances? ApplyTokenSync(string uid, long expectedRev, long coins, long cents, long syncAt, double bucket, long rainTokens);

    /// <summary>
    /// Records a slot result's multipliers and the tokens of its rain, only while the play state is still at <paramref name="expectedRev"/>,
    /// and counts the spin: every <paramref name="boxEvery"/>-th spin opens one gift box offer (none when it is 0 or less).
    /// </summary>
    bool ApplyRaffle(string uid, long expectedRev, IReadOnlyList<IReadOnlyList<int>> recent, long rainTokens, int boxEvery);

    Balances? GetBalances(string uid);

    /// <summary>Closes one open gift box offer; false when none is open.</summary>
    bool TryTakeBoxOffer(string uid);

    /// <summary>Records <paramref name="day"/> as the day of the lucky-card deal; false when that day's deal was already made.</summary>
    bool TryStartCardDeal(string uid, int day);

    /// <summary>Takes <paramref name="cents"/> only while the balance covers it.</summary>
    bool TrySpendCents(string uid, long cents);

    /// <summary>Takes <paramref name="coins"/> only while the balance covers it.</summary>
    bool TrySpendCoins(string uid, long coins);

    bool SetItems(string uid, IReadOnlyList<string> items);

    void InsertPending(PendingReward reward);

    /// <summary>Unclaimed rewards of a player from one source, oldest first; <paramref name="prizeId"/> null for any.</summary>
    IReadOnlyList<PendingReward> GetUnclaimed(string uid, string source, string? prizeId, int limit);

    /// <summary>Marks a reward claimed only if it is still unclaimed.</summary>
    bool TryClaim(long pendingId, long now);

    /// <summary>False when the player already redeemed this gift.</summary>
    bool TryInsertRedemption(Redemption redemption);

    IReadOnlyList<Redemption> GetRedemptions(string uid);

    ActivityState? GetActivity(string uid);
    void PutActivity(ActivityState state);
    void InsertHistory(string uid, string changeTime, double progress, string addType, int day, long now);
    IReadOnlyList<HistoryRow> GetHistory(string uid, int limit);

    /// <summary>Progress gained per day, for the award summaries.</summary>
    IReadOnlyList<(int Day, double Progress)> GetHistoryByDay(string uid);

    void InsertLog(string? uid, string kind, string payload, long now);

    IReadOnlyList<LogRow> GetLogs(string uid, int limit);

    // ---- the operator console

    /// <summary>Adds to what a player was credited from a source on a day (a row per player, day and source).</summary>
    void AddEconomy(int day, string uid, string source, long coins, long cents, double pieces);

    /// <summary>Totals per day and source from <paramref name="fromDay"/> on; Players counts the distinct players of the row.</summary>
    IReadOnlyList<EconomyRow> GetEconomy(int fromDay);

    /// <summary>Distinct players with any row on each day from <paramref name="fromDay"/> on.</summary>
    IReadOnlyList<(int Day, int Players)> GetActivePlayers(int fromDay);

    /// <summary>Redemptions newest first; <paramref name="status"/> and <paramref name="uid"/> null for any, <paramref name="since"/> on created or settled time.</summary>
    IReadOnlyList<Redemption> ListRedemptions(string? status, string? uid, long since, int limit);

    Redemption? GetRedemption(long id);

    /// <summary>Moves a redemption from "Processing" to <paramref name="status"/>; false when it is no longer processing.</summary>
    bool TrySettleRedemption(long id, string status, string? reference, string? reason, long now);

    bool SetBlocked(string uid, bool blocked);

    /// <summary>Players whose uid starts with <paramref name="uidPrefix"/>, newest first.</summary>
    IReadOnlyList<Player> FindPlayers(string uidPrefix, int limit);

    /// <summary>Every unclaimed reward of a player, newest first.</summary>
    IReadOnlyList<PendingReward> GetOpenRewards(string uid, int limit);

    void InsertAudit(AuditEntry entry);

    IReadOnlyList<AuditEntry> GetAudit(int limit);

    void InsertConfigVersion(ConfigVersion version);

    /// <summary>Saved versions of a user type's configuration, newest first.</summary>
    IReadOnlyList<ConfigVersion> GetConfigVersions(int userType, int limit);

    ConfigVersion? GetConfigVersion(long id);

    /// <summary>Replaces a configuration only while it is still at <paramref name="expectedVersion"/>.</summary>
    bool TryReplaceConfig(StoredConfig next, string expectedVersion, long now);

    /// <summary>A write unit locks the player's page record until it ends.</summary>
    PageActivityState? GetPageActivity(string uid);
    void PutPageActivity(PageActivityState state);
    void InsertPageRecord(PageRecord record);

    /// <summary>Newest first; <paramref name="uid"/> null for every player's.</summary>
    IReadOnlyList<PageRecord> GetPageRecords(string? uid, int kind, int limit);
}
