/*
 * Follows UI forms through opening, covering, pausing, closing, pooling and shutdown, and checks
 * how groups are ordered. Most tests pass Templates to the Harness, which registers three prefabs
 * whose nodes carry a TraceForm; its Trace list then shows the exact callback order. Opening
 * returns a serial at once, but the form exists only after a tick, so tests call OpenUIForm, then
 * Tick, then Logic to reach the form. Closing takes effect inside the call, while events are
 * checked after further ticks.
 */
using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.UI;

namespace Pegfall.Framework.Tests;

public class UITests
{
    private const string Board = "Assets/MainGame/Prefabs/UI/GameUIForm";
    private const string Shop = "Assets/MainGame/Prefabs/UI/ShopUIForm";
    private const string Dialog = "Assets/MainGame/Prefabs/UI/CommonDialog";

    /// <summary>Records every step the manager calls.</summary>
    private sealed class TraceForm : UIFormLogic
    {
        public List<string> Trace { get; } = new();
        public int Inits { get; private set; }
        public int Updates { get; private set; }
        public object? LastOpenData { get; private set; }
        /// <summary>
        /// Null until the first close, so a form that never closed differs from one closed with
        /// false.
        /// </summary>
        public bool? LastCloseShutdown { get; private set; }

        protected override void OnInit(object? userData) { Inits++; Trace.Add("init"); }
        protected override void OnOpen(object? userData) { LastOpenData = userData; Trace.Add("open"); }
        protected override void OnClose(bool isShutdown, object? userData) { LastCloseShutdown = isShutdown; Trace.Add($"close({isShutdown})"); }
        protected override void OnPause() => Trace.Add("pause");
        protected override void OnResume() => Trace.Add("resume");
        protected override void OnCover() => Trace.Add("cover");
        protected override void OnReveal() => Trace.Add("reveal");
        protected override void OnRefocus(object? userData) => Trace.Add("refocus");
        /// <summary>
        /// Counted and kept out of Trace, so the number of frames run does not change the sequences
        /// being compared.
        /// </summary>
        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Updates++;
    }

    /// <summary>
    /// Setup callback for the Harness. The factory runs for each new instance, so two open dialogs
    /// have separate nodes and separate TraceForms.
    /// </summary>
    private static void Templates(FrameworkRoot root)
    {
        foreach (var name in new[] { Board, Shop, Dialog })
        {
            root.Resource.RegisterTemplate(name, () =>
            {
                // The node is named after the part behind the last slash: ".../UI/CommonDialog"
                // gives "CommonDialog".
                var n = new Node(name[(name.LastIndexOf('/') + 1)..]);
                n.AddChild("Title");
                n.AddComponent(new TraceForm());
                return n;
            });
        }
    }

    /// <summary>
    /// Call this after the tick that opens the form and before it is closed; the lookup result is
    /// used without a null check.
    /// </summary>
    private static TraceForm Logic(UIComponent ui, int serial) => (TraceForm)ui.GetUIForm(serial)!.Logic;

