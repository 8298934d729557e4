// The board's frame cost: the whole frame of the running game (UI forms with the board's physics step, entities,
// routines and tweens; drawing left out) with 50, 200 and 500 tokens kept live on the board, and beside it the same
// board's physics alone (no game code in its contacts), so the physics library's share of time shows apart from the
// game's own. Allocations are counted on the main thread once the pools are warm; the physics library's own bytes are
// counted by the world inside the same frames and left out of the game's.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Framework.Logging;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Helpers;
using Pegfall.TestSupport;

var counts = new[] { 50, 200, 500 };
var sampleTypes = args.Contains("--alloc-types");
// With --check-alloc the run ends with exit code 1 when the game's own code allocates over the aim.
var checkAlloc = args.Contains("--check-alloc");
// With --physics-only only the board's physics alone is measured (quicker, for comparing physics settings).
var physicsOnly = args.Contains("--physics-only");
// With --worst-case the game rows run the board's worst-case gallery sample instead of a plain refill: the count held,
// a 100-token prize rain on top, the bulbs lighting and the reels spinning (its first rain falls about 10 s in, so
// give it a warm-up of 900 frames or more).
var worstCase = args.Contains("--worst-case");
// With --slots each game row also prints the time and bytes of every frame update (events, UI forms with the physics
// step, entities, routines, tweens), so a costly sample shows which part of the frame grew.
var slots = args.Contains("--slots");
// With --stats (and --physics-only) the physics rows also show where the step's time went, by the library's own phase
// timers, and what it had to solve; --trace prints the same once a second of every run, to see piles form and clear.
var stats = args.Contains("--stats") || args.Contains("--trace");
var trace = args.Contains("--trace");
const long OwnBytesAim = 1024;
var frames = 600;
var warmup = 600;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 60, 100_000);
    if (args[i] == "--warmup") warmup = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 0, 100_000);
    if (args[i] == "--counts") counts = args[i + 1].Split(',').Select(s => Math.Clamp(int.Parse(s, CultureInfo.InvariantCulture), 1, 2000)).ToArray();
}
const float Dt = 1f / 60f;
Log.ConsoleEnabled = false;
using var sampler = sampleTypes ? new AllocationSampler() : null;

Console.WriteLine($"Board frame, {frames} measured frames of {Dt * 1000:F1} ms after {warmup} warm-up frames; drawing not included.");
if (worstCase) Console.WriteLine($"Game rows: the {GameUIForm.WorstCaseGalleryName} sample, each count held with a {GameUIForm.WorstCaseRainTokens}-token prize rain on top, bulbs and reels running.");
Console.WriteLine();
// With --rain SECONDS the game runs that long at the largest count under each collector latency mode in turn,
// and reports the collections and their pauses (the pause of every collection read as it happens).
var rainSeconds = 0;
for (var i = 0; i < args.Length - 1; i++)
    if (args[i] == "--rain") rainSeconds = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 3600);
