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

    private static readonly Lazy<string> Database = new(FindOrStart, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The database named by <see cref="Variable"/>; without it, a throw-away cluster of this test run's own, started
    /// by tools/test-postgres.sh on first use and stopped when the test process ends, so a plain <c>dotnet test</c>
    /// needs nothing more than Debian's postgresql package.
    /// </summary>
    public static string ConnectionString => Database.Value;

    private static string FindOrStart()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named) return named;
        var script = FindScript();
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("start");
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        string? connection = null, dir = null;
        foreach (var line in output.Result.Split('\n'))
        {
            if (ExportedValue(line, Variable) is { } c) connection = c;
            if (ExportedValue(line, Variable + "_DIR") is { } d) dir = d;
        }
        if (process.ExitCode != 0 || connection == null || dir == null)
            throw new InvalidOperationException(
                $"The PostgreSQL tests could not start a database of their own ({errors.Result.Trim()}). Install Debian's " +
                $"postgresql package, or set {Variable} to an Npgsql connection string of a database they may create " +
                "schemas in. README: \"Running the tests on PostgreSQL\".");
        StopWhenThisProcessEnds(script, dir);
        return connection;
    }

    // Lines of the form: export NAME='value'
    private static string? ExportedValue(string line, string name)
    {
        var prefix = $"export {name}='";
        line = line.Trim();
        return line.StartsWith(prefix, StringComparison.Ordinal) && line.EndsWith('\'') ? line[prefix.Length..^1] : null;
    }

    // A watcher in a session of its own outlives this process however it ends (the test host may be killed), and
    // stops the cluster once this process is gone.
    private static void StopWhenThisProcessEnds(string script, string dir)
    {
        var watch = new System.Diagnostics.ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[]
                 {
                     "bash", "-c", "while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; exec bash \"$2\" stop \"$3\"",
                     "watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), script, dir,
                 })
            watch.ArgumentList.Add(arg);
        System.Diagnostics.Process.Start(watch)?.Dispose();
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "test-postgres.sh");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException($"tools/test-postgres.sh not found above {AppContext.BaseDirectory}; set {Variable} instead.");
    }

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
