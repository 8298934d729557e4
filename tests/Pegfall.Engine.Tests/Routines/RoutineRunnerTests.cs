/*
 * Drives a RoutineRunner by hand, one frame at a time, and checks when routines resume, nest, stop
 * and fail. Frame advances the shared GameTime and then gives the runner its turn; tests that must
 * start a routine between those two steps call them separately. Routine bodies write to _log,
 * often with the frame count, and the asserts read order and timing from it. xUnit makes a new
 * instance for each test, so clock, runner and log start fresh.
 */
using System.Collections;
using Pegfall.Engine.Core;
using Pegfall.Engine.Routines;

namespace Pegfall.Engine.Tests.Routines;

public class RoutineRunnerTests
{
    private const float Dt = 1f / 60f;
    private readonly GameTime _time = new();
    private readonly RoutineRunner _runner;
    private readonly List<string> _log = new();

    public RoutineRunnerTests() => _runner = new RoutineRunner(_time);

    /// <summary>One frame: time advances, then the routines take their turn.</summary>
    private void Frame(float dt = Dt)
    {
        _time.Advance(dt);
        _runner.FrameUpdate(_time);
    }

    /// <summary>
    /// Counts from 1 and looks at the condition after each frame, so a condition that already holds
    /// still costs one frame. Returns -1 when the limit runs out, which the pause cases use as
    /// their expected value for a wait that does not end.
    /// </summary>
    private int FramesUntil(Func<bool> done, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Frame();
            if (done()) return i;
        }
        return -1;
    }

    private IEnumerator WaitThenLog(RoutineWait wait, string name)
    {
        yield return wait;
        _log.Add(name);
    }

    public static TheoryData<string, bool, int> WaitCases() => new()
    {
        // 0.5 s at 60 frames a second is 30 frames after the yield; paused game time never gets there.
        { "game", false, 30 },
        { "game", true, -1 },
        { "real", false, 30 },
        { "real", true, 30 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Game_time_waits_stop_while_paused_and_real_time_waits_do_not(string clock, bool paused, int expectedFrames)
    {
        _time.Paused = paused;
        RoutineWait wait = clock == "game" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        _runner.Start(WaitThenLog(wait, "done"));
        // The limit is four times the 30 frames a wait needs, so a paused game-time wait gives -1
        // quickly instead of running the full 1000 frames.
        Assert.Equal(expectedFrames, FramesUntil(() => _log.Count > 0, limit: 120));
    }

    [Fact]
    public void A_game_time_wait_resumes_after_the_pause_ends_counting_only_unpaused_time()
    {
        _runner.Start(WaitThenLog(new WaitForSeconds(0.5f), "done"));
        // These 15 frames use up half of the 0.5 s. The 100 paused frames must count for nothing,
        // which leaves exactly 15 to go after the pause.
        for (var i = 0; i < 15; i++) Frame();
        _time.Paused = true;
        for (var i = 0; i < 100; i++) Frame();
        _time.Paused = false;
        Assert.Equal(15, FramesUntil(() => _log.Count > 0));
    }

    [Fact]
    public void Yield_null_waits_for_the_next_frame_even_when_started_before_the_routines_turn()
    {
        IEnumerator Body()
        {
            _log.Add("first@" + _time.FrameCount);
            yield return null;
            _log.Add("second@" + _time.FrameCount);
        }

        // Frame is split here so that Start falls after the clock has moved on but before the
        // runner's turn. If that turn resumed a null yield made in the same frame, the log would
        // read second@1.
        _time.Advance(Dt);         // frame 1 begins
        _runner.Start(Body());     // e.g. from a form's update
        _runner.FrameUpdate(_time); // the routines' turn in the same frame
        Frame();

        Assert.Equal(new[] { "first@1", "second@2" }, _log);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_in_the_same_frame_only_before_the_routines_turn()
    {
        IEnumerator Body(string name)
        {
            yield return WaitForEndOfFrame.Instance;
            _log.Add(name + "@" + _time.FrameCount);
            yield return WaitForEndOfFrame.Instance; // asked during the turn: the next frame's turn
            _log.Add(name + " again@" + _time.FrameCount);
        }

        _time.Advance(Dt);
        // Start runs the body up to its first yield, so the runner's turn in frame 1 is still
        // ahead and resumes it there. The second yield is made during that turn and has to wait
        // for frame 2.
        _runner.Start(Body("toast"));
        _runner.FrameUpdate(_time);
        Frame();

        Assert.Equal(new[] { "toast@1", "toast again@2" }, _log);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_its_condition_is_seen_true()
    {
        // The lambda captures the variable itself, so the change made between two frames is seen
        // the next time the condition is checked.
        var ready = false;
        _runner.Start(WaitThenLog(new WaitUntil(() => ready), "go"));
        Frame();
        Frame();
        ready = true;
        Frame();
        Assert.Equal(new[] { "go" }, _log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_its_parent_goes_on()
    {
        IEnumerator Inner()
        {
            _log.Add("inner 1");
            yield return null;
            _log.Add("inner 2");
            yield return new WaitForSeconds(0.1f);
            _log.Add("inner 3");
        }

        IEnumerator Outer()
        {
            _log.Add("outer 1");
            // Yielding an enumerator nests it: the parent stays at this line through both of the
            // inner waits.
            yield return Inner();
            _log.Add("outer 2");
        }

        _runner.Start(Outer());
        // No frame has run yet: Start alone carried the outer routine into the inner one, up to
        // the inner's first yield.
        Assert.Equal(new[] { "outer 1", "inner 1" }, _log);
        // The result is not looked at; if five entries do not come within the limit, the next
        // assert shows which are missing.
        FramesUntil(() => _log.Count == 5);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "inner 3", "outer 2" }, _log);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_finish_or_be_stopped()
    {
        // Ten seconds is 600 frames, so the child cannot finish during this test and Stop is what
        // releases the parent. The stopped child does not get past its yield, which is why "child"
        // is missing from the log.
        var child = _runner.Start(WaitThenLog(new WaitForSeconds(10f), "child"));
        IEnumerator Parent()
        {
            yield return child;
            _log.Add("parent");
        }

        _runner.Start(Parent());
        Frame();
        Frame();
        Assert.Empty(_log);
        child.Stop();
        Frame();
        Assert.Equal(new[] { "parent" }, _log);
    }

    [Fact]
    public void Stop_all_by_owner_stops_only_that_owners_routines_even_from_inside_one()
    {
        var form = new object();
        var board = new object();
        IEnumerator Ticker(string name, bool stopsOwner)
        {
            while (true)
            {
                _log.Add(name);
                // Runs while this routine is itself being stepped, so the runner has to cope with
                // its list changing under it. The body still goes on to its yield, but must not be
                // resumed after that.
                if (stopsOwner) _runner.StopAll(form);
                yield return null;
            }
        }

        _runner.Start(Ticker("form-a", false), form);
        _runner.Start(Ticker("board", false), board);
        Frame();
        _log.Clear();
        // Start runs the first step at once: it logs form-b, then stops form-a and itself. The two
        // frames that follow therefore log the board alone, and one routine is left.
        _runner.Start(Ticker("form-b", true), form); // stops both form routines, itself included
        Frame();
        Frame();

        Assert.Equal(new[] { "form-b", "board", "board" }, _log);
        Assert.Equal(1, _runner.Count);
    }

    [Fact]
    public void A_routine_started_inside_another_runs_its_first_step_at_once_and_the_rest_in_later_frames()
    {
        IEnumerator Inner()
        {
            _log.Add("inner start@" + _time.FrameCount);
            yield return null;
            _log.Add("inner next@" + _time.FrameCount);
        }

        IEnumerator Outer()
        {
            yield return null;
            _log.Add("outer@" + _time.FrameCount);
            // Start comes back once Inner has reached its first yield, so "inner start" lands
            // between the two outer entries. The new routine gets no second step in the turn that
            // started it, hence inner next@2.
            _runner.Start(Inner());
            _log.Add("outer after start@" + _time.FrameCount);
        }

        _runner.Start(Outer());
        Frame();
        Frame();
        Frame();

        Assert.Equal(new[] { "outer@1", "inner start@1", "outer after start@1", "inner next@2" }, _log);
    }

    [Fact]
    public void One_wait_instance_can_be_yielded_again_and_again()
    {
        // One object is yielded three times, so its count has to begin again at each yield. 0.2 s
        // is 12 frames, giving 12, 24 and 36; anything left over from an earlier wait would shift
        // the later numbers.
        var poll = new WaitForSeconds(0.2f);
        var frames = new List<long>();
        IEnumerator Poller()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return poll;
                frames.Add(_time.FrameCount);
            }
        }

        _runner.Start(Poller());
        FramesUntil(() => frames.Count == 3);
        Assert.Equal(new long[] { 12, 24, 36 }, frames);
    }

    [Fact]
    public void A_throwing_routine_is_stopped_and_the_others_keep_running()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        IEnumerator Steady()
        {
            while (true)
            {
                _log.Add("steady");
                yield return null;
            }
        }

        // Started ahead of the steady routine, so the failure comes while another routine still
        // waits in the same list.
        var faulty = _runner.Start(Faulty());
        _runner.Start(Steady());
        // With no RoutineFailed handler attached, the exception comes out of the runner's own
        // update and reaches the caller of the frame.
        Assert.Throws<InvalidOperationException>(() => Frame());
        Assert.False(faulty.IsRunning);
        Frame();
        Assert.Equal(1, _runner.Count);

        var reported = new List<string>();
        // With a handler attached, the failure is reported to it and the frame carries on, so the
        // steady routine logs once in that same frame.
        _runner.RoutineFailed += (_, e) => reported.Add(e.Message);
        _runner.Start(Faulty());
        // Drops the steady entries of earlier frames so that the last assert sees just the frame
        // with the reported failure.
        _log.Clear();
        Frame();
        Assert.Equal(new[] { "bad step" }, reported);
        Assert.Equal(new[] { "steady" }, _log);
    }
}