if (rainSeconds > 0)
{
    var rainTokens = counts[^1];
    Console.WriteLine($"{rainSeconds} s rain of {rainTokens} tokens, each collector latency mode in turn (server GC: {System.Runtime.GCSettings.IsServerGC}).");
    Console.WriteLine($"Each run first fills the board ({warmup} frames from the open board: the pools grow), then rains with the pools full.");
    Console.WriteLine("mode | phase | seconds | gen0 | gen1 | gen2 | total pause | longest pause | frames over 1 ms of pause | allocated (process)");
    foreach (var mode in new[] { System.Runtime.GCLatencyMode.Interactive, System.Runtime.GCLatencyMode.SustainedLowLatency, System.Runtime.GCLatencyMode.Interactive, System.Runtime.GCLatencyMode.SustainedLowLatency })
    {
        var (filling, steady) = MeasureRain(rainTokens, rainSeconds, mode);
        foreach (var (phase, r) in new[] { ("filling", filling), ("rain", steady) })
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} | {1} | {2:F0} | {3} | {4} | {5} | {6:F2} ms | {7:F3} ms | {8} | {9:N0} KB",
                mode, phase, r.Seconds, r.Gen0, r.Gen1, r.Gen2, r.Total.TotalMilliseconds, r.Longest.TotalMilliseconds, r.Over, r.Allocated / 1024));
    }
    return;
}
if (physicsOnly)
{
    Console.WriteLine("tokens | physics alone: median | p99 | bytes/step | pairs a step");
    MeasurePhysics(counts[0]);
    foreach (var n in counts)
    {
        var p = MeasurePhysics(n, sampler);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} | {1,18:F3} ms | {2,6:F3} ms | {3,10:N0} | {4,8:N0}", n, p.Median, p.P99, p.Bytes, p.Pairs));
        if (p.Stats is { } st)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "       a step on average: narrow phase {0:F3} ms, solve and broad phase {1:F3} ms, sweep {2:F3} ms (library {3:F3} ms); " +
                "pairs {4:N0}, touching {5:N0}, awake {6:N0}, largest island {7:N0}",
                st.CollideMs, st.SolveMs, st.SweepMs, st.TotalMs, st.Pairs, st.TouchingPairs, st.AwakeBodies, st.LargestIsland));
    }
    if (sampler != null)
    {
        Thread.Sleep(1500);
        Console.WriteLine("Sampled allocations of the physics steps, by type:");
        foreach (var (type, amount) in sampler.Top(20)) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,12:N0}  {1}", amount, type));
    }
    return;
}
Console.WriteLine("tokens | frame median | frame p99 | bytes/frame | physics library | game's own | live (max) | pairs | physics alone: median | p99 | bytes/step | pairs");
// One untimed pass first, so the first row is not paying for the JIT.
MeasureGame(counts[0]);
MeasurePhysics(counts[0]);
var own = new List<(int Tokens, long Bytes)>();
foreach (var n in counts)
{
    var game = MeasureGame(n, sampler, probeSlots: slots);
    var physics = MeasurePhysics(n);
    own.Add((n, game.OwnBytes));
    PrintRow(n.ToString(CultureInfo.InvariantCulture), game, physics);
    if (worstCase)
    {
        // The fair comparison: a plain refill holding as many tokens as the worst case had live on average.
        var plainCount = (int)Math.Max(1, game.Live);
        PrintRow(plainCount.ToString(CultureInfo.InvariantCulture) + " plain", MeasureGame(plainCount, sampler: null, plain: true, probeSlots: slots), MeasurePhysics(plainCount));
    }
}

void PrintRow(string label, Result game, Result physics) =>
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,6} | {1,9:F3} ms | {2,6:F3} ms | {3,11:N0} | {4,15:N0} | {5,10:N0} | {6,4:N0} ({7,4:N0}) | {8,5:N0} | {9,18:F3} ms | {10,5:F3} ms | {11,10:N0} | {12,5:N0}",
        label, game.Median, game.P99, game.Bytes, game.LibraryBytes, game.OwnBytes, game.Live, game.MaxLive, game.Pairs,
        physics.Median, physics.P99, physics.Bytes, physics.Pairs));
var idle = MeasureBoardOwn();
Console.WriteLine();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "Board open without tokens: {0:F3} ms and {1:N0} bytes a frame; closed: {2:F3} ms and {3:N0} bytes; the board's own update: {4:N0} bytes a frame.",
    idle.Open.Median, idle.Open.Bytes, idle.Closed.Median, idle.Closed.Bytes, Math.Max(0, idle.Open.Bytes - idle.Closed.Bytes)));
// The allocation check: the frame less the physics library's own step, against the aim for the game's code.
own.Add((0, idle.Open.OwnBytes));
Console.WriteLine();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Allocation check, the game's own code a frame (aim: under {0:N0} bytes):", OwnBytesAim));
var over = false;
foreach (var (tokens, bytes) in own.OrderBy(o => o.Tokens))
{
    over |= bytes >= OwnBytesAim;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6} tokens | {1,8:N0} bytes | {2}",
        tokens, bytes, bytes < OwnBytesAim ? "within" : "OVER"));
}
if (checkAlloc && over) Environment.ExitCode = 1;
if (sampler != null)
{
    // Runtime events arrive a moment late.
    Thread.Sleep(1500);
    Console.WriteLine();
    Console.WriteLine("Sampled allocations of the measured game runs (the spawns between frames included), by type:");
    foreach (var (type, amount) in sampler.Top(30)) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,12:N0}  {1}", amount, type));
    Console.WriteLine();
    Console.WriteLine("By layer (types named after their layer; closures and strings cannot be told apart):");
    foreach (var (layer, amount) in sampler.Top(int.MaxValue).GroupBy(t => Layer(t.Type)).Select(g => (g.Key, g.Sum(x => x.Bytes))).OrderByDescending(x => x.Item2))
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,12:N0}  {1}", amount, layer));
}

