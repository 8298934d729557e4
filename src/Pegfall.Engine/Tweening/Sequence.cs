namespace Pegfall.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Build it in the frame it is created:
/// once it has started, nothing more can be added. Tweens added to it are played by it, not by the manager.
/// Its ease applies to the whole timeline and is linear unless set. Callbacks fire when the play head
/// passes them, in timeline order (backwards too, on the backward cycles of a yoyo loop).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public float Span;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;

    internal Sequence(TweenManager manager) : base(manager, Ease.Linear)
    {
    }

    private protected override bool RendersEveryCycle => true;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        var at = Duration;
        Place(at, tween);
        _lastStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last tween added.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds from the start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        at = Sanitize(at);
        Place(at, tween);
        _lastStart = at;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        Duration += Sanitize(seconds);
        return this;
    }

    /// <summary>Moves everything already in the timeline later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        seconds = Sanitize(seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            _entries[i] = e;
        }
        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        at = Sanitize(at);
        InsertSorted(new Entry { Start = at, Callback = callback });
        if (at > Duration) Duration = at;
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Manager != Manager) throw new InvalidOperationException("The tween belongs to another tween manager.");
        if (tween.Parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (!tween.IsActive || tween.HasStarted) throw new InvalidOperationException("Only a tween that has not started can join a sequence.");
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot contain its own parent.");
        tween.ClampLoopsForNesting();
        tween.Parent = this;
    }

    private void Place(float at, Tween tween)
    {
        var span = tween.Span;
        InsertSorted(new Entry { Start = at, Span = span, Tween = tween });
        if (at + span > Duration) Duration = at + span;
    }

    // Stable by start time, so what was added first at the same time plays first.
    private void InsertSorted(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start) i--;
        _entries.Insert(i, entry);
    }

    private void EnsureEditable()
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    private float TimeAt(float n)
    {
        var t = EasedTimelineTime(n);
        return t < 0f ? 0f : t > Duration ? Duration : t;
    }

    private float EasedTimelineTime(float u)
    {
        var e = EasedAt(0, u);
        return e == 1f ? Duration : e * Duration;
    }

    private protected override void Render(int cycle, float fromN, float toN, RenderMode mode)
    {
        var backward = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        var from = TimeAt(backward ? 1f - fromN : fromN);
        var to = TimeAt(backward ? 1f - toN : toN);
        var inclusive = mode == RenderMode.First;
        if (mode == RenderMode.NewCycle && LoopType != LoopType.Yoyo)
        {
            Rewind();
            if (!IsActive) return;
            from = 0f;
            inclusive = true;
        }
        if (to >= from) PlayForward(from, to, inclusive);
        else PlayBackward(from, to);
    }

    private void PlayForward(float from, float to, bool inclusive)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Callback != null)
            {
                if ((inclusive ? e.Start >= from : e.Start > from) && e.Start <= to)
                {
                    e.Callback();
                    if (!IsActive) return;
                }
                continue;
            }
            var tween = e.Tween!;
            if (!tween.IsActive) continue;
            if (tween.BoundDestroyed)
            {
                tween.KillCore();
                continue;
            }
            var end = e.Start + e.Span;
            if (to < e.Start) continue;
            if (inclusive ? end < from : end <= from) continue;
            tween.GotoPosition(to >= end || to >= Duration ? e.Span : to - e.Start);
            if (!IsActive) return;
        }
    }

    private void PlayBackward(float from, float to)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Callback != null)
            {
                if (e.Start >= to && e.Start < from)
                {
                    e.Callback();
                    if (!IsActive) return;
                }
                continue;
            }
            var tween = e.Tween!;
            if (!tween.IsActive) continue;
            if (tween.BoundDestroyed)
            {
                tween.KillCore();
                continue;
            }
            if (from <= e.Start || to >= e.Start + e.Span) continue;
            tween.GotoPosition(to <= e.Start ? 0d : to - e.Start);
            if (!IsActive) return;
        }
    }

    // A restarting cycle puts every tween that has played back to its start, latest first, without callbacks.
    private void Rewind()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var tween = _entries[i].Tween;
            if (tween is { IsActive: true, HasStarted: true }) tween.GotoPosition(0d);
        }
    }

    /// <summary>Stops the tweens inside (at any depth) whose target or id is <paramref name="key"/>; the sequence plays on without them.</summary>
    internal int KillNested(object key, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var tween = _entries[i].Tween;
            if (tween is not { IsActive: true }) continue;
            if (TweenManager.Matches(tween, key))
            {
                if (complete) tween.GotoPosition(_entries[i].Span);
                tween.Kill();
                killed++;
            }
            else if (tween is Sequence inner)
                killed += inner.KillNested(key, complete);
        }
        return killed;
    }

    internal bool HasNested(object key)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var tween = _entries[i].Tween;
            if (tween is not { IsActive: true }) continue;
            if (TweenManager.Matches(tween, key) || (tween is Sequence inner && inner.HasNested(key))) return true;
        }
        return false;
    }

    private protected override void Killed()
    {
        for (var i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.KillCore();
    }

    /// <summary>The sequence has ended for good: the recyclable tweens inside, at any depth, go to <paramref name="retired"/>.</summary>
    internal void RetireNested(List<Tween> retired)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var tween = _entries[i].Tween;
            if (tween == null) continue;
            if (tween is Sequence inner) inner.RetireNested(retired);
            if (tween.IsRecyclable) retired.Add(tween);
        }
        // Nothing plays an ended sequence again; its timeline no longer holds the tweens about to be reused.
        _entries.Clear();
    }

    private protected override void ResetOwn()
    {
        _entries.Clear();
        _lastStart = 0f;
    }
}
