using Pegfall.Server.Storage;

namespace Pegfall.Server.Tests;

public class StoreTests
{
    [Fact]
    public async Task A_failing_or_aborted_unit_is_undone_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using (var store = new SqliteGameStore(Path.Combine(dir, "t.db")))
            {
                await store.InitializeAsync();
                await store.WriteAsync(s => s.InsertPlayer(new Player { Uid = "p", UserType = 2, SyncAt = 0 }));
                // Queued together, so they share a commit.
                var units = Enumerable.Range(0, 60).Select(i => store.WriteAsync<Balances?>(s =>
                {
                    var b = s.Credit("p", 1, 0);
                    if (i % 3 == 1) throw new InvalidOperationException("refused");
                    if (i % 3 == 2) s.Abort();
                    return b;
                })).ToList();
                foreach (var (task, i) in units.Select((t, i) => (t, i)))
                {
                    if (i % 3 == 1) await Assert.ThrowsAsync<InvalidOperationException>(() => task);
                    else await task;
                }
                Assert.Equal(new Balances(20, 0), await store.ReadAsync(s => s.GetBalances("p")));
                // A spend guard holds under a burst.
                var spends = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => store.WriteAsync(s => s.TrySpendCoins("p", 1))));
                Assert.Equal(20, spends.Count(x => x));
            }
            await using var reopened = new SqliteGameStore(Path.Combine(dir, "t.db"));
            await reopened.InitializeAsync();
            Assert.Equal(new Balances(0, 0), await reopened.ReadAsync(s => s.GetBalances("p")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
