using Pegfall.Engine.Core;
using Pegfall.Framework.Config;
using Pegfall.Framework.DataNodes;
using Pegfall.Framework.DataTables;
using Pegfall.Framework.Debugger;
using Pegfall.Framework.Downloads;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Events;
using Pegfall.Framework.Localization;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Network;
using Pegfall.Framework.Procedures;
using Pegfall.Framework.Resources;
using Pegfall.Framework.Scenes;
using Pegfall.Framework.Settings;
using Pegfall.Framework.Sound;
using Pegfall.Framework.UI;
using Pegfall.Framework.WebRequests;

namespace Pegfall.Framework.Core;

/// <summary>
/// Builds the framework on an <see cref="EngineRuntime"/>: one node "Framework" under the runtime's root
/// with a child per component, a registry looked up by type, the per-frame calls in the engine's frame order,
/// and shutdown (stay down, restart from the first procedure, or ask the host to quit).
/// </summary>
/// <remarks>
/// The <c>setup</c> action is the game's part of the build (its components, templates, procedures); it runs
/// again after every restart, on fresh components.
/// </remarks>
public sealed class FrameworkRoot : IDisposable
{
    public const string RootNodeName = "Framework";

    /// <summary>Frame slots of the framework beyond the engine's named ones.</summary>
    public static class Slots
    {
        public const int FrameBegin = 0;
        public const int Fsm = FrameOrder.Procedures + 10;
        public const int Scenes = FrameOrder.Entities + 10;
        public const int Sound = FrameOrder.Entities + 20;
        public const int Debugger = 980;
        public const int FrameEnd = 10_000;
    }

    private readonly Action<FrameworkRoot>? _setup;
    private readonly List<FrameworkComponent> _components = new();
    private readonly Dictionary<Type, FrameworkComponent?> _lookup = new();
    private readonly List<SlotUpdate> _slots = new();
    private ShutdownType? _pendingShutdown;
    private bool _inFrame;
    private bool _disposed;
    private FileLogSink? _logFile;
    private int _rootIndex = -1;

    public FrameworkRoot(EngineRuntime runtime, FrameworkOptions? options = null, Action<FrameworkRoot>? setup = null)
    {
        Runtime = runtime;
        Options = options ?? new FrameworkOptions();
        _setup = setup;

        AddSlot(Slots.FrameBegin, t =>
        {
            _inFrame = true;
            var components = ListPool<FrameworkComponent>.Copy(_components);
            try
            {
                foreach (var c in components)
                    Invoke((c, t), static s => s.c.Update(s.t), c, null);
            }
            finally
            {
                ListPool<FrameworkComponent>.Return(components);
            }
        });
        AddSlot(FrameOrder.Events, _ => Event?.DeliverQueued());
        AddSlot(FrameOrder.Procedures, t => Procedure?.FrameUpdate(t));
        AddSlot(Slots.Fsm, t => Fsm?.FrameUpdate(t));
        AddSlot(FrameOrder.UiForms, t => UI?.FrameUpdate(t));
        AddSlot(FrameOrder.Entities, t => Entity?.FrameUpdate(t));
        AddSlot(Slots.Scenes, _ => Scene?.FrameUpdate());
        AddSlot(Slots.Sound, _ => Sound?.FrameUpdate());
        AddSlot(Slots.Debugger, t => Debugger?.FrameUpdate(t));
        AddSlot(Slots.FrameEnd, _ =>
        {
            _inFrame = false;
            if (_pendingShutdown is { } type)
            {
                _pendingShutdown = null;
                PerformShutdown(type);
            }
        });
    }

    public EngineRuntime Runtime { get; }

    public FrameworkOptions Options { get; }

    /// <summary>The framework's root node (null before <see cref="Start"/> and after shutdown).</summary>
    public Node? Node { get; private set; }

    /// <summary>True between <see cref="Start"/> and the end of a shutdown.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>True while the components are being shut down; UI forms and entities get it as <c>isShutdown</c>.</summary>
    public bool IsShuttingDown { get; private set; }

    /// <summary>Set by <see cref="Shutdown"/> with <see cref="ShutdownType.Quit"/>: the host should end the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How many times the framework has been built (1 after the first start, 2 after a restart, …).</summary>
    public int Generation { get; private set; }

