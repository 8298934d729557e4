using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tweening;

/// <summary>
/// A running animation: a value tween, a shake, a delayed call or a <see cref="Sequence"/>. Created through a
/// <see cref="TweenManager"/> (<c>runtime.Tweens.To(...)</c>, <c>node.DoScale(...)</c>), configured with the
/// fluent <c>Set…</c> / <c>On…</c> extensions in the same frame, then advanced by the manager every frame.
/// A finished or killed tween is inert: calling <see cref="Kill"/> or <see cref="Complete"/> on it again does nothing.
/// <para>
/// A tween marked <c>SetRecyclable()</c> goes back to its manager once it has ended (completed, killed, or its
/// sequence ended) and is handed out again, reset, from the next frame's pass on. Whoever marks it keeps no reference
/// to it past its end: a callback of the tween's own, or a <see cref="Handle"/>, which goes inert when the tween ends
/// and so can never reach a later use of the same object. Tweens not marked are never reused.
/// </para>
/// </summary>
public abstract class Tween
{
    private protected enum RenderMode
    {
        /// <summary>First render ever: things placed exactly at the start time happen.</summary>
        First,

        /// <summary>A new loop cycle begins.</summary>
        NewCycle,

        /// <summary>The play head moves within the same cycle.</summary>
        Continue,
    }

    private readonly Ease _defaultEase;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private float _easeAmplitude = float.NaN;
    private float _easePeriod = float.NaN;
    private Func<float, float>? _easeFunction;
    private AnimationCurve? _easeCurve;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    // Position including the delay; double so that endless loops keep their precision for hours.
    private double _position;
    private int _completedLoops;
    private int _lastCycle;
    private float _lastN;
    private bool _rendered;
    private bool _started;
    private bool _complete;
    private bool _paused;
    private bool _active = true;
    private bool _recyclable;

    // Counts the uses of this object; a handle remembers the use it was taken in.
    private int _version;

    private protected Tween(TweenManager manager, Ease defaultEase)
    {
        Manager = manager;
        _defaultEase = defaultEase;
        _ease = defaultEase;
    }

    internal TweenManager Manager { get; }

    /// <summary>The sequence that plays this tween, or null for a tween the manager plays itself.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>An object whose destruction stops the tween quietly (the node or component being animated).</summary>
    internal object? Bound { get; set; }

    public object? Id { get; internal set; }

    /// <summary>What the tween animates; node tweens set the node, <c>SetTarget</c> may replace it (e.g. a form's serial id).</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; private protected set; }

    public float Delay => _delay;

    /// <summary>Number of cycles; −1 plays for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>Seconds played since the delay ended, every cycle included.</summary>
    public float Elapsed => (float)Math.Max(0d, _position - _delay);

    public int CompletedLoops => _completedLoops;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _active;

    public bool IsPlaying => _active && !_paused;

    public bool IsPaused => _paused;

    public bool IsComplete => _complete;

    /// <summary>The delay has passed and the tween has taken its start values.</summary>
    public bool HasStarted => _started;

    /// <summary>Goes back to its manager for reuse once it has ended (see the class remarks).</summary>
    public bool IsRecyclable => _recyclable;

    /// <summary>This use of the tween: still controls it while it runs, does nothing once it has ended.</summary>
    public TweenHandle Handle => new(this, _version);

    internal int Version => _version;

    /// <summary>Advanced by real time: runs while the game is paused or slowed.</summary>
    public bool IsRealtime { get; private set; }

    public bool IsRelative { get; private set; }

    /// <summary>Seconds from the start of the delay to the end of the last cycle (one cycle when endless).</summary>
    internal float Span => _delay + Duration * Math.Max(1, _loops);

    private protected virtual bool RendersEveryCycle => false;

    // ---- control -------------------------------------------------------------------------------------------

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (end values, OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (Parent != null)
        {
            // A nested tween is played by its sequence, which skips it from now on.
            _active = false;
            return;
        }
        if (complete)
        {
            Complete();
            if (!_active) return;
        }
        KillCore();
    }

