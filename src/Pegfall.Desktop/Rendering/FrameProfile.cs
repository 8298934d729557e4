using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Pegfall.Desktop.Rendering;

/// <summary>Stopwatch stamps taken through one frame, for <see cref="FrameProfile"/>.</summary>
internal record struct FrameStamps(long Start, long Ticked, long Walked, long Drawn, long Rastered, long Presented);

/// <summary>
/// Where a frame's time goes, for --profile: the engine's tick; walking the scene (layout, every drawable's calls,
/// recorded by the canvas); drawing them (comparing with the frame before, our tessellation and raylib's vertex
/// calls, and any wait for the rasteriser when raylib sends a batch early); the rasteriser finishing the frame
/// (glFinish, so a software rasteriser's work is counted here and not in the swap); and presenting (swap and the
/// frame cap's wait). Printed as medians and 99th percentiles, with the canvas's counts and the collector's, and the
/// slowest frames part by part, so a 99th percentile can be told apart: a tick (the game or a collection), a layer
/// drawn afresh, or the rasteriser.
/// </summary>
internal sealed partial class FrameProfile
{
    private const int Capacity = 36_000;

    private static readonly string[] Names =
    [
        "tick ms", "walk ms", "draw ms", "raster ms", "present ms",
        "calls", "live calls", "layers", "copied layers", "vertices", "kpixels", "draws", "tessellated", "pictures", "icons from shapes",
        "gc", "gc pause ms", "new layers",
    ];

    private static readonly int GcColumn = Array.IndexOf(Names, "gc"), PauseColumn = Array.IndexOf(Names, "gc pause ms"),
        NewLayersColumn = Array.IndexOf(Names, "new layers");

    /// <summary>How many of the slowest frames the summary breaks down part by part.</summary>
    private const int SlowestShown = 6;

    private readonly float[][] _columns = Names.Select(_ => new float[Capacity]).ToArray();
    private long _first = -1;
    private int _count;
    private int _layersDrawn;
    private bool _noFinish;
    private int _collections = -1;
    private TimeSpan _paused;
    private int _skipped;

    /// <summary>Sends the batch and waits until the rasteriser has drawn it.</summary>
    public void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_noFinish) return;
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFinish = true;
        }
    }

    /// <summary>One frame's stamps and counters; the first second is start-up and is skipped.</summary>
    public void Add(in FrameStamps t, DrawCounters c)
    {
        if (_first < 0) _first = t.Start;
        // Collections and their pauses since the frame before: a slow frame that holds one was the collector's.
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var gc = _collections < 0 ? 0 : collections - _collections;
        var pause = (float)(paused - _paused).TotalMilliseconds;
        _collections = collections;
        _paused = paused;
        if (Stopwatch.GetElapsedTime(_first, t.Start).TotalSeconds < 1.0 || _count >= Capacity)
        {
            if (_count == 0) _skipped++;
            return;
        }
        ReadOnlySpan<float> row =
        [
            Ms(t.Start, t.Ticked), Ms(t.Ticked, t.Walked), Ms(t.Walked, t.Drawn), Ms(t.Drawn, t.Rastered), Ms(t.Rastered, t.Presented),
            c.Calls, c.LiveCalls, c.Layers, c.LayersCopied, c.Vertices, c.Pixels / 1000f, c.Draws, c.Tessellated, c.Pictures, c.IconsFromShapes,
            gc, pause, c.LayersDrawn,
        ];
        for (var i = 0; i < row.Length; i++) _columns[i][_count] = row[i];
        _layersDrawn += c.LayersDrawn;
        _count++;
    }

    public string Summary()
    {
        var sb = new StringBuilder("profile (median/p99):");
        for (var i = 0; i < Names.Length; i++)
        {
            var sorted = _columns[i].AsSpan(0, _count).ToArray();
            Array.Sort(sorted);
            sb.Append(CultureInfo.InvariantCulture, $" {Names[i]} {Median(sorted):0.##}/{Percentile(sorted, 0.99):0.##},");
        }
        sb.Append(CultureInfo.InvariantCulture, $" layers drawn in all {_layersDrawn}");
        if (_noFinish) sb.Append(" (no glFinish: raster time is in present)");
        sb.AppendLine();
        sb.Append(Slowest());
        return sb.ToString();
    }

    /// <summary>The slowest frames part by part, to tell what a 99th percentile is made of.</summary>
    private string Slowest()
    {
        var order = Enumerable.Range(0, _count)
            .OrderByDescending(i => _columns[0][i] + _columns[1][i] + _columns[2][i] + _columns[3][i] + _columns[4][i])
            .Take(SlowestShown);
        var sb = new StringBuilder("slowest frames (#frame tick/walk/draw/raster/present ms, collections and pause, new layers):");
        foreach (var i in order)
            sb.Append(CultureInfo.InvariantCulture,
                $" [#{i + _skipped} {_columns[0][i]:0.#}/{_columns[1][i]:0.#}/{_columns[2][i]:0.#}/{_columns[3][i]:0.#}/{_columns[4][i]:0.#}, gc {_columns[GcColumn][i]:0} {_columns[PauseColumn][i]:0.#} ms, {_columns[NewLayersColumn][i]:0}]");
        return sb.ToString();
    }

    private static float Ms(long a, long b) => (float)Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;

    private static float Median(float[] sorted)
    {
        var n = sorted.Length;
        if (n == 0) return 0;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    private static float Percentile(float[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
