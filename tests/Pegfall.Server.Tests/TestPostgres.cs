using Npgsql;

namespace Pegfall.Server.Tests;

/// <summary>Which store a test's servers run on.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL database the tests use, named by an environment variable. Each server (or group of servers sharing
/// one database) gets a schema of its own, so tests run side by side without seeing each other's rows.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "PEGFALL_TEST_POSTGRES";

    public static string ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s
            ? s
            : throw new InvalidOperationException(
                $"The PostgreSQL tests need a database: set {Variable} to an Npgsql connection string of a database they may create " +
                "schemas in. To start a throw-away cluster (Debian's postgresql package): eval \"$(tools/test-postgres.sh start)\", " +
                "and tools/test-postgres.sh stop \"$PEGFALL_TEST_POSTGRES_DIR\" when done. README: \"Running the tests on PostgreSQL\".");

    /// <summary>A fresh schema name for one test's database.</summary>
    public static string NewSchema() => "t_" + Guid.NewGuid().ToString("N");

    /// <summary>Creates the schema when it does not exist yet and answers a connection string whose tables live in it.</summary>
    public static async Task<string> SchemaAsync(string schema)
    {
        var baseString = ConnectionString;
        await using (var connection = new NpgsqlConnection(baseString))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS \"{schema}\"", connection);
            try
            {
                await cmd.ExecuteNonQueryAsync();
            }
            catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateSchema)
            {
                // Servers sharing the schema created it together; one of them won.
            }
        }
        return new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema, Pooling = false }.ToString();
    }

    public static async Task DropAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", connection);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The schema a data folder stands for, so that a server started again on the same folder finds its rows.</summary>
    public static string SchemaFor(string dataDir) =>
        "d_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..24];
}