static string Layer(string type)
{
    if (type.StartsWith("nkast.", StringComparison.Ordinal)) return "physics library";
    if (type.Contains("Pegfall.Engine", StringComparison.Ordinal)) return "engine";
    if (type.Contains("Pegfall.Framework", StringComparison.Ordinal)) return "framework";
    if (type.Contains("Pegfall.Game", StringComparison.Ordinal)) return "game";
    return "closures, strings and collections";
}

// The same game with the board open and no tokens, then with the board closed: what the board's own update costs.
(Result Open, Result Closed) MeasureBoardOwn()
{
    var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-board-" + Guid.NewGuid().ToString("N"));
    using var host = StartGame(dir);
    try
    {
        var world = GameUIForm.Open!.PhysicsWorld;
        var open = Run(host, world, null, null);
        GF.UI.CloseUIForm(GameUIForm.Open!.UIForm);
        var closed = Run(host, world, null, null);
        return (open, closed);
    }
    finally
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

HeadlessHost StartGame(string dir, int worstCaseTokens = 0)
{
    var host = new HeadlessHost(new GameOptions
    {
        DataDirectory = dir,
        LogToFile = false,
        Procedures = static () => new Pegfall.Framework.Procedures.ProcedureBase[] { new IdleProcedure() },
    }, new HeadlessHostOptions { MaxRealWaitPerFrameMs = 0 });
    var loader = new ShellDataLoader();
    loader.Start();
    // Frames do not wait for real time here, so the game-time budget is generous: a loaded machine reads the tables slowly.
    host.RunUntil(() => loader.IsDone, 600f);
    if (worstCaseTokens > 0) GameUIForm.OpenWorstCase(worstCaseTokens.ToString(CultureInfo.InvariantCulture));
    else GameUIForm.OpenGallerySample();
    host.RunUntil(() => GameUIForm.Open != null, 60f);
    return host;
}

// Frames of the running game; <paramref name="beforeFrame"/> runs outside the measured part of each frame. The sampler
// listens from the first measured frame on (its events arrive late, so it cannot leave out the spawns between frames).
Result Run(HeadlessHost host, PhysicsWorld world, Action? beforeFrame, AllocationSampler? sampler, bool probeSlots = false)
{
    var times = new List<double>(frames);
    long bytes = 0, library = 0, live = 0, pairs = 0;
    var maxLive = 0;
    var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token));
    // The game's world reads the allocation counter around the library's steps only when asked.
    world.CountLibraryAllocations = true;
    var probe = probeSlots && sampler == null ? new SlotProbe() : null;
    host.Runtime.Probe = probe;
    for (var f = 0; f < warmup + frames; f++)
    {
        beforeFrame?.Invoke();
        host.Runtime.Input.BeginFrame();
        host.Clock.Advance(TimeSpan.FromSeconds(Dt));
        var measured = f >= warmup;
        if (f == warmup)
        {
            sampler?.Start();
            probe?.Reset();
        }
        var l0 = world.LibraryAllocatedBytes;
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Runtime.Tick(Dt);
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        var l1 = world.LibraryAllocatedBytes;
        probe?.EndFrame();
        if (!measured) continue;
        times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        bytes += a1 - a0;
        library += l1 - l0;
        // Tokens live and touching pairs, so rows of different samples compare fairly.
        var shown = group?.EntityCount ?? 0;
        live += shown;
        maxLive = Math.Max(maxLive, shown);
        pairs += world.ContactCount;
    }
    sampler?.Stop();
    host.Runtime.Probe = null;
    probe?.Print(string.Format(CultureInfo.InvariantCulture, "  {0} live tokens on average", live / frames));
    return Result.Of(times, bytes / frames, library / frames, pairs / frames) with { Live = live / frames, MaxLive = maxLive };
}

