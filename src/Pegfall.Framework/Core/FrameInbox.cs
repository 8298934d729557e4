using System.Collections.Concurrent;
using Pegfall.Engine.Core;

namespace Pegfall.Framework.Core;

/// <summary>
/// Work finished on any thread, run on the main thread by its owner's frame step, never in the frame that
/// asked for it, so that "a later frame" holds even for a load that completes at once.
/// </summary>
internal sealed class FrameInbox
{
    private readonly GameTime _time;
    private readonly ConcurrentQueue<(long Frame, Action Action)> _incoming = new();
    private readonly List<(long Frame, Action Action)> _held = new();
    private int _outstanding;

    public FrameInbox(GameTime time)
    {
        _time = time;
    }

    /// <summary>Work started and not yet run (in flight or queued).</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    /// <summary>The current frame's stamp, to be passed back with <see cref="Post"/>.</summary>
    public long Stamp => _time.FrameCount;

    /// <summary>Counts work that will post later (a read or a request in flight).</summary>
    public long Begin()
    {
        Interlocked.Increment(ref _outstanding);
        return Stamp;
    }

    /// <summary>Queues work begun with <see cref="Begin"/> at frame <paramref name="stamp"/>.</summary>
    public void Post(long stamp, Action action) => _incoming.Enqueue((stamp, action));

    /// <summary>Begin and post in one, for work that is ready now but must wait for a later frame.</summary>
    public void PostNow(Action action) => Post(Begin(), action);

    public void Run()
    {
        while (_incoming.TryDequeue(out var item)) _held.Add(item);
        if (_held.Count == 0) return;
        var now = _time.FrameCount;
        var ready = new List<Action>();
        for (var i = 0; i < _held.Count; i++)
        {
            if (_held[i].Frame >= now) continue;
            ready.Add(_held[i].Action);
            _held.RemoveAt(i--);
        }
        foreach (var a in ready)
        {
            Interlocked.Decrement(ref _outstanding);
            a();
        }
    }

    public void Clear()
    {
        while (_incoming.TryDequeue(out _)) { }
        _held.Clear();
        Interlocked.Exchange(ref _outstanding, 0);
    }
}
