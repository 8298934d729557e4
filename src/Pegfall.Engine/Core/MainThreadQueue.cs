using System.Collections.Concurrent;

namespace Pegfall.Engine.Core;

/// <summary>Work posted from any thread and run on the main thread at the next frame.</summary>
public sealed class MainThreadQueue : IFrameUpdate
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _inFlight;

    public int Order => FrameOrder.MainThreadQueue;

    /// <summary>Number of actions waiting; lets a headless test wait for answers in flight.</summary>
    public int Pending => _queue.Count;

    /// <summary>Work started by <see cref="RunInBackground{T}"/> whose result has not been posted yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and hands its result to <paramref name="onResult"/> (or its
    /// failure to <paramref name="onFailure"/>) on the main thread at a later frame. Counted in <see cref="InFlight"/>
    /// until then, so a headless host knows to let real time pass.
    /// </summary>
    public void RunInBackground<T>(Func<Task<T>> work, Action<T> onResult, Action<Exception> onFailure)
    {
        Interlocked.Increment(ref _inFlight);
        Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                Post(() => onResult(result));
            }
            catch (Exception e)
            {
                Post(() => onFailure(e));
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    public void FrameUpdate(GameTime time)
    {
        // Only what was queued before this frame began runs now, so a callback that posts again waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
            a();
    }
}
