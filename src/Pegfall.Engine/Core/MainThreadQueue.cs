using System.Collections.Concurrent;

namespace Pegfall.Engine.Core;

/// <summary>
/// Work posted from any thread and run on the main thread at the queue's turn in a frame. Work can be held for a
/// frame after a given one, so that "a later frame" holds even for an answer that arrives at once.
/// </summary>
public sealed class MainThreadQueue : IFrameUpdate
{
    private readonly GameTime? _time;
    private readonly ConcurrentQueue<(long After, Action Action)> _queue = new();
    private readonly List<(long After, Action Action)> _held = new();
    private int _heldCount;
    private int _inFlight;

    /// <param name="time">
    /// The frames the queue runs in. Without it (a queue driven by hand) every post runs at the next turn.
    /// </param>
    public MainThreadQueue(GameTime? time = null)
    {
        _time = time;
    }

    public int Order => FrameOrder.MainThreadQueue;

    /// <summary>Number of actions waiting (held ones included); lets a headless test wait for answers in flight.</summary>
    public int Pending => _queue.Count + Volatile.Read(ref _heldCount);

    /// <summary>Work started by <see cref="RunInBackground{T}"/> whose result has not been posted yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The frame now running (or the last one run, between frames).</summary>
    public long Frame => _time?.FrameCount ?? long.MinValue;

    /// <summary>Runs <paramref name="action"/> at the queue's next turn, which may be in this frame.</summary>
    public void Post(Action action) => _queue.Enqueue((long.MinValue, action));

    /// <summary>Runs <paramref name="action"/> at the queue's first turn in a frame after <paramref name="frame"/>.</summary>
    public void PostAfterFrame(long frame, Action action) => _queue.Enqueue((frame, action));

    /// <summary>Runs <paramref name="action"/> in a later frame than this one, never in the frame that asked.</summary>
    public void PostToLaterFrame(Action action) => PostAfterFrame(Frame, action);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and hands its result to <paramref name="onResult"/> (or its
    /// failure to <paramref name="onFailure"/>) on the main thread at a later frame than this one. Counted in
    /// <see cref="InFlight"/> until then, so a headless host knows to let real time pass.
    /// </summary>
    public void RunInBackground<T>(Func<Task<T>> work, Action<T> onResult, Action<Exception> onFailure)
    {
        var started = Frame;
        Interlocked.Increment(ref _inFlight);
        Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                PostAfterFrame(started, () => onResult(result));
            }
            catch (Exception e)
            {
                PostAfterFrame(started, () => onFailure(e));
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    public void FrameUpdate(GameTime time)
    {
        var now = _time != null ? time.FrameCount : long.MaxValue;
        // Only what was queued before this turn began runs now, so a callback that posts again waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < _held.Count; i++)
        {
            if (_held[i].After >= now) continue;
            var action = _held[i].Action;
            _held.RemoveAt(i--);
            Volatile.Write(ref _heldCount, _held.Count);
            action();
        }
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.After >= now)
            {
                _held.Add(item);
                Volatile.Write(ref _heldCount, _held.Count);
            }
            else item.Action();
        }
    }
}
