using System.Collections.Concurrent;

namespace Pegfall.Server.Infrastructure;

/// <summary>Fixed-window counters kept per instance; a second instance simply counts on its own.</summary>
public sealed class RateLimiter
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private long _lastSweep;
    private int _count;

    private sealed class Window
    {
        public long Id;
        public int Count;
    }

    /// <summary>Counts one event of <paramref name="key"/> in window <paramref name="windowId"/>; false once the limit is passed.</summary>
    public bool Allow(string key, long windowId, int limit)
    {
        if (limit <= 0) return true;
        Sweep(windowId);
        if (!_windows.TryGetValue(key, out var w))
        {
            w = _windows.GetOrAdd(key, _ => new Window { Id = windowId });
            Interlocked.Increment(ref _count);
        }
        lock (w)
        {
            if (w.Id != windowId)
            {
                w.Id = windowId;
                w.Count = 0;
            }
            w.Count++;
            return w.Count <= limit;
        }
    }

    private void Sweep(long windowId)
    {
        // ConcurrentDictionary.Count takes every lock of the table; a counter of our own does not.
        if (Volatile.Read(ref _count) < 4096) return;
        var last = Interlocked.Read(ref _lastSweep);
        if (last == windowId || Interlocked.CompareExchange(ref _lastSweep, windowId, last) != last) return;
        foreach (var (key, w) in _windows)
        {
            bool stale;
            lock (w) stale = w.Id < windowId;
            if (stale && _windows.TryRemove(key, out _)) Interlocked.Decrement(ref _count);
        }
    }
}
