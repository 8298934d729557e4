/*
 * Checks that what a server has acknowledged is still there after it stops and a second server
 * starts on the same data. The two nested classes run the one test against SQLite and PostgreSQL.
 * The first server takes credits, a prize claim and a shop order, then is disposed; the second
 * opens the same directory with the same clock and must show the same balances and refuse the same
 * claim and order.
 */
using Microsoft.Extensions.Time.Testing;

namespace Pegfall.Server.Tests;

public abstract class DurabilityTests(StoreKind store) : StoreBoundTests(store)
{
    public sealed class OnSqlite() : DurabilityTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : DurabilityTests(StoreKind.Postgres);

    [Fact]
    public async Task Every_acknowledged_credit_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new FakeTimeProvider(TestServer.Epoch);
            string uid;
            long coins, cents;
            await using (var first = await StartServerAsync(Forcing.Prize("slot_coin_l"), dataDir: dir, clock: clock))
            {
                var client = first.Game();
                await client.RegisterAsync(2);
                uid = client.Uid!;
                clock.Advance(TimeSpan.FromMinutes(10));
                // Many concurrent credits, each acknowledged before the server stops.
                var syncs = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => client.TrySyncAsync("""{"1":3}""", """{"10":1}""")));
                Assert.All(syncs, r => Assert.Equal(200, r.Code));
                await client.OkAsync("slots/raffle", new Dictionary<string, string> { ["targetType"] = "1" });
                await client.OkAsync("sync/owned/data", new Dictionary<string, string> { ["prizeId"] = "slot_coin_l", ["multiple"] = "1.00" });
                await client.OkAsync("agiotage/shop", new Dictionary<string, string> { ["agiotageId"] = "gift_usd_10", ["email"] = "keeper@example.com" });
                (coins, cents) = await client.BalancesAsync();
                // Each of the 40 syncs adds 3 coins and 50 cents, the claimed prize adds 500 coins
                // and the shop order takes 1000 cents: 120 + 500 = 620 coins and 2000 - 1000 =
                // 1000 cents.
                Assert.Equal((40L * 3 + 500, 40L * 50 - 1000), (coins, cents));
            }
            await using var second = await StartServerAsync(dataDir: dir, clock: clock);
            var again = second.Game();
            again.Uid = uid;
            Assert.Equal((coins, cents), await again.BalancesAsync());
            Assert.Equal(409, (await again.PostAsync("sync/owned/data", new Dictionary<string, string> { ["prizeId"] = "slot_coin_l", ["multiple"] = "1.00" })).Code);
            Assert.Equal(409, (await again.PostAsync("agiotage/shop", new Dictionary<string, string> { ["agiotageId"] = "gift_usd_10", ["email"] = "keeper@example.com" })).Code);
            Assert.Single((await again.OkAsync(""))!.AsArray());
        }
        finally
        {
            // Both servers are disposed inside the try block, so they have stopped before their
            // directory is deleted.
            Directory.Delete(dir, true);
        }
    }
}
