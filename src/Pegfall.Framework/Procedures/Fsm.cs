using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Procedures;

/// <summary>A state machine seen from its states.</summary>
public interface IFsm<TOwner> where TOwner : class
{
    string Name { get; }
    TOwner Owner { get; }
    bool IsRunning { get; }
    bool IsDestroyed { get; }
    FsmState<TOwner>? CurrentState { get; }

    /// <summary>Seconds of game time since the current state was entered.</summary>
    float CurrentStateTime { get; }

    int StateCount { get; }
    bool HasState<TState>() where TState : FsmState<TOwner>;
    TState? GetState<TState>() where TState : FsmState<TOwner>;
    FsmState<TOwner>? GetState(Type stateType);
    FsmState<TOwner>[] GetAllStates();

    bool HasData(string name);
    T? GetData<T>(string name);
    object? GetData(string name);
    void SetData<T>(string name, T value);
    bool RemoveData(string name);
}

/// <summary>
/// A state of an <see cref="Fsm{TOwner}"/>: created once, <see cref="OnInit"/> once, then entered and left any number
/// of times, <see cref="OnDestroy"/> when the machine goes.
/// </summary>
public abstract class FsmState<TOwner> where TOwner : class
{
    private IFsm<TOwner>? _fsm;
    private string? _updateWhere;

    /// <summary>The machine this state belongs to.</summary>
    protected internal IFsm<TOwner> Fsm => _fsm ?? throw new InvalidOperationException("The state is not part of a state machine.");

    internal void Attach(IFsm<TOwner> fsm) => _fsm = fsm;

    /// <summary>"Type.OnUpdate", named once: the update runs every frame.</summary>
    internal string UpdateWhere => _updateWhere ??= GetType().Name + ".OnUpdate";

    protected internal virtual void OnInit() { }

    protected internal virtual void OnEnter() { }

    /// <summary>Once per frame while this is the current state.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    protected internal virtual void OnLeave(bool isShutdown) { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Leaves this state and enters <typeparamref name="TState"/> at once.</summary>
    protected void ChangeState<TState>() where TState : FsmState<TOwner> => ChangeState(typeof(TState));

    protected void ChangeState(Type stateType)
    {
        if (Fsm is not Fsm<TOwner> fsm) throw new InvalidOperationException("Unknown state machine.");
        if (!ReferenceEquals(fsm.CurrentState, this))
        {
            // Only the current state may move the machine; a stale callback of a left state must not.
            Log.Warning("State '{0}' asked to change to '{1}' but is not the current state.", GetType().Name, stateType.Name);
            return;
        }
        fsm.ChangeState(stateType);
    }
}

/// <summary>A finite state machine over states of one owner type.</summary>
public sealed class Fsm<TOwner> : IFsm<TOwner> where TOwner : class
{
    private readonly Dictionary<Type, FsmState<TOwner>> _states = new();
    private readonly List<FsmState<TOwner>> _order = new();
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    private readonly Action<Action, string> _invoke;

    // The frame's update goes through one delegate made here, with the times in fields, so a frame allocates nothing.
    private readonly Action _updateCurrent;
    private float _elapsed;
    private float _realElapsed;

    internal Fsm(string name, TOwner owner, IEnumerable<FsmState<TOwner>> states, Action<Action, string> invoke)
    {
        Name = name;
        Owner = owner;
        _invoke = invoke;
        _updateCurrent = UpdateCurrent;
        foreach (var s in states)
        {
            ArgumentNullException.ThrowIfNull(s);
            if (!_states.TryAdd(s.GetType(), s))
                throw new ArgumentException($"State machine '{name}' has state '{s.GetType().FullName}' twice.");
            _order.Add(s);
            s.Attach(this);
        }
        if (_order.Count == 0) throw new ArgumentException($"State machine '{name}' has no state.");
        foreach (var s in _order) _invoke(s.OnInit, s.GetType().Name + ".OnInit");
    }

    public string Name { get; }
    public TOwner Owner { get; }
    public bool IsRunning => CurrentState != null && !IsDestroyed;
    public bool IsDestroyed { get; private set; }
    public FsmState<TOwner>? CurrentState { get; private set; }
    public float CurrentStateTime { get; private set; }
    public int StateCount => _order.Count;

    public bool HasState<TState>() where TState : FsmState<TOwner> => _states.ContainsKey(typeof(TState));
    public TState? GetState<TState>() where TState : FsmState<TOwner> => _states.TryGetValue(typeof(TState), out var s) ? (TState)s : null;
    public FsmState<TOwner>? GetState(Type stateType) => _states.TryGetValue(stateType, out var s) ? s : null;
    public FsmState<TOwner>[] GetAllStates() => _order.ToArray();

    public bool HasData(string name) => _data.ContainsKey(name);

    /// <summary>The value stored under <paramref name="name"/>, or default when absent or of another type.</summary>
    public T? GetData<T>(string name) => _data.TryGetValue(name, out var v) && v is T t ? t : default;

    public object? GetData(string name) => _data.TryGetValue(name, out var v) ? v : null;

    public void SetData<T>(string name, T value) => _data[name] = value;

    public bool RemoveData(string name) => _data.Remove(name);

    public void Start<TState>() where TState : FsmState<TOwner> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (IsDestroyed) throw new InvalidOperationException($"State machine '{Name}' is destroyed.");
        if (CurrentState != null) throw new InvalidOperationException($"State machine '{Name}' is already running.");
        var state = GetState(stateType) ?? throw new ArgumentException($"State machine '{Name}' has no state '{stateType.FullName}'.");
        CurrentStateTime = 0;
        CurrentState = state;
        _invoke(state.OnEnter, state.GetType().Name + ".OnEnter");
    }

    internal void ChangeState(Type stateType)
    {
        var next = GetState(stateType);
        if (next == null)
        {
            Log.Error("State machine '{0}' has no state '{1}'.", Name, stateType.FullName);
            return;
        }
        var current = CurrentState;
        if (current != null) _invoke(() => current.OnLeave(false), current.GetType().Name + ".OnLeave");
        CurrentStateTime = 0;
        CurrentState = next;
        _invoke(next.OnEnter, next.GetType().Name + ".OnEnter");
    }

    internal void Update(float elapsed, float realElapsed)
    {
        var s = CurrentState;
        if (s == null || IsDestroyed) return;
        CurrentStateTime += elapsed;
        _elapsed = elapsed;
        _realElapsed = realElapsed;
        _invoke(_updateCurrent, s.UpdateWhere);
    }

    private void UpdateCurrent() => CurrentState?.OnUpdate(_elapsed, _realElapsed);

    internal void Shutdown()
    {
        if (IsDestroyed) return;
        var s = CurrentState;
        if (s != null) _invoke(() => s.OnLeave(true), s.GetType().Name + ".OnLeave");
        foreach (var st in _order) _invoke(st.OnDestroy, st.GetType().Name + ".OnDestroy");
        CurrentState = null;
        IsDestroyed = true;
        _data.Clear();
    }
}
