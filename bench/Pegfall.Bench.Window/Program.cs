using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Frame rate of the real window with the board under load: the built desktop game opens the "BoardStress" gallery
// sample under xvfb-run for each token count and reports the frame line it prints at the end of its run.
//   dotnet run -c Release --project bench/Pegfall.Bench.Window [-- --game PATH --frames N --tokens 50,200,500 --timeout S]
// It builds nothing: build the desktop game in Release first (dotnet build -c Release src/Pegfall.Desktop).

const string Gallery = "BoardStress";
const string TokensVariable = "PEGFALL_STRESS_TOKENS";
var frameLine = new Regex(@"^frames: (\d+), frame ms median ([\d.]+) p99 ([\d.]+), fps ([\d.]+)$");

string? game = null;
var frames = 900;
int[] counts = [50, 200, 500];
var timeout = TimeSpan.FromSeconds(600);
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--game" when value != null: game = Path.GetFullPath(value); i++; break;
        case "--frames" when value != null: frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
        case "--tokens" when value != null: counts = value.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray(); i++; break;
        case "--timeout" when value != null: timeout = TimeSpan.FromSeconds(double.Parse(value, CultureInfo.InvariantCulture)); i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; options: --game PATH --frames N --tokens A,B,C --timeout SECONDS");
            return 2;
    }
}
game ??= FindGame();
if (game == null || !File.Exists(game))
{
    Console.Error.WriteLine("No built desktop game found. Build it first (dotnet build -c Release src/Pegfall.Desktop) or pass --game PATH.");
    return 2;
}

Console.WriteLine($"game: {game}");
Console.WriteLine($"gallery {Gallery}, {frames} frames a run, time-out {timeout.TotalSeconds:F0} s a run, {Environment.ProcessorCount} processors");
Console.WriteLine("Under xvfb the drawing is done by Mesa's software rasteriser on the processor, so these figures are a floor");
Console.WriteLine("for a machine with a GPU. The game caps itself at 60 frames a second, so 60 fps is the ceiling here.");
Console.WriteLine("Frame times are wall time per frame (input, tick, drawing, swap) after the first second of the run.");
Console.WriteLine();

var rows = new List<(int Tokens, string Result)>();
var failed = false;
foreach (var tokens in counts)
{
    Console.Error.WriteLine($"running {tokens} tokens ...");
    var (line, problem, elapsed) = RunOnce(game, tokens, frames, timeout);
    var m = line == null ? null : frameLine.Match(line);
    if (m is not { Success: true })
    {
        failed = true;
        rows.Add((tokens, $"no result: {problem ?? "no frames line"}"));
        continue;
    }
    rows.Add((tokens, string.Create(CultureInfo.InvariantCulture,
        $"{m.Groups[1].Value,8}  {m.Groups[2].Value,10}  {m.Groups[3].Value,8}  {m.Groups[4].Value,6}  {elapsed.TotalSeconds,6:F1}")));
}

Console.WriteLine($"{"tokens",6}  {"frames",8}  {"median ms",10}  {"p99 ms",8}  {"fps",6}  {"wall s",6}");
foreach (var (tokens, result) in rows) Console.WriteLine($"{tokens,6}  {result}");
return failed ? 1 : 0;

// One bounded run: its own data folder, ended with its children when it outlives the time-out.
static (string? Line, string? Problem, TimeSpan Elapsed) RunOnce(string game, int tokens, int frames, TimeSpan timeout)
{
    var data = Path.Combine(Path.GetTempPath(), "pegfall-bench-window-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
    if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add("dotnet");
    psi.ArgumentList.Add(game);
    foreach (var a in new[] { "--gallery", Gallery, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        psi.ArgumentList.Add(a);
    psi.Environment[TokensVariable] = tokens.ToString(CultureInfo.InvariantCulture);

    string? line = null;
    var errors = new List<string>();
    var clock = Stopwatch.StartNew();
    try
    {
        using var p = Process.Start(psi);
        if (p == null) return (null, "xvfb-run did not start", clock.Elapsed);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("frames: ", StringComparison.Ordinal)) line = e.Data;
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
            return (null, $"timed out after {timeout.TotalSeconds:F0} s", clock.Elapsed);
        }
        p.WaitForExit();
        if (line == null)
        {
            string last;
            lock (errors) last = errors.LastOrDefault(e => e.StartsWith("Pegfall", StringComparison.Ordinal)) ?? errors.LastOrDefault() ?? "";
            return (null, $"exit code {p.ExitCode}, no frames line {last}".TrimEnd(), clock.Elapsed);
        }
        return (line, null, clock.Elapsed);
    }
    catch (System.ComponentModel.Win32Exception e)
    {
        return (null, $"cannot run xvfb-run: {e.Message}", clock.Elapsed);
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