    /// <summary>Jumps to the end: end values applied, callbacks fired, then the tween ends. An endless tween finishes its current cycle.</summary>
    public void Complete()
    {
        if (!_active || Parent != null || _complete) return;
        if (!_started)
        {
            GotoPosition(_delay);
            if (!_active || _complete) return;
        }
        if (_loops < 0 && Duration > 0f)
        {
            var cycle = (int)Math.Min(int.MaxValue - 1, Math.Floor(Math.Max(0d, _position - _delay) / Duration));
            RenderTo(cycle, 1f);
            if (!_active) return;
            _onUpdate?.Invoke();
            if (!_active) return;
            _completedLoops = cycle + 1;
            LoopCompleted();
            if (!_active) return;
            _onStepComplete?.Invoke();
            if (!_active) return;
            _complete = true;
            _onComplete?.Invoke();
            if (_active) KillCore();
            return;
        }
        GotoPosition(_delay + (double)Duration * Math.Max(1, _loops));
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    // ---- settings (through the fluent extensions) ----------------------------------------------------------

    internal void SetDelayCore(float seconds) => _delay = Sanitize(seconds);

    internal void SetLoopsCore(int loops, LoopType type)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
    }

    internal void SetEaseCore(Ease ease, float amplitude, float period)
    {
        _ease = ease;
        _easeAmplitude = amplitude;
        _easePeriod = period;
        _easeFunction = null;
        _easeCurve = null;
    }

    internal void SetEaseCore(Func<float, float> function)
    {
        _easeFunction = function;
        _easeCurve = null;
    }

    internal void SetEaseCore(AnimationCurve curve)
    {
        _easeCurve = curve;
        _easeFunction = null;
    }

    internal void SetRealtimeCore(bool realtime) => IsRealtime = realtime;

    internal void SetRelativeCore(bool relative) => IsRelative = relative;

    internal void SetRecyclableCore(bool recyclable) => _recyclable = recyclable;

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    // A tween played by a sequence cannot loop for ever: the sequence needs an end.
    internal void ClampLoopsForNesting()
    {
        if (_loops < 0) _loops = 1;
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    // ---- playback ------------------------------------------------------------------------------------------

    internal bool BoundDestroyed => Bound switch
    {
        Node n => n.IsDestroyed,
        Component c => c.Node is null || c.Node.IsDestroyed,
        _ => false,
    };

    internal void Advance(float delta)
    {
        if (delta < 0f || !float.IsFinite(delta)) delta = 0f;
        GotoPosition(_position + delta);
    }

    /// <summary>Moves the play head to <paramref name="position"/> seconds from the start of the delay.</summary>
    internal void GotoPosition(double position)
    {
        if (!_active) return;
        if (position < 0d) position = 0d;
        if (position < _delay)
        {
            _position = position;
            // A sequence rewinding a nested tween into its delay shows the tween's start again.
            if (_started && _rendered && (_lastCycle != 0 || _lastN != 0f))
            {
                RenderTo(0, 0f);
                _completedLoops = 0;
                _complete = false;
            }
            return;
        }
        if (!_started)
        {
            _started = true;
            Startup();
            _onStart?.Invoke();
            if (!_active) return;
        }
        _position = position;
        var t = position - _delay;
        int cycle, loopsDone;
        float n;
        bool finished;
        if (Duration <= 0f)
        {
            cycle = 0;
            n = 1f;
            loopsDone = 1;
            finished = true;
        }
        else if (_loops > 0 && t >= (double)Duration * _loops)
        {
            cycle = _loops - 1;
            n = 1f;
            loopsDone = _loops;
            finished = true;
        }
        else
        {
            var c = Math.Floor(t / Duration);
            loopsDone = c >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)c;
            cycle = loopsDone;
            n = (float)((t - c * Duration) / Duration);
            if (n >= 1f) n = 0.9999999f;
            finished = false;
        }

        RenderTo(cycle, n);
        if (!_active) return;
        _onUpdate?.Invoke();
        if (!_active) return;
        if (loopsDone > _completedLoops)
        {
            while (_completedLoops < loopsDone)
            {
                _completedLoops++;
                LoopCompleted();
                if (!_active) return;
                _onStepComplete?.Invoke();
                if (!_active) return;
            }
        }
        else
            _completedLoops = loopsDone;

        if (finished)
        {
            if (_complete) return;
            _complete = true;
            try
            {
                _onComplete?.Invoke();
            }
            finally
            {
                // A throwing callback must not leave a finished tween alive for ever.
                if (Parent == null && _active) KillCore();
            }
        }
        else
            _complete = false;
    }

