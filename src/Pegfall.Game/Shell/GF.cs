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
/// The game's entry: a static registry of the framework's and the game's components, filled once
/// when the framework starts, so any code reaches them as <c>GF.UI</c>, <c>GF.UserData</c> and so on.
/// </summary>
public static partial class GF
{
    public static FrameworkRoot Framework { get; private set; } = null!;
    public static EngineRuntime Runtime { get; private set; } = null!;

    public static BaseComponent Base { get; private set; } = null!;
    public static ConfigComponent Config { get; private set; } = null!;
    public static DataNodeComponent DataNode { get; private set; } = null!;
    public static DataTableComponent DataTable { get; private set; } = null!;
    public static DebuggerComponent Debugger { get; private set; } = null!;
    public static DownloadComponent Download { get; private set; } = null!;
    public static EntityComponent Entity { get; private set; } = null!;
    public static EventComponent Event { get; private set; } = null!;
    public static FsmComponent Fsm { get; private set; } = null!;
    public static LocalizationComponent Localization { get; private set; } = null!;
    public static NetworkComponent Network { get; private set; } = null!;
    public static ReferencePoolComponent ReferencePool { get; private set; } = null!;
    public static ResourceComponent Resource { get; private set; } = null!;
    public static SceneComponent Scene { get; private set; } = null!;
    public static SettingComponent Setting { get; private set; } = null!;
    public static SoundComponent Sound { get; private set; } = null!;
    public static UIComponent UI { get; private set; } = null!;
    public static WebRequestComponent WebRequest { get; private set; } = null!;
    public static ProcedureComponent Procedure { get; private set; } = null!;

    public static ADComponent AD { get; private set; } = null!;
    public static UserDataComponent UserData { get; private set; } = null!;
    public static ProgressViewComponent BuiltinView { get; private set; } = null!;

    public static UICamera UICamera { get; private set; } = null!;

    /// <summary>World position of the screen's top-right corner as the UI camera sees it.</summary>
    public static Vector2 ScreenWorldSize { get; private set; }

    /// <summary>The engine's prefs (a second key-value file beside the settings store).</summary>
    public static EnginePrefs Prefs { get; private set; } = null!;

    /// <summary>
    /// Looks every component up once, in registry order; called when the framework has been built. Every entry
    /// is replaced, so a restart or the next game in the same process never sees the last one's components.
    /// </summary>
    public static void Bind(FrameworkRoot root)
    {
        Framework = root;
        Runtime = root.Runtime;
        Base = root.Base;
        Config = root.Config;
        DataNode = root.DataNode;
        DataTable = root.DataTable;
        Debugger = root.Debugger;
        Download = root.Download;
        Entity = root.Entity;
        Event = root.Event;
        Fsm = root.Fsm;
        Localization = root.Localization;
        Network = root.Network;
        ReferencePool = root.ReferencePool;
        Resource = root.Resource;
        Scene = root.Scene;
        Setting = root.Setting;
        Sound = root.Sound;
        UI = root.UI;
        WebRequest = root.WebRequest;
        Procedure = root.Procedure;
        AD = root.GetComponent<ADComponent>()!;
        UserData = root.GetComponent<UserDataComponent>()!;
        BuiltinView = root.GetComponent<ProgressViewComponent>()!;
        UICamera = root.UI.UICamera;
        Prefs = root.Prefs;
        var corner = UICamera.ViewportToWorldPoint(new Vector3(1, 1, 1));
        ScreenWorldSize = new Vector2(corner.X, corner.Y);
        BindServices(root);
    }
}
