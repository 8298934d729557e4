using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

// Start-up time: process start to the board form opened, for a fresh and for a returning data folder, beside
// the floor — the time this machine takes from process start to an empty raylib window's first frame.
//   dotnet run -c Release --project bench/Pegfall.Bench.Boot [-- --runs N --game [NAME=]PATH ...]
// It measures two builds of the desktop game in the same rounds: the Release build (`dotnet build -c Release`)
// and the ReadyToRun publish of README's quick start. --game [NAME=]PATH (repeatable) measures those executables
// instead, e.g. a copy of an older build beside the current one. Every child runs under xvfb-run when there is no
// display and reports its own time since its process started.

const string BoardLine = "Board opened after";
const string FloorLine = "Window ready after";

if (args.Contains("--floor"))
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "Pegfall");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    Console.WriteLine($"{FloorLine} {SinceStart()} ms");
    Raylib.CloseWindow();
    return 0;
}

var runs = 5;
var given = new List<(string Name, string Exe)>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--game" && i + 1 < args.Length)
    {
        var value = args[++i];
        var cut = value.IndexOf('=');
        var exe = Path.GetFullPath(cut > 0 ? value[(cut + 1)..] : value);
        given.Add((cut > 0 ? value[..cut] : exe, exe));
    }
}
var games = given.Count > 0
    ? given
    : new List<(string Name, string Exe)> { ("Release build", BuildGame()), ("ReadyToRun publish", PublishGame()) };

var self = Environment.ProcessPath!;
var floor = new List<long>();
var fresh = games.Select(_ => new List<long>()).ToArray();
var returning = games.Select(_ => new List<long>()).ToArray();
// Interleaved rounds, so a slow moment of the machine falls on every kind alike.
for (var round = 0; round < runs; round++)
{
    floor.Add(Measure(self, ["--floor"], FloorLine));
    for (var g = 0; g < games.Count; g++)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The game quits by itself a while after the board, so its settings are saved as a player's would be.
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "8 quit\n");
        var gameDir = Path.Combine(dir, "data");
        try
        {
            fresh[g].Add(Measure(games[g].Exe, ["--data-dir", gameDir, "--script", script], BoardLine));
            returning[g].Add(Measure(games[g].Exe, ["--data-dir", gameDir, "--script", script], BoardLine));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
    var line = string.Join(", ", games.Select((x, g) => $"{x.Name} fresh {fresh[g][^1]} ms, returning {returning[g][^1]} ms"));
    Console.Error.WriteLine($"round {round + 1}/{runs}: floor {floor[^1]} ms, {line}");
}

Console.WriteLine($"runs: {runs}");
Report("empty raylib window (floor)", floor);
for (var g = 0; g < games.Count; g++)
{
    Console.WriteLine(games[g].Name + ":");
    Report("  board, fresh data folder", fresh[g]);
    Report("  board, returning player", returning[g]);
    Console.WriteLine($"  returning player above the floor (medians): {Median(returning[g]) - Median(floor)} ms");
}
return 0;

static long SinceStart() => (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

static void Report(string what, List<long> ms) =>
    Console.WriteLine($"{what,-30} median {Median(ms),6} ms   min {ms.Min(),6} ms   max {ms.Max(),6} ms");

static long Median(List<long> ms)
{
    var s = ms.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

// Runs one child until it prints its line, then ends it (and only it, with its own children).
static long Measure(string exe, string[] childArgs, string line)
{
    // A virtual display that fails to come up (or a child that dies before its line) is tried again twice.
    for (var attempt = 1; ; attempt++)
    {
        try
        {
            return MeasureOnce(exe, childArgs, line);
        }
        catch (InvalidOperationException e) when (attempt < 3)
        {
            Console.Error.WriteLine($"attempt {attempt} failed, trying again: {e.Message}");
        }
    }
}

static long MeasureOnce(string exe, string[] childArgs, string line)
{
    var useXvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    var psi = new ProcessStartInfo(useXvfb ? "xvfb-run" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (useXvfb)
    {
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add(exe);
    }
    foreach (var a in childArgs) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
    var errors = new Queue<string>();
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data == null) return;
        lock (errors)
        {
            errors.Enqueue(e.Data);
            if (errors.Count > 5) errors.Dequeue();
        }
    };
    p.BeginErrorReadLine();
    var pattern = new Regex(Regex.Escape(line) + @" (\d+) ms");
    var deadline = Stopwatch.StartNew();
    long? ms = null;
    while (deadline.Elapsed < TimeSpan.FromSeconds(60))
    {
        var text = p.StandardOutput.ReadLine();
        if (text == null) break;
        var m = pattern.Match(text);
        if (!m.Success) continue;
        ms = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        break;
    }
    // Let it end on its own; only one that hangs is ended, with its own children.
    _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
    p.WaitForExit();
    if (ms is { } found) return found;
    string last;
    lock (errors) last = string.Join(" | ", errors);
    throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', childArgs)} never printed \"{line}\" (exit {p.ExitCode}; last errors: {last}).");
}

static string RepoRoot()
{
    var root = AppContext.BaseDirectory;
    while (root != null && !File.Exists(Path.Combine(root, "Pegfall.slnx"))) root = Path.GetDirectoryName(root);
    return root ?? throw new InvalidOperationException("Run from inside the repository, or pass --game PATH.");
}

static string ExeName() => OperatingSystem.IsWindows() ? "Pegfall.exe" : "Pegfall";

static void Dotnet(params string[] args)
{
    var run = Process.Start(new ProcessStartInfo("dotnet", args))!;
    run.WaitForExit();
    if (run.ExitCode != 0) throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed.");
}

static string BuildGame()
{
    var root = RepoRoot();
    Dotnet("build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Pegfall.Desktop"));
    var exe = Path.Combine(root, "src", "Pegfall.Desktop", "bin", "Release", "net10.0", ExeName());
    return File.Exists(exe) ? exe : throw new InvalidOperationException("No desktop executable at " + exe);
}

// The same command as README's quick start, into a folder of its own under the build output.
static string PublishGame()
{
    var root = RepoRoot();
    var output = Path.Combine(AppContext.BaseDirectory, "game-readytorun");
    Dotnet("publish", Path.Combine(root, "src", "Pegfall.Desktop"), "-c", "Release", "--use-current-runtime",
        "--self-contained", "false", "-p:PublishReadyToRun=true", "-v", "q", "--nologo", "-o", output);
    var exe = Path.Combine(output, ExeName());
    return File.Exists(exe) ? exe : throw new InvalidOperationException("No published executable at " + exe);
}