    /// <summary>Raised after each build, the game's setup included, before the entrance procedure is entered.</summary>
    public event Action<FrameworkRoot>? Built;

    public IReadOnlyList<FrameworkComponent> Components => _components;

    public BaseComponent Base => Get<BaseComponent>();
    public ReferencePoolComponent ReferencePool => Get<ReferencePoolComponent>();
    public EventComponent Event => Get<EventComponent>();
    public SettingComponent Setting => Get<SettingComponent>();
    public ResourceComponent Resource => Get<ResourceComponent>();
    public DataNodeComponent DataNode => Get<DataNodeComponent>();
    public DataTableComponent DataTable => Get<DataTableComponent>();
    public ConfigComponent Config => Get<ConfigComponent>();
    public LocalizationComponent Localization => Get<LocalizationComponent>();
    public SoundComponent Sound => Get<SoundComponent>();
    public NetworkComponent Network => Get<NetworkComponent>();
    public WebRequestComponent WebRequest => Get<WebRequestComponent>();
    public DownloadComponent Download => Get<DownloadComponent>();
    public FsmComponent Fsm => Get<FsmComponent>();
    public ProcedureComponent Procedure => Get<ProcedureComponent>();
    public SceneComponent Scene => Get<SceneComponent>();
    public EntityComponent Entity => Get<EntityComponent>();
    public UIComponent UI => Get<UIComponent>();
    public DebuggerComponent Debugger => Get<DebuggerComponent>();

    /// <summary>The engine's persistent prefs (prefs.json), beside the framework's settings store.</summary>
    public EnginePrefs Prefs { get; private set; } = null!;

