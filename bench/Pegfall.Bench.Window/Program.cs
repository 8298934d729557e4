using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Frame rate of the real window with the board under load: the built desktop game opens the "BoardStress" gallery
// sample under xvfb-run for each token count and reports the frame line it prints at the end of its run.
//   dotnet run -c Release --project bench/Pegfall.Bench.Window [-- --game [LABEL=]PATH ... --rounds N --frames N --tokens 50,200,500 --timeout S --worst-case]
// --worst-case opens the "BoardWorstCase" sample instead: the count held, a 100-token prize rain on top, the bulbs lighting
// and the reels spinning (its first rain falls about 10 s in, so give it 1800 frames or more).
// It builds nothing: build the desktop game in Release first (dotnet build -c Release src/Pegfall.Desktop). To compare two
// builds, copy one build's output folder aside and pass both with --game, e.g. --game before=/tmp/before/Pegfall.dll
// --game after=src/Pegfall.Desktop/bin/Release/net10.0/Pegfall.dll --rounds 3: they take turns within every round.

var gallery = "BoardStress";
var frameLine = new Regex(@"^frames: (\d+), frame ms median ([\d.]+) p99 ([\d.]+), fps ([\d.]+)$");
// From 3 s on, once a stress board has filled (builds before it print no such line).
var settledLine = new Regex(@"^settled frames: (\d+), frame ms median ([\d.]+) p99 ([\d.]+), fps ([\d.]+)$");

var games = new List<(string Label, string Path)>();
var frames = 900;
var rounds = 1;
var uncapped = false;
int[] counts = [50, 200, 500];
var timeout = TimeSpan.FromSeconds(600);
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--game" when value != null:
        {
            // LABEL=PATH names a build, so two builds can be compared in the same rounds.
            var eq = value.IndexOf('=');
            var label = eq > 0 ? value[..eq] : $"game{games.Count + 1}";
            games.Add((label, Path.GetFullPath(eq > 0 ? value[(eq + 1)..] : value)));
            i++;
            break;
        }
        case "--frames" when value != null: frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
        case "--uncapped": uncapped = true; break;
        case "--worst-case": gallery = "BoardWorstCase"; break;
        case "--rounds" when value != null: rounds = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); i++; break;
        case "--tokens" when value != null: counts = value.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray(); i++; break;
        case "--timeout" when value != null: timeout = TimeSpan.FromSeconds(double.Parse(value, CultureInfo.InvariantCulture)); i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; options: --game [LABEL=]PATH (repeatable) --frames N --rounds N --tokens A,B,C --timeout SECONDS --uncapped --worst-case");
            return 2;
    }
}
if (games.Count == 0 && FindGame() is { } found) games.Add(("game", found));
if (games.Count == 0 || games.Any(g => !File.Exists(g.Path)))
{
    Console.Error.WriteLine("No built desktop game found. Build it first (dotnet build -c Release src/Pegfall.Desktop) or pass --game PATH.");
    return 2;
}

foreach (var (label, path) in games) Console.WriteLine($"{label}: {path}");
Console.WriteLine($"gallery {gallery}, {frames} frames a run, {rounds} round(s), time-out {timeout.TotalSeconds:F0} s a run, {Environment.ProcessorCount} processors");
Console.WriteLine("Under xvfb the drawing is done by Mesa's software rasteriser on the processor, so these figures are a floor");
Console.WriteLine(uncapped
    ? "for a machine with a GPU. The games run without their 60 fps cap (--uncapped), to show the headroom under it."
    : "for a machine with a GPU. The game caps itself at 60 frames a second, so 60 fps is the ceiling here.");
Console.WriteLine("Frame times are wall time per frame (input, tick, drawing, swap) after the first second of the run;");
Console.WriteLine("\"settled\" ones leave out the first 3 s, while the board fills (builds that print no such line show -).");
Console.WriteLine("Builds and token counts take turns within each round, so a busy spell on the machine falls on all of them;");
Console.WriteLine("with several rounds the table gives each one's median over the rounds.");
Console.WriteLine();