Result MeasureGame(int live, AllocationSampler? sampler = null, bool plain = false, bool probeSlots = false)
{
    var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-board-" + Guid.NewGuid().ToString("N"));
    var sample = worstCase && !plain;
    using var host = StartGame(dir, sample ? live : 0);
    try
    {
        // The sample keeps its own tokens live and runs its own rains.
        if (sample) return Run(host, GameUIForm.Open!.PhysicsWorld, null, sampler, probeSlots);
        var board = GameUIForm.Open!;
        var random = new Random(11);
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token))!;
        // Keep the board at its token count: what the holes caught comes back from the top, as a rain would.
        return Run(host, board.PhysicsWorld, () =>
        {
            var missing = live - group.EntityCount - GF.Entity.LoadingEntityCount;
            for (var k = 0; k < missing; k++)
                GF.Entity.SpawnToken(new PrizeData { type = PrizeData.TypeCoins, amount = 1 },
                    board.FixSpawnPoint(new Vector3(random.NextSingle() * 6.8f - 3.4f, 0f, 0f)));
        }, sampler, probeSlots);
    }
    finally
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

(Rain Filling, Rain Steady) MeasureRain(int live, int seconds, System.Runtime.GCLatencyMode mode)
{
    var dir = Path.Combine(Path.GetTempPath(), "pegfall-bench-board-" + Guid.NewGuid().ToString("N"));
    using var host = StartGame(dir);
    var previous = System.Runtime.GCSettings.LatencyMode;
    try
    {
        var board = GameUIForm.Open!;
        var random = new Random(11);
        var group = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token))!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        System.Runtime.GCSettings.LatencyMode = mode;
        // The first rain of a board fills the pools (token entities, the physics world's contacts) up to its count; the
        // rain after that, with the pools full, is what a player's long rain costs.
        var filling = Phase(Math.Max(1, warmup));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return (filling, Phase(seconds * 60));

        Rain Phase(int frameCount)
        {
            var g0 = GC.CollectionCount(0);
            var g1 = GC.CollectionCount(1);
            var g2 = GC.CollectionCount(2);
            var pause0 = GC.GetTotalPauseDuration();
            var allocated0 = GC.GetTotalAllocatedBytes(precise: true);
            var longest = TimeSpan.Zero;
            var over = 0;
            for (var f = 0; f < frameCount; f++)
            {
                var missing = live - group.EntityCount - GF.Entity.LoadingEntityCount;
                for (var k = 0; k < missing; k++)
                    GF.Entity.SpawnToken(new PrizeData { type = PrizeData.TypeCoins, amount = 1 },
                        board.FixSpawnPoint(new Vector3(random.NextSingle() * 6.8f - 3.4f, 0f, 0f)));
                var p0 = GC.GetTotalPauseDuration();
                host.Runtime.Input.BeginFrame();
                host.Clock.Advance(TimeSpan.FromSeconds(Dt));
                host.Runtime.Tick(Dt);
                var paused = GC.GetTotalPauseDuration() - p0;
                if (paused > longest) longest = paused;
                if (paused.TotalMilliseconds > 1) over++;
            }
            return new Rain(frameCount / 60.0, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                GC.GetTotalPauseDuration() - pause0, longest, over, GC.GetTotalAllocatedBytes(precise: true) - allocated0);
        }
    }
    finally
    {
        System.Runtime.GCSettings.LatencyMode = previous;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

Result MeasurePhysics(int live, AllocationSampler? sampler = null)
{
    // The board's template on its own: its world, platform and spinners, with plain bodies of the token's make.
    var root = GameUIFormTemplate.Build();
    var board = root.GetComponent<GameUIForm>()!;
    var world = board.PhysicsWorld;
    board.Platform.GetComponent<MovePlatform>()!.Start();
    var random = new Random(11);
    var first = board.SpawnPoints[0].WorldPosition.X - 0.5f;
    var last = board.SpawnPoints[^1].WorldPosition.X + 0.5f;
    var tokens = new Node("Tokens");
    var spare = new Stack<Node>();
    var caught = new List<Node>();
    foreach (var hole in board.HoleRoot.Children)
        hole.GetComponent<BoxCollider>()!.ContactBegin += c => caught.Add(c.Other.Node);
    Node Drop(Node? token)
    {
        if (token == null)
        {
            token = tokens.AddChild("Token");
            token.AddComponent(new CircleCollider(BoardPhysics.TokenRadius)
            {
                Restitution = BoardPhysics.TokenRestitution,
                Friction = BoardPhysics.TokenFriction,
                Density = BoardPhysics.TokenDensity,
            });
            token.AddComponent(new PhysicsBody(world, BodyType.Dynamic) { LinearDamping = BoardPhysics.TokenLinearDamping });
        }
        token.WorldPosition = new Vector2(first + random.NextSingle() * (last - first), 6.4f);
        token.Active = true;
        return token;
    }
    var spawned = 0;
    var times = new List<double>(frames);
    long bytes = 0, pairs = 0;
    world.CollectStats = stats;
    var sum = new PhysicsStepStats();
    var second = new PhysicsStepStats();
    var secondMs = 0.0;
    // With --trace: where tokens go slow (under 0.5 units a second), on a grid of 40 design pixels, and the fastest
    // token seen in each band of the board, to check what a sub-step may cross.
    const int Cols = 18, Rows = 32;
    var slow = new long[Cols * Rows];
    var fastest = new float[Rows];
    var fastestSide = new float[Rows];
    var fastestCell = new float[Cols * Rows];
    // The fastest token within a sub-step's reach (0.25) of touching a peg, a spinner's circle, or (sideways) a divider.
    var pegs = BoardPhysics.PegCentres().Select(BoardPhysics.D).Select(d => d / 100f).ToArray();
    var spinners = BoardPhysics.Obstacles.Where(o => o.Spinner).Select(o => (BoardPhysics.D(o.Centre) / 100f, o.Radius / 100f)).ToArray();
    float nearPeg = 0f, nearSpinner = 0f, nearDivider = 0f;
    for (var f = 0; f < warmup + frames; f++)
    {
        foreach (var t in caught)
        {
            t.Active = false;
            spare.Push(t);
        }
        caught.Clear();
        // As in the game run: whatever the holes caught comes back from the top at once.
        while (spawned < live || spare.Count > 0)
        {
            if (spare.Count > 0) Drop(spare.Pop());
            else
            {
                Drop(null);
                spawned++;
            }
        }
        if (f == warmup) sampler?.Start();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        board.StepPhysics(Dt);
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        if (stats)
        {
            var st = world.LastStepStats;
            Add(ref second, st);
            secondMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            if (f % 60 == 59)
            {
                if (trace)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                        "  {0,5} tokens {1,4} s: {2,7:F3} ms a step (narrow {3:F3}, solve {4:F3}); pairs {5,6:N0}, touching {6,6:N0}, awake {7,5:N0}, largest island {8,5:N0}",
                        live, (f + 1) / 60, secondMs / 60, second.CollideMs / 60, second.SolveMs / 60, second.Pairs / 60, second.TouchingPairs / 60, second.AwakeBodies / 60, second.LargestIsland / 60));
                second = default;
                secondMs = 0;
            }
            if (f >= warmup) Add(ref sum, st);
        }
        if (trace && f >= warmup)
            foreach (var t in tokens.Children)
            {
                if (!t.Active) continue;
                var b = t.GetComponent<PhysicsBody>()!;
                var p = t.WorldPosition;
                var col = (int)((p.X * 100f + 360f) / 40f);
                var row = (int)((640f - p.Y * 100f) / 40f);
                if (col < 0 || col >= Cols || row < 0 || row >= Rows) continue;
                var v = b.LinearVelocity;
                if (v.Length() < 0.5f) slow[row * Cols + col]++;
                fastest[row] = Math.Max(fastest[row], v.Length());
                fastestCell[row * Cols + col] = Math.Max(fastestCell[row * Cols + col], v.Length());
                foreach (var c in pegs)
                    if (Vector2.Distance(c, p) < BoardPhysics.PegRadius / 100f + BoardPhysics.TokenRadius + 0.25f) nearPeg = Math.Max(nearPeg, v.Length());
                foreach (var (c, r) in spinners)
                    if (Vector2.Distance(c, p) < r + BoardPhysics.TokenRadius + 0.25f) nearSpinner = Math.Max(nearSpinner, v.Length());
                var design = p.X * 100f + 360f;
                var toDivider = MathF.Abs(design - MathF.Round(design / BoardPhysics.HoleWidth) * BoardPhysics.HoleWidth) / 100f;
                if (640f - p.Y * 100f > BoardPhysics.CupTop - 30f && toDivider < BoardPhysics.DividerWidth / 200f + BoardPhysics.TokenRadius + 0.25f)
                    nearDivider = Math.Max(nearDivider, MathF.Abs(v.X));
                fastestSide[row] = Math.Max(fastestSide[row], Math.Abs(v.X));
            }
        if (f < warmup) continue;
        times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        bytes += a1 - a0;
        pairs += world.ContactCount;
    }
    sampler?.Stop();
    if (trace)
    {
        Console.WriteLine($"  {live} tokens: token-frames under 0.5 u/s per 40 px cell (0-9 in tenths of the frames, + above); fastest token, any way and sideways, per row; fastest per cell (a = under 1 u/s, b = 1-2, ...)");
        for (var r = 0; r < Rows; r++)
        {
            var line = new char[Cols];
            for (var c = 0; c < Cols; c++)
            {
                var share = slow[r * Cols + c] / (double)frames;
                line[c] = share < 0.05 ? '.' : share >= 1 ? '+' : (char)('0' + (int)(share * 10));
            }
            var fast = new char[Cols];
            for (var c = 0; c < Cols; c++) fast[c] = (char)('a' + Math.Clamp((int)fastestCell[r * Cols + c], 0, 25));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,5} px |{1}| {2,5:F1} {3,5:F1} u/s |{4}|", r * 40, new string(line), fastest[r], fastestSide[r], new string(fast)));
        }
    }
    if (trace)
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0} tokens: fastest within 0.25 of touching a peg {1:F2} u/s, a spinner {2:F2} u/s; fastest sideways near a divider {3:F2} u/s",
            live, nearPeg, nearSpinner, nearDivider));
    PhysicsStepStats? mean = null;
    if (stats)
        mean = new PhysicsStepStats
        {
            CollideMs = sum.CollideMs / frames, SolveMs = sum.SolveMs / frames, SweepMs = sum.SweepMs / frames, TotalMs = sum.TotalMs / frames,
            Pairs = sum.Pairs / frames, TouchingPairs = sum.TouchingPairs / frames, AwakeBodies = sum.AwakeBodies / frames, LargestIsland = sum.LargestIsland / frames,
        };
    return Result.Of(times, bytes / frames, pairs: pairs / frames) with { Stats = mean };

    static void Add(ref PhysicsStepStats into, in PhysicsStepStats st)
    {
        into.CollideMs += st.CollideMs;
        into.SolveMs += st.SolveMs;
        into.SweepMs += st.SweepMs;
        into.TotalMs += st.TotalMs;
        into.Pairs += st.Pairs;
        into.TouchingPairs += st.TouchingPairs;
        into.AwakeBodies += st.AwakeBodies;
        into.LargestIsland += st.LargestIsland;
    }
}

/// <summary>Frame times and bytes a frame: all of them, and the physics library's own inside them; for the physics alone, the pairs a step.</summary>
internal readonly record struct Result(double Median, double P99, long Bytes, long LibraryBytes, long Pairs)
{
    /// <summary>Tokens shown on the board, on average and at most over the measured frames (game rows).</summary>
    public long Live { get; init; }

    /// <inheritdoc cref="Live"/>
    public int MaxLive { get; init; }

    /// <summary>With --stats, the physics run's mean step profile.</summary>
    public PhysicsStepStats? Stats { get; init; }

    /// <summary>What the game, the framework and the engine allocated themselves.</summary>
    public long OwnBytes => Math.Max(0, Bytes - LibraryBytes);

    public static Result Of(List<double> times, long bytes, long libraryBytes = 0, long pairs = 0)
    {
        times.Sort();
        return new Result(times[times.Count / 2], times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)], bytes, libraryBytes, pairs);
    }
}

/// <summary>One phase of a rain: the collections in it, their pauses, and what the whole process allocated.</summary>
internal readonly record struct Rain(double Seconds, int Gen0, int Gen1, int Gen2, TimeSpan Total, TimeSpan Longest, int Over, long Allocated);