    /// <summary>The first registered component that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (_lookup.TryGetValue(typeof(T), out var hit)) return hit as T;
        T? found = null;
        foreach (var c in _components)
            if (c is T t) { found = t; break; }
        if (found != null) _lookup[typeof(T)] = found as FrameworkComponent;
        return found;
    }

    public FrameworkComponent? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Creates a component on its own child node of the framework and registers it.</summary>
    public T AddComponent<T>() where T : FrameworkComponent, new() => AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/> to a new child node named after its type and registers it.</summary>
    public T AddComponent<T>(T component) where T : FrameworkComponent
    {
        var node = RequireNode().AddChild(new Node(component.GetType().Name));
        node.AddComponent(component);
        if (!component.IsRegistered) RegisterComponent(component);
        return component;
    }

    /// <summary>Registers a component that lives on a node of the game's choosing.</summary>
    public void RegisterComponent(FrameworkComponent component)
    {
        if (component.IsRegistered) return;
        component.Bind(this);
        _components.Add(component);
        _lookup.Clear();
        Invoke(component.OnRegistered, component.GetType().Name);
    }

    /// <summary>Builds every framework component, runs the game's setup, then enters the entrance procedure.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsRunning) return;
        Build();
        Procedure.StartProcedure();
    }

    /// <summary>
    /// Quit asks the host to end the run; restart and none tear the framework down (inside a frame, at the
    /// frame's end, so the frame in progress finishes on the components it started with).
    /// </summary>
    public void Shutdown(ShutdownType type)
    {
        Log.Info("Shutdown game framework ({0})...", type);
        if (type == ShutdownType.Quit)
        {
            QuitRequested = true;
            return;
        }
        if (_inFrame)
        {
            _pendingShutdown = type;
            return;
        }
        PerformShutdown(type);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (IsRunning) PerformShutdown(ShutdownType.None);
        foreach (var s in _slots) Runtime.Unregister(s);
        _slots.Clear();
        _disposed = true;
    }

    internal void Invoke(Action action, string where)
    {
        if (Options.ThrowOnCallbackException)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Exception in {0}: {1}", where, e);
        }
    }

    /// <summary>
    /// The per-frame form of <see cref="Invoke(Action, string)"/>: the state goes in by value and the place
    /// ("Type.Member") is named only when the callback throws, so a frame builds no closure and no string.
    /// </summary>
    internal void Invoke<TState>(TState state, Action<TState> action, object owner, string? member)
    {
        if (Options.ThrowOnCallbackException)
        {
            action(state);
            return;
        }
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            var where = member == null ? owner.GetType().Name : owner.GetType().Name + "." + member;
            Log.Error("Exception in {0}: {1}", where, e);
        }
    }

    /// <summary>As above, with the place named by <paramref name="where"/> from the state, only when the callback throws.</summary>
    internal void Invoke<TState>(TState state, Action<TState> action, Func<TState, string> where)
    {
        if (Options.ThrowOnCallbackException)
        {
            action(state);
            return;
        }
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            Log.Error("Exception in {0}: {1}", where(state), e);
        }
    }

    private T Get<T>() where T : FrameworkComponent =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not available (framework not started?).");

    private Node RequireNode() => Node ?? throw new InvalidOperationException("The framework is not started.");

    private void Build()
    {
        Generation++;
        if (Options.LogToFile && _logFile == null)
        {
            try
            {
                _logFile = new FileLogSink(Path.Combine(Runtime.Services.DataDirectory, Options.LogFileName));
                Pegfall.Framework.Logging.Log.AddSink(_logFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Pegfall.Framework.Logging.Log.Warning("Can not open log file: {0}", e.Message);
            }
        }

        // A restart puts the new framework node where the old one was, so the draw order with the game's own nodes holds.
        Node = new Node(RootNodeName);
        Node.SetParent(Runtime.Root, _rootIndex);
        Node.AddComponent(new FrameworkRootMarker(this));
        Prefs = new EnginePrefs(Path.Combine(Runtime.Services.DataDirectory, "prefs.json"));
        IsRunning = true;

        // Registration order is start order; shutdown runs in reverse, so the UI and entities go before the services they use.
        AddComponent(new BaseComponent());
        AddComponent(new ReferencePoolComponent());
        AddComponent(new EventComponent());
        AddComponent(new SettingComponent());
        AddComponent(new ResourceComponent());
        AddComponent(new DataNodeComponent());
        AddComponent(new DataTableComponent());
        AddComponent(new ConfigComponent());
        AddComponent(new LocalizationComponent());
        AddComponent(new SoundComponent());
        AddComponent(new NetworkComponent());
        AddComponent(new WebRequestComponent());
        AddComponent(new DownloadComponent());
        AddComponent(new FsmComponent());
        AddComponent(new ProcedureComponent());
        AddComponent(new SceneComponent());
        AddComponent(new EntityComponent());
        AddComponent(new UIComponent());
        AddComponent(new DebuggerComponent());

        foreach (var g in Options.SoundGroups) Sound.AddSoundGroup(g);
        foreach (var g in Options.EntityGroups) Entity.AddEntityGroup(g);
        foreach (var g in Options.UIGroups) UI.AddUIGroup(g.Name, g.Depth);
        Localization.Language = Options.Language;

        _setup?.Invoke(this);
        Built?.Invoke(this);
    }

    private void PerformShutdown(ShutdownType type)
    {
        if (!IsRunning) return;
        IsShuttingDown = true;
        if (type == ShutdownType.None) Base.RaiseApplicationQuit();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            Invoke(() => c.OnShutdown(type), c.GetType().Name + ".OnShutdown");
        }
        Invoke(() => Prefs.Save(), "EnginePrefs.Save");
        _components.Clear();
        _lookup.Clear();
        _rootIndex = Node?.SiblingIndex ?? -1;
        Node?.Destroy();
        Node = null;
        IsRunning = false;
        IsShuttingDown = false;
        if (type == ShutdownType.Restart)
        {
            Log.Info("Restart game framework...");
            Build();
            Procedure.StartProcedure();
            return;
        }
        if (_logFile != null)
        {
            Pegfall.Framework.Logging.Log.RemoveSink(_logFile);
            _logFile.Dispose();
            _logFile = null;
        }
    }

    private void AddSlot(int order, Action<GameTime> run)
    {
        var slot = new SlotUpdate(order, run);
        _slots.Add(slot);
        Runtime.Register(slot);
    }

    private sealed class SlotUpdate(int order, Action<GameTime> run) : IFrameUpdate
    {
        public int Order => order;
        public void FrameUpdate(GameTime time) => run(time);
    }
}