var results = new Dictionary<(string Label, int Tokens), List<(double Median, double P99, double Fps, double? SettledP99)>>();
var failures = new List<string>();
for (var round = 1; round <= rounds; round++)
{
    foreach (var tokens in counts)
    foreach (var (label, path) in games)
    {
        Console.Error.WriteLine($"round {round}: {label}, {tokens} tokens ...");
        var (line, settled, problem, _) = RunOnce(path, gallery, tokens, frames, timeout, uncapped);
        // A virtual display now and then fails to open (concurrent xvfb-runs can race for a display number): try again.
        for (var retry = 0; line == null && retry < 2; retry++)
        {
            Console.Error.WriteLine($"  no result ({problem}); running it again");
            (line, settled, problem, _) = RunOnce(path, gallery, tokens, frames, timeout, uncapped);
        }
        var m = line == null ? null : frameLine.Match(line);
        if (m is not { Success: true })
        {
            failures.Add($"round {round}, {label}, {tokens} tokens: {problem ?? "no frames line"}");
            continue;
        }
        var s = settled == null ? null : settledLine.Match(settled);
        var sample = (D(m.Groups[2].Value), D(m.Groups[3].Value), D(m.Groups[4].Value), s is { Success: true } ? D(s.Groups[3].Value) : (double?)null);
        Console.Error.WriteLine($"  median {sample.Item1:F2} ms, p99 {sample.Item2:F2} ms, {sample.Item3:F1} fps, settled p99 {(sample.Item4 is { } sp ? sp.ToString("F2", CultureInfo.InvariantCulture) : "-")} ms");
        if (!results.TryGetValue((label, tokens), out var list)) results[(label, tokens)] = list = new();
        list.Add(sample);
    }
}

Console.WriteLine($"{"build",-10}  {"tokens",6}  {"runs",4}  {"median ms",10}  {"p99 ms",8}  {"settled p99",11}  {"fps",6}  {"fps by round",-30}");
foreach (var tokens in counts)
foreach (var (label, _) in games)
{
    if (!results.TryGetValue((label, tokens), out var list)) continue;
    var byRound = string.Join(" ", list.Select(r => r.Fps.ToString("F1", CultureInfo.InvariantCulture)));
    var settledP99 = list.All(r => r.SettledP99.HasValue) ? Median(list.Select(r => r.SettledP99!.Value)).ToString("F2", CultureInfo.InvariantCulture) : "-";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label,-10}  {tokens,6}  {list.Count,4}  {Median(list.Select(r => r.Median)),10:F2}  {Median(list.Select(r => r.P99)),8:F2}  {settledP99,11}  {Median(list.Select(r => r.Fps)),6:F1}  {byRound,-30}"));
}
foreach (var f in failures) Console.WriteLine($"no result: {f}");
return failures.Count > 0 ? 1 : 0;

static double D(string text) => double.Parse(text, CultureInfo.InvariantCulture);

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    if (sorted.Length == 0) return 0;
    var n = sorted.Length;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
}

// One bounded run: its own data folder, ended with its children when it outlives the time-out.
static (string? Line, string? Settled, string? Problem, TimeSpan Elapsed) RunOnce(string game, string gallery, int tokens, int frames, TimeSpan timeout, bool uncapped)
{
    var data = Path.Combine(Path.GetTempPath(), "pegfall-bench-window-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
    if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add("dotnet");
    psi.ArgumentList.Add(game);
    foreach (var a in new[] { "--gallery", gallery + ":" + tokens.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        psi.ArgumentList.Add(a);
    if (uncapped) psi.ArgumentList.Add("--uncapped");

    string? line = null;
    string? settled = null;
    var errors = new List<string>();
    var clock = Stopwatch.StartNew();
    try
    {
        using var p = Process.Start(psi);
        if (p == null) return (null, null, "xvfb-run did not start", clock.Elapsed);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("frames: ", StringComparison.Ordinal)) line = e.Data;
            if (e.Data != null && e.Data.StartsWith("settled frames: ", StringComparison.Ordinal)) settled = e.Data;
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.Add(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, null, $"timed out after {timeout.TotalSeconds:F0} s", clock.Elapsed);
        }
        p.WaitForExit();
        if (line == null)
        {
            string last;
            lock (errors) last = errors.LastOrDefault(e => e.StartsWith("Pegfall", StringComparison.Ordinal)) ?? errors.LastOrDefault() ?? "";
            return (null, null, $"exit code {p.ExitCode}, no frames line {last}".TrimEnd(), clock.Elapsed);
        }
        return (line, settled, null, clock.Elapsed);
    }
    catch (System.ComponentModel.Win32Exception e)
    {
        return (null, null, $"cannot run xvfb-run: {e.Message}", clock.Elapsed);
    }
    finally
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static string? FindGame()
{
    foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
    {
        for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (!File.Exists(Path.Combine(dir, "Pegfall.slnx"))) continue;
            var dll = Path.Combine(dir, "src", "Pegfall.Desktop", "bin", "Release", "net10.0", "Pegfall.dll");
            return File.Exists(dll) ? dll : null;
        }
    }
    return null;
}
