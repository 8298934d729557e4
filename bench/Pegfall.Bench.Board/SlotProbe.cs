using System.Diagnostics;
using System.Globalization;
using Pegfall.Engine.Core;

/// <summary>
/// Times each frame update of the runtime (events, main-thread queue, procedures, UI forms with the board and its
/// physics step, entities, routines, tweens) and counts what each allocates, so a slow sample shows which part of the
/// frame grew. Per-frame sums are kept per slot; <see cref="Print"/> gives their medians, 99th percentiles and mean bytes.
/// </summary>
internal sealed class SlotProbe : IFrameUpdateProbe
{
    private readonly Dictionary<int, string> _names = new();
    private readonly Dictionary<int, (long Ticks, long Bytes)> _frame = new();
    private readonly Dictionary<int, List<double>> _times = new();
    private readonly Dictionary<int, long> _bytes = new();
    private long _t0, _a0;
    private int _frames;

    public void Before(IFrameUpdate update)
    {
        _a0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    public void After(IFrameUpdate update)
    {
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        var order = update.Order;
        if (!_names.ContainsKey(order)) _names[order] = SlotName(order, update);
        var (ticks, bytes) = _frame.GetValueOrDefault(order);
        _frame[order] = (ticks + t1 - _t0, bytes + a1 - _a0);
    }

    /// <summary>Ends a measured frame: its sums join the samples.</summary>
    public void EndFrame()
    {
        foreach (var (order, (ticks, bytes)) in _frame)
        {
            if (!_times.TryGetValue(order, out var list)) _times[order] = list = new List<double>();
            list.Add(ticks * 1000.0 / Stopwatch.Frequency);
            _bytes[order] = _bytes.GetValueOrDefault(order) + bytes;
        }
        _frame.Clear();
        _frames++;
    }

    /// <summary>Forgets the frames so far (the warm-up).</summary>
    public void Reset()
    {
        _frame.Clear();
        _times.Clear();
        _bytes.Clear();
        _frames = 0;
    }

    public void Print(string title)
    {
        Console.WriteLine($"{title}: each frame update, over {_frames} frames");
        Console.WriteLine("  slot                              | median ms | p99 ms | mean ms | bytes/frame");
        foreach (var order in _times.Keys.Order())
        {
            var list = _times[order];
            var mean = list.Average();
            list.Sort();
            var p99 = list[Math.Min(list.Count - 1, (int)Math.Ceiling(list.Count * 0.99) - 1)];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-33} | {1,9:F3} | {2,6:F3} | {3,7:F3} | {4,11:N0}",
                _names[order], list[list.Count / 2], p99, mean, _bytes.GetValueOrDefault(order) / Math.Max(1, _frames)));
        }
    }

    private static string SlotName(int order, IFrameUpdate update)
    {
        var slot = order switch
        {
            FrameOrder.Events => "events",
            FrameOrder.MainThreadQueue => "main-thread queue",
            FrameOrder.Procedures => "procedures",
            FrameOrder.UiForms => "UI forms (board, physics step)",
            FrameOrder.Entities => "entities",
            FrameOrder.Game => "game",
            FrameOrder.Routines => "routines",
            FrameOrder.Tweens => "tweens",
            _ => null,
        };
        return slot ?? $"{update.GetType().Name} ({order})";
    }
}
