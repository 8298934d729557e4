/*
 * Checks how TweenManager reuses tweens marked with SetRecyclable: once such a tween has ended and
 * an update pass has followed, a later To, Sequence or DelayedCall may hand out the same object
 * again. The tests end a first tween, update the manager, ask for a second and use Assert.Same to
 * prove that reuse took place before looking for leftovers. Most drive one manager directly, with
 * separate game and real time steps. Other tests pin down when an object must not be reused.
 */
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;

namespace Pegfall.Engine.Tests.Tweening;

/// <summary>Recyclable tweens come back from the manager reset, and nothing of an earlier use reaches a later one.</summary>
public class TweenReuseTests
{
    private readonly TweenManager _tweens = new();

    /// <summary>
    /// Rounds to whole steps, since a float division such as 0.2 by 1/60 may land just under 12 and
    /// lose a frame if cut off. Game time and real time move by the same step.
    /// </summary>
    private void Run(float seconds, float step = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / step);
        for (var i = 0; i < frames; i++) _tweens.Update(step, step);
    }

    /// <summary>A recyclable float tween that has ended and gone through a pass, so the next one may reuse it.</summary>
    private Tweener<float> EndedRecyclable(Action<Tweener<float>>? configure = null, Action? onComplete = null)
    {
        var value = 0f;
        var t = _tweens.To(() => value, v => value = v, 1f, 0.1f).SetRecyclable();
        configure?.Invoke(t);
        if (onComplete != null) t.OnComplete(onComplete);
        // Killed by hand because some settings, such as endless loops or a pause, would keep it
        // from ending with time. The zero-length update that follows is the pass that frees it,
        // without moving time on.
        t.Kill(complete: true);
        _tweens.Update(0f, 0f);
        Assert.False(t.IsActive);
        return t;
    }

    [Fact]
    public void An_ended_recyclable_tween_is_reused_and_its_old_callbacks_never_fire()
    {
        var old = new List<string>();
        var first = _tweens.To(() => 0f, _ => { }, 1f, 0.1f).SetRecyclable()
            .OnStart(() => old.Add("start")).OnUpdate(() => old.Add("update"))
            .OnStepComplete(() => old.Add("step")).OnComplete(() => old.Add("complete")).OnKill(() => old.Add("kill"));
        Run(0.2f);
        // Updates repeat every frame, so Distinct cuts the log down to the order in which the
        // events first came.
        Assert.Equal(new[] { "start", "update", "step", "complete", "kill" }, old.Distinct());
        // Whatever appears in this list from here on could only come from the earlier use's
        // callbacks.
        old.Clear();

        var value = 0f;
        var completed = 0;
        var second = _tweens.To(() => value, v => value = v, 2f, 0.1f).OnComplete(() => completed++);
        Assert.Same(first, second);
        Run(0.2f);
        Assert.Equal(2f, value);
        Assert.Equal(1, completed);
        Assert.Empty(old);
    }

    public static TheoryData<string, Action<Tweener<float>>> Settings() => new()
    {
        { "delay", t => t.SetDelay(5f) },
        { "loops", t => t.SetLoops(-1, LoopType.Yoyo) },
        { "ease", t => t.SetEase(Ease.InQuad) },
        { "custom ease", t => t.SetEase(_ => 0f) },
        { "relative", t => t.SetRelative() },
        { "real time", t => t.SetUpdate(true) },
        { "paused", t => t.Pause() },
        { "from", t => t.From(40f) },
        { "id and target", t => t.SetId("old").SetTarget("old") },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_reused_tween_plays_like_a_new_one_whatever_its_last_use_set(string setting, Action<Tweener<float>> configure)
    {
        var first = EndedRecyclable(configure);

        // Starting at 10 makes leftovers visible: a relative one would end at 120 instead of 110,
        // and an in-quad ease would stand at 35 instead of 85 after half the time.
        var value = 10f;
        var second = _tweens.To(() => value, v => value = v, 110f, 1f);
        Assert.Same(first, second);
        Assert.Null(second.Id);
        Assert.Null(second.Target);
        // Game time only (a real-time leftover would run here), out-quad by default: 75 % at half time.
        _tweens.Update(0.5f, 0f);
        Assert.True(Math.Abs(85f - value) < 1e-3f, $"after '{setting}': {value}");
        _tweens.Update(0.5f, 0f);
        Assert.Equal(110f, value);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_handle_of_an_earlier_use_neither_kills_nor_completes_the_next_one()
    {
        var first = _tweens.To(() => 0f, _ => { }, 1f, 0.1f).SetRecyclable();
        // A handle stands for one use of a tween, not for the object, so it goes dead when that
        // use ends and stays dead after the object is handed out again.
        var handle = first.Handle;
        Assert.True(handle.IsActive);
        Run(0.2f);
        Assert.False(handle.IsActive);

        var value = 0f;
        var second = _tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.Same(first, second);
        Assert.Null(handle.Tween);
        // Both calls must do nothing. The second tween staying active rules out the kill, and a
        // value still at 0 rules out the completion.
        handle.Kill();
        handle.Complete();
        Assert.True(second.IsActive);
        Assert.Equal(0f, value);
        // Same object, but a different use, so the two handles must not compare equal.
        Assert.NotEqual(handle, second.Handle);
        second.Handle.Kill();
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Kills_by_the_old_target_id_or_node_do_not_reach_the_reused_tween()
    {
        var runtime = new EngineRuntime(new EngineServices { DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-tween-tests") });
        var tweens = runtime.Tweens;
        var oldNode = runtime.Root.AddChild("old");
        var first = tweens.NodeVector(oldNode, NodeProperty.LocalScale, System.Numerics.Vector2.One * 2f, 0.1f).SetId("old id").SetRecyclable();
        // The first update outlasts the 0.1 s tween and ends it; the empty one after it makes sure
        // the object is free for reuse.
        tweens.Update(1f, 1f);
        tweens.Update(0f, 0f);

        var value = System.Numerics.Vector2.Zero;
        // Also a Vector2 tween, like the one that ended, so the freed object fits the new request.
        var second = tweens.To(() => value, v => value = v, System.Numerics.Vector2.One, 1f).SetTarget("new");
        Assert.Same(first, second);
        Assert.False(tweens.IsTweening(oldNode));
        Assert.Equal(0, tweens.Kill(oldNode));
        Assert.Equal(0, tweens.Kill("old id"));
        // The old node going no longer stops it either.
        oldNode.Destroy();
        tweens.Update(0.5f, 0.5f);
        Assert.True(second.IsActive);
        Assert.True(tweens.IsTweening("new"));
        // The value has moved after the old node was destroyed, so the tween no longer depends on
        // that node.
        Assert.True(value.X > 0f);
    }

    [Fact]
    public void Tweens_not_marked_recyclable_are_never_handed_out_again()
    {
        // Without SetRecyclable a caller may hold on to the tween: it goes on reporting its own
        // end and does not turn into somebody else's.
        var kept = _tweens.To(() => 0f, _ => { }, 1f, 0.1f);
        Run(0.2f);
        var next = _tweens.To(() => 0f, _ => { }, 1f, 0.1f);
        Assert.NotSame(kept, next);
        Assert.False(kept.IsActive);
        Assert.Equal(0, _tweens.FreeCount);
    }

    [Fact]
    public void A_tween_that_ends_outside_a_pass_is_not_reused_while_its_own_callback_runs()
    {
        Tween? made = null;
        var completes = 0;
        Tweener<float>? first = null;
        first = _tweens.To(() => 0f, _ => { }, 1f, 1f).SetRecyclable().OnComplete(() =>
        {
            completes++;
            // Kills compact the list at once outside a pass; the ended tween still must not come back yet.
            _tweens.KillAll();
            made = _tweens.To(() => 0f, _ => { }, 1f, 1f);
        });
        // Called directly, outside any update, so the callback runs while this call is still at
        // work on the tween. Were the object handed out there, the rest of the call would act on
        // the new tween.
        first.Complete();
        Assert.Equal(1, completes);
        Assert.NotSame(first, made);
        Assert.True(made!.IsActive);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void A_sequence_keeps_its_recyclable_tweens_until_it_ends_and_a_reused_sequence_starts_empty()
    {
        var log = new List<string>();
        var a = 0f;
        var b = 0f;
        // The inner tween fills the first half second, the kept one the next, and the callback is
        // due at 1 s.
        var seq = _tweens.Sequence().SetRecyclable();
        var inner = _tweens.To(() => a, v => a = v, 1f, 0.5f).SetTarget("a").SetRecyclable();
        var kept = _tweens.To(() => b, v => b = v, 1f, 0.5f);
        seq.Append(inner).Append(kept).AppendCallback(() => log.Add("old callback"));

        // Killed inside the sequence: the sequence still holds it, so no new tween may be that object.
        Run(0.1f);
        Assert.Equal(1, _tweens.Kill("a"));
        Run(0.1f);
        var during = _tweens.To(() => 0f, _ => { }, 1f, 0.01f);
        Assert.NotSame(inner, during);
        // Brings the sequence to 1.4 s in all, past its end, so it lets go of its tweens; the
        // short run below adds the passes that free them.
        Run(1.2f);
        Assert.Equal(new[] { "old callback" }, log);
        Assert.False(seq.IsActive);
        Run(0.1f);

        var again = _tweens.Sequence();
        Assert.Same(seq, again);
        var reusedInner = _tweens.To(() => 0f, _ => { }, 1f, 0.1f);
        Assert.Same(inner, reusedInner);
        // The kept tween was in the same sequence but not marked, so it must stay out of reuse
        // even now that the sequence is done.
        Assert.NotSame(kept, _tweens.To(() => 0f, _ => { }, 1f, 0.1f));
        var ran = 0;
        again.AppendInterval(0.2f).AppendCallback(() => ran++);
        // A length of 0.2 shows that the second of tweens from the earlier use is gone from the
        // reused sequence.
        Assert.Equal(0.2f, again.Duration, 5);
        Run(0.5f);
        Assert.Equal(1, ran);
        Assert.Equal(new[] { "old callback" }, log);
    }

    [Fact]
    public void A_reused_delayed_call_calls_only_its_new_action()
    {
        var calls = new List<string>();
        // Real time is set in the first use and left out in the second, so IsRealtime shows
        // whether the reset reached it.
        var first = _tweens.DelayedCall(0.1f, () => calls.Add("old"), realtime: true).SetRecyclable();
        Run(0.2f);
        // The call has already fired; these extra passes leave it free before the next one is
        // asked for.
        Run(0.1f);
        var second = _tweens.DelayedCall(0.1f, () => calls.Add("new"));
        Assert.Same(first, second);
        Assert.False(second.IsRealtime);
        Run(0.2f);
        Assert.Equal(new[] { "old", "new" }, calls);
    }
}
