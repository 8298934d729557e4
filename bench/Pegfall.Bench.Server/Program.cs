// Server throughput on loopback: a bare endpoint of the same process, then the collector sync and the slot draw with
// signed requests, each driven by the same number of concurrent clients for a fixed time.
// --store postgres runs on the PostgreSQL database named by PEGFALL_TEST_POSTGRES (or --postgres CONNECTION), in a
// schema of its own that is dropped at the end; --instances N starts N servers on that database, and every client
// sends its requests to them in turn, as a load balancer without affinity would.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Npgsql;
using Pegfall.Server;

var seconds = 3.0;
var clients = 32;
var synchronous = "FULL";
var rounds = 5;
string[]? only = null;
var store = "sqlite";
var instances = 1;
var connections = 32;
string? maxBatch = null;
var postgres = Environment.GetEnvironmentVariable("PEGFALL_TEST_POSTGRES") ?? "";
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--synchronous") synchronous = args[i + 1];
    if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    // e.g. "--only slots/raffle" for a profile of one phase; the bare endpoint always runs, as the yardstick.
    if (args[i] == "--only") only = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    if (args[i] == "--store") store = args[i + 1].ToLowerInvariant();
    if (args[i] == "--instances") instances = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--connections") connections = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    // Most units one writer commits together (Pegfall:Storage:MaxBatch); 1 gives every unit a transaction of its own.
    if (args[i] == "--batch") maxBatch = args[i + 1];
    if (args[i] == "--postgres") postgres = args[i + 1];
}
instances = Math.Clamp(instances, 1, 8);
if (store is not ("sqlite" or "postgres")) throw new ArgumentException("--store is sqlite or postgres");
if (instances > 1 && store != "postgres") throw new ArgumentException("several instances share a PostgreSQL database: add --store postgres");
if (store == "postgres" && postgres.Length == 0)
    throw new ArgumentException("--store postgres needs a database: set PEGFALL_TEST_POSTGRES (tools/test-postgres.sh start) or pass --postgres CONNECTION");
seconds = Math.Clamp(seconds, 1, 60);
clients = Math.Clamp(clients, 1, 256);
rounds = Math.Clamp(rounds, 1, 10);
const int MaxRequestsPerPhase = 5_000_000;

var dataDirs = Enumerable.Range(0, instances).Select(_ => Path.Combine(Path.GetTempPath(), "pegfall-bench-" + Guid.NewGuid().ToString("N"))).ToArray();
var schema = "bench_" + Guid.NewGuid().ToString("N");
string? storeConnection = null;
if (store == "postgres")
{
    await using var admin = new NpgsqlConnection(postgres);
    await admin.OpenAsync();
    await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", admin);
    await create.ExecuteNonQueryAsync();
    storeConnection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
}
var servers = new List<RunningServer>();
foreach (var dir in dataDirs)
{
    servers.Add(await ServerHost.StartAsync(new ServerStartOptions
    {
        DataDirectory = dir,
        Settings = new Dictionary<string, string?>
        {
            // The benchmark measures work, not pacing: the per-player limits would refuse its request rate.
            ["Pegfall:RateLimit:RequestsPerSecondPerToken"] = "100000000",
            ["Pegfall:RateLimit:SignInsPerHourPerAddress"] = "100000",
            ["Pegfall:Allowance:TokensPerSecond"] = "1000000000",
            ["Pegfall:Allowance:MaxTokens"] = "2000000000",
            ["Pegfall:Storage:Synchronous"] = synchronous,
            ["Pegfall:Storage:Provider"] = store,
            ["Pegfall:Storage:ConnectionString"] = storeConnection,
            ["Pegfall:Storage:Connections"] = connections.ToString(CultureInfo.InvariantCulture),
        }.Concat(maxBatch is null ? [] : [new KeyValuePair<string, string?>("Pegfall:Storage:MaxBatch", maxBatch)]).ToDictionary(),
        // The yardstick: a bare endpoint of the same process, which only this benchmark maps.
        MapEndpoints = endpoints => endpoints.MapGet("/bench/noop", () => "ok"),
    }));
}
var server = servers[0];
var bases = servers.Select(x => x.BaseUrl).ToArray();
var turns = new int[clients];

using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = clients * 2,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
})
{ BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };

string Sign(IEnumerable<KeyValuePair<string, string>> fields)
{
    var text = new StringBuilder();
    foreach (var (k, v) in fields.OrderBy(f => f.Key, StringComparer.Ordinal)) if (v.Length > 0) text.Append(k).Append('=').Append(v).Append('&');
    text.Append("key=").Append(server.SignatureKey);
    return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
}

