using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Events;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.Core;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Shell.Loading;

namespace Pegfall.Game.Hosting;

/// <summary>
/// The game as a host runs it: the framework with the game's UI, entity and sound groups, the game's three
/// components, the registry, every template, and the first procedure. The desktop window and the headless
/// host both start it the same way.
/// </summary>
public sealed class PegfallApplication : FrameworkApplication
{
    private readonly GameSlot _slot;
    private UiEventSystem? _eventSystem;
    private List<Action>? _restoreSettings;

    public PegfallApplication(GameOptions? options = null) : this(options ?? new GameOptions(), new Holder())
    {
    }

    private PegfallApplication(GameOptions options, Holder holder) : base(CreateFrameworkOptions(options), root => holder.App!.Setup(root))
    {
        holder.App = this;
        Options = options;
        _slot = GameSlot.Current;
    }

    public GameOptions Options { get; }

    public EngineRuntime? Runtime { get; private set; }

    /// <summary>The UI event system that turns the pointer into clicks, drags and focus for every form.</summary>
    public UiEventSystem? EventSystem => _eventSystem;

    /// <summary>The process exit code the game asks for (0 unless something failed, e.g. an unknown gallery name).</summary>
    public int ExitCode => _slot.ExitCode;

    /// <summary>Ends the run of the game in this flow with an exit code: the host stops after this frame.</summary>
    public static void RequestExit(int exitCode)
    {
        GameSlot.Current.ExitCode = exitCode;
        GF.Shutdown(ShutdownType.Quit);
    }

    public static FrameworkOptions CreateFrameworkOptions(GameOptions options) => new()
    {
        UIGroups = Enum.GetValues<Const.UIGroup>().Select(g => new UIGroupSetup(g.ToString(), (int)g)).ToList(),
        UIGroupHelperFactory = static () => new CustomUIGroupHelper(),
        EntityGroups = Enum.GetValues<Const.EntityGroup>().Select(g => g.ToString()).ToList(),
        SoundGroups = Enum.GetValues<Const.SoundGroup>().Select(g => g.ToString()).ToList(),
        ThrowOnCallbackException = options.ThrowOnCallbackException,
        LogToFile = options.LogToFile,
    };

    public override void Start(EngineRuntime runtime)
    {
        Runtime = runtime;
        _slot.Application = this;
        _slot.ExitCode = 0;
        // The game's time stamps follow the engine's clock, which a test may move.
        _slot.Runtime = runtime;
        _restoreSettings = ApplyServerOverrides(Options);
        _restoreSettings.AddRange(BootOverrides.Apply(Options));
        _eventSystem = UiEventSystem.Attach(runtime);
        base.Start(runtime);
    }

    public override void Shutdown()
    {
        base.Shutdown();
        if (_eventSystem != null) Runtime?.Unregister(_eventSystem);
        _eventSystem = null;
        // The slot's settings go back to what they were, so the next game in it starts from the build's values.
        if (ReferenceEquals(_slot.Runtime, Runtime)) _slot.Runtime = null;
        _restoreSettings?.ForEach(restore => restore());
        _restoreSettings = null;
    }

    /// <summary>Points the build settings at the servers the host chose; returns how to put the old values back.</summary>
    public static List<Action> ApplyServerOverrides(GameOptions options)
    {
        var settings = GameSlot.Current.Build;
        var restore = new List<Action>();
        if (!string.IsNullOrEmpty(options.GameServerUrl))
        {
            var url = options.GameServerUrl;
            var old = settings.GetList("server_address_arr").ToArray();
            settings.Set("server_address_arr", new[] { url, url, url });
            restore.Add(() => settings.Set("server_address_arr", old));
        }
        if (!string.IsNullOrEmpty(options.ActivityUrl))
        {
            foreach (var name in new[] { "ActivityUrl", "ActivityTestUrl" })
            {
                var old = settings.GetString(name);
                settings.Set(name, options.ActivityUrl);
                restore.Add(() => settings.Set(name, old));
            }
        }
        return restore;
    }

    /// <summary>The game's procedures, the entrance first. The boot chain replaces the shell's one here.</summary>
    private ProcedureBase[] CreateProcedures() =>
        Options.Procedures?.Invoke()
        ?? (Options.Gallery != null ? new ProcedureBase[] { new ShellProcedure(Options.Gallery) } : BootProcedures.Create());

    // Runs at every build of the framework, the first and each restart, on fresh components.
    private void Setup(FrameworkRoot root)
    {
        var runtime = root.Runtime;
        var fitter = root.UI.UICamera.Node.GetOrAddComponent<ScreenSizeFitter>();
        fitter.Apply(runtime, UiLayout.DesignWidth, UiLayout.DesignHeight);
        SizeUIRoot(root);

        root.AddComponent(new UserDataComponent());
        root.AddComponent(new ADComponent());
        root.AddComponent(new ProgressViewComponent());
        GF.Bind(root);
        root.Localization.SetLocalizationHelper(new JsonLocalizationHelper());

        TemplateCatalog.RegisterAll(root.Resource);

        var procedures = CreateProcedures();
        if (procedures.Length == 0) throw new InvalidOperationException("The game needs at least one procedure.");
        root.Procedure.Initialize(procedures[0].GetType(), procedures);
    }

    /// <summary>The UI root covers the visible world, so forms stretched over their group cover the screen.</summary>
    private static void SizeUIRoot(FrameworkRoot root)
    {
        var size = root.Runtime.ScreenWorldSize * 2f;
        root.UI.CanvasRoot.Size = size;
        root.UI.CanvasRoot.Layer = "UI";
        root.UI.InstancesRoot.Size = size;
        root.UI.InstancesRoot.Layer = "UI";
        foreach (var group in root.UI.GetAllUIGroups())
            group.Node.GetComponent<RectAnchors>()?.Apply();
    }

    private sealed class Holder
    {
        public PegfallApplication? App;
    }
}
