using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Framework.Config;
using Pegfall.Framework.Core;
using Pegfall.Framework.DataNodes;
using Pegfall.Framework.DataTables;
using Pegfall.Framework.Debugger;
using Pegfall.Framework.Downloads;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Events;
using Pegfall.Framework.Localization;
using Pegfall.Framework.Network;
using Pegfall.Framework.Procedures;
using Pegfall.Framework.Resources;
using Pegfall.Framework.Scenes;
using Pegfall.Framework.Settings;
using Pegfall.Framework.Sound;
using Pegfall.Framework.UI;
using Pegfall.Framework.WebRequests;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.Loading;

namespace Pegfall.Game.Shell;

/// <summary>
/// The game's entry: the framework's and the game's components, so any code reaches them as <c>GF.UI</c>,
/// <c>GF.UserData</c> and so on. The names stay static for the game's code, but each reads the game running in
/// this flow (<see cref="GameSlot"/>), so two games in one process never see each other's components.
/// </summary>
public static partial class GF
{
    private static readonly Registry Unbound = new();

    /// <summary>The components of the game running in this flow; every entry is null before the framework is built.</summary>
    private static Registry Bound => GameSlot.Peek?.Registry ?? Unbound;

    public static FrameworkRoot Framework => Bound.Framework;
    public static EngineRuntime Runtime => Bound.Runtime;

    public static BaseComponent Base => Bound.Base;
    public static ConfigComponent Config => Bound.Config;
    public static DataNodeComponent DataNode => Bound.DataNode;
    public static DataTableComponent DataTable => Bound.DataTable;
    public static DebuggerComponent Debugger => Bound.Debugger;
    public static DownloadComponent Download => Bound.Download;
    public static EntityComponent Entity => Bound.Entity;
    public static EventComponent Event => Bound.Event;
    public static FsmComponent Fsm => Bound.Fsm;
    public static LocalizationComponent Localization => Bound.Localization;
    public static NetworkComponent Network => Bound.Network;
    public static ReferencePoolComponent ReferencePool => Bound.ReferencePool;
    public static ResourceComponent Resource => Bound.Resource;
    public static SceneComponent Scene => Bound.Scene;
    public static SettingComponent Setting => Bound.Setting;
    public static SoundComponent Sound => Bound.Sound;
    public static UIComponent UI => Bound.UI;
    public static WebRequestComponent WebRequest => Bound.WebRequest;
    public static ProcedureComponent Procedure => Bound.Procedure;

    public static ADComponent AD => Bound.AD;
    public static UserDataComponent UserData => Bound.UserData;
    public static ProgressViewComponent BuiltinView => Bound.BuiltinView;

    public static UICamera UICamera => Bound.UICamera;

    /// <summary>World position of the screen's top-right corner as the UI camera sees it.</summary>
    public static Vector2 ScreenWorldSize => Bound.ScreenWorldSize;

    /// <summary>The engine's prefs (a second key-value file beside the settings store).</summary>
    public static EnginePrefs Prefs => Bound.Prefs;

    /// <summary>
    /// Looks every component up once, in registry order; called when the framework has been built. Every entry
    /// is replaced, so a restart never sees the last build's components.
    /// </summary>
    public static void Bind(FrameworkRoot root)
    {
        var corner = root.UI.UICamera.ViewportToWorldPoint(new Vector3(1, 1, 1));
        GameSlot.Current.Registry = new Registry
        {
            Framework = root,
            Runtime = root.Runtime,
            Base = root.Base,
            Config = root.Config,
            DataNode = root.DataNode,
            DataTable = root.DataTable,
            Debugger = root.Debugger,
            Download = root.Download,
            Entity = root.Entity,
            Event = root.Event,
            Fsm = root.Fsm,
            Localization = root.Localization,
            Network = root.Network,
            ReferencePool = root.ReferencePool,
            Resource = root.Resource,
            Scene = root.Scene,
            Setting = root.Setting,
            Sound = root.Sound,
            UI = root.UI,
            WebRequest = root.WebRequest,
            Procedure = root.Procedure,
            AD = root.GetComponent<ADComponent>()!,
            UserData = root.GetComponent<UserDataComponent>()!,
            BuiltinView = root.GetComponent<ProgressViewComponent>()!,
            UICamera = root.UI.UICamera,
            Prefs = root.Prefs,
            ScreenWorldSize = new Vector2(corner.X, corner.Y),
        };
        BindServices(root);
    }

    /// <summary>One game's components, looked up once when its framework is built.</summary>
    internal sealed class Registry
    {
        public FrameworkRoot Framework { get; init; } = null!;
        public EngineRuntime Runtime { get; init; } = null!;
        public BaseComponent Base { get; init; } = null!;
        public ConfigComponent Config { get; init; } = null!;
        public DataNodeComponent DataNode { get; init; } = null!;
        public DataTableComponent DataTable { get; init; } = null!;
        public DebuggerComponent Debugger { get; init; } = null!;
        public DownloadComponent Download { get; init; } = null!;
        public EntityComponent Entity { get; init; } = null!;
        public EventComponent Event { get; init; } = null!;
        public FsmComponent Fsm { get; init; } = null!;
        public LocalizationComponent Localization { get; init; } = null!;
        public NetworkComponent Network { get; init; } = null!;
        public ReferencePoolComponent ReferencePool { get; init; } = null!;
        public ResourceComponent Resource { get; init; } = null!;
        public SceneComponent Scene { get; init; } = null!;
        public SettingComponent Setting { get; init; } = null!;
        public SoundComponent Sound { get; init; } = null!;
        public UIComponent UI { get; init; } = null!;
        public WebRequestComponent WebRequest { get; init; } = null!;
        public ProcedureComponent Procedure { get; init; } = null!;
        public ADComponent AD { get; init; } = null!;
        public UserDataComponent UserData { get; init; } = null!;
        public ProgressViewComponent BuiltinView { get; init; } = null!;
        public UICamera UICamera { get; init; } = null!;
        public Vector2 ScreenWorldSize { get; init; }
        public EnginePrefs Prefs { get; init; } = null!;
    }
}
