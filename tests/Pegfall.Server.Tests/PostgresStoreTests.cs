/*
 * Runs PostgresGameStore against a real database, in a schema of its own that is created before
 * each test and dropped after it. The store connects under an application name unique to the test,
 * while ExecAsync uses a separate connection to inspect or disturb the database behind the store's
 * back.
 */
using Npgsql;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Tests;

/// <summary>What the PostgreSQL store alone does: its schema steps and its connections.</summary>
public sealed class PostgresStoreTests : IAsyncLifetime
{
    private readonly string _schema = TestPostgres.NewSchema();
    /// <summary>
    /// Twelve hex digits keep the name at 25 characters, under PostgreSQL's limit of 63 bytes; a
    /// truncated name would not match the pg_stat_activity query.
    /// </summary>
    private readonly string _application = "pegfall-test-" + Guid.NewGuid().ToString("N")[..12];
    private string _connectionString = "";

    public async Task InitializeAsync() =>
        _connectionString = new NpgsqlConnectionStringBuilder(await TestPostgres.SchemaAsync(_schema)) { ApplicationName = _application }.ToString();

    public Task DisposeAsync() => TestPostgres.DropAsync(_schema);

    /// <summary>
    /// Returns the first column of the first row as an int, or 0 when the statement yields no row,
    /// as an UPDATE does.
    /// </summary>
    private async Task<int> ExecAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(TestPostgres.ConnectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync() ?? 0, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Stores_starting_together_migrate_once_and_a_newer_schema_is_refused()
    {
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresGameStore(_connectionString, connections: 2)).ToList();
        try
        {
            // All four stores meet the empty schema at once and race to migrate it. The single
            // schema_info row checked below shows that the step was recorded once.
            await Task.WhenAll(stores.Select(s => s.InitializeAsync()));
            Assert.True(await stores[3].WriteAsync(s => s.InsertPlayer(new Player { Uid = "p", UserType = 2 })));
            Assert.NotNull(await stores[0].ReadAsync(s => s.GetPlayer("p")));
        }
        finally
        {
            foreach (var s in stores) await s.DisposeAsync();
        }
        Assert.Equal(1, await ExecAsync($"SELECT count(*) FROM \"{_schema}\".schema_info"));

        // Puts the stored version one above what this code writes, as a later release would.
        await ExecAsync($"UPDATE \"{_schema}\".schema_info SET version = version + 1");
        await using var newer = new PostgresGameStore(_connectionString, connections: 1);
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => newer.InitializeAsync());
        Assert.Contains("newer", refusal.Message);
    }

    [Fact]
    public async Task Connections_the_database_closed_are_replaced_and_their_units_run_again()
    {
        await using var store = new PostgresGameStore(_connectionString, connections: 2);
        await store.InitializeAsync();
        await store.WriteAsync(s => s.InsertPlayer(new Player { Uid = "p", UserType = 2 }));
        // Eight overlapping reads push the store to open its pooled connections, so that there is
        // something to terminate.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.ReadAsync(s => s.GetPlayer("p"))));

        // As after a restart of the database: every connection of the store is gone.
        Assert.True(await ExecAsync($"SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = '{_application}'") > 0);

        // A unit that meets a dead connection before it could commit runs again on a new one: nothing was kept.
        for (var i = 0; i < 6; i++)
        {
            // Six rounds outnumber the two connections. Each adds one coin, so the final balance
            // of 6 shows that no credit was lost or applied twice.
            await store.WriteAsync(s => s.Credit("p", 1, 0));
            Assert.NotNull(await store.ReadAsync(s => s.GetPlayer("p")));
        }
        Assert.True(await store.PingAsync());
        Assert.Equal(6, (await store.ReadAsync(s => s.GetBalances("p")))!.Value.Coins);
    }
}
