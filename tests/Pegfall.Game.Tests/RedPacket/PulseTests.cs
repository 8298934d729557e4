/*
 * Steps a game on a fake transport frame by frame and reads a node's scale, which pins down the
 * timing of two animations. Each test starts its own game, adds a bare node under the runtime's
 * root, starts the animation on it and counts the callbacks. The number of frames run between two
 * checks decides which moment of the animation is read, so the durations and the frame counts have
 * to change together.
 */
using System.Numerics;
using Pegfall.Engine.Net;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Tests.Web;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.RedPacket;

/// <summary>The two small animations the red packet's screens share: the double pulse and the dialog opening.</summary>
public class PulseTests
{
    [Fact]
    public async Task The_double_pulse_grows_twice_and_ends_at_the_unit_scale()
    {
        await using var game = await ActivityGame.StartFakeAsync(new FakeHttpTransport());
        var node = GF.Runtime.Root.AddChild("pulse");
        var done = 0;

        RedPacketControl.DoScale(node, 1.3f, () => done++);
        var scales = new List<float>();
        for (var frame = 0; frame < 36; frame++)
        {
            game.Step();
            scales.Add(node.LocalScale.X);
        }

        // 9 frames a step at 60 a second: up, down, up again on the backward pass, down.
        Assert.Equal(1.3f, scales[8], 0.02f);
        Assert.Equal(1f, scales[17], 0.02f);
        Assert.Equal(1.3f, scales[26], 0.02f);
        Assert.Equal(1f, scales[35], 0.001f);
        Assert.Equal(1, done);
    }

    [Fact]
    public async Task The_opening_grows_the_dialog_from_nothing_and_a_quick_reopening_keeps_its_size()
    {
        await using var game = await ActivityGame.StartFakeAsync(new FakeHttpTransport());
        var node = GF.Runtime.Root.AddChild("award");
        node.LocalScale = new Vector2(0.8f, 0.8f);
        node.Active = false;
        var finished = 0;

        // At 60 frames a second 0.3 s is 18 frames, so the 9 frames run below stop the opening
        // halfway.
        HtmlRequest.CommonOpenDiaLog(node, () => finished++, 0.3f);
        Assert.True(node.Active);
        Assert.Equal(Vector2.Zero, node.LocalScale);
        game.RunFrames(9);
        Assert.NotEqual(0.8f, node.LocalScale.X, 0.01f);

        // Reopening ends the first opening at once, callback included, and still aims for 0.8
        // instead of the half-grown scale it interrupts.
        RedPacketControl.CommonOpenDiaLog(node, () => finished++, 0.3f);
        Assert.Equal(1, finished);
        game.RunFrames(19);

        Assert.Equal(new Vector2(0.8f, 0.8f), node.LocalScale);
        Assert.Equal(2, finished);
    }
}
