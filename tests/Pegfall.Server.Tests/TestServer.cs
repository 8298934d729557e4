/*
 * Runs a real server inside the test process and cleans up after it. StartAsync merges the
 * settings, picks the data folder, prepares a schema when the store is PostgreSQL, and starts the
 * host on a fake clock; Game and Activity then make clients bound to this instance. What
 * StartAsync created for this server alone is remembered as owned, and DisposeAsync removes only
 * that, so servers can share or reuse a folder or schema.
 */
using Microsoft.Extensions.Time.Testing;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Tests;

/// <summary>A server on 127.0.0.1 with its own data folder and a clock the test moves.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Epoch = new(2025, 6, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly bool _ownsDir;
    /// <summary>
    /// Null on SQLite and whenever the caller named a folder or schema; then the schema outlives
    /// this server.
    /// </summary>
    private string? _ownedSchema;

    private TestServer(RunningServer server, FakeTimeProvider clock, string dir, bool ownsDir)
    {
        Server = server;
        Clock = clock;
        DataDir = dir;
        _ownsDir = ownsDir;
        // This timeout runs on real time; advancing Clock does not trigger it.
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public RunningServer Server { get; }
    public FakeTimeProvider Clock { get; }
    public string DataDir { get; }
    public HttpClient Http { get; }

    /// <summary>Generous limits so that tests measure behaviour, not pacing; a test of the limits sets its own.</summary>
    public static Dictionary<string, string?> BaseSettings() => new()
    {
        ["Pegfall:RateLimit:RequestsPerSecondPerToken"] = "100000",
        ["Pegfall:RateLimit:SignInsPerHourPerAddress"] = "100000",
    };

    /// <summary>
    /// When a clock is passed, start is ignored. Sharing one clock lets several servers see the
    /// same time.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        IDictionary<string, string?>? settings = null, DateTimeOffset? start = null, string? dataDir = null, int? seed = 1234,
        FakeTimeProvider? clock = null, Action<ILoggingBuilder>? logging = null, StoreKind store = StoreKind.Sqlite, string? schema = null)
    {
        var all = BaseSettings();
        var ownsDir = dataDir is null;
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "pegfall-test-" + Guid.NewGuid().ToString("N"));
        string? ownedSchema = null;
        if (store == StoreKind.Postgres)
        {
            // A server on a folder of its own owns its schema; one started on a given folder or schema shares it with others.
            var name = schema ?? TestPostgres.SchemaFor(dir);
            // With neither folder nor schema given, the name comes from a random folder, so no
            // other server can need it later. With a folder given, a restart derives the same name
            // and finds its rows.
            if (ownsDir && schema is null) ownedSchema = name;
            all["Pegfall:Storage:Provider"] = "postgres";
            all["Pegfall:Storage:ConnectionString"] = await TestPostgres.SchemaAsync(name);
            all["Pegfall:Storage:Connections"] = "4";
        }
        // Applied last, so a test's own settings win over the base limits and the storage keys
        // above.
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        clock ??= new FakeTimeProvider(start ?? Epoch);
        var server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDirectory = dir,
            Settings = all,
            Clock = clock,
            RandomSeed = seed,
            QuietLogging = logging is null,
            ConfigureLogging = logging,
        });
        return new TestServer(server, clock, dir, ownsDir) { _ownedSchema = ownedSchema };
    }

    public GameClient Game() => new(this);

    public ActivityClient Activity() => new(this);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server must stop before its schema is dropped and its folder deleted, as it may use
        // both until then.
        await Server.DisposeAsync();
        if (_ownedSchema is not null) await TestPostgres.DropAsync(_ownedSchema);
        if (_ownsDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
                // A left-over temp folder is harmless.
            }
        }
    }
}
