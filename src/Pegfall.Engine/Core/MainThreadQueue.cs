using System.Collections.Concurrent;

namespace Pegfall.Engine.Core;

/// <summary>Work posted from any thread and run on the main thread at the next frame.</summary>
public sealed class MainThreadQueue : IFrameUpdate
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Order => FrameOrder.MainThreadQueue;

    /// <summary>Number of actions waiting; lets a headless test wait for answers in flight.</summary>
    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    public void FrameUpdate(GameTime time)
    {
        // Only what was queued before this frame began runs now, so a callback that posts again waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
            a();
    }
}
