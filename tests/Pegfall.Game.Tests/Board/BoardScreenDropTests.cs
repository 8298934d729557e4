/*
 * Checks when a pointer press on the board turns into a token drop, and where that drop starts.
 * Each test opens the board through BoardScreenKit.OpenAsync, presses and releases through the
 * harness, and uses the energy in GF.UserData.TOKEN as its drop counter, since a drop costs one.
 * Setup that must precede the opening, such as the starting energy, goes into the callback given
 * to OpenAsync.
 */
using System.Numerics;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public class BoardScreenDropTests
{
    private const float Frame = HeadlessHost.FrameSeconds;

    [Fact]
    public async Task A_press_drops_at_once_holding_drops_every_0_3_s_and_a_new_press_drops_at_once_again()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        // The timing below means something only if no UI element covers the point, because a
        // covered press would drop nothing.
        Assert.False(GF.IsPointerOverUIObject(HeadlessHost.DesignToWorld(BoardScreenKit.FieldPoint)));

        var before = GF.UserData.TOKEN;
        game.Press(BoardScreenKit.FieldPoint);
        Assert.Equal(before - 1, GF.UserData.TOKEN);
        var pressFrame = game.Host.Frames;

        // At the widest gap accepted below, about 0.342 s, five drops take 1.71 s and still fit
        // into these 120 frames; a sixth would need 2.05 s. Hence the minimum of five.
        var drops = BoardScreenKit.DropFrames(game, 120);
        var all = new List<long> { pressFrame };
        all.AddRange(drops);
        Assert.True(drops.Count >= 5, $"only {drops.Count} drops in 2 s");
        for (var i = 1; i < all.Count; i++)
        {
            // Counted in whole frames: never sooner than 0.3 s, and at most a frame or two later.
            var gap = (all[i] - all[i - 1]) * Frame;
            // The small 1e-4 allowance absorbs float rounding when whole frames are turned back
            // into seconds.
            Assert.InRange(gap, 0.3f - 1e-4f, 0.3f + 2.5f * Frame);
        }

        game.Release();
        // The pause is shorter than the 0.3 s hold interval, so an immediate drop on the next
        // press shows that lifting the pointer ends the wait.
        game.RunSeconds(0.1f);
        var afterLift = GF.UserData.TOKEN;
        game.Press(BoardScreenKit.FieldPoint);
        Assert.Equal(afterLift - 1, GF.UserData.TOKEN);
        game.Release();
    }

    [Theory]
    [InlineData("SHOP")]
    [InlineData("CLEAR")]
    [InlineData("SETTING")]
    [InlineData("CoinPill")]
    [InlineData("GiftSlider")]
    public async Task A_press_on_a_panel_or_button_drops_nothing(string nodeName)
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(20));
        await using var _ = game;
        if (nodeName == "GiftSlider")
        {
            // Shown as for a paid install: the second row makes room for it.
            board.giftSlider.Node.Active = true;
            board.RefreshHideObjs();
        }
        var node = board.Node.FindDescendant(nodeName)!;
        var point = game.Host.ClickPoint(node);

        game.Host.PressWorld(point);
        // One second of holding covers the repeat interval three times, so a drop that came late
        // from the hold would be caught as well as one from the press itself.
        game.RunSeconds(1f);
        game.Release();

        Assert.Equal(20, GF.UserData.TOKEN);
    }

    [Theory]
    [InlineData(-60f, 700f)]   // the bar left of a window wider than 9:16
    [InlineData(790f, 700f)]   // the bar on its right
    [InlineData(360f, -40f)]   // the bar above a taller window
    [InlineData(360f, 1320f)]  // and below it
    [InlineData(3f, 700f)]     // on the rail
    [InlineData(360f, 1200f)]  // the cups
    [InlineData(300f, 120f)]   // the top bar's strip
    public async Task A_press_outside_the_play_area_spends_nothing(float x, float y)
    {
        var (game, _) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(20));
        await using var __ = game;

        game.Press(new Vector2(x, y));
        game.RunSeconds(1f);
        game.Release();
        game.RunSeconds(0.5f);

        Assert.Equal(20, GF.UserData.TOKEN);
        // The control press: the same board does spend one energy inside the field, so the
        // unchanged 20 above was due to the position and not to a board that ignores input.
        game.Press(BoardScreenKit.FieldPoint);
        game.Release();
        Assert.Equal(19, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task With_one_energy_left_holding_drops_one_token_then_asks_for_the_out_of_energy_dialog_once()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(1));
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.NoTokenDialog);
        // The counter sees openings from its subscription onwards, so it has to exist before the
        // press.
        var openings = BoardScreenKit.CountOpenings(UIViews.NoTokenDialog);

        game.Press(BoardScreenKit.FieldPoint);
        Assert.Equal(0, GF.UserData.TOKEN);
        // Holding on for 2 s passes several more drop intervals with no energy left, and none of
        // them may ask for the dialog again.
        game.RunSeconds(2f);
        game.Release();

        Assert.Equal(1, openings());
        Assert.True(game.UI.Has(UIViews.NoTokenDialog));
        Assert.Equal(0, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task The_out_of_energy_dialog_pauses_the_board_until_it_closes()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(0));
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.NoTokenDialog);

        game.Press(BoardScreenKit.FieldPoint);
        game.Release();
        await game.RunUntilAsync(() => game.UI.Has(UIViews.NoTokenDialog), 2f);
        Assert.True(board.IsPausePhysics);
        // The platform's timer stands in for the board's physics: it has to be exactly equal after
        // a paused second, and larger once the dialog has closed.
        var timer = board.platformMover.Timer;
        game.RunSeconds(1f);
        Assert.Equal(timer, board.platformMover.Timer);

        BoardScreenKit.Close(UIViews.NoTokenDialog);
        game.Step();
        Assert.False(board.IsPausePhysics);
        game.RunSeconds(0.5f);
        Assert.True(board.platformMover.Timer > timer);
    }

    [Fact]
    public async Task While_the_reels_spin_a_press_drops_nothing()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(20));
        await using var _ = game;
        // The flag is set by hand, so the test needs no real spin. A one second hold would
        // otherwise cost three or four energy.
        board.IsRolling = true;
        game.Hold(BoardScreenKit.FieldPoint, 1f);
        Assert.Equal(20, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task A_drop_starts_at_the_top_edge_within_half_a_unit_beyond_the_outermost_drop_points()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        var first = board.SpawnPoints[0].WorldPosition.X;
        var last = board.SpawnPoints[^1].WorldPosition.X;

        foreach (var x in new[] { -50f, 0f, 3.5f, 100f })
        {
            // The height passed in is replaced by the top edge of the screen. Far-off x values
            // such as -50 and 100 are pulled back to the outer drop points, give or take half a
            // unit; the other 0.05 is slack.
            var p = board.FixSpawnPoint(new Vector3(x, -3f, 0f));
            Assert.Equal(GF.ScreenWorldSize.Y, p.Y);
            Assert.InRange(p.X, first - 0.55f, last + 0.55f);
        }
        // An x between the drop points is kept to within 0.05.
        Assert.InRange(board.FixSpawnPoint(new Vector3(0.2f, 0f, 0f)).X, 0.15f, 0.25f);
    }
}
