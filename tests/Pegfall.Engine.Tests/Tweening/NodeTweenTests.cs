/*
 * Tests the tween methods of nodes and coloured components through whole engine frames instead of
 * calling the tween manager's update. Frames ticks the runtime, which moves the tweens held by its
 * Tweens manager. Most tests start tweens on nodes under Root, tick past the duration and compare
 * the end values, while others stop halfway to destroy, kill or pause. xUnit builds a new runtime
 * for each test, so no tween carries over.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;

namespace Pegfall.Engine.Tests.Tweening;

/// <summary>
/// The smallest component with a colour to tween. Its red, green and blue all differ, so a fade
/// that touched more than alpha would show.
/// </summary>
internal sealed class Tint : Component, IColored
{
    public Color Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
}

public class NodeTweenTests
{
    private readonly EngineRuntime _runtime = new(new EngineServices { DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-tween-tests") });

    /// <summary>
    /// At the default step 60 frames make one second, so a count of 30 covers tweens of up to half
    /// a second.
    /// </summary>
    private void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++) _runtime.Tick(dt);
    }

    [Fact]
    public void A_node_tweens_in_the_manager_of_the_runtime_whose_scene_holds_it()
    {
        var other = new EngineRuntime(new EngineServices { DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-tween-tests") });
        var node = _runtime.Root.AddChild("n");
        // Two levels below the root, so finding the manager takes more than a look at the direct
        // parent.
        var elsewhere = other.Root.AddChild("n").AddChild("deeper");
        node.DoScale(1.2f, 0.3f);
        elsewhere.DoScale(2f, 0.3f);
        Assert.True(_runtime.Tweens.IsTweening(node));
        Assert.False(other.Tweens.IsTweening(node));
        Assert.True(other.Tweens.IsTweening(elsewhere));
        Assert.False(_runtime.Tweens.IsTweening(elsewhere));
        // Just the first runtime is ticked. Half a second finishes its 0.3 s tween, while the node
        // in the other runtime must keep its scale of one.
        Frames(30);
        Assert.Equal(new Vector2(1.2f, 1.2f), node.LocalScale);
        Assert.Equal(Vector2.One, elsewhere.LocalScale);
    }

    [Fact]
    public void A_node_outside_any_scene_tweens_in_the_runtime_whose_frame_is_running_else_fails()
    {
        var loose = new Node("loose");
        // The node is in no scene and no frame is running, so there is no runtime to take a
        // manager from.
        Assert.Throws<InvalidOperationException>(() => loose.DoScale(2f, 0.1f));
        var once = new OnceInFrame(() => loose.DoScale(2f, 0.1f));
        _runtime.Register(once);
        Frames(1);
        // Taken out again so that a later frame could not start the tween a second time. One frame
        // is a sixth of its 0.1 s, so it is still running at the assert.
        _runtime.Unregister(once);
        Assert.True(_runtime.Tweens.IsTweening(loose));
    }

    private sealed class OnceInFrame(Action action) : IFrameUpdate
    {
        public int Order => FrameOrder.Game;

        public void FrameUpdate(GameTime time) => action();
    }

    [Fact]
    public void Moves_work_in_world_space_and_local_moves_in_the_parent()
    {
        var parent = _runtime.Root.AddChild("parent");
        // The offset keeps the two spaces apart: a ends at world (1, 2), which is (-9, 2) in its
        // parent, while b ends at (1, 2) in its parent, which is world (11, 2).
        parent.LocalPosition = new Vector2(10, 0);
        var a = parent.AddChild("a");
        var b = parent.AddChild("b");
        a.DoMove(new Vector2(1, 2), 0.2f);
        b.DoLocalMove(new Vector2(1, 2), 0.2f);
        Frames(20);
        Assert.Equal(new Vector2(1, 2), a.WorldPosition);
        Assert.Equal(new Vector2(11, 2), b.WorldPosition);
    }

    [Fact]
    public void Move_y_leaves_x_alone_and_relative_moves_add()
    {
        var node = _runtime.Root.AddChild("balloon");
        node.LocalPosition = new Vector2(0.5f, 7.4f);
        // Two tweens run on one position at the same time, so each may write its own axis only. Y
        // goes to the absolute -6.4, while x adds 1 to its start of 0.5 and ends at 1.5.
        node.DoMoveY(-6.4f, 0.5f).SetEase(Ease.Linear);
        node.DoMoveX(1f, 0.5f).SetRelative();
        Frames(40);
        Assert.Equal(new Vector2(1.5f, -6.4f), node.WorldPosition);
    }

    [Fact]
    public void A_full_turn_goes_the_long_way_round()
    {
        var node = _runtime.Root.AddChild("rotator");
        // Minus 360 degrees points the same way as 0, so a tween taking the shortest way would not
        // move at all. After 30, 45 and 75 frames it has done a half, three quarters and one and a
        // quarter turns.
        node.DoRotate(-360f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Frames(30);
        Assert.Equal(-180f, node.LocalRotation, 2);
        Frames(15);
        Assert.Equal(-270f, node.LocalRotation, 2);
        Frames(30);
        Assert.Equal(-90f, node.LocalRotation, 2); // restarted from 0
    }

    [Fact]
    public void Fades_reach_node_alpha_and_colour_alpha_and_keep_the_tint()
    {
        var node = _runtime.Root.AddChild("form");
        node.Alpha = 0f;
        var tint = node.AddComponent<Tint>();
        // SetTarget replaces the target the tween can be found by, so 7 is the key used at the end
        // to see that it has gone.
        node.DoFade(1f, 0.4f).SetEase(Ease.InOutFlash).SetTarget(7);
        tint.DoFade(0f, 0.5f);
        Frames(40);
        Assert.Equal(1f, node.Alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), tint.Color);
        Assert.False(_runtime.Tweens.IsTweening(7));
    }

    [Fact]
    public void Colour_tweens_target_the_component()
    {
        var node = _runtime.Root.AddChild("icon");
        var tint = node.AddComponent<Tint>();
        tint.DoColor(Color.White, 0.2f);
        // The component is the target here, so the lookup goes by the tint and not by its node.
        Assert.True(_runtime.Tweens.IsTweening(tint));
        Frames(15);
        Assert.Equal(Color.White, tint.Color);
    }

    [Fact]
    public void A_tween_of_a_destroyed_node_stops_quietly()
    {
        var node = _runtime.Root.AddChild("token");
        var tint = node.AddComponent<Tint>();
        var log = new List<string>();
        node.DoMove(new Vector2(5, 5), 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        tint.DoFade(0f, 1f).OnComplete(() => log.Add("complete"));
        Frames(10);

        // Ten frames into one-second tweens, so both are still running. The node's tween reports a
        // kill but no completion; the tint's has no kill callback, which is why the log holds a
        // single entry.
        node.Destroy();
        // Runs well past the planned end, so that a late completion would have had time to appear
        // in the log.
        Frames(100);

        Assert.Equal(new[] { "kill" }, log);
        Assert.Equal(0, _runtime.Tweens.Count);
    }

    [Fact]
    public void A_destroyed_node_inside_a_sequence_is_skipped_and_the_rest_goes_on()
    {
        var gone = _runtime.Root.AddChild("gone");
        var kept = _runtime.Root.AddChild("kept");
        var hidden = false;
        // Join starts the second move together with the first, so the callback is due at 0.5 s.
        // The 45 frames in all are 0.75 s, enough to reach it even though one node goes after five
        // frames.
        _runtime.Tweens.Sequence()
            .Append(gone.DoMoveX(3f, 0.5f))
            .Join(kept.DoMoveX(3f, 0.5f))
            .AppendCallback(() => hidden = true);
        Frames(5);
        gone.Destroy();
        Frames(40);
        Assert.Equal(3f, kept.WorldPosition.X);
        Assert.True(hidden);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_paused()
    {
        var game = _runtime.Root.AddChild("game");
        var real = _runtime.Root.AddChild("real");
        game.DoFade(0f, 0.3f);
        real.DoFade(0f, 0.3f).SetUpdate(realtime: true);

        // Both fades exist before the pause and last equally long, so the clock each one follows
        // is the sole difference between them.
        _runtime.Time.Paused = true;
        Frames(30);

        Assert.Equal(1f, game.Alpha);
        Assert.Equal(0f, real.Alpha);
        _runtime.Time.Paused = false;
        Frames(30);
        Assert.Equal(0f, game.Alpha);
    }

    [Fact]
    public void A_shake_returns_the_node_exactly_to_where_it_was()
    {
        var bulb = _runtime.Root.AddChild("bulb");
        // Neither scale nor position starts at its default, so a shake that ended at one or zero
        // instead of the starting value would be caught.
        bulb.LocalScale = new Vector2(0.8f, 0.8f);
        bulb.LocalPosition = new Vector2(1, 2);
        var scales = new List<Vector2>();
        // The end values alone would also fit a shake that did nothing, so the scales on the way
        // are recorded as proof of movement.
        bulb.DoShakeScale(0.4f, 0.2f, 2, 0f).OnUpdate(() => scales.Add(bulb.LocalScale));
        bulb.DoShakePosition(0.5f, 0.3f);
        Frames(40);

        Assert.Equal(new Vector2(0.8f, 0.8f), bulb.LocalScale);
        Assert.Equal(new Vector2(1, 2), bulb.LocalPosition);
        Assert.Contains(scales, s => s.X > 0.9f);
        Assert.All(scales, s => Assert.Equal(s.X, s.Y)); // an even pulse, not a squash
    }

    [Fact]
    public void Repeated_shakes_do_not_make_the_node_drift()
    {
        var label = _runtime.Root.AddChild("multiplier");
        for (var i = 0; i < 5; i++)
        {
            label.DoShakeScale(0.5f, 2f, 10, 90f);
            // Seven frames are about 0.12 s of a 0.5 s shake, so the next one starts while the
            // scale is still displaced. If it took that scale as the place to return to, the node
            // would end away from one.
            Frames(7);
        }
        Frames(40);
        Assert.Equal(Vector2.One, label.LocalScale);
    }

    [Fact]
    public void Killing_a_shake_puts_the_node_back_and_punches_spring_back()
    {
        var node = _runtime.Root.AddChild("n");
        node.DoShakePosition(1f, 1f);
        Frames(10);
        Assert.NotEqual(Vector2.Zero, node.LocalPosition);
        // DoKill returns how many tweens it ended. No frame runs between this and the next assert,
        // so the kill itself has to put the position back.
        Assert.Equal(1, node.DoKill());
        Assert.Equal(Vector2.Zero, node.LocalPosition);

        var peak = 0f;
        // A punch ends where it began, so its highest point is caught on the way to prove that it
        // moved.
        node.DoPunchScale(new Vector2(0.5f, 0.5f), 0.5f).OnUpdate(() => peak = MathF.Max(peak, node.LocalScale.X));
        Frames(40);
        Assert.True(peak > 1.2f);
        Assert.Equal(Vector2.One, node.LocalScale);
    }
}