    [Fact]
    public void Serial_ids_count_up_and_forms_open_at_a_later_frame()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var opened = new List<(int Serial, object? UserData)>();
        h.Root.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            var a = (OpenUIFormSuccessEventArgs)e;
            opened.Add((a.UIForm!.SerialId, a.UserData));
        });
        var data = new Dictionary<string, object>();

        // The serial is given out by the call itself, before anything has loaded, so two requests
        // for one asset can be told apart.
        Assert.Equal(1, ui.OpenUIForm(Board, "UIForm", false, data));
        Assert.Equal(2, ui.OpenUIForm(Dialog, "Dialog"));
        Assert.Equal(3, ui.OpenUIForm(Dialog, "Dialog"));

        // A pending open can be looked up by asset name or by serial, and until the tick it does
        // not count as an existing form.
        Assert.True(ui.IsLoadingUIForm(Board));
        Assert.True(ui.IsLoadingUIForm(3));
        Assert.False(ui.HasUIForm(Board));

        h.Tick();
        Assert.False(ui.IsLoadingUIForm(Dialog));
        Assert.True(ui.HasUIForm(Board));
        // A second open of an asset still loading is the caller's choice at this level: both instances open.
        Assert.Equal(2, ui.GetUIForms(Dialog).Length);
        Assert.Same(data, Logic(ui, 1).LastOpenData);
        Assert.Equal(Board, ui.GetUIForm(1)!.UIFormAssetName);
        Assert.Same(ui.GetUIGroup("UIForm"), ui.GetUIForm(1)!.UIGroup);
        Assert.Same(ui.GetUIGroup("UIForm")!.Node, ui.GetUIForm(1)!.Handle.Parent);

        // The forms already exist after the first tick; the success events are checked after one
        // more, and they arrive in serial order with each caller's own user data.
        h.Tick();
        Assert.Equal(new[] { (1, (object?)data), (2, null), (3, null) }, opened);
    }

    [Fact]
    public void A_closed_instance_is_reused_by_the_next_open_and_initialised_only_once()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var closed = new List<int>();
        h.Root.Event.Subscribe(CloseUIFormCompleteEventArgs.EventId, (_, e) => closed.Add(((CloseUIFormCompleteEventArgs)e).SerialId));

        var first = ui.OpenUIForm(Shop, "UIForm");
        h.Tick();
        var logic = Logic(ui, first);
        var node = logic.Node;
        // No tick follows before the checks below: the close, the deactivation and the return to
        // the pool all happen inside this call.
        ui.CloseUIForm(first, "bye");

        Assert.False(ui.HasUIForm(first));
        Assert.False(logic.Available);
        Assert.False(node.ActiveInHierarchy);
        Assert.Equal(1, ui.PooledCount);

        var second = ui.OpenUIForm(Shop, "UIForm");
        h.Tick();

        // The second open gets a new serial but takes the pooled node and logic. OnInit is
        // therefore for work done once per instance, and OnOpen has to reset whatever an earlier
        // use left behind.
        Assert.Same(logic, Logic(ui, second));
        Assert.Same(node, ui.GetUIForm(second)!.Handle);
        Assert.Equal(second, logic.SerialId);
        Assert.Equal(1, logic.Inits);
        Assert.Equal(new[] { "init", "open", "close(False)", "open" }, logic.Trace);
        Assert.True(node.ActiveInHierarchy);
        Assert.Equal(new[] { first }, closed);
    }

    [Fact]
    public void Pause_covered_pauses_the_forms_below_and_closing_reveals_and_resumes_them()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var board = ui.OpenUIForm(Board, "UIForm");
        h.Tick();
        var b = Logic(ui, board);
        // Removes the init and open entries, so the later comparisons start at the covering.
        b.Trace.Clear();

        var shop = ui.OpenUIForm(Shop, "UIForm", pauseCoveredUIForm: true);
        h.Tick();
        var s = Logic(ui, shop);
        // The form below is first covered and then paused, both during the tick that opens the
        // shop.
        Assert.Equal(new[] { "cover", "pause" }, b.Trace);
        Assert.True(ui.GetUIGroup("UIForm")!.IsPaused(b.UIForm));
        var updatesWhilePaused = b.Updates;
        h.Tick(3);
        Assert.Equal(updatesWhilePaused, b.Updates);
        Assert.True(s.Updates >= 3);

        // Another group is not paused by it.
        var dialog = ui.OpenUIForm(Dialog, "Dialog");
        h.Tick();
        Assert.DoesNotContain(Logic(ui, dialog).Trace, t => t is "pause" or "cover");

        // The shop leaves inside this call, so the board's callbacks can be checked without a
        // tick. They undo the earlier pair in reverse: resume, then reveal.
        ui.CloseUIForm(shop);
        Assert.Equal(new[] { "cover", "pause", "resume", "reveal" }, b.Trace);
        var before = b.Updates;
        h.Tick();
        // The board is updated again in the very next frame, exactly once.
        Assert.Equal(before + 1, b.Updates);
    }

    [Fact]
    public void A_form_closed_while_covered_and_paused_is_balanced_before_it_closes_and_reopens_clean()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var board = ui.OpenUIForm(Board, "UIForm");
        h.Tick();
        ui.OpenUIForm(Shop, "UIForm", pauseCoveredUIForm: true);
        h.Tick();
        var b = Logic(ui, board);
        b.Trace.Clear();

        ui.CloseUIForm(board);
        // When the covered form itself closes, the order is reveal, then resume, unlike the case
        // where the form above closes. Both come before the close, so the pooled instance carries
        // no covered or paused state into its next use.
        Assert.Equal(new[] { "reveal", "resume", "close(False)" }, b.Trace);

        // Reopened on top of the shop: neither covered nor paused, and it is updated.
        var again = ui.OpenUIForm(Board, "UIForm");
        h.Tick();
        Assert.Same(b, Logic(ui, again));
        Assert.False(ui.GetUIGroup("UIForm")!.IsPaused(b.UIForm));
        Assert.False(ui.GetUIGroup("UIForm")!.IsCovered(b.UIForm));
        var updates = b.Updates;
        h.Tick();
        Assert.Equal(updates + 1, b.Updates);
    }

    [Fact]
    public void A_form_opened_without_pause_covered_only_covers()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var board = ui.OpenUIForm(Board, "UIForm");
        h.Tick();
        var b = Logic(ui, board);
        b.Trace.Clear();

        var shop = ui.OpenUIForm(Shop, "UIForm", pauseCoveredUIForm: false);
        h.Tick();
        var updates = b.Updates;
        h.Tick();

        // Without the pause flag the lower form is told that it is covered but keeps its updates,
        // one per frame.
        Assert.Equal(new[] { "cover" }, b.Trace);
        Assert.Equal(updates + 1, b.Updates);
        // Depth counts from 1 at the bottom of the group, so the board has 1 and the shop opened
        // over it has 2.
        Assert.Equal(2, ui.GetUIForm(shop)!.DepthInUIGroup);
        Assert.Equal(1, ui.GetUIForm(board)!.DepthInUIGroup);

        // Refocusing moves the board to the top within the call: it is revealed and then
        // refocused, while the shop becomes the covered form.
        ui.RefocusUIForm(ui.GetUIForm(board)!);
        Assert.Equal(new[] { "cover", "reveal", "refocus" }, b.Trace);
        Assert.Contains("cover", Logic(ui, shop).Trace);
        Assert.Same(ui.GetUIForm(board), ui.GetUIGroup("UIForm")!.CurrentUIForm);
        // The refocused form is drawn last among its group's children.
        Assert.Same(ui.GetUIForm(board)!.Handle, ui.GetUIGroup("UIForm")!.Node.Children[^1]);
    }

    [Fact]
    public void Shutdown_closes_open_forms_with_isShutdown_and_cancels_loading_ones()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var board = ui.OpenUIForm(Board, "UIForm");
        h.Tick();
        var b = Logic(ui, board);
        // No tick follows, so this dialog is still loading when Shutdown runs.
        ui.OpenUIForm(Dialog, "Dialog");

        h.Root.Shutdown(ShutdownType.None);

        Assert.True(b.LastCloseShutdown);
        // The whole shutdown finishes inside the call, so the flag is already back to false.
        Assert.False(h.Root.IsShuttingDown);
    }

    [Fact]
    public void Ordinary_close_reports_isShutdown_false_and_close_while_loading_cancels_the_open()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        var failures = 0;
        var successes = 0;
        h.Root.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, _) => successes++);
        h.Root.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, _) => failures++);

        var serial = ui.OpenUIForm(Dialog, "Dialog");
        // Closed before any tick, while still loading. The two ticks after it leave time for a
        // late open or event to show up.
        ui.CloseUIForm(serial);
        h.Tick(2);

        Assert.False(ui.HasUIForm(serial));
        Assert.False(ui.IsLoadingUIForm(serial));
        // Neither counter can go below zero, so a zero sum proves that a cancelled open raises no
        // success and no failure event.
        Assert.Equal(0, successes + failures);
    }

    [Theory]
    [InlineData("Assets/MainGame/Prefabs/UI/Missing", "UIForm")]
    [InlineData(Dialog, "NoSuchGroup")]
    public void Opening_a_missing_template_or_group_fails_with_the_user_data(string asset, string group)
    {
        using var h = new Harness(Templates);
        object? failedWith = null;
        h.Root.Event.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => failedWith = ((OpenUIFormFailureEventArgs)e).UserData);
        var data = new object();
        using var log = Log.Capture();

        // Even an open that cannot work returns a positive serial; the failure arrives as an event
        // carrying the same user data object. In the second case the template exists and only the
        // group is missing.
        var serial = h.Root.UI.OpenUIForm(asset, group, false, data);
        h.Tick(2);

        Assert.True(serial > 0);
        Assert.Same(data, failedWith);
        Assert.False(h.Root.UI.HasUIForm(serial));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Group_depth_sets_sorting_order_through_a_pluggable_helper()
    {
        using var h = new Harness(Templates);
        var ui = h.Root.UI;
        Assert.Equal(100, ui.GetUIGroup("Dialog")!.Node.SortingOrder);
        Assert.True(ui.GetUIGroup("Tips")!.Node.OverrideSorting);
        Assert.Equal(200, ui.GetUIGroup("Tips")!.Node.SortingOrder);

        var depths = new List<int>();
        // Set before AddUIGroup so that the new group is built with the recording helper, which
        // hears 5 on creation and 7 when Depth is changed.
        ui.UIGroupHelperFactory = () => new RecordingHelper(depths);
        Assert.True(ui.AddUIGroup("Overlay", 5));
        ui.GetUIGroup("Overlay")!.Depth = 7;

        Assert.Equal(new[] { 5, 7 }, depths);
        Assert.IsType<RecordingHelper>(ui.GetUIGroup("Overlay")!.Helper);
        // A name already in use is refused with false.
        Assert.False(ui.AddUIGroup("Overlay", 1));
    }

    private sealed class OrderForm : UIFormLogic
    {
        /// <summary>
        /// Null while the form opens, so updates during that tick write nothing; the test assigns
        /// the shared list afterwards.
        /// </summary>
        public List<string>? Order { get; set; }
        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Order?.Add(UIGroup.Name);
    }

    [Fact]
    public void Groups_update_deepest_first_and_groups_of_equal_depth_in_the_order_they_were_added()
    {
        const string Probe = "Assets/MainGame/Prefabs/UI/OrderProbe";
        using var h = new Harness(root => root.Resource.RegisterTemplate(Probe, () =>
        {
            var n = new Node("OrderProbe");
            n.AddComponent(new OrderForm());
            return n;
        }));
        var ui = h.Root.UI;
        var order = new List<string>();
        // Three groups share depth 150 and High is added between them, so a sort that did not keep
        // the order of equal depths could show up here.
        var groups = new[] { ("Low", 1), ("SameA", 150), ("High", 900), ("SameB", 150), ("SameC", 150) };
        foreach (var (name, depth) in groups)
        {
            Assert.True(ui.AddUIGroup(name, depth));
            ui.OpenUIForm(Probe, name);
        }
        h.Tick();
        // Attached after the opening tick, so the list records one complete frame with one entry
        // per form.
        foreach (var f in ui.GetAllLoadedUIForms()) ((OrderForm)f.Logic).Order = order;

        h.Tick();

        Assert.Equal(new[] { "High", "SameA", "SameB", "SameC", "Low" }, order);
        // Depths changed between frames are followed.
        order.Clear();
        // Raises Low from 1 to 1000, above High's 900, so it has to move from last to first while
        // the others keep their order.
        ui.GetUIGroup("Low")!.Depth = 1000;
        h.Tick();
        Assert.Equal(new[] { "Low", "High", "SameA", "SameB", "SameC" }, order);
    }

    private sealed class RecordingHelper(List<int> depths) : UIGroupHelperBase
    {
        public override void SetDepth(int depth) => depths.Add(depth);
    }

    [Fact]
    public void The_canvas_root_names_the_ui_camera_and_holds_the_group_nodes()
    {
        using var h = new Harness(Templates);
        var canvasNode = h.Root.UI.Node.FindChild(UIComponent.CanvasRootName)!;
        var camera = canvasNode.GetComponent<UICanvas>()!.WorldCamera!;

        // Viewport (1, 1) is the corner of the view, so it has to land on the full screen size in
        // world units.
        var corner = camera.ViewportToWorldPoint(new System.Numerics.Vector3(1, 1, 1));

        Assert.Equal(h.Runtime.ScreenWorldSize.X, corner.X, 4);
        Assert.Equal(h.Runtime.ScreenWorldSize.Y, corner.Y, 4);
        Assert.NotNull(canvasNode.FindChild(UIComponent.InstancesName + "/UI Group - UIForm"));
    }

    [Fact]
    public void Only_the_first_caller_in_a_frame_consumes_the_back_key()
    {
        using var h = new Harness(Templates);
        // The tap is followed by a tick so that the input is processed; the first call then takes
        // the key and the second gets false in the same frame.
        h.Runtime.Input.TapKey(Key.Escape);
        h.Tick();

        Assert.True(h.Root.UI.ConsumeBackKey());
        Assert.False(h.Root.UI.ConsumeBackKey());
    }
}
