using System.Numerics;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tweening;

/// <summary>
/// Advances every live tween once per frame by game time (or real time for real-time tweens).
/// <para>
/// The node extensions (<c>node.DoScale(1.2f, 0.3f)</c>) create their tweens in the manager of the node's runtime
/// (<see cref="EngineRuntime.Of"/>), so several runtimes can run in one process.
/// </para>
/// <para>
/// Recyclable tweens that ended are taken off the list and, at the end of a pass, reset into the free lists the
/// creation methods take from first. A tween that ends outside a pass (completed or killed by a caller) waits for the
/// end of the next one, so no code of its own is still running when it is handed out again.
/// </para>
/// </summary>
public sealed class TweenManager : IFrameUpdate
{
    // Free tweens kept per kind: past this many, ended ones are left to the garbage collector.
    private const int FreeLimit = 512;

    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _retired = new();
    private readonly Dictionary<Type, Stack<Tween>> _free = new();
    private int _updateDepth;
    private uint _seed = 0x2545F491u;

    /// <summary>The manager of the runtime <paramref name="node"/> belongs to (or whose frame is running).</summary>
    internal static TweenManager Of(Node? node) =>
        EngineRuntime.Of(node)?.Tweens
        ?? throw new InvalidOperationException($"'{node?.Name}' is in no running scene: add it under a runtime's root before tweening it.");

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
            if (_updateDepth == 0)
            {
                Compact();
                ReleaseRetired();
            }
        }
    }

    // ---- creation ------------------------------------------------------------------------------------------

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = Take<FloatTweener>() ?? new FloatTweener(this);
        t.Init(getter, setter, endValue, duration);
        return Add(t);
    }

    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        var t = Take<IntTweener>() ?? new IntTweener(this);
        t.Init(getter, setter, endValue, duration);
        return Add(t);
    }

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = Take<Vector2Tweener>() ?? new Vector2Tweener(this);
        t.Init(getter, setter, endValue, duration);
        return Add(t);
    }

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var t = Take<ColorTweener>() ?? new ColorTweener(this);
        t.Init(getter, setter, endValue, duration);
        return Add(t);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert, intervals and callbacks.</summary>
    public Sequence Sequence() => Add(Take<Sequence>() ?? new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of real time when <paramref name="realtime"/>).</summary>
    public Tween DelayedCall(float delay, Action callback, bool realtime = false)
    {
        var t = Take<DelayedCallTween>() ?? new DelayedCallTween(this);
        t.Init(delay, callback);
        t.SetRealtimeCore(realtime);
        return Add(t);
    }

    /// <summary>A tween of a node's own property, targeting and bound to the node.</summary>
    internal Tweener<float> NodeFloat(Node node, NodeProperty property, float endValue, float duration)
    {
        var t = Take<FloatTweener>() ?? new FloatTweener(this);
        t.Init(node, property, endValue, duration);
        t.Target = node;
        t.Bound = node;
        return Add(t);
    }

    internal Tweener<Vector2> NodeVector(Node node, NodeProperty property, Vector2 endValue, float duration)
    {
        var t = Take<Vector2Tweener>() ?? new Vector2Tweener(this);
        t.Init(node, property, endValue, duration);
        t.Target = node;
        t.Bound = node;
        return Add(t);
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A reset tween of kind <typeparamref name="T"/> from the free list, or null.</summary>
    internal T? Take<T>() where T : Tween
    {
        if (!_free.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        var t = (T)stack.Pop();
        t.Revive();
        return t;
    }

    /// <summary>Free tweens waiting for reuse, of every kind.</summary>
    internal int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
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
            if (!IsLive(t))
            {
                // A tween taken into a sequence leaves the list too; it ends with its sequence.
                if (t.Parent == null) Retire(t);
                continue;
            }
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>An ended tween that played at the top: it and the recyclable tweens inside it wait for the next pass.</summary>
    private void Retire(Tween tween)
    {
        if (tween is Sequence sequence) sequence.RetireNested(_retired);
        if (tween.IsRecyclable) _retired.Add(tween);
    }

    private void ReleaseRetired()
    {
        for (var i = 0; i < _retired.Count; i++)
        {
            var t = _retired[i];
            var type = t.GetType();
            if (!_free.TryGetValue(type, out var stack)) _free[type] = stack = new Stack<Tween>();
            if (stack.Count >= FreeLimit) continue;
            t.ResetForReuse();
            stack.Push(t);
        }
        _retired.Clear();
    }
}
