/*
 * Drives the procedure machine and one standalone state machine through a Harness and checks the
 * order of their callbacks. Each journal test shares one Journal between its procedures, and Step
 * writes a line there on init, enter, leave and destroy, so a whole run can be compared with an
 * expected array. Launch changes state inside its own enter, Preload waits for a flag during
 * update, and ChangeScene reads the data that Launch stored. Setup is passed to the Harness as a
 * callback on the root; the test then advances frames with Tick.
 */
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;

namespace Pegfall.Framework.Tests;

public class ProcedureTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    private abstract class Step(Journal journal) : ProcedureBase
    {
        protected Journal J => journal;
        /// <summary>
        /// Taken from the runtime type, so the shared methods below write the derived name, such as
        /// "Preload.Init".
        /// </summary>
        protected string Me => GetType().Name;
        protected override void OnInit() => J.Lines.Add(Me + ".Init");
        protected override void OnEnter() => J.Lines.Add(Me + ".Enter");
        protected override void OnLeave(bool isShutdown) => J.Lines.Add($"{Me}.Leave({isShutdown})");
        protected override void OnDestroy() => J.Lines.Add(Me + ".Destroy");
    }

    // Changes on enter, as a launch step does when nothing needs checking.
    private sealed class Launch(Journal j) : Step(j)
    {
        protected override void OnEnter()
        {
            base.OnEnter();
            SetData("NextScene", "Game");
            ChangeState<Preload>();
            // ChangeState runs this state's leave and the next state's enter before it returns, so
            // this line lands after "Preload.Enter" in the journal.
            J.Lines.Add("Launch.after-change");
        }
    }

    // Changes on the first update after a flag is set, as the preload step does.
    private sealed class Preload(Journal j) : Step(j)
    {
        public bool Done { get; set; }
        public int Updates { get; private set; }

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            Updates++;
            // The count goes up before the flag is read, so the frame that makes the change is
            // counted too.
            if (Done) ChangeState<ChangeScene>();
        }
    }

    private sealed class ChangeScene(Journal j) : Step(j)
    {
        public string? NextScene { get; private set; }

        protected override void OnEnter()
        {
            base.OnEnter();
            NextScene = GetData<string>("NextScene");
        }

        /// <summary>
        /// Lets a test request a change from outside the machine's own callbacks, at a time when
        /// this state is not the current one.
        /// </summary>
        public void ChangeFromStaleCallback() => ChangeState<Launch>();
    }

    [Fact]
    public void Procedures_are_initialised_once_and_change_with_leave_then_enter()
    {
        var journal = new Journal();
        Preload? preload = null;
        ChangeScene? scene = null;
        using var h = new Harness(root =>
        {
            preload = new Preload(journal);
            scene = new ChangeScene(journal);
            root.Procedure.Initialize<Launch>(new Launch(journal), preload, scene);
        });

        // No tick has run yet: initialising does all of this. The three inits come in argument
        // order before the first enter, and Launch's change is nested inside its enter.
        Assert.Equal(new[]
        {
            "Launch.Init", "Preload.Init", "ChangeScene.Init",
            "Launch.Enter", "Launch.Leave(False)", "Preload.Enter", "Launch.after-change",
        }, journal.Lines);
        Assert.IsType<Preload>(h.Root.Procedure.CurrentProcedure);

        h.Tick(3);
        Assert.Equal(3, preload!.Updates);
        preload.Done = true;
        h.Tick();

        Assert.Same(scene, h.Root.Procedure.CurrentProcedure);
        Assert.Equal("Game", scene!.NextScene);
        Assert.Equal("Game", h.Root.Procedure.GetData<string>("NextScene"));
        // Initialising wrote seven lines, so Skip(7) leaves those of the change made in the fourth
        // tick.
        Assert.Equal(new[] { "Preload.Leave(False)", "ChangeScene.Enter" }, journal.Lines.Skip(7));
    }

    [Fact]
    public void Shutdown_leaves_the_current_procedure_with_isShutdown_and_destroys_all()
    {
        var journal = new Journal();
        using var h = new Harness(root => root.Procedure.Initialize<Preload>(new Launch(journal), new Preload(journal), new ChangeScene(journal)));
        // Drops the init and enter lines so that the comparison below covers the shutdown alone.
        journal.Lines.Clear();

        h.Root.Shutdown(ShutdownType.None);

        // Just the current procedure is left; all three are then destroyed in the order they were
        // passed in.
        Assert.Equal(new[] { "Preload.Leave(True)", "Launch.Destroy", "Preload.Destroy", "ChangeScene.Destroy" }, journal.Lines);
        Assert.False(h.Root.IsRunning);
    }

    [Fact]
    public void A_procedure_that_is_not_current_cannot_change_the_machine()
    {
        var journal = new Journal();
        ChangeScene? scene = null;
        using var h = new Harness(root =>
        {
            scene = new ChangeScene(journal);
            root.Procedure.Initialize<Preload>(new Launch(journal), new Preload(journal), scene);
        });
        using var log = Log.Capture();

        // Preload is current here, so the request must be dropped with one warning and no
        // exception.
        scene!.ChangeFromStaleCallback();

        Assert.IsType<Preload>(h.Root.Procedure.CurrentProcedure);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Procedure_data_is_typed_and_absent_data_reads_as_default()
    {
        using var h = new Harness(root => root.Procedure.Initialize<Preload>(new Preload(new Journal())));
        var p = h.Root.Procedure;

        p.SetData("Count", 3);
        Assert.Equal(3, p.GetData<int>("Count"));
        // The stored value is an int, so reading it as a string gives null instead of a failed
        // cast.
        Assert.Null(p.GetData<string>("Count"));
        Assert.Null(p.GetData<string>("Missing"));
        Assert.False(p.HasData("Missing"));
    }

    [Fact]
    public void A_standalone_state_machine_updates_each_frame_with_game_time()
    {
        using var h = new Harness();
        var idle = new Idle();
        var fsm = h.Root.Fsm.CreateFsm("door", this, idle, new Open());
        fsm.Start<Idle>();

        h.Tick(2);
        Assert.Equal(2, idle.Updates);
        Assert.Equal(2 * Harness.Frame, fsm.CurrentStateTime, 4);

        idle.Go = true;
        h.Tick();
        Assert.IsType<Open>(fsm.CurrentState);
        // The change happened during this tick's update, and none of that frame's time is credited
        // to the new state.
        Assert.Equal(0f, fsm.CurrentStateTime);

        // The machine is found by its owner's type together with its name, and the owner passed to
        // CreateFsm was this test class.
        Assert.True(h.Root.Fsm.DestroyFsm<ProcedureTests>("door"));
        Assert.True(fsm.IsDestroyed);
    }

    private sealed class Idle : FsmState<ProcedureTests>
    {
        public int Updates;
        public bool Go;

        protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            Updates++;
            if (Go) ChangeState<Open>();
        }
    }

    private sealed class Open : FsmState<ProcedureTests> { }
}