async Task<JsonNode?> Call(string path, Dictionary<string, string> fields, string? token)
{
    using var request = Signed(path, fields, token);
    using var response = await http.SendAsync(request);
    var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    if (body["code"]!.GetValue<int>() != 200) throw new InvalidOperationException($"{path}: {body}");
    return body["data"];
}

// Each client's requests go to the instances in turn.
string Base(int client) => bases[client < 0 ? 0 : turns[client]++ % bases.Length];

HttpRequestMessage Signed(string path, Dictionary<string, string> fields, string? token, int client = -1)
{
    var sorted = fields.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
    var request = new HttpRequestMessage(HttpMethod.Post, Base(client) + "/app/" + path) { Content = new FormUrlEncodedContent(sorted) };
    request.Headers.Add("AppId", server.AppId);
    request.Headers.Add("CurTime", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
    request.Headers.Add("Sign", Sign(sorted));
    if (token is not null) request.Headers.Add("Token", token);
    return request;
}

// Separate players for the two signed phases: a spin changes the hole multipliers that a sync may report.
var tokens = new string[clients];
var spinTokens = new string[clients];
for (var i = 0; i < 2 * clients; i++)
{
    var uid = (await Call("user/signin", new() { ["userType"] = "2", ["channel"] = "bench", ["country"] = "US", ["appVersion"] = "1.0.0", ["sysType"] = "2" }, null))!["uid"]!.GetValue<string>();
    var token = (await Call("user/login", new() { ["uid"] = uid, ["appVersion"] = "1.0.0" }, null))!["token"]!.GetValue<string>();
    if (i < clients) tokens[i] = token;
    else spinTokens[i - clients] = token;
}

var syncFields = new Dictionary<string, string> { ["coinBallsDetails"] = """{"1":1}""", ["usdBallsDetails"] = """{"2":1}""" };
var raffleFields = new Dictionary<string, string> { ["targetType"] = "1" };
var versionFields = new Dictionary<string, string> { ["sysType"] = "2" };

async Task<(double Rps, double P50, double P99, long Errors, long Count, double CpuUs, double DbUs)> Phase(string name, Func<int, HttpRequestMessage> make)
{
    // Warm-up, then the measured window.
    await Drive(make, TimeSpan.FromSeconds(1), record: false);
    // Processor time of this process (server and clients) and of the database's processes over the measured window:
    // on a loaded machine it says what a request costs better than the rate does.
    var dbPids = await DatabasePids();
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var db0 = ProcessorSeconds(dbPids);
    var (latencies, errors, elapsed) = await Drive(make, TimeSpan.FromSeconds(seconds), record: true);
    var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
    var db = ProcessorSeconds(dbPids) - db0;
    latencies.Sort();
    double Pct(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))] * 1000.0 / Stopwatch.Frequency;
    var n = Math.Max(1, latencies.Count);
    var result = (latencies.Count / elapsed, Pct(0.50), Pct(0.99), errors, (long)latencies.Count, cpu * 1e6 / n, db * 1e6 / n);
    Console.WriteLine($"{name,-22} {result.Item1,10:0} req/s   p50 {result.Item2,6:0.00} ms   p99 {result.Item3,6:0.00} ms   cpu/request {result.Item6,5:0} us + database {result.Item7,4:0} us   errors {errors}");
    return result;
}

async Task<(List<long> Latencies, long Errors, double Seconds)> Drive(Func<int, HttpRequestMessage> make, TimeSpan length, bool record)
{
    var stop = Stopwatch.StartNew();
    long errors = 0;
    long budget = MaxRequestsPerPhase;
    var lists = new List<long>[clients];
    var workers = Enumerable.Range(0, clients).Select(async c =>
    {
        var mine = lists[c] = new List<long>(1 << 16);
        while (stop.Elapsed < length && Interlocked.Decrement(ref budget) >= 0)
        {
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                using var request = make(c);
                using var response = await http.SendAsync(request);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK || (request.RequestUri!.AbsolutePath.StartsWith("/app/", StringComparison.Ordinal) && !Ok(bytes)))
                    Interlocked.Increment(ref errors);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref errors);
            }
            if (record) mine.Add(Stopwatch.GetTimestamp() - t0);
        }
    }).ToArray();
    await Task.WhenAll(workers);
    var all = new List<long>(lists.Sum(l => l.Count));
    foreach (var l in lists) all.AddRange(l);
    return (all, errors, stop.Elapsed.TotalSeconds);
}

static bool Ok(byte[] body) => body.AsSpan().IndexOf("\"code\":200"u8) >= 0;

Console.WriteLine($"Pegfall server benchmark: {clients} clients, {rounds} rounds of {seconds:0.#} s per phase, store {store}"
    + (maxBatch is null ? "" : $", batches of at most {maxBatch}")
    + (store == "postgres" ? $" ({connections} connections per instance, synchronous_commit={await Show("synchronous_commit")}, commit_delay={await Show("commit_delay")})" : $" synchronous={synchronous.ToUpperInvariant()}")
    + $", {instances} instance(s), {Environment.ProcessorCount} cores");
