using System.Collections;
using System.Runtime.ExceptionServices;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Routines;

/// <summary>Something a routine yields to wait on; <c>yield return null</c> waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once per frame while waiting, from the frame after the yield; true means keep waiting.</summary>
    public abstract bool KeepWaiting(GameTime time);

    /// <summary>Called when a routine yields this wait, so one instance can be yielded again and again.</summary>
    protected internal virtual void Begin() { }
}

/// <summary>Waits seconds of game time (stops while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    // Frame times are floats: a wait of 0.3 s at 60 frames a second must not cost a 19th frame over rounding.
    private const float Tolerance = 1e-5f;
    private float _left = seconds;

    public float Seconds { get; } = seconds;

    protected internal override void Begin() => _left = Seconds;

    public override bool KeepWaiting(GameTime time)
    {
        _left -= time.DeltaTime;
        return _left > Tolerance;
    }
}

/// <summary>Waits seconds of real time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    private const float Tolerance = 1e-5f;
    private float _left = seconds;

    public float Seconds { get; } = seconds;

    protected internal override void Begin() => _left = Seconds;

    public override bool KeepWaiting(GameTime time)
    {
        _left -= time.UnscaledDeltaTime;
        return _left > Tolerance;
    }
}

/// <summary>
/// Resumes at the routines' turn of the current frame (after forms and entities, before tweens and drawing) when
/// yielded before that turn, else at the next frame's turn. <c>yield return null</c> always waits for the next frame.
/// </summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();

    public override bool KeepWaiting(GameTime time) => false;
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting(GameTime time) => !condition();
}

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>A running routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait? Wait;

    // The frame of the last step: a routine never takes two steps in one frame, unless it asked for the end of it.
    internal long SteppedFrame;
    internal bool EndOfFrame;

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
/// Its first step runs at once inside <see cref="Start"/>; every later step runs in a later frame, whether the
/// routine was started before the routines' turn in the frame, during it, or from inside another routine.
/// </summary>
public sealed class RoutineRunner : IFrameUpdate
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private readonly GameTime _time;
    private long _turnFrame = -1;

    public RoutineRunner(GameTime time)
    {
        _time = time;
    }

    public int Order => FrameOrder.Routines;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running) if (r.IsRunning) n++;
            foreach (var r in _added) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// Reports a routine that threw; the routine is stopped either way. Without a handler the exception
    /// propagates out of the frame, as any other bug would.
    /// </summary>
    public event Action<Routine, Exception>? RoutineFailed;

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner) { SteppedFrame = _time.FrameCount };
        // Listed before its first step, so a StopAll(owner) made by that step stops it too.
        _added.Add(r);
        StepGuarded(r);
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
        _turnFrame = time.FrameCount;
        _running.AddRange(_added);
        _added.Clear();
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (!r.IsRunning || r.SteppedFrame == time.FrameCount) continue;
                if (r.Wait != null && r.Wait.KeepWaiting(time)) continue;
                r.Wait = null;
                r.SteppedFrame = time.FrameCount;
                StepGuarded(r);
            }
        }
        finally
        {
            _running.RemoveAll(static r => !r.IsRunning);
        }
    }

    private void StepGuarded(Routine r)
    {
        try
        {
            Step(r);
            if (r.EndOfFrame)
            {
                r.EndOfFrame = false;
                if (_turnFrame != _time.FrameCount) r.SteppedFrame = long.MinValue;
            }
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            var handler = RoutineFailed;
            if (handler == null) ExceptionDispatchInfo.Capture(e).Throw();
            handler(r, e);
        }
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
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    return;
                case RoutineWait w:
                    w.Begin();
                    r.Wait = w;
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
}
