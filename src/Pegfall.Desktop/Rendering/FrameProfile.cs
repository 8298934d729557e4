using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Pegfall.Desktop;

/// <summary>
/// Where a frame's time goes, for --profile: the engine's tick, walking the scene into raylib's batch (our own
/// tessellation and vertex calls), the rasteriser finishing the batch (glFinish, so a software rasteriser's work
/// is counted here and not in the swap), and presenting (swap and the frame cap's wait). Printed as medians.
/// </summary>
internal sealed partial class FrameProfile
{
    private const int Capacity = 36_000;

    private readonly List<(string Name, float[] Values)> _columns = new();
    private readonly float[] _tick = new float[Capacity];
    private readonly float[] _scene = new float[Capacity];
    private readonly float[] _raster = new float[Capacity];
    private readonly float[] _present = new float[Capacity];
    private readonly float[] _vertices = new float[Capacity];
    private readonly float[] _draws = new float[Capacity];
    private readonly float[] _tessellated = new float[Capacity];
    private readonly float[] _pictures = new float[Capacity];
    private readonly float[] _iconsFromShapes = new float[Capacity];
    private long _first = -1;
    private int _count;
    private bool _noFinish;

    public FrameProfile()
    {
        _columns.Add(("tick ms", _tick));
        _columns.Add(("scene ms", _scene));
        _columns.Add(("raster ms", _raster));
        _columns.Add(("present ms", _present));
        _columns.Add(("vertices", _vertices));
        _columns.Add(("draws", _draws));
        _columns.Add(("tessellated", _tessellated));
        _columns.Add(("pictures", _pictures));
        _columns.Add(("icons from shapes", _iconsFromShapes));
    }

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

    /// <summary>One frame's stamps (Stopwatch ticks) and counters; the first second is start-up and is skipped.</summary>
    public void Add(long start, long ticked, long drawn, long rastered, long presented, DrawCounters counters)
    {
        if (_first < 0) _first = start;
        if (Stopwatch.GetElapsedTime(_first, start).TotalSeconds < 1.0 || _count >= Capacity) return;
        _tick[_count] = Ms(start, ticked);
        _scene[_count] = Ms(ticked, drawn);
        _raster[_count] = Ms(drawn, rastered);
        _present[_count] = Ms(rastered, presented);
        _vertices[_count] = counters.Vertices;
        _draws[_count] = counters.Draws;
        _tessellated[_count] = counters.Tessellated;
        _pictures[_count] = counters.Pictures;
        _iconsFromShapes[_count] = counters.IconsFromShapes;
        _count++;
    }

    public string Summary()
    {
        var sb = new StringBuilder("profile (medians):");
        foreach (var (name, values) in _columns)
            sb.Append(CultureInfo.InvariantCulture, $" {name} {Median(values.AsSpan(0, _count)):0.##},");
        sb.Length--;
        if (_noFinish) sb.Append(" (no glFinish: raster time is in present)");
        return sb.ToString();
    }

    private static float Ms(long a, long b) => (float)Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;

    private static float Median(ReadOnlySpan<float> values)
    {
        if (values.IsEmpty) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
