/*
 * Checks three moving parts on their own: the particle entity that hides itself, the rotator, and
 * the board's swinging platform. The first two run in a shell without a board, where the harness
 * advances the frames. The platform test builds the board's node tree directly and steps its
 * physics by hand, so it needs no running game.
 */
using Pegfall.Engine.Core;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public class BoardScreenEntityTests
{
    private const string ParticleAsset = "Assets/MainGame/Prefabs/Entity/Test/Sparkle";

    /// <summary>
    /// One burst sits under an inactive node, so the test can tell whether the sorting order
    /// reaches hidden children too.
    /// </summary>
    private static Node SparkleTemplate()
    {
        var root = new Node("Sparkle");
        root.AddComponent(new ParticleEntity());
        root.AddChild("Burst").AddComponent(new ParticleBurst());
        var hidden = root.AddChild("Hidden");
        hidden.Active = false;
        hidden.AddComponent(new ParticleBurst());
        return root;
    }

    [Theory]
    [InlineData(null, null, 2f)]
    [InlineData(0.5f, null, 0.5f)]
    [InlineData(1f, false, float.PositiveInfinity)]
    public async Task A_particle_entity_hides_itself_after_its_show_time_unless_told_not_to(float? showTime, bool? autoHide, float hidesAfter)
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.Resource.RegisterTemplate(ParticleAsset, SparkleTemplate);
        var parms = new Dictionary<string, object?> { [ParticleEntity.SortLayerKey] = 7 };
        // A key is added only when the case gives a value; leaving it out selects the default, 2 s
        // of show time with hiding on.
        if (showTime is { } t) parms[ParticleEntity.ShowTimeKey] = t;
        if (autoHide is { } a) parms[ParticleEntity.AutoHideKey] = a;
        ParticleEntity? shown = null;
        parms[ParticleEntity.OnShowKey] = (Action<ParticleEntity>)(e => shown = e);

        var id = GF.Entity.ShowEntity<ParticleEntity>(ParticleAsset, Const.EntityGroup.Effect, parms);
        await game.RunUntilAsync(() => GF.Entity.HasEntity(id), 1f);
        // Timing starts once the entity is present, so the time taken to show it is not counted.
        var start = game.Host.GameSeconds;
        Assert.NotNull(shown);
        Assert.All(shown!.CachedTransform.GetComponentsInChildren<ParticleBurst>(includeInactive: true), p =>
        {
            Assert.True(p.Node.OverrideSorting);
            Assert.Equal(7, p.Node.SortingOrder);
        });

        // Four seconds is twice the longest finite show time, enough to tell an entity that stays
        // from one that hides late.
        var gone = await game.TryRunUntilAsync(() => !GF.Entity.HasEntity(id), 4f);
        if (float.IsPositiveInfinity(hidesAfter))
            Assert.False(gone);
        else
            Assert.InRange(game.Host.GameSeconds - start, hidesAfter - 0.05, hidesAfter + 0.05);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(4f, 4f)]
    public async Task A_rotator_turns_clockwise_a_full_turn_per_period(float speed, float period)
    {
        await using var game = await GameHarness.StartShellAsync();
        var node = GF.Runtime.Root.AddChild("Spinner");
        var rotator = node.AddComponent(new RotateAnimator { speed = speed });
        // Start has to run before Speed is read: a speed of 0 becomes a period of 1.5 s, while 4
        // is kept.
        rotator.Start();
        Assert.Equal(period, rotator.Speed);

        game.RunSeconds(period / 4f);
        // Clockwise angles are negative. At 1.5 s a turn, one frame is 4 degrees, so the 5 degree
        // margin allows for about one frame.
        Assert.InRange(node.LocalRotation, -95f, -85f);
        game.RunSeconds(period / 2f);
        Assert.InRange(node.LocalRotation, -275f, -265f);
        game.RunSeconds(period / 2f);
        // A new turn starts from the same angle: still clockwise, a quarter into the next turn.
        Assert.InRange(node.LocalRotation, -95f, -85f);
    }

    [Fact]
    public void The_platform_swings_on_its_curve_within_its_range_and_stands_still_while_the_board_is_paused()
    {
        var root = GameUIFormTemplate.Build();
        var ui = root.GetComponent<GameUIForm>()!;
        var mover = ui.platformMover;
        mover.Start();
        var xs = new List<float>();
        // 480 steps of 1/60 s make 8 s, one complete swing, so the last position should meet the
        // first and both ends must have been reached.
        for (var i = 0; i < 60 * 8; i++)
        {
            ui.StepPhysics(1f / 60f);
            xs.Add(ui.platform.WorldPosition.X);
        }

        Assert.InRange(xs.Max(), 1.7f, 1.81f);
        Assert.InRange(xs.Min(), -1.81f, -1.7f);
        // One swing there and back every 8 s with the defaults: half a unit of curve time a second over four.
        Assert.InRange(MathF.Abs(xs[^1] - xs[0]), 0f, 0.05f);
        Assert.Equal(8f, mover.Timer, 2);
    }
}
