using System.Collections;

namespace Pegfall.Engine;

/// <summary>Something a routine yields to wait on; <c>yield return null</c> waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once per frame while waiting; true means keep waiting.</summary>
    public abstract bool KeepWaiting(GameTime time);
}

/// <summary>Waits seconds of game time (stops while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    private float _left = seconds;
    private bool _started;

    public override bool KeepWaiting(GameTime time)
    {
        // The frame that yields does not count towards the wait.
        if (!_started) { _started = true; return _left > 0; }
        _left -= time.DeltaTime;
        return _left > 0;
    }
}

/// <summary>Waits seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    private float _left = seconds;
    private bool _started;

    public override bool KeepWaiting(GameTime time)
    {
        if (!_started) { _started = true; return _left > 0; }
        _left -= time.UnscaledDeltaTime;
        return _left > 0;
    }
}

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait? Wait;

    internal Routine(IEnumerator body, object? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public object? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines once per frame. A routine may yield null (next frame), a <see cref="RoutineWait"/>,
/// another <see cref="IEnumerator"/> (run to its end first) or a <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class RoutineRunner : IFrameUpdate
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private readonly GameTime _time;

    public RoutineRunner(GameTime time)
    {
        _time = time;
    }

    public int Order => FrameOrder.Routines;

    public int Count => _running.Count(r => r.IsRunning) + _added.Count(r => r.IsRunning);

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        var r = new Routine(body, owner);
        Step(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    public void StopAll(object owner)
    {
        foreach (var r in _running) if (Equals(r.Owner, owner)) r.Stop();
        foreach (var r in _added) if (Equals(r.Owner, owner)) r.Stop();
    }

    public void StopAll()
    {
        foreach (var r in _running) r.Stop();
        foreach (var r in _added) r.Stop();
    }

    public void FrameUpdate(GameTime time)
    {
        _running.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (r.Wait != null && r.Wait.KeepWaiting(_time)) continue;
            r.Wait = null;
            Step(r);
        }
        _running.RemoveAll(r => !r.IsRunning);
    }

    private static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case RoutineWait w:
                    r.Wait = w;
                    // A wait already satisfied still costs a frame, as an engine's wait would.
                    w.KeepWaiting(GameTimeZero.Instance);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Wait = new WaitWhile(() => other.IsRunning);
                    return;
                default:
                    return;
            }
        }
    }

    private static class GameTimeZero
    {
        public static readonly GameTime Instance = new();
    }
}
