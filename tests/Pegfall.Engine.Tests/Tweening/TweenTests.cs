/*
 * Checks easing functions and curves as plain functions of time, then tweens and sequences driven
 * by a TweenManager. The manager tests share one path: a tween gets a getter and setter that close
 * over a local variable, Update is called with chosen steps, and the local, the callback counts or
 * a log are asserted. Update takes game time first and real time second, and no test waits on a
 * real clock. xUnit builds a new class instance for each test case, so every case starts with its
 * own empty manager. Tests that read values midway usually set Ease.Linear, because the default
 * ease would bend the expected numbers.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;

namespace Pegfall.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum at run time, so an ease added later is covered by the endpoint test without
    /// editing a list here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        // No precision argument is given, so the floats must be equal exactly; an ease whose
        // formula ends at 0.9999999 fails.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Out-of-range times clamp rather than extrapolate.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The expected values follow from the usual formulas. OutQuad at 0.5 is 1 - 0.5² = 0.75,
    /// InOutQuad at 0.25 is 2 · 0.25² = 0.125, OutCubic at 0.5 is 1 - 0.5³ = 0.875. OutBounce at
    /// 1/2.75 is the moment of its first touch, where 7.5625 · t² reaches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Eases_pass_through_their_key_points(Ease ease, float t, float expected)
    {
        // Compared to five decimal places, since sines and the bounce polynomial carry float
        // rounding.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_eases_go_past_the_end_on_the_way(Ease ease)
    {
        // Samples 0.01 to 0.99 and leaves out the ends, where the ease is pinned to 0 and 1, so a
        // maximum above 1 can only come from the path between them.
        var max = Enumerable.Range(1, 99).Select(i => EaseFunctions.Evaluate(ease, i / 100f)).Max();
        Assert.True(max > 1f, $"{ease} peaked at {max}");
    }

    [Fact]
    public void In_back_dips_below_zero_first()
    {
        // Only the sign is checked, so the depth of the dip may be tuned without touching this
        // test.
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Theory]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void Flash_eases_blink_inside_zero_to_one(Ease ease)
    {
        // 401 samples in steps of 0.0025 include both ends, 0 and 1.
        var samples = Enumerable.Range(0, 401).Select(i => EaseFunctions.Evaluate(ease, i / 400f)).ToArray();
        Assert.All(samples, v => Assert.InRange(v, 0f, 1f));
        // A flash is not monotonic: somewhere it dims well below what it already reached.
        var peak = 0f;
        var deepestDip = 0f;
        foreach (var v in samples)
        {
            // The peak is raised before the dip is measured, so a new high counts as a dip of 0
            // and every drop is taken from the highest value so far. Samples 0.2, 0.9, 0.5 give a
            // deepest dip of 0.4.
            peak = MathF.Max(peak, v);
            deepestDip = MathF.Max(deepestDip, peak - v);
        }
        Assert.True(deepestDip > 0.1f, $"{ease} dims by {deepestDip} at most");
    }

    [Fact]
    public void Flash_count_follows_the_amplitude_parameter()
    {
        // Counts falling runs, not falling samples: a run is counted at its first lower sample and
        // ends as soon as a sample is not lower than the one before. The values 0.2, 0.5, 0.4,
        // 0.3, 0.6, 0.1 give 2.
        static int Dips(float flashes)
        {
            var dips = 0;
            var prev = 0f;
            var falling = false;
            for (var i = 1; i <= 1000; i++)
            {
                var v = EaseFunctions.Evaluate(Ease.Flash, i / 1000f, flashes);
                if (v < prev && !falling) dips++;
                falling = v < prev;
                prev = v;
            }
            return dips;
        }

        // Compares the two counts only with each other, so the exact number of dips per amplitude
        // is left open.
        Assert.True(Dips(4) > Dips(1));
    }
}

public class AnimationCurveTests
{
    [Fact]
    public void A_looping_swing_repeats_and_stays_between_its_extremes()
    {
        // The first and last keys are both 0, so the swing joins up with itself and repeats every
        // 4 units.
        var curve = AnimationCurve.Smooth(CurveWrapMode.Loop, (0f, 0f), (1f, 1f), (2f, 0f), (3f, -1f), (4f, 0f));

        Assert.Equal(1f, curve.Evaluate(1f), 5);
        Assert.Equal(-1f, curve.Evaluate(3f), 5);
        // With a period of 4, time 4.7 wraps to 0.7 and, on the next line, -1.8 wraps forward to
        // 2.2, which covers wrapping on both sides of the keys.
        Assert.Equal(curve.Evaluate(0.7f), curve.Evaluate(4.7f), 4);
        Assert.Equal(curve.Evaluate(2.2f), curve.Evaluate(-1.8f), 4);
        // Walks two full periods. The limit is 1.2 rather than 1 because a smoothed curve may pass
        // slightly beyond its keys between them.
        for (var t = 0f; t < 8f; t += 0.05f)
            Assert.InRange(curve.Evaluate(t), -1.2f, 1.2f);
    }

    /// <summary>
    /// The curve returns its own input between 0 and 1, so each expected value is simply the
    /// wrapped time. At 1.25 Loop gives 1.25 - 1 = 0.25, while PingPong runs back from the end and
    /// gives 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 1.5f, 1f)]
    [InlineData(CurveWrapMode.Clamp, -0.5f, 0f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_decide_what_lies_outside_the_keys(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.WrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    /// <summary>
    /// Two keys at one time would leave a segment of zero length with two competing values, so the
    /// constructor throws instead of picking one.
    /// </summary>
    [Fact]
    public void Keys_sharing_a_time_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, 0), new Keyframe(0, 1)));
    }
}

public class TweenTimingTests
{
    private readonly TweenManager _tweens = new();

    /// <summary>
    /// Feeds the same step to both clocks. The frame count is rounded because a float division such
    /// as 0.5 / (1/60) may land just under a whole number, and a plain cast would then lose a
    /// frame. The time that passes is frames · step, which can differ from the seconds asked for by
    /// up to half a step.
    /// </summary>
    private void Run(float seconds, float step = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / step);
        for (var i = 0; i < frames; i++) _tweens.Update(step, step);
    }

    [Fact]
    public void A_float_tween_lands_exactly_on_its_end_value_and_then_lets_go()
    {
        var value = 0.1f;
        var completed = 0;
        _tweens.To(() => value, v => value = v, 0.7f, 0.3f).OnComplete(() => completed++);

        // A step of 1/61 does not divide 0.3 s evenly (18.3 frames), so the tween ends inside a
        // frame. The exact comparison below then holds only if the end value itself is written,
        // not an overshoot or a near miss.
        Run(0.5f, 1f / 61f);

        Assert.Equal(0.7f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, _tweens.Count);
        // A finished tween must not call its setter again, so a value written from outside
        // survives further updates.
        value = 3f;
        Run(0.1f);
        Assert.Equal(3f, value);
    }

    /// <summary>
    /// Halfway through, OutQuad gives 1 - 0.5² = 0.75, hence 75 of 100; a linear default would give
    /// 50.
    /// </summary>
    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var value = 0f;
        _tweens.To(() => value, v => value = v, 100f, 1f);
        _tweens.Update(0.5f, 0.5f);
        Assert.Equal(75f, value, 3);
    }

    /// <summary>
    /// After 0.6 s in total the tween is 0.1 s past its delay. It reads its start value then, finds
    /// 6, and gives 6 + (10 - 6) · 0.1 = 6.4. A start value taken at creation would give 1.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_taken_when_it_ends()
    {
        var value = 0f;
        var started = 0;
        _tweens.To(() => value, v => value = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);

        _tweens.Update(0.4f, 0.4f);
        Assert.Equal(0, started);
        value = 6f; // moved by someone else during the delay
        _tweens.Update(0.2f, 0.2f); // 0.1 s past the delay
        Assert.Equal(1, started);
        Assert.Equal(6.4f, value, 4);
    }

    /// <summary>
    /// Each row is loop type, time and expected value. In Yoyo the second cycle runs backwards, so
    /// 1.25 s gives 10 - 2.5 = 7.5, and the third runs forwards again, so 2.25 s gives 2.5.
    /// Incremental starts each cycle where the last one ended, so 2.5 s gives 20 + 5 = 25.
    /// </summary>
    public static TheoryData<LoopType, float, float> LoopCases() => new()
    {
        // 0 → 10 over 1 s, linear, three cycles.
        { LoopType.Restart, 0.5f, 5f },
        { LoopType.Restart, 1.25f, 2.5f },
        { LoopType.Yoyo, 1.25f, 7.5f },
        { LoopType.Yoyo, 1.5f, 5f },
        { LoopType.Yoyo, 2.25f, 2.5f },
        { LoopType.Incremental, 1.5f, 15f },
        { LoopType.Incremental, 2.5f, 25f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_replay_reverse_or_continue(LoopType type, float at, float expected)
    {
        var value = 0f;
        _tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // A single update reaches the tested time, so the later rows also check that one big step
        // can cross several cycle ends.
        _tweens.Update(at, at);
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// An even number of Yoyo cycles ends back at the start value, hence 0, and Incremental adds 10
    /// per cycle, hence 40. The four cycles take 1 s of the 2 s that are run.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Incremental, 40f)]
    public void Four_cycles_end_on_the_value_of_the_last_cycle(LoopType type, float expected)
    {
        var value = 0f;
        var steps = 0;
        var completes = 0;
        _tweens.To(() => value, v => value = v, 10f, 0.25f).SetLoops(4, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        Run(2f);
        Assert.Equal(expected, value);
        // The last cycle fires the step callback too, so there are four steps beside a single
        // completion.
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Uses the default ease on purpose, since a linear one could not tell mirroring from easing
    /// afresh. Forward at 0.25 s the value is 43.75, and at 1.75 s a mirrored way back shows the
    /// same. Easing the way back on its own would give 100 - 93.75 = 6.25.
    /// </summary>
    [Fact]
    public void A_yoyo_cycle_mirrors_the_forward_one()
    {
        var value = 0f;
        _tweens.To(() => value, v => value = v, 100f, 1f).SetLoops(2, LoopType.Yoyo);
        _tweens.Update(0.25f, 0.25f);
        var forward = value;
        _tweens.Update(1.5f, 1.5f); // 1.75 s: a quarter from the end of the way back
        Assert.Equal(forward, value, 3);
    }

    [Fact]
    public void An_endless_loop_runs_until_completed_and_then_ends_its_cycle()
    {
        var value = 0f;
        var tween = _tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        // -1 loops means no end. 122 steps of 0.25 s stop half a cycle into the 31st, so the value
        // is 5.
        Run(30.5f, 0.25f);
        Assert.True(tween.IsActive);
        Assert.Equal(5f, value, 3);

        // With no last cycle to jump to, Complete finishes the cycle in progress, writes its end
        // value and deactivates the tween.
        tween.Complete();
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// After 2 s in total, less the 0.5 s delay, Elapsed is 1.5: one finished cycle and half of the
    /// next. During the delay it stays at 0. Duration is the length of one cycle, without delay or
    /// loops.
    /// </summary>
    [Fact]
    public void Elapsed_counts_from_the_end_of_the_delay_across_cycles()
    {
        var value = 0f;
        var tween = _tweens.To(() => value, v => value = v, 1f, 1f).SetDelay(0.5f).SetLoops(3);
        _tweens.Update(0.25f, 0.25f);
        Assert.Equal(0f, tween.Elapsed);
        _tweens.Update(1.75f, 1.75f);
        Assert.Equal(1.5f, tween.Elapsed, 4);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(1f, tween.Duration);
    }

    /// <summary>
    /// The end becomes 3 + 2 = 5 rather than 2.
    /// </summary>
    [Fact]
    public void A_relative_tween_adds_its_end_value_to_where_it_starts()
    {
        var value = 3f;
        _tweens.To(() => value, v => value = v, 2f, 0.5f).SetRelative();
        Run(1f);
        Assert.Equal(5f, value);
    }

    [Fact]
    public void From_plays_from_the_given_value_and_shows_it_at_once()
    {
        var value = 0.5f;
        _tweens.To(() => value, v => value = v, 1f, 0.4f).From(0f);
        // From calls the setter straight away, before any update, so the old 0.5 is not left
        // showing until the next frame. The end value stays the 1 passed to To.
        Assert.Equal(0f, value);
        Run(0.5f);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// The negative row tells this rule from rounding halves upwards, which would turn -1.5 into
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, 3, 0.5f, 2)]  // 1.5 rounds half away from zero
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(10, 0, 1f, 0)]
    public void Int_tweens_round_half_away_from_zero(int from, int to, float at, int expected)
    {
        var value = from;
        _tweens.To(() => value, v => value = v, to, 1f).SetEase(Ease.Linear);
        _tweens.Update(at, at);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Vector_and_colour_tweens_reach_their_ends()
    {
        var pos = Vector2.Zero;
        var colour = Color.White;
        _tweens.To(() => pos, v => pos = v, new Vector2(1.3f, -2.7f), 0.35f);
        _tweens.To(() => colour, c => colour = c, new Color(0.2f, 0.4f, 0.6f, 0f), 0.35f);
        // 0.35 s is 10.5 frames at this step, so both tweens end between frames and still have to
        // match every component exactly.
        Run(0.5f, 1f / 30f);
        Assert.Equal(new Vector2(1.3f, -2.7f), pos);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), colour);
    }

    /// <summary>
    /// The cube gives 0.5³ = 0.125 and the straight curve gives 0.5. The default ease would give
    /// 0.75 for both, so each result shows that the custom shape replaced it.
    /// </summary>
    [Fact]
    public void A_custom_ease_shapes_the_progress()
    {
        var a = 0f;
        var b = 0f;
        _tweens.To(() => a, v => a = v, 1f, 1f).SetEase(t => t * t * t);
        _tweens.To(() => b, v => b = v, 1f, 1f).SetEase(AnimationCurve.Linear(0, 0, 1, 1));
        _tweens.Update(0.5f, 0.5f);
        Assert.Equal(0.125f, a, 4);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        var value = 0f;
        var tween = _tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _tweens.Update(0.25f, 0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // Time that passes while paused is dropped, not saved up: these 5 s leave the value alone,
        // and the 0.25 s after Play continue from 0.25 to 0.5.
        _tweens.Update(5f, 5f);
        Assert.Equal(0.25f, value, 4);
        tween.Play();
        _tweens.Update(0.25f, 0.25f);
        Assert.Equal(0.5f, value, 4);
    }

    /// <summary>
    /// Zero duration does not mean immediate: nothing is written or called at creation, and the
    /// work happens in the next update, even one of zero length.
    /// </summary>
    [Fact]
    public void Zero_duration_tweens_and_delayed_calls_finish_on_the_next_update()
    {
        var value = 0f;
        var calls = 0;
        _tweens.To(() => value, v => value = v, 4f, 0f);
        _tweens.DelayedCall(0f, () => calls++);
        Assert.Equal(0f, value);
        _tweens.Update(0f, 0f);
        Assert.Equal(4f, value);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// 3.5 s pass the marks at 1, 2 and 3 s, hence three calls. The step of 0.25 is exact in
    /// binary, so the summed time does not drift across a mark.
    /// </summary>
    [Fact]
    public void A_looping_delayed_call_repeats_every_interval()
    {
        var calls = 0;
        var timer = _tweens.DelayedCall(1f, () => calls++).SetLoops(-1);
        Run(3.5f, 0.25f);
        Assert.Equal(3, calls);
        timer.Kill();
        Run(2f, 0.25f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Game_time_tweens_stand_still_while_real_time_ones_run()
    {
        var game = 0f;
        var real = 0f;
        _tweens.To(() => game, v => game = v, 1f, 0.5f);
        // This tween follows Update's second argument. The loop below passes 0 as game time and 1
        // s of real time in all, so only this one moves.
        _tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(realtime: true);
        for (var i = 0; i < 60; i++) _tweens.Update(0f, 1f / 60f); // paused game: no game time passes
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
    }

    /// <summary>
    /// Completing skips the 2 s delay but still reports the start before the completion, so
    /// callbacks keep their usual order. The second Complete and the Kill find an inactive tween
    /// and add nothing to the log.
    /// </summary>
    [Fact]
    public void Completing_a_tween_that_has_not_started_applies_its_end_and_fires_its_callbacks_once()
    {
        var value = 0f;
        var log = new List<string>();
        var tween = _tweens.To(() => value, v => value = v, 9f, 1f).SetDelay(2f)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        tween.Complete();
        tween.Complete();
        tween.Kill();
        Assert.Equal(9f, value);
        Assert.Equal(new[] { "start", "complete", "kill" }, log);
    }
}

public class TweenKillTests
{
    private readonly TweenManager _tweens = new();

    [Fact]
    public void Kill_by_target_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var a = 0f;
        var b = 0f;
        var completed = new List<string>();
        var target = new object();
        _tweens.To(() => a, v => a = v, 1f, 1f).SetTarget(target).OnComplete(() => completed.Add("a"));
        _tweens.To(() => b, v => b = v, 1f, 1f).SetId("bar").OnComplete(() => completed.Add("b"));
        _tweens.Update(0.5f, 0.5f);
        var aAtKill = a;

        // Kill returns how many tweens matched and looks up targets and ids through the same call.
        // Without complete the value stays where it was and no completion callback runs, which is
        // why only "b" is logged.
        Assert.Equal(1, _tweens.Kill(target));
        Assert.Equal(1, _tweens.Kill("bar", complete: true));
        // One more second shows that neither tween is still being driven after its kill.
        _tweens.Update(1f, 1f);

        Assert.Equal(aAtKill, a);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "b" }, completed);
        Assert.False(_tweens.IsTweening(target));
        Assert.False(_tweens.IsTweening("bar"));
        Assert.Equal(0, _tweens.Count);
    }

    /// <summary>
    /// The number is boxed when it is set as target and again for each lookup, giving different
    /// objects, so tweens have to be matched by value equality and not by reference.
    /// </summary>
    [Fact]
    public void A_boxed_serial_id_matches_another_box_of_the_same_number()
    {
        var alpha = 0f;
        const int serialId = 42;
        _tweens.To(() => alpha, v => alpha = v, 1f, 0.4f).SetTarget(serialId);
        Assert.True(_tweens.IsTweening(42));
        Assert.Equal(1, _tweens.Kill(42));
        Assert.False(_tweens.IsTweening(42));
    }

    [Fact]
    public void Kill_all_stops_everything()
    {
        var v = 0f;
        for (var i = 0; i < 5; i++) _tweens.To(() => v, x => v = x, 1f, 1f);
        _tweens.Sequence().AppendInterval(1f);
        // Five tweens and one sequence; a sequence counts as one entry.
        Assert.Equal(6, _tweens.Count);
        Assert.Equal(6, _tweens.KillAll());
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void Tweens_may_kill_each_other_and_themselves_from_their_callbacks()
    {
        var a = 0f;
        var b = 0f;
        var c = 0f;
        // Both variables are declared before the tweens because the callback captures them. It
        // first runs inside Update, when both have been assigned.
        Tween? tb = null;
        Tween? ta = null;
        ta = _tweens.To(() => a, v => a = v, 1f, 1f).OnUpdate(() =>
        {
            tb!.Kill();
            ta!.Kill();
            _tweens.To(() => c, v => c = v, 1f, 0.1f); // created mid-update: starts on the next one
        });
        tb = _tweens.To(() => b, v => b = v, 1f, 1f);

        _tweens.Update(0.1f, 0.1f);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        // The first tween's callback kills the second before its turn in the same update, so b is
        // never written.
        Assert.Equal(0f, b);
        Assert.Equal(0f, c);
        // Only the tween created inside the callback is left, and the count of 1 also shows that
        // the callback ran once.
        Assert.Equal(1, _tweens.Count);

        _tweens.Update(0.2f, 0.2f);
        Assert.Equal(1f, c);
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void Kill_all_from_a_completion_callback_is_safe()
    {
        var values = new float[4];
        for (var i = 0; i < values.Length; i++)
        {
            // A for loop shares one variable among its lambdas, so each needs its own copy;
            // otherwise all would use the final i, 4, and index past the array.
            var k = i;
            _tweens.To(() => values[k], v => values[k] = v, 1f, 0.1f * (k + 1)).OnComplete(() => _tweens.KillAll(complete: true));
        }
        // At 0.15 s only the 0.1 s tween is due. Its callback completes the other three while the
        // manager is still in the middle of its update, and their own callbacks may call KillAll
        // again.
        _tweens.Update(0.15f, 0.15f);
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.Equal(0, _tweens.Count);
    }

    [Fact]
    public void An_exception_in_a_callback_does_not_wedge_the_manager()
    {
        var v = 0f;
        _tweens.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // The exception reaches the caller of Update, yet the tween that threw is already gone
        // from the count, and the manager goes on to run a new tween normally.
        Assert.Throws<InvalidOperationException>(() => _tweens.Update(1f, 1f));
        Assert.Equal(0, _tweens.Count);

        var w = 0f;
        _tweens.To(() => w, x => w = x, 1f, 0.1f);
        _tweens.Update(1f, 1f);
        Assert.Equal(1f, w);
    }
}

public class SequenceTests
{
    private readonly TweenManager _tweens = new();

    /// <summary>
    /// Builds a linear tween that logs its start and its end under a name, so that order can be
    /// checked against other callbacks in the same list.
    /// </summary>
    private Tweener<float> Linear(List<string> log, string name, Func<float> get, Action<float> set, float end, float duration) =>
        _tweens.To(get, set, end, duration).SetEase(Ease.Linear)
            .OnStart(() => log.Add(name + ".start")).OnComplete(() => log.Add(name + ".end"));

    /// <summary>
    /// The timeline is x from 0 to 1 s, a gap until 1.5 s, then y until 2 s. Insert places its call
    /// at an absolute 0.25 s and does not lengthen the sequence, so it is logged between the start
    /// and end of x although it was added last. At 1.75 s y is halfway to 2, hence 1.
    /// </summary>
    [Fact]
    public void Tweens_intervals_and_callbacks_happen_in_timeline_order()
    {
        var log = new List<string>();
        float x = 0, y = 0;
        var seq = _tweens.Sequence()
            .AppendCallback(() => log.Add("cb0"))
            .Append(Linear(log, "x", () => x, v => x = v, 1f, 1f))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb1.5"))
            .Append(Linear(log, "y", () => y, v => y = v, 2f, 0.5f))
            .Insert(0.25f, _tweens.DelayedCall(0f, () => log.Add("inserted")))
            .OnComplete(() => log.Add("seq.end"));

        Assert.Equal(2f, seq.Duration);
        _tweens.Update(0.5f, 0.5f);
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(0f, y);
        _tweens.Update(1.25f, 1.25f); // 1.75 s
        Assert.Equal(1f, x);
        Assert.Equal(1f, y, 4);
        _tweens.Update(1f, 1f);

        Assert.Equal(2f, y);
        Assert.Equal(new[] { "cb0", "x.start", "inserted", "x.end", "cb1.5", "y.start", "y.end", "seq.end" }, log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The callbacks sit at 0, 0.1 and 0.2 s, and one step passes them all. The last lies on the
    /// very end of the sequence and has to fire before the sequence is let go.
    /// </summary>
    [Fact]
    public void A_big_frame_still_fires_every_callback_it_passes_in_order()
    {
        var log = new List<string>();
        _tweens.Sequence()
            .AppendCallback(() => log.Add("a")).AppendInterval(0.1f)
            .AppendCallback(() => log.Add("b")).AppendInterval(0.1f)
            .AppendCallback(() => log.Add("c"));
        _tweens.Update(5f, 5f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    /// <summary>
    /// Join starts b together with a, and the prepended interval then shifts both to 0.5 s, for a
    /// length of 0.5 + 1 = 1.5 s. At 0.75 s each has run 0.25 s, which is a quarter of a and half
    /// of b.
    /// </summary>
    [Fact]
    public void Join_runs_alongside_the_last_tween_and_prepend_interval_delays_everything()
    {
        float a = 0, b = 0;
        var seq = _tweens.Sequence()
            .Append(_tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(_tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f);
        Assert.Equal(1.5f, seq.Duration);

        _tweens.Update(0.75f, 0.75f);
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void The_fly_text_pattern_moves_waits_fades_then_hides()
    {
        // Move for the duration, wait 0.3 s, fade out in 0.5 s, then hide.
        var log = new List<string>();
        var pos = Vector2.Zero;
        var alpha = 1f;
        _tweens.Sequence()
            .Append(_tweens.To(() => pos, v => pos = v, new Vector2(0, 1), 0.6f))
            .AppendInterval(0.3f)
            .Append(_tweens.To(() => alpha, v => alpha = v, 0f, 0.5f).OnStart(() => log.Add($"fade@{pos.Y}")))
            .AppendCallback(() => log.Add($"hide@{alpha}"));

        // 90 frames make 1.5 s, just over the 1.4 s timeline. The log holds formatted floats, so
        // "fade@1" and "hide@0" also require each tween to have landed exactly before the next
        // step begins.
        for (var i = 0; i < 90; i++) _tweens.Update(1f / 60f, 1f / 60f);
        Assert.Equal(new[] { "fade@1", "hide@0" }, log);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_repeats_its_callbacks()
    {
        var calls = 0;
        var x = 5f;
        _tweens.Sequence()
            .Append(_tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);

        _tweens.Update(1.5f, 1.5f);
        Assert.Equal(7.5f, x, 4); // second cycle starts again from 5
        Assert.Equal(1, calls);
        // 3.5 s in total is past the end of the third cycle, so the callback has run once per
        // cycle and x rests on its end value.
        _tweens.Update(2f, 2f);
        Assert.Equal(10f, x);
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Each pass takes 2 s. On the way back the tweens are undone in reverse order: at 2.5 s y is
    /// half undone and x untouched, at 3.5 s y is back at 0 and x half undone, and at 4.5 s both
    /// are done.
    /// </summary>
    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        var x = 0f;
        var y = 0f;
        _tweens.Sequence()
            .Append(_tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(_tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        _tweens.Update(2.5f, 2.5f); // half a second into the way back
        Assert.Equal(1f, x);
        Assert.Equal(0.5f, y, 4);
        _tweens.Update(1f, 1f);
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(0f, y);
        _tweens.Update(1f, 1f);
        Assert.Equal(0f, x);
    }

    [Fact]
    public void Killing_a_sequence_by_id_with_complete_plays_out_the_rest_at_once()
    {
        var log = new List<string>();
        var x = 0f;
        _tweens.Sequence().SetId("fly")
            .Append(_tweens.To(() => x, v => x = v, 3f, 1f))
            .AppendCallback(() => log.Add("hide"));
        _tweens.Update(0.2f, 0.2f);

        // Only 0.2 s have played. Completing jumps x to 3 and also runs the callback that was
        // still ahead, so cleanup placed at the end of a sequence is not lost.
        _tweens.Kill("fly", complete: true);

        Assert.Equal(3f, x);
        Assert.Equal(new[] { "hide" }, log);
    }

    [Fact]
    public void Nested_tweens_are_played_by_the_sequence_and_counted_with_it()
    {
        var x = 0f;
        var inner = _tweens.To(() => x, v => x = v, 1f, 1f).SetTarget("inner");
        var seq = _tweens.Sequence().Append(inner);
        // Appending hands the tween over to the sequence, so the manager counts only the sequence.
        // Lookups by target still find the tween inside it.
        Assert.Equal(1, _tweens.Count);
        Assert.Same(seq, inner.Parent);
        Assert.True(_tweens.IsTweening("inner"));
        _tweens.Update(2f, 2f);
        Assert.Equal(1f, x);
        Assert.False(_tweens.IsTweening("inner"));
    }

    [Fact]
    public void Killing_a_target_reaches_into_sequences_which_play_on_without_it()
    {
        // A pooled entity hidden mid-animation must not keep being moved by an old sequence.
        var x = 0f;
        var y = 0f;
        var hidden = false;
        var entity = new object();
        _tweens.Sequence()
            .Append(_tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(entity))
            .Join(_tweens.To(() => y, v => y = v, 1f, 1f))
            .AppendCallback(() => hidden = true);
        _tweens.Update(0.5f, 0.5f);
        var xAtKill = x;

        // The result 1 stands for the nested tween alone. The sequence keeps its timeline, so the
        // joined tween reaches its end and the closing callback still runs.
        Assert.Equal(1, _tweens.Kill(entity));
        Assert.False(_tweens.IsTweening(entity));
        _tweens.Update(1f, 1f);

        Assert.Equal(xAtKill, x);
        Assert.Equal(1f, y);
        Assert.True(hidden);
    }

    /// <summary>
    /// Three refusals are covered: adding a tween that has already been updated, adding one that
    /// already belongs to a sequence, and extending a sequence after its first update. The first
    /// refusal leaves the sequence usable, as the Append of the fresh tween shows.
    /// </summary>
    [Fact]
    public void A_sequence_refuses_changes_once_playing_and_tweens_that_already_run()
    {
        var x = 0f;
        var running = _tweens.To(() => x, v => x = v, 1f, 1f);
        _tweens.Update(0.1f, 0.1f);
        var seq = _tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(running));

        var fresh = _tweens.To(() => x, v => x = v, 1f, 1f);
        seq.Append(fresh);
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(fresh));
        _tweens.Update(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
