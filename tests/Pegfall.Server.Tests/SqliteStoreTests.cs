/*
 * Covers behaviour particular to the SQLite store: units that queue together are committed as one
 * batch, the log is flushed by a callback that can be replaced, and databases with an older schema
 * are upgraded when opened. Each test runs inside InTempDir, which hands it a database path in a
 * directory of its own. Failures are provoked for real, by a page limit that fills the database
 * and by a flush that throws. After each failure the tests check both what callers were told and
 * what the store still holds.
 */
using Pegfall.Server.Storage;

namespace Pegfall.Server.Tests;

/// <summary>What the SQLite store alone does: its batches of units, its own log flush, its older databases.</summary>
public class SqliteStoreTests
{
    /// <summary>
    /// The directory is deleted once the test's task ends, so a test has to dispose its stores
    /// before it returns; an open database file can make the deletion fail on Windows.
    /// </summary>
    private static async Task InTempDir(Func<string, Task> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await test(Path.Combine(dir, "t.db"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public Task A_batch_that_fails_as_a_whole_fails_every_unit_in_it() => InTempDir(async path =>
    {
        await using var store = new SqliteGameStore(path);
        await store.InitializeAsync();
        await store.WriteAsync(s => s.InsertPlayer(new Player { Uid = "p", UserType = 2, SyncAt = 0 }));
        await store.WriteAsync(s =>
        {
            var session = (SqliteSession)s;
            // The limit is the current size plus two pages: small credits still fit, while the
            // large log row below cannot.
            session.Exec($"PRAGMA max_page_count = {session.ScalarLong("PRAGMA page_count;") + 2};");
            return 0;
        });

        // The writer is held inside a unit while the others queue, so that they run as one batch.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = store.WriteAsync(s =>
        {
            started.Set();
            release.Wait();
            return s.Credit("p", 1, 0);
        });
        // Queuing starts only when the holder is known to be running; otherwise the first credits
        // could join its batch and its own result would be lost with theirs.
        started.Wait();
        var before = Enumerable.Range(0, 5).Select(_ => store.WriteAsync(s => s.Credit("p", 10, 0))).ToList();
        var full = store.WriteAsync(s =>
        {
            // 1 << 20 is 1,048,576 characters, far beyond two spare pages.
            s.InsertLog("p", "filler", new string('x', 1 << 20), 0); // more pages than the database may have
            return 0;
        });
        var after = Enumerable.Range(0, 3).Select(_ => store.WriteAsync(s => s.Credit("p", 100, 0))).ToList();
        release.Set();

        Assert.Equal(new Balances(1, 0), await holder);
        var fault = await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => full);
        Assert.Equal(SQLitePCL.raw.SQLITE_FULL, fault.SqliteErrorCode);
        // Units queued before and after the oversized one are told of the failure too, because
        // they share its transaction; acknowledging any of them would report a credit that was
        // rolled back.
        foreach (var unit in before.Concat(after)) await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => unit);
        // Only the holder's single coin counts, since it was committed before the failing batch
        // began.
        Assert.Equal(new Balances(1, 0), await store.ReadAsync(s => s.GetBalances("p")));
        // A failed batch left nothing behind: the store goes on.
        Assert.Equal(new Balances(2, 0), await store.WriteAsync(s => s.Credit("p", 1, 0)));
        Assert.True(await store.PingAsync());
    });

    [Fact]
    public Task After_a_failed_flush_the_store_acknowledges_nothing() => InTempDir(async path =>
    {
        var diskFails = false;
        // The last argument replaces the flush of the write-ahead log, so the test can make the
        // disk fail on demand and otherwise flush as usual.
        var store = new SqliteGameStore(path, "FULL", 256, wal =>
        {
            // The flag is set by the test and read wherever the store runs its flush, possibly on
            // another thread, hence the volatile access.
            if (Volatile.Read(ref diskFails)) throw new IOException("write error");
            RandomAccess.FlushToDisk(wal);
        });
        await using (store)
        {
            await store.InitializeAsync();
            await store.WriteAsync(s => s.InsertPlayer(new Player { Uid = "p", UserType = 2, SyncAt = 0 }));
            // The failure starts only after the player is safely stored, because the reopened
            // store has to find that row.
            Volatile.Write(ref diskFails, true);
            var credits = Enumerable.Range(0, 20).Select(_ => store.WriteAsync(s => s.Credit("p", 1, 0))).ToList();
            foreach (var credit in credits) await Assert.ThrowsAsync<IOException>(() => credit);

            // Pages the kernel could not write may be gone; later commits would build on them, so even with the disk
            // back nothing more is acknowledged, and the health check says so.
            Volatile.Write(ref diskFails, false);
            await Assert.ThrowsAsync<IOException>(() => store.WriteAsync(s => s.Credit("p", 1, 0)));
            Assert.False(await store.PingAsync());
        }
        await using var reopened = new SqliteGameStore(path);
        await reopened.InitializeAsync();
        // Only a non-null answer is required, meaning that the player exists. The exact balance is
        // not asserted, as the unacknowledged credits may or may not have reached the file.
        Assert.NotNull(await reopened.WriteAsync(s => s.Credit("p", 1, 0)));
    });

    [Fact]
    public Task Pending_rewards_of_an_older_database_stay_claimable_and_new_ids_follow_them() => InTempDir(async path =>
    {
        // A database as the schema's first two steps left it, with rewards in it.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // Pooling is off so that closing this connection really releases the file before the
            // store opens it.
            old.Open();
            using var cmd = old.CreateCommand();
            // The recorded version 2 matches the two migrations run here, so that initialization
            // continues from the third step.
            cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE schema_info (version INTEGER NOT NULL); INSERT INTO schema_info VALUES (2);"
                + SqliteSchema.Migrations[0] + SqliteSchema.Migrations[1]
                + """
                INSERT INTO players (uid, user_type, sync_at, created_at) VALUES ('p', 2, 0, 0);
                INSERT INTO pending_rewards (uid, source, prize_id, prize_type, amount, multipliers, created_at, claimed_at)
                VALUES ('p', 'slots', 'a', 2, 500, '1', 1, NULL), ('p', 'slots', 'b', 2, 100, '1,2.5', 2, 5), ('p', 'slots', 'c', 1, 50, '1', 3, NULL);
                """;
            cmd.ExecuteNonQuery();
        }
        await using var store = new SqliteGameStore(path);
        await store.InitializeAsync();
        // A null prize id asks for any prize. Reward b has a claim time of 5 and is left out, so a
        // and c remain with their old ids 1 and 3.
        var open = await store.ReadAsync(s => s.GetUnclaimed("p", PendingSources.Slots, null, 10));
        Assert.Equal(["a", "c"], open.Select(r => r.PrizeId));
        Assert.Equal([1L, 3L], open.Select(r => r.Id));
        var id = await store.WriteAsync(s =>
        {
            s.InsertPending(new PendingReward { Uid = "p", Source = PendingSources.Slots, PrizeId = "d", Amount = 1, CreatedAt = 4 });
            return s.GetUnclaimed("p", PendingSources.Slots, "d", 1).Single().Id;
        });
        // Ids 1 to 3 are taken, reward b's included, so the next is 4; a numbering that started
        // again could confuse a new reward with an old one.
        Assert.Equal(4, id);
        Assert.True(await store.WriteAsync(s => s.TryClaim(1, 9)));
        // The same id is claimed twice, and only the first claim of the migrated row may succeed.
        Assert.False(await store.WriteAsync(s => s.TryClaim(1, 9)));
    });
}