    private void RenderTo(int cycle, float n)
    {
        var lastCycle = _lastCycle;
        var lastN = _lastN;
        var first = !_rendered;
        _rendered = true;
        _lastCycle = cycle;
        _lastN = n;

        if (!RendersEveryCycle)
        {
            Render(cycle, first ? 0f : lastN, n, first ? RenderMode.First : cycle == lastCycle ? RenderMode.Continue : RenderMode.NewCycle);
            return;
        }
        if (first)
        {
            lastCycle = 0;
            lastN = 0f;
            Render(0, 0f, cycle == 0 ? n : 1f, RenderMode.First);
            if (cycle == 0 || !_active) return;
            lastN = 1f;
        }
        if (cycle == lastCycle)
        {
            Render(cycle, lastN, n, RenderMode.Continue);
        }
        else if (cycle > lastCycle)
        {
            if (lastN < 1f) Render(lastCycle, lastN, 1f, RenderMode.Continue);
            for (var c = lastCycle + 1; c <= cycle && _active; c++)
                Render(c, 0f, c == cycle ? n : 1f, RenderMode.NewCycle);
        }
        else
        {
            Render(lastCycle, lastN, 0f, RenderMode.Continue);
            for (var c = lastCycle - 1; c >= cycle && _active; c--)
                Render(c, 1f, c == cycle ? n : 0f, RenderMode.Continue);
        }
    }

    /// <summary>Eased progress of cycle <paramref name="cycle"/> at normalised time <paramref name="n"/> (yoyo cycles mirrored).</summary>
    private protected float EasedAt(int cycle, float n)
    {
        var u = _loopType == LoopType.Yoyo && (cycle & 1) == 1 ? 1f - n : n;
        if (_easeFunction != null) return _easeFunction(u);
        if (_easeCurve != null) return _easeCurve.Evaluate(u);
        return EaseFunctions.Evaluate(_ease, u, _easeAmplitude, _easePeriod);
    }

    /// <summary>Takes start values; called once, when the delay has passed.</summary>
    private protected virtual void Startup() { }

    private protected abstract void Render(int cycle, float fromN, float toN, RenderMode mode);

    private protected virtual void LoopCompleted() { }

    private protected virtual void Killed() { }

    internal void KillCore()
    {
        if (!_active) return;
        _active = false;
        Killed();
        _onKill?.Invoke();
    }

    /// <summary>
    /// Makes an ended tween like a new one for its next use: settings, callbacks and references dropped, so nothing
    /// of its last use (a callback, a target to be killed by) carries over. Handles of the last use go inert. It stays
    /// ended until <see cref="Revive"/> hands it out.
    /// </summary>
    internal void ResetForReuse()
    {
        _version++;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = _defaultEase;
        _easeAmplitude = float.NaN;
        _easePeriod = float.NaN;
        _easeFunction = null;
        _easeCurve = null;
        _onStart = null;
        _onUpdate = null;
        _onStepComplete = null;
        _onComplete = null;
        _onKill = null;
        _position = 0d;
        _completedLoops = 0;
        _lastCycle = 0;
        _lastN = 0f;
        _rendered = false;
        _started = false;
        _complete = false;
        _paused = false;
        _recyclable = false;
        Parent = null;
        Bound = null;
        Id = null;
        Target = null;
        Duration = 0f;
        IsRealtime = false;
        IsRelative = false;
        ResetOwn();
    }

    internal void Revive() => _active = true;

    /// <summary>Drops what a kind of tween keeps of its last use.</summary>
    private protected virtual void ResetOwn() { }
}

