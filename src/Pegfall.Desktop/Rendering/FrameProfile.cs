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
/// frame cap's wait). Printed as medians and 99th percentiles, with the canvas's counts.
/// </summary>
internal sealed partial class FrameProfile
{
    private const int Capacity = 36_000;

    private static readonly string[] Names =
    [
        "tick ms", "walk ms", "draw ms", "raster ms", "present ms",
        "calls", "live calls", "layers", "vertices", "draws", "tessellated", "pictures", "icons from shapes",
    ];

    private readonly float[][] _columns = Names.Select(_ => new float[Capacity]).ToArray();
    private long _first = -1;
    private int _count;
    private int _layersDrawn;
    private bool _noFinish;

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
        if (Stopwatch.GetElapsedTime(_first, t.Start).TotalSeconds < 1.0 || _count >= Capacity) return;
        ReadOnlySpan<float> row =
        [
            Ms(t.Start, t.Ticked), Ms(t.Ticked, t.Walked), Ms(t.Walked, t.Drawn), Ms(t.Drawn, t.Rastered), Ms(t.Rastered, t.Presented),
            c.Calls, c.LiveCalls, c.Layers, c.Vertices, c.Draws, c.Tessellated, c.Pictures, c.IconsFromShapes,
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
