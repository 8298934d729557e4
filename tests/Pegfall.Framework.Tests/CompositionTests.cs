/*
 * Checks how a framework root is put together, ticked, restarted, quit and paused. The setup
 * callback given to Harness adds components, templates and the entrance procedure to the root, and
 * runs again when a restart builds the next root. Small nested components and procedures record
 * what reaches them in properties or in a list passed to them, and the tests compare those records
 * after a number of ticks. The quit test drives a FrameworkApplication and its runtime directly,
 * so it also has to call Shutdown and delete its temporary directory itself.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Procedures;
using Pegfall.Framework.UI;

namespace Pegfall.Framework.Tests;

public class CompositionTests
{
    /// <summary>
    /// Counts the callbacks it receives, so a test can tell how often and in what order the
    /// framework called it. ShutdownWith stays null until OnShutdown runs, which separates "not
    /// shut down" from each ShutdownType.
    /// </summary>
    private sealed class PlayerStore : FrameworkComponent
    {
        public int Frames { get; private set; }
        public int Registered { get; private set; }
        public ShutdownType? ShutdownWith { get; private set; }
        public double LastRealtime { get; private set; }

        protected override void OnRegistered() => Registered++;
        protected override void Update(GameTime time)
        {
            Frames++;
            LastRealtime = time.RealtimeSinceStartup;
        }
        protected override void OnShutdown(ShutdownType type) => ShutdownWith = type;
    }

    private sealed class AdService : FrameworkComponent { }

    [Fact]
    public void Every_framework_component_is_found_by_type_and_game_components_join_the_registry()
    {
        PlayerStore? store = null;
        AdService? ads = null;
        using var h = new Harness(root =>
        {
            store = root.AddComponent<PlayerStore>();
            // Attached to a node under the framework: it registers itself.
            var node = root.Node!.AddChild(new Node("ADComponent"));
            // The component sits on a child node and not on the root, so finding it later by type
            // shows that registration does not depend on the root holding it.
            ads = node.AddComponent(new AdService());
        });
        var r = h.Root;

        Assert.Same(store, r.GetComponent<PlayerStore>());
        Assert.Same(ads, r.GetComponent<AdService>());
        // Exactly one call: adding the component and starting the root must not both register it.
        Assert.Equal(1, store!.Registered);
        Assert.Same(r.UI, r.GetComponent<UIComponent>());
        Assert.Same(r.Event, r.GetComponent<EventComponent>());
        foreach (var t in new[]
                 {
                     typeof(BaseComponent), typeof(ReferencePoolComponent), typeof(EventComponent), typeof(Settings.SettingComponent),
                     typeof(Resources.ResourceComponent), typeof(DataNodes.DataNodeComponent), typeof(DataTables.DataTableComponent),
                     typeof(Config.ConfigComponent), typeof(Localization.LocalizationComponent), typeof(Sound.SoundComponent),
                     typeof(Network.NetworkComponent), typeof(WebRequests.WebRequestComponent), typeof(Downloads.DownloadComponent),
                     typeof(FsmComponent), typeof(ProcedureComponent), typeof(Scenes.SceneComponent), typeof(Entities.EntityComponent),
                     typeof(UIComponent), typeof(Debugger.DebuggerComponent),
                 })
            Assert.NotNull(r.GetComponent(t));
        Assert.Null(r.GetComponent<ProcedureTestsMarker>());
        Assert.Same(r.Node, h.Runtime.Root.FindChild(FrameworkRoot.RootNodeName));
    }

    /// <summary>
    /// Stays out of the setup, so looking it up must give null instead of throwing.
    /// </summary>
    private sealed class ProcedureTestsMarker : FrameworkComponent { }

    [Fact]
    public void Game_components_are_updated_at_the_start_of_every_frame_before_events()
    {
        PlayerStore? store = null;
        var order = new List<string>();
        using var h = new Harness(root => store = root.AddComponent<PlayerStore>());
        h.Root.Event.Subscribe(Ping.EventId, (_, _) => order.Add("event:" + store!.Frames));

        // Fire queues the event instead of calling the handler here. The handler runs in the first
        // of the two ticks, after PlayerStore.Update has raised Frames from 0 to 1, hence
        // "event:1". Delivery before the update would give "event:0", and delivery a frame later
        // "event:2".
        h.Root.Event.Fire(this, new Ping());
        h.Tick(2);

        Assert.Equal(2, store!.Frames);
        Assert.Equal(h.Runtime.Time.RealtimeSinceStartup, store.LastRealtime);
        Assert.Equal(new[] { "event:1" }, order);
    }

    private sealed class Ping : GameEventArgs
    {
        /// <summary>
        /// The type's hash code serves as the id: it stays the same while the process runs, which
        /// is all that Subscribe and Fire need to match.
        /// </summary>
        public static readonly int EventId = typeof(Ping).GetHashCode();
        public override int Id => EventId;
        public override void Clear() { }
    }

    /// <summary>
    /// Writes each callback to the journal with the number of the build that made it, so entries
    /// from before and after a restart can be told apart.
    /// </summary>
    private sealed class Entrance(List<string> journal, int generation) : ProcedureBase
    {
        public bool RestartNow { get; set; }
        protected override void OnEnter() => journal.Add("enter:" + generation);
        protected override void OnLeave(bool isShutdown) => journal.Add($"leave:{generation}:{isShutdown}");
        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            journal.Add("update:" + generation);
            if (RestartNow)
            {
                // Cleared before the call, so a further update of this same instance would not ask
                // for a second restart.
                RestartNow = false;
                Procedures.Root.Shutdown(ShutdownType.Restart);
                // Written right after the request: its place before the "leave" entry shows that
                // Shutdown returns first and the teardown happens later.
                journal.Add("after-restart-call:" + generation);
            }
        }
    }

    [Fact]
    public void Restart_inside_a_frame_finishes_the_frame_then_rebuilds_from_the_entrance_procedure()
    {
        var journal = new List<string>();
        var builds = 0;
        var entrances = new List<Entrance>();
        var isShutdownSeen = new List<bool>();
        PlayerStore? firstStore = null;
        using var h = new Harness(root =>
        {
            builds++;
            var store = root.AddComponent<PlayerStore>();
            // The callback runs once per build. Keeping the first store lets the test look at the
            // component that was shut down, not its replacement.
            firstStore ??= store;
            root.Resource.RegisterTemplate("Assets/T", () =>
            {
                var n = new Node("T");
                n.AddComponent(new Recorder(isShutdownSeen));
                return n;
            });
            var e = new Entrance(journal, builds);
            entrances.Add(e);
            root.Procedure.Initialize<Entrance>(e);
        });
        var oldUi = h.Root.UI;
        oldUi.OpenUIForm("Assets/T", "UIForm");
        h.Tick();
        // Drops the entries of the first start, so the journal holds just the frame in which the
        // restart happens.
        journal.Clear();

        entrances[0].RestartNow = true;
        h.Tick();

        Assert.Equal(2, builds);
        Assert.Equal(2, h.Root.Generation);
        // The old procedure finishes its update, then leaves with isShutdown true, and the new
        // entrance is entered within the same tick. "update:2" is missing here because the new
        // procedure gets its first update in the next tick.
        Assert.Equal(new[] { "update:1", "after-restart-call:1", "leave:1:True", "enter:2" }, journal);
        Assert.Equal(ShutdownType.Restart, firstStore!.ShutdownWith);
        Assert.NotSame(oldUi, h.Root.UI);
        // One entry means the open form was closed once, and true means it was told that the
        // closing came from a shutdown.
        Assert.Equal(new[] { true }, isShutdownSeen);
        Assert.False(h.Root.QuitRequested);
        // The old root node must be gone from the runtime tree, or two nodes with this name would
        // be found.
        Assert.Single(h.Runtime.Root.Children, c => c.Name == FrameworkRoot.RootNodeName);

        h.Tick();
        Assert.Equal("update:2", journal[^1]);
    }

    private sealed class Recorder(List<bool> seen) : UIFormLogic
    {
        protected override void OnClose(bool isShutdown, object? userData) => seen.Add(isShutdown);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_and_the_final_shutdown_raises_application_quit_once()
    {
        var app = new FrameworkApplication(new FrameworkOptions { LogToFile = false }, _ => { });
        var dir = Harness.NewTempDir();
        try
        {
            var runtime = new EngineRuntime(new EngineServices { DataDirectory = dir, ContentRoot = dir });
            app.Start(runtime);
            var quits = 0;
            app.Root!.Base.ApplicationQuit += () => quits++;

            // Quit is a request to the host: the root keeps running and ApplicationQuit is not
            // raised until the application itself is shut down.
            app.Root.Shutdown(ShutdownType.Quit);
            Assert.True(app.QuitRequested);
            Assert.True(app.Root.IsRunning);
            Assert.Equal(0, quits);

            app.Shutdown();
            Assert.Equal(1, quits);
            Assert.False(app.Root.IsRunning);
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
        }
        finally
        {
            Harness.DeleteDir(dir);
        }
    }

    [Fact]
    public void Game_speed_maps_to_the_time_scale_and_pausing_the_application_stops_game_time()
    {
        using var h = new Harness();
        var b = h.Root.Base;
        var pauses = new List<bool>();
        b.ApplicationPauseChanged += pauses.Add;

        b.GameSpeed = 2f;
        h.Tick();
        Assert.Equal(2 * Harness.Frame, h.Runtime.Time.DeltaTime, 5);
        b.PauseGame();
        Assert.True(b.IsGamePaused);
        b.ResumeGame();
        Assert.Equal(2f, b.GameSpeed);
        b.ResetNormalGameSpeed();
        Assert.True(b.IsNormalGameSpeed);

        b.SetApplicationPaused(true);
        h.Tick();
        Assert.Equal(0f, h.Runtime.Time.DeltaTime);
        // Repeats the state already set. The expected list holds a single true, so the event is
        // raised on a change and not on each call.
        b.SetApplicationPaused(true);
        b.SetApplicationPaused(false);
        Assert.Equal(new[] { true, false }, pauses);
    }

    [Fact]
    public void Editor_resource_mode_comes_from_the_options()
    {
        using var h = new Harness(configure: o => o.EditorResourceMode = true);
        Assert.True(h.Root.Base.EditorResourceMode);
    }
}