/// <summary>
/// A tween that animates one value of type <typeparamref name="T"/>: through a getter and a setter, or straight on a
/// node's property (the node tweens), which needs no delegates of its own.
/// </summary>
public abstract class Tweener<T> : Tween
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _endValue = default!;
    private T _from = default!;
    private bool _hasFrom;

    private protected Tweener(TweenManager manager) : base(manager, Ease.OutQuad)
    {
    }

    /// <summary>The node whose <see cref="Property"/> is driven, or null for a getter and a setter.</summary>
    private protected Node? PropertyNode { get; private set; }

    private protected NodeProperty Property { get; private set; }

    /// <summary>The value at the start (known once the tween has started).</summary>
    public T StartValue { get; private set; } = default!;

    /// <summary>The value at the end (relative tweens know it once they have started).</summary>
    public T EndValue { get; private set; } = default!;

    internal void Init(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        Duration = Sanitize(duration);
    }

    internal void Init(Node node, NodeProperty property, T endValue, float duration)
    {
        PropertyNode = node;
        Property = property;
        _endValue = endValue;
        Duration = Sanitize(duration);
    }

    /// <summary>Plays from <paramref name="startValue"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T startValue)
    {
        _from = startValue;
        _hasFrom = true;
        SetValue(startValue);
        return this;
    }

    private T GetValue() => PropertyNode != null ? GetProperty(PropertyNode, Property) : _getter!();

    private void SetValue(T value)
    {
        if (PropertyNode != null) SetProperty(PropertyNode, Property, value);
        else _setter!(value);
    }

    private protected override void Startup()
    {
        StartValue = _hasFrom ? _from : GetValue();
        EndValue = IsRelative ? Add(StartValue, _endValue) : _endValue;
    }

    private protected override void Render(int cycle, float fromN, float toN, RenderMode mode)
    {
        var e = EasedAt(cycle, toN);
        T a = StartValue, b = EndValue;
        if (LoopType == LoopType.Incremental && cycle > 0)
        {
            a = Lerp(StartValue, EndValue, cycle);
            b = Lerp(StartValue, EndValue, cycle + 1);
        }
        // Exact ends: a + (b − a) × 1 is not always b in floating point.
        SetValue(e == 1f ? b : e == 0f ? a : Lerp(a, b, e));
    }

    private protected override void ResetOwn()
    {
        _getter = null;
        _setter = null;
        _endValue = default!;
        _from = default!;
        _hasFrom = false;
        PropertyNode = null;
        Property = NodeProperty.None;
        StartValue = default!;
        EndValue = default!;
    }

    /// <summary>Unclamped interpolation (overshooting eases and incremental loops go beyond 0..1).</summary>
    private protected abstract T Lerp(T a, T b, float t);

    private protected abstract T Add(T a, T b);

    /// <summary>The node property's value; kinds that drive no node property never get here.</summary>
    private protected virtual T GetProperty(Node node, NodeProperty property) =>
        throw new InvalidOperationException($"A {typeof(T).Name} tween drives no node property.");

    private protected virtual void SetProperty(Node node, NodeProperty property, T value) =>
        throw new InvalidOperationException($"A {typeof(T).Name} tween drives no node property.");
}

internal sealed class FloatTweener(TweenManager m) : Tweener<float>(m)
{
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;
    private protected override float GetProperty(Node node, NodeProperty property) => NodeProperties.GetFloat(node, property);
    private protected override void SetProperty(Node node, NodeProperty property, float value) => NodeProperties.SetFloat(node, property, value);
}

internal sealed class IntTweener(TweenManager m) : Tweener<int>(m)
{
    private protected override int Lerp(int a, int b, float t) =>
        (int)Math.Clamp(Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    private protected override int Add(int a, int b) => a + b;
}

internal sealed class Vector2Tweener(TweenManager m) : Tweener<System.Numerics.Vector2>(m)
{
    private protected override System.Numerics.Vector2 Lerp(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) => a + (b - a) * t;
    private protected override System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
    private protected override System.Numerics.Vector2 GetProperty(Node node, NodeProperty property) => NodeProperties.GetVector(node, property);
    private protected override void SetProperty(Node node, NodeProperty property, System.Numerics.Vector2 value) => NodeProperties.SetVector(node, property, value);
}

internal sealed class ColorTweener(TweenManager m) : Tweener<Color>(m)
{
    private protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>Waits its duration, then calls its action (once per loop).</summary>
internal sealed class DelayedCallTween(TweenManager manager) : Tween(manager, Ease.Linear)
{
    private Action? _callback;

    internal void Init(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callback = callback;
        Duration = Sanitize(delay);
    }

    private protected override void Render(int cycle, float fromN, float toN, RenderMode mode) { }

    private protected override void LoopCompleted() => _callback?.Invoke();

    private protected override void ResetOwn() => _callback = null;
}