// Phases interleave round by round so that load from elsewhere on the machine hits them alike; each ratio compares a
// phase with the bare endpoint of its own round.
var results = new Dictionary<string, List<(double Rps, double P50, double P99, long Errors, long Count, double CpuUs, double DbUs)>>();
string[] all = ["GET /bench/noop", "version (envelope)", "sync/currency/balls", "slots/raffle"];
var order = all;
if (only is not null) order = all.Where((name, i) => i == 0 || only.Any(o => name.StartsWith(o, StringComparison.Ordinal))).ToArray();
var makers = new Dictionary<string, Func<int, HttpRequestMessage>>
{
    [all[0]] = c => new HttpRequestMessage(HttpMethod.Get, Base(c) + "/bench/noop"),
    [all[1]] = c => Signed("version", versionFields, null, c),
    [all[2]] = c => Signed("sync/currency/balls", syncFields, tokens[c], c),
    [all[3]] = c => Signed("slots/raffle", raffleFields, spinTokens[c], c),
};
for (var r = 0; r < rounds; r++)
{
    Console.WriteLine($"round {r + 1}");
    foreach (var name in order)
    {
        if (!results.TryGetValue(name, out var list)) results[name] = list = new();
        list.Add(await Phase(name, makers[name]));
    }
}
Console.WriteLine();
Console.WriteLine($"median of {rounds} rounds (ratio: to the bare endpoint of the same round)");
static double Median(IEnumerable<double> xs)
{
    var v = xs.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}
foreach (var name in order)
{
    var list = results[name];
    var ratio = Median(list.Select((x, r) => x.Rps / results[order[0]][r].Rps));
    Console.WriteLine($"{name,-22} {Median(list.Select(x => x.Rps)),10:0} req/s   p50 {Median(list.Select(x => x.P50)),6:0.00} ms   p99 {Median(list.Select(x => x.P99)),6:0.00} ms   {ratio,5:P0} of the bare endpoint   cpu/request {Median(list.Select(x => x.CpuUs)),5:0} us + database {Median(list.Select(x => x.DbUs)),4:0} us   errors {list.Sum(y => y.Errors)}");
}
foreach (var name in order.Skip(1)) Console.WriteLine($"worst p99 of any round: {name} {results[name].Max(x => x.P99):0.00} ms");

// Every accepted sync credited exactly one coin and 2 × 5 cents.
long coins = 0;
foreach (var t in tokens)
{
    using var check = Signed("sync/currency/balls", new() { ["coinBallsDetails"] = "{}", ["usdBallsDetails"] = "{}" }, t);
    using var response = await http.SendAsync(check);
    coins += long.Parse(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["user"]!["goldCoins"]!.GetValue<string>(), CultureInfo.InvariantCulture);
}
Console.WriteLine($"coins credited: {coins} (accepted syncs, warm-up included)");

foreach (var x in servers) await x.DisposeAsync();
if (store == "postgres")
{
    await using var admin = new NpgsqlConnection(postgres);
    await admin.OpenAsync();
    await using var drop = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", admin);
    await drop.ExecuteNonQueryAsync();
}
foreach (var dir in dataDirs)
{
    try
    {
        Directory.Delete(dir, true);
    }
    catch (IOException)
    {
        // Left in the temp folder.
    }
}

// The database server's processes (backends and its writers), read from /proc; none for SQLite or off Linux.
async Task<int[]> DatabasePids()
{
    if (store != "postgres" || !Directory.Exists("/proc")) return [];
    await using var connection = new NpgsqlConnection(postgres);
    await connection.OpenAsync();
    await using var cmd = new NpgsqlCommand("SELECT pid FROM pg_stat_activity", connection);
    var pids = new List<int>();
    await using var reader = await cmd.ExecuteReaderAsync();
    while (await reader.ReadAsync()) pids.Add(reader.GetInt32(0));
    return pids.ToArray();
}

static double ProcessorSeconds(int[] pids)
{
    double ticks = 0;
    foreach (var pid in pids)
    {
        try
        {
            // After the command's closing parenthesis: state is field 3, utime 14, stime 15.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // The process ended.
        }
    }
    return ticks / 100; // USER_HZ
}

async Task<string> Show(string setting)
{
    await using var connection = new NpgsqlConnection(postgres);
    await connection.OpenAsync();
    await using var cmd = new NpgsqlCommand("SELECT current_setting($1)", connection);
    cmd.Parameters.Add(new NpgsqlParameter { Value = setting });
    return (string)(await cmd.ExecuteScalarAsync())!;
}
