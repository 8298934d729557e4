using System.Numerics;

namespace Pegfall.Engine;

/// <summary>
/// Advances every live tween once per frame by game time (or real time for real-time tweens).
/// <para>
/// The node extensions (<c>node.DoScale(1.2f, 0.3f)</c>) create their tweens in <see cref="Current"/>: the manager
/// created last, which is the one of the <see cref="EngineRuntime"/> created last. A process that runs several
/// runtimes at once (parallel tests) sets <see cref="Current"/> itself or creates tweens through a manager.
/// </para>
/// </summary>
public sealed class TweenManager : IFrameUpdate
{
    private static TweenManager? s_current;

    private readonly List<Tween> _tweens = new(64);
    private int _updateDepth;
    private uint _seed = 0x2545F491u;

    public TweenManager()
    {
        s_current = this;
    }

    /// <summary>The manager the node extensions use; set by every new manager, settable for hosts running several.</summary>
    public static TweenManager? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    internal static TweenManager RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No tween manager exists yet: create the EngineRuntime first.");

    public int Order => FrameOrder.Tweens;

    /// <summary>Live tweens played by the manager (tweens inside sequences are counted with their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++)
                if (IsLive(_tweens[i])) n++;
            return n;
        }
    }

    public void FrameUpdate(GameTime time) => Update(time.DeltaTime, time.UnscaledDeltaTime);

    /// <summary>Advances game-time tweens by <paramref name="deltaTime"/> and real-time tweens by <paramref name="unscaledDeltaTime"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updateDepth++;
        try
        {
            // Tweens created by callbacks during this pass start on the next one.
            var n = _tweens.Count;
            for (var i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!IsLive(t) || t.IsPaused) continue;
                if (t.BoundDestroyed)
                {
                    t.KillCore();
                    continue;
                }
                t.Advance(t.IsRealtime ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            _updateDepth--;
            if (_updateDepth == 0) Compact();
        }
    }

    // ---- creation ------------------------------------------------------------------------------------------

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTweener(this, getter, setter, endValue, duration));

    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Add(new IntTweener(this, getter, setter, endValue, duration));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Vector2Tweener(this, getter, setter, endValue, duration));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ColorTweener(this, getter, setter, endValue, duration));

    /// <summary>An empty sequence to fill with Append, Join, Insert, intervals and callbacks.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of real time when <paramref name="realtime"/>).</summary>
    public Tween DelayedCall(float delay, Action callback, bool realtime = false)
    {
        var t = Add(new DelayedCallTween(this, delay, callback));
        t.SetRealtimeCore(realtime);
        return t;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    internal uint NextSeed()
    {
        // xorshift32: shakes look different from each other yet replay the same way in tests.
        var x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return x;
    }

    // ---- queries and kills ---------------------------------------------------------------------------------

    /// <summary>
    /// Kills every live tween whose target or id equals <paramref name="targetOrId"/>, inside sequences too (a sequence
    /// plays on without them); returns how many. With <paramref name="complete"/> each first jumps to its end.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var killed = 0;
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            if (Matches(t, targetOrId))
            {
                t.Kill(complete);
                killed++;
            }
            else if (t is Sequence s)
                killed += s.KillNested(targetOrId, complete);
        }
        if (_updateDepth == 0) Compact();
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            t.Kill(complete);
            killed++;
        }
        if (_updateDepth == 0) Compact();
        return killed;
    }

    /// <summary>True while a live tween, or one inside a live sequence, has <paramref name="targetOrId"/> as its target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            if (Matches(t, targetOrId) || (t is Sequence s && s.HasNested(targetOrId))) return true;
        }
        return false;
    }

    internal ShakeTween? FindShake(Node node, ShakeTween.Channel channel, ShakeTween except)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i] is ShakeTween s && !ReferenceEquals(s, except) && s.IsActive && s.HasStarted && s.Matches(node, channel))
                return s;
        return null;
    }

    private static bool IsLive(Tween t) => t.IsActive && t.Parent == null;

    // Equals, so that a boxed serial id matches another box of the same number.
    internal static bool Matches(Tween t, object key) => Equals(t.Target, key) || Equals(t.Id, key);

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!IsLive(t)) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
