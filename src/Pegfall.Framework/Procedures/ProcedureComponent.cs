using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Procedures;

/// <summary>
/// A procedure of the game's boot and run chain: a state of the procedure machine with shortcuts to the
/// procedure data shared between procedures.
/// </summary>
public abstract class ProcedureBase : FsmState<ProcedureComponent>
{
    /// <summary>The procedure machine's data, e.g. "NextScene".</summary>
    protected void SetData<T>(string name, T value) => Fsm.SetData(name, value);

    protected T? GetData<T>(string name) => Fsm.GetData<T>(name);

    protected bool HasData(string name) => Fsm.HasData(name);

    protected bool RemoveData(string name) => Fsm.RemoveData(name);

    /// <summary>The procedure component that runs this procedure.</summary>
    protected ProcedureComponent Procedures => Fsm.Owner;
}

/// <summary>
/// The procedure machine: procedures are given once (<see cref="Initialize"/>), created once and initialised
/// once; the entrance procedure is entered when the framework starts; the current one is updated every frame.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private Fsm<ProcedureComponent>? _fsm;
    private Type? _entrance;

    public ProcedureBase? CurrentProcedure => _fsm?.CurrentState as ProcedureBase;

    public float CurrentProcedureTime => _fsm?.CurrentStateTime ?? 0f;

    public Type? EntranceProcedure => _entrance;

    public IFsm<ProcedureComponent>? ProcedureFsm => _fsm;

    /// <summary>Sets the procedure list and the entrance; each procedure's OnInit runs here.</summary>
    public void Initialize(Type entranceProcedure, params ProcedureBase[] procedures)
    {
        if (_fsm != null) throw new InvalidOperationException("Procedures are already initialised.");
        if (!procedures.Any(p => p.GetType() == entranceProcedure))
            throw new ArgumentException($"Entrance procedure '{entranceProcedure.FullName}' is not in the procedure list.");
        _entrance = entranceProcedure;
        _fsm = new Fsm<ProcedureComponent>("Procedure", this, procedures, Root.Invoke);
    }

    public void Initialize<TEntrance>(params ProcedureBase[] procedures) where TEntrance : ProcedureBase =>
        Initialize(typeof(TEntrance), procedures);

    public bool HasProcedure<T>() where T : ProcedureBase => _fsm?.HasState<T>() ?? false;

    public bool HasProcedure(Type type) => _fsm?.GetState(type) != null;

    public T? GetProcedure<T>() where T : ProcedureBase => _fsm?.GetState<T>();

    public ProcedureBase? GetProcedure(Type type) => _fsm?.GetState(type) as ProcedureBase;

    public bool HasData(string name) => _fsm?.HasData(name) ?? false;

    public T? GetData<T>(string name) => _fsm == null ? default : _fsm.GetData<T>(name);

    public void SetData<T>(string name, T value)
    {
        if (_fsm == null) throw new InvalidOperationException("Procedures are not initialised.");
        _fsm.SetData(name, value);
    }

    /// <summary>Enters the entrance procedure; the framework calls it once the game's setup has run.</summary>
    public void StartProcedure()
    {
        if (_fsm == null || _entrance == null)
        {
            Log.Warning("No procedure to start.");
            return;
        }
        if (_fsm.CurrentState != null) return;
        _fsm.Start(_entrance);
    }

    internal void FrameUpdate(GameTime time) => _fsm?.Update(time.DeltaTime, time.UnscaledDeltaTime);

    protected internal override void OnShutdown(ShutdownType type)
    {
        _fsm?.Shutdown();
        _fsm = null;
    }
}

/// <summary>State machines for anything beyond the procedures (the game may create its own).</summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly List<(Type Owner, string Name, object Fsm, Action<float, float> Update, Action Shutdown)> _fsms = new();

    public int Count => _fsms.Count;

    public Fsm<TOwner> CreateFsm<TOwner>(TOwner owner, params FsmState<TOwner>[] states) where TOwner : class =>
        CreateFsm(string.Empty, owner, states);

    public Fsm<TOwner> CreateFsm<TOwner>(string name, TOwner owner, params FsmState<TOwner>[] states) where TOwner : class
    {
        if (HasFsm<TOwner>(name)) throw new InvalidOperationException($"State machine '{typeof(TOwner).Name}.{name}' already exists.");
        var fsm = new Fsm<TOwner>(name, owner, states, Root.Invoke);
        _fsms.Add((typeof(TOwner), name, fsm, fsm.Update, fsm.Shutdown));
        return fsm;
    }

    public bool HasFsm<TOwner>(string name = "") where TOwner : class => _fsms.Any(f => f.Owner == typeof(TOwner) && f.Name == name);

    public Fsm<TOwner>? GetFsm<TOwner>(string name = "") where TOwner : class =>
        _fsms.FirstOrDefault(f => f.Owner == typeof(TOwner) && f.Name == name).Fsm as Fsm<TOwner>;

    public bool DestroyFsm<TOwner>(string name = "") where TOwner : class
    {
        var i = _fsms.FindIndex(f => f.Owner == typeof(TOwner) && f.Name == name);
        if (i < 0) return false;
        var f = _fsms[i];
        _fsms.RemoveAt(i);
        f.Shutdown();
        return true;
    }

    public bool DestroyFsm<TOwner>(IFsm<TOwner> fsm) where TOwner : class => DestroyFsm<TOwner>(fsm.Name);

    internal void FrameUpdate(GameTime time)
    {
        foreach (var f in _fsms.ToArray()) f.Update(time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        foreach (var f in _fsms.ToArray()) f.Shutdown();
        _fsms.Clear();
    }
}
