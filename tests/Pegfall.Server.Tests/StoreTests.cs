/*
 * Holds both store providers to one contract through IGameStore. OpenAsync creates a store by way
 * of the subclass, remembers it and initializes it; the tests then pass units of work to
 * WriteAsync and ReadAsync and compare results with stored state. Concurrency tests start many
 * units at once and count how many succeeded. DisposeAsync closes the stores before it removes the
 * database beneath them.
 */
using Pegfall.Server.Storage;

namespace Pegfall.Server.Tests;

/// <summary>
/// What every store keeps to, run once on each provider: units are all or nothing, guards hold under concurrent
/// units, and a unit that reads a row and writes it back loses no concurrent change.
/// </summary>
public abstract class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Every store a test opens is kept here for DisposeAsync, including one the test has already
    /// disposed itself, so disposing a store twice has to be harmless.
    /// </summary>
    private readonly List<IGameStore> _open = new();

    public sealed class OnSqlite : StoreTests
    {
        /// <summary>
        /// xUnit creates a new instance for each test case, so every case gets its own directory,
        /// while repeated Create calls within a case reach the same file.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-store-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The flag is ignored here because this store already queues its units behind one writer.
        /// </summary>
        protected override IGameStore Create(bool oneWriter)
        {
            Directory.CreateDirectory(_dir);
            return new SqliteGameStore(Path.Combine(_dir, "t.db"));
        }

        protected override Task CleanUpAsync()
        {
            // A test that failed before opening a store has no directory to delete.
            if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
            return Task.CompletedTask;
        }
    }

    public sealed class OnPostgres : StoreTests
    {
        private readonly string _schema = TestPostgres.NewSchema();
        /// <summary>
        /// Null until the first Create, which also tells CleanUpAsync whether there is a schema to
        /// drop.
        /// </summary>
        private string? _connectionString;

        /// <summary>
        /// The schema is prepared on the first call and its connection string reused, so a second
        /// store sees the same data. Create is synchronous, hence the blocking wait. One connection
        /// makes units queue, while eight let them truly overlap.
        /// </summary>
        protected override IGameStore Create(bool oneWriter) =>
            new PostgresGameStore(_connectionString ??= TestPostgres.SchemaAsync(_schema).GetAwaiter().GetResult(), connections: oneWriter ? 1 : 8);

        protected override Task CleanUpAsync() => _connectionString is null ? Task.CompletedTask : TestPostgres.DropAsync(_schema);
    }

    /// <summary>A new store on this test's database (the same database every time); <paramref name="oneWriter"/>: units queue behind one another.</summary>
    protected abstract IGameStore Create(bool oneWriter);

    protected abstract Task CleanUpAsync();

    private async Task<IGameStore> OpenAsync(bool oneWriter = false)
    {
        var store = Create(oneWriter);
        // Registered before initialization, so that a store whose initialization throws is
        // disposed as well.
        _open.Add(store);
        await store.InitializeAsync();
        return store;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stores go first, because an open connection could block the deletion of the files or the
        // schema.
        foreach (var store in _open) await store.DisposeAsync();
        await CleanUpAsync();
    }

    private static Player NewPlayer(string uid, long coins = 0, long cents = 0) => new() { Uid = uid, UserType = 2, Coins = coins, Cents = cents, SyncAt = 0 };

    [Fact]
    public async Task A_failing_or_aborted_unit_is_undone_alone()
    {
        var store = await OpenAsync();
        await store.WriteAsync(s => s.InsertPlayer(NewPlayer("p")));
        // The 60 units split three ways by i % 3: 20 commit, 20 throw and 20 abort. Each credits
        // and logs before its outcome is decided, so there is work to undo in every failing one.
        var units = Enumerable.Range(0, 60).Select(i => store.WriteAsync<Balances?>(s =>
        {
            var b = s.Credit("p", 1, 0);
            s.InsertLog("p", "unit", i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            if (i % 3 == 1) throw new InvalidOperationException("refused");
            // Abort does not throw: the unit runs on and its task completes normally, but its
            // changes are dropped.
            if (i % 3 == 2) s.Abort();
            return b;
        })).ToList();
        foreach (var (task, i) in units.Select((t, i) => (t, i)))
        {
            if (i % 3 == 1) await Assert.ThrowsAsync<InvalidOperationException>(() => task);
            else await task;
        }
        // Only the 20 committing units count; a partly undone neighbour would make the sum differ.
        Assert.Equal(new Balances(20, 0), await store.ReadAsync(s => s.GetBalances("p")));
        // A spend guard holds under a burst.
        var spends = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => store.WriteAsync(s => s.TrySpendCoins("p", 1))));
        Assert.Equal(20, spends.Count(x => x));
        Assert.False(await store.WriteAsync(s => s.TrySpendCents("p", 1)));

        // Opening a second store on the same database shows that the spends were persisted and not
        // just held in memory.
        await store.DisposeAsync();
        var reopened = await OpenAsync();
        Assert.Equal(new Balances(0, 0), await reopened.ReadAsync(s => s.GetBalances("p")));
        Assert.True(await reopened.PingAsync());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Units_queued_together_keep_their_own_outcomes(bool oneRefusedByTheDatabase)
    {
        // One writer makes the units below wait for the holder, so they reach the store together
        // and any grouping of them is put to the test.
        var store = await OpenAsync(oneWriter: true);
        await store.WriteAsync(s => s.InsertPlayer(NewPlayer("p")));
        // The writer is held inside a unit while the others queue behind it, so that they run together.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = store.WriteAsync(s =>
        {
            started.Set();
            release.Wait();
            return s.Credit("p", 1, 0);
        });
        // Without this wait the other units could be queued ahead of the holder and run
        // separately.
        started.Wait();
        var credits = Enumerable.Range(0, 5).Select(_ => store.WriteAsync(s => s.Credit("p", 10, 0))).ToList();
        // This variant fails inside the database rather than in the test's code. The null case
        // leaves the unit out, so the same expectations are also checked without such an error.
        var refused = oneRefusedByTheDatabase
            ? store.WriteAsync(s =>
            {
                s.Credit("p", 1000, 0);
                s.InsertPending(new PendingReward { Uid = "nobody", Source = PendingSources.Slots, PrizeId = "x", Amount = 1, CreatedAt = 1 });
                return s.GetBalances("p");
            })
            : null;
        // The credits of 1,000 in the three units that must not persist are large enough to stand
        // out in the final sum if one leaked.
        var thrown = store.WriteAsync<int>(s =>
        {
            s.Credit("p", 1000, 0);
            throw new InvalidOperationException("refused");
        });
        var aborted = store.WriteAsync(s =>
        {
            s.Credit("p", 1000, 0);
            s.InsertLog("p", "aborted", "{}", 1);
            s.Abort();
            return 7;
        });
        // A read is queued among the writes to check that it completes correctly while they fail
        // and commit around it.
        var read = store.ReadAsync(s => s.GetPlayer("p") is not null);
        credits.AddRange(Enumerable.Range(0, 3).Select(_ => store.WriteAsync(s =>
        {
            s.InsertLog("p", "credit", "{}", 1);
            return s.Credit("p", 10, 0);
        })));
        // Nothing queued so far can finish before this point; awaiting one of those units earlier
        // could wait forever.
        release.Set();

        Assert.Equal(new Balances(1, 0), await holder);
        foreach (var credit in credits) await credit;
        // No such player: a foreign key refuses the reward, and the unit's credit goes with it.
        if (refused is not null) await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => refused);
        await Assert.ThrowsAsync<InvalidOperationException>(() => thrown);
        // An aborted unit still delivers its return value, even though its writes are gone.
        Assert.Equal(7, await aborted);
        Assert.True(await read);
        // The holder's 1, five credits of 10 before the failing units and three after them make
        // 81.
        Assert.Equal(new Balances(81, 0), await store.ReadAsync(s => s.GetBalances("p")));
    }

    [Fact]
    public async Task A_reward_is_claimed_and_a_gift_redeemed_once_under_concurrent_units()
    {
        var store = await OpenAsync();
        await store.WriteAsync(s =>
        {
            s.InsertPlayer(NewPlayer("p", coins: 1000, cents: 5000));
            s.InsertPending(new PendingReward { Uid = "p", Source = PendingSources.Slots, PrizeId = "prize", PrizeType = 2, Amount = 700, Multipliers = [1m, 2.5m], CreatedAt = 1 });
            return 0;
        });

        // Shaped like the claim and the redemption of the game server: find, claim or insert under a guard, credit or spend.
        var claims = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => store.WriteAsync(s =>
        {
            var reward = s.GetUnclaimed("p", PendingSources.Slots, "prize", 8).FirstOrDefault();
            // Several units may find the same open reward; TryClaim decides which of them gets it,
            // and the credit must come only after it has succeeded.
            if (reward is null || !s.TryClaim(reward.Id, 2)) return false;
            s.Credit("p", 0, (long)reward.Amount);
            return true;
        })));
        Assert.Single(claims, c => c);

        var redemptions = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => store.WriteAsync(s =>
        {
            // This lookup is a shortcut, not the guard: two units can both see no redemption, and
            // then TryInsertRedemption has to tell them apart.
            if (s.GetRedemptions("p").Any(r => r.GiftId == "gift")) return false;
            if (!s.TrySpendCents("p", 1000)) return false;
            // The cents are already spent here, so a plain return would keep the spend without a
            // redemption. Abort undoes it.
            if (!s.TryInsertRedemption(new Redemption(0, "p", "gift", 1, 10, "a@example.com", "Processing", 3)))
            {
                s.Abort();
                return false;
            }
            return true;
        })));
        Assert.Single(redemptions, r => r);
        // 5,000 cents plus the 700 of the reward less the 1,000 spent once gives 4,700. A second
        // claim or a leaked spend would change it.
        Assert.Equal(new Balances(1000, 5000 + 700 - 1000), await store.ReadAsync(s => s.GetBalances("p")));
        Assert.Single(await store.ReadAsync(s => s.GetRedemptions("p")));
        Assert.Empty(await store.ReadAsync(s => s.GetUnclaimed("p", PendingSources.Slots, null, 8)));
    }

    [Fact]
    public async Task Units_that_read_and_write_back_a_record_lose_no_concurrent_change()
    {
        var store = await OpenAsync();
        await store.WriteAsync(s => s.InsertPlayer(NewPlayer("p")));
        const int Units = 40;
        // Each counts one more on the activity record (which does not exist before the first) and adds an item of its own.
        await Task.WhenAll(Enumerable.Range(0, Units).Select(i => store.WriteAsync(s =>
        {
            // The first units may all find no record, so the store must also protect the step from
            // no row to the first row and not only updates of an existing one.
            var a = s.GetActivity("p") ?? new ActivityState { Uid = "p" };
            s.PutActivity(a with { WheelDay = 7, WheelCount = (a.WheelDay == 7 ? a.WheelCount : 0) + 1, Pieces = a.Pieces + 0.5 });
            var p = s.GetPlayer("p")!;
            // The whole list is written back, so a unit working from a stale read would erase
            // another's item.
            s.SetItems("p", [.. p.Items, "item" + i]);
            return 0;
        })));
        var activity = await store.ReadAsync(s => s.GetActivity("p"));
        // 40 units add one count and half a piece each, giving 40 and 20; a lost update would
        // leave either too low.
        Assert.Equal((7, Units, Units * 0.5), (activity!.WheelDay, activity.WheelCount, activity.Pieces));
        Assert.Equal(Units, (await store.ReadAsync(s => s.GetPlayer("p")))!.Items.Distinct().Count());
    }

    [Fact]
    public async Task A_play_state_update_holds_only_on_the_revision_it_was_decided_on()
    {
        var store = await OpenAsync();
        await store.WriteAsync(s => s.InsertPlayer(NewPlayer("p")));
        var rev = (await store.ReadAsync(s => s.GetPlayer("p")))!.PlayRev;
        // Many syncs decided on one state: exactly one is applied.
        var applied = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => store.WriteAsync(s => s.ApplyTokenSync("p", rev, 5, 10, 100, 1.5, 0))));
        Assert.Single(applied, b => b is not null);
        Assert.Equal(new Balances(5, 10), applied.Single(b => b is not null));
        // The old revision is stale for a raffle too, because syncs and raffles share one counter;
        // with rev + 1 the same call succeeds.
        Assert.False(await store.WriteAsync(s => s.ApplyRaffle("p", rev, [[1, 2], [3, 5]], 4, 0)));
        Assert.True(await store.WriteAsync(s => s.ApplyRaffle("p", rev + 1, [[1, 2], [3, 5]], 4, 0)));
        var p = (await store.ReadAsync(s => s.GetPlayer("p")))!;
        // One sync and one raffle were applied, and the refused calls must not have moved the
        // revision.
        Assert.Equal(rev + 2, p.PlayRev);
        Assert.Equal((100L, 1.5, 4L), (p.SyncAt, p.SyncBucket, p.RainTokens));
        Assert.Equal([[1, 2], [3, 5]], p.RecentMultipliers.Select(l => l.ToArray()).ToArray());
    }

    [Fact]
    public async Task Every_nth_recorded_spin_opens_one_gift_box_and_each_is_taken_once()
    {
        var store = await OpenAsync();
        await store.WriteAsync(s => s.InsertPlayer(NewPlayer("p")));
        // The revision is read inside the same unit, so this sequential helper always passes the
        // play-state guard. Its last argument says after how many spins a box opens.
        async Task Spin(int every) => Assert.True(await store.WriteAsync(s => s.ApplyRaffle("p", s.GetPlayer("p")!.PlayRev, [[1]], 0, every)));
        // Seven spins with a box at every third open boxes at the third and the sixth, so two of
        // the ten takers below succeed.
        for (var i = 0; i < 7; i++) await Spin(3);
        await Spin(0); // no boxes in this configuration: the count stands still
        var takes = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => store.WriteAsync(s => s.TryTakeBoxOffer("p"))));
        Assert.Equal(2, takes.Count(t => t));
        // The count stood at 7 because the spin with 0 was not counted; the ninth counted spin
        // opens the third box.
        await Spin(3); // the eighth and ninth counted spins
        await Spin(3);
        Assert.True(await store.WriteAsync(s => s.TryTakeBoxOffer("p")));
        Assert.False(await store.WriteAsync(s => s.TryTakeBoxOffer("p")));
        // A deal can start once for a given number: 5 succeeds, 5 again is refused, and 6 is
        // accepted.
        Assert.True(await store.WriteAsync(s => s.TryStartCardDeal("p", 5)));
        Assert.False(await store.WriteAsync(s => s.TryStartCardDeal("p", 5)));
        Assert.True(await store.WriteAsync(s => s.TryStartCardDeal("p", 6)));
    }

    [Fact]
    public async Task What_is_stored_reads_back_as_it_was_written()
    {
        var store = await OpenAsync();
        var hash = new byte[] { 1, 2, 3, 250 };
        await store.WriteAsync(s =>
        {
            // An assertion that fails in here throws out of the unit, so the whole unit is undone
            // and the test fails with it.
            Assert.True(s.InsertPlayer(new Player
            {
                Uid = "p", Coins = 3, Cents = 4, Items = ["a", "b"], UserType = 2, Channel = "ch", Country = "US", AppVersion = "1.0",
                CreatedAt = 10, LoginAt = 11, SyncAt = 12, SyncBucket = 0.25, RainTokens = 6, RecentMultipliers = [[1, 2, 3]],
            }));
            // A uid that is already taken answers false and leaves the stored player as it was,
            // which the reads below confirm.
            Assert.False(s.InsertPlayer(NewPlayer("p")));
            Assert.True(s.SetToken("p", hash, null, 20));
            // Setting a token for an unknown player answers false instead of creating one.
            Assert.False(s.SetToken("nobody", hash, null, 20));
            s.PutConfig(new StoredConfig(2, "1.0", "{}"), 1);
            // A second config for the same user type replaces the first, so GetConfig(2) must
            // later return version 1.1.
            s.PutConfig(new StoredConfig(2, "1.1", "{\"a\":1}"), 2);
            s.InsertPending(new PendingReward { Uid = "p", Source = PendingSources.Card, PrizeId = "c", PrizeType = 1, Amount = 12.5, Multipliers = [1m, 1.5m], CreatedAt = 5 });
            s.PutActivity(new ActivityState { Uid = "p", SignCycleStart = null, Pieces = 2.5, LastLoginDay = 100 });
            s.InsertHistory("p", "2025-06-10 12:00:00", 2, "0", 100, 1);
            s.InsertHistory("p", "2025-06-10 12:05:00", 1.5, "1", 100, 2);
            s.InsertHistory("p", "2025-06-11 12:00:00", 3, "2", 101, 3);
            s.InsertLog(null, "anonymous", "{}", 1);
            return 0;
        });

        var p = (await store.ReadAsync(s => s.GetPlayerByToken(hash)))!;
        // SetToken was given a null version, and the app version is still 1.0: null leaves the
        // stored value alone.
        Assert.Equal(("p", 3L, 4L, "ch", "US", "1.0", (string?)null), (p.Uid, p.Coins, p.Cents, p.Channel, p.Country, p.AppVersion, p.ConfigVersion));
        // The login time is 20, from SetToken, and no longer the 11 the player was inserted with.
        Assert.Equal((10L, 20L, 12L, 0.25, 6L), (p.CreatedAt, p.LoginAt, p.SyncAt, p.SyncBucket, p.RainTokens));
        Assert.Equal(["a", "b"], p.Items);
        Assert.Equal([1, 2, 3], p.RecentMultipliers.Single());

        // A new token supersedes the old one.
        await store.WriteAsync(s => s.SetToken("p", [9, 9], "1.1", 30) && s.SetConfigVersion("p", "1.1") && s.UpdatePlayerInfo("p", "x", "DE", 0));
        Assert.Null(await store.ReadAsync(s => s.GetPlayerByToken(hash)));
        p = (await store.ReadAsync(s => s.GetPlayerByToken([9, 9])))!;
        Assert.Equal(("1.1", "1.1", "x", "DE", 0), (p.AppVersion, p.ConfigVersion, p.Channel, p.Country, p.UserType));

        Assert.Equal(new StoredConfig(2, "1.1", "{\"a\":1}"), await store.ReadAsync(s => s.GetConfig(2)));
        Assert.Null(await store.ReadAsync(s => s.GetConfig(0)));
        var reward = (await store.ReadAsync(s => s.GetUnclaimed("p", PendingSources.Card, "c", 1))).Single();
        Assert.Equal((12.5, 1), (reward.Amount, reward.PrizeType));
        Assert.Equal([1m, 1.5m], reward.Multipliers);
        var activity = (await store.ReadAsync(s => s.GetActivity("p")))!;
        // The record was written without a wheel day and reads back as -1, which keeps an unset
        // day apart from day 0.
        Assert.Equal(((int?)null, 2.5, 100, -1), (activity.SignCycleStart, activity.Pieces, activity.LastLoginDay, activity.WheelDay));
        Assert.Null(await store.ReadAsync(s => s.GetActivity("nobody")));
        // The three rows were inserted oldest first with times 1, 2 and 3, and must come back
        // newest first.
        Assert.Equal(["2", "1", "0"], (await store.ReadAsync(s => s.GetHistory("p", 10))).Select(h => h.AddType));
        // Amounts are summed by day with the latest day first: day 100 holds 2 + 1.5 = 3.5 and day
        // 101 holds 3.
        Assert.Equal([(101, 3.0), (100, 3.5)], await store.ReadAsync(s => s.GetHistoryByDay("p")));
        // Taking 100 from 3 coins stops at 0 rather than going negative, while the cents in the
        // same call rise from 4 to 7.
        Assert.Equal(new Balances(0, 7), await store.WriteAsync(s => s.Credit("p", -100, 3)));
        // For an unknown player, Credit answers null, which callers can tell apart from a zero
        // balance.
        Assert.Null(await store.WriteAsync(s => s.Credit("nobody", 1, 1)));
    }
}
