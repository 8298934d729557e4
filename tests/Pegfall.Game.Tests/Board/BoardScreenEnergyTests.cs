/*
 * Covers how energy comes back over time, both while the player is away and while the board is
 * open, and how the board shows and saves it. Time away is simulated by writing an exit time and
 * the carried seconds to GF.Setting before the board opens, because the board works out the grant
 * as it opens. Online recovery is tested by running frames with a shortened cooldown. In both
 * cases recovery_seconds holds the seconds already counted towards the next energy, and the label
 * shows the cooldown minus that.
 */
using System.Globalization;
using Pegfall.Game.Board;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public class BoardScreenEnergyTests
{
    /// <summary>Stores an exit <paramref name="awaySeconds"/> before the server's clock and the carried countdown seconds.</summary>
    private static Action<GameHarness> Away(int energy, int savedSeconds, double awaySeconds) => _ =>
    {
        BoardScreenKit.SetEnergy(energy);
        GF.Setting.SetInt(Const.UserData.RECOVERY_TOKEN_SECONDS, savedSeconds);
        // A negative awaySeconds puts the exit after the server's clock, which the test of a
        // future exit time relies on.
        var exit = GF.UserData.ServerTime.AddSeconds(-awaySeconds);
        GF.Setting.SetString(Const.UserData.EXIT_TIME, exit.ToString(CultureInfo.InvariantCulture));
    };

    /// <summary>
    /// The carried seconds count as time away, so 1100 s reads 00:18:20. Three cooldowns use up 900
    /// s; the remaining 200 s are carried on and leave 300 - 200 = 100 to wait. Starting from 29,
    /// the cap cuts the three earned down to one, while the remainder stays the same.
    /// </summary>
    [Theory]
    // cap 30, cooldown 300 s, 100 s carried, 1000 s away: 1100 s, 3 earned.
    [InlineData(27, 3, "00:18:20", 100)]
    [InlineData(29, 1, "00:18:20", 100)]
    public async Task Energy_earned_while_away_is_granted_up_to_the_cap_and_told_in_the_tips_box(int energy, int granted, string absence, int countdown)
    {
        var (game, board) = await BoardScreenKit.OpenAsync(Away(energy, 100, 1000));
        await using var _ = game;

        Assert.Equal(energy + granted, GF.UserData.TOKEN);
        Assert.True(GF.BuiltinView.tipsDialog.Active);
        game.Step();
        Assert.True(game.HasText(GameUIForm.AwayTitle));
        var content = string.Join("\n", game.ScreenTexts());
        Assert.Contains("You left for " + absence + ".", content);
        Assert.Contains($"You get {granted} energy!", content);
        Assert.True(game.HasText(GameUIForm.AwayConfirm));
        Assert.Equal($"Next in:{countdown}", board.tokenCdText.Text);
        Assert.Equal(200, board.recovery_seconds);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(45)]
    public async Task At_or_above_the_cap_nothing_is_granted_and_no_countdown_or_tips_box_shows(int energy)
    {
        // With the 100 s carried, 5000 s away would be worth 17 energy, so a missing cap check
        // could not go unnoticed.
        var (game, board) = await BoardScreenKit.OpenAsync(Away(energy, 100, 5000));
        await using var _ = game;

        Assert.Equal(energy, GF.UserData.TOKEN);
        Assert.False(board.tokenCdText.Node.Active);
        Assert.False(GF.BuiltinView.tipsDialog.Active);
        game.Step();
        Assert.False(game.HasText("Next in:"));
    }

    [Fact]
    public async Task An_unreadable_exit_time_skips_the_grant_silently()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(g =>
        {
            // Ten is well below the cap, so the skipped grant comes from the bad time alone and
            // the countdown still has to run.
            BoardScreenKit.SetEnergy(10);
            GF.Setting.SetString(Const.UserData.EXIT_TIME, "not a time");
        });
        await using var _ = game;

        Assert.Equal(10, GF.UserData.TOKEN);
        Assert.True(board.tokenCdText.Node.Active);
        Assert.False(GF.BuiltinView.tipsDialog.Active);
    }

    [Fact]
    public async Task An_exit_time_in_the_future_counts_as_no_time_away()
    {
        // A clock set back must not leave a negative countdown (or take energy away).
        var (game, board) = await BoardScreenKit.OpenAsync(Away(20, 100, -4000));
        await using var _ = game;

        // Counted as it stands, the absence would be 100 - 4000 = -3900 s. It counts as zero
        // instead, so the carried 100 s survive and 300 - 100 = 200 are left.
        Assert.Equal(20, GF.UserData.TOKEN);
        Assert.Equal(100, board.recovery_seconds);
        Assert.Equal("Next in:200", board.tokenCdText.Text);
    }

    [Fact]
    public async Task Online_recovery_counts_whole_real_seconds_and_adds_one_energy_per_cooldown()
    {
        var init = BoardScreenKit.SampleInit();
        // A 5 s cooldown keeps the run short: from 28, two cooldowns reach the cap of 30.
        init.cooldownTime = 5;
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(28), init);
        await using var _ = game;

        // Two whole seconds have passed, leaving 5 - 2 = 3; the extra 0.1 s keeps the check clear
        // of the second's edge.
        game.RunSeconds(2.1f);
        Assert.Equal("Next in:3", board.tokenCdText.Text);
        Assert.Equal(28, GF.UserData.TOKEN);
        await game.RunUntilAsync(() => GF.UserData.TOKEN == 29, 3.5f);
        Assert.Equal("Next in:5", board.tokenCdText.Text);
        await game.RunUntilAsync(() => GF.UserData.TOKEN == 30, 5.5f);
        game.Step();
        Assert.False(board.tokenCdText.Node.Active);
        // Two more cooldowns go by at the cap and must add nothing.
        game.RunSeconds(10f);
        Assert.Equal(30, GF.UserData.TOKEN);
    }

    [Fact]
    public async Task Energy_is_green_from_ten_and_red_below_at_half_alpha_in_both_places()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(10));
        await using var _ = game;
        // Indices 2 and 3 are the two energy labels. Ten is the lowest green value and nine the
        // highest red one, so the two halves of the test pin the limit from both sides.
        foreach (var i in new[] { 2, 3 })
        {
            Assert.Equal("10", board.tokenTexts[i].Text);
            Assert.Equal(new Engine.Core.Color(0f, 1f, 0f, 0.5f), board.tokenTexts[i].Color);
        }

        BoardScreenKit.SetEnergy(9);
        game.Step();
        foreach (var i in new[] { 2, 3 })
        {
            Assert.Equal("9", board.tokenTexts[i].Text);
            Assert.Equal(new Engine.Core.Color(1f, 0f, 0f, 0.5f), board.tokenTexts[i].Color);
        }
        Assert.True(board.tokenCdText.Node.Active);
    }

    [Fact]
    public async Task Closing_the_board_and_pausing_the_application_both_save_the_bulbs_and_the_countdown()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => BoardScreenKit.SetEnergy(10));
        await using var _ = game;
        board.recovery_seconds = 42;
        // The bulbs are switched off first, so the saved array shows just the ones lit here.
        board.SwithLights(false, 9);
        board.holeTgs[2].IsOn = true;

        GF.Base.SetApplicationPaused(true);
        Assert.Equal(42, GF.Setting.GetInt(Const.UserData.RECOVERY_TOKEN_SECONDS));
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0, 0, 0, 0 }, GF.UserData.HOLES_LIGHT);
        GF.Base.SetApplicationPaused(false);

        // New values make sure the checks after closing cannot pass on what the pause saved. Bulb
        // 2 is still lit, so the second array has two ones.
        board.recovery_seconds = 7;
        board.holeTgs[8].IsOn = true;
        GF.UI.CloseUIForm(board.UIForm);
        Assert.Equal(7, GF.Setting.GetInt(Const.UserData.RECOVERY_TOKEN_SECONDS));
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0, 0, 0, 1 }, GF.UserData.HOLES_LIGHT);
        Assert.Null(GameUIForm.Open);
    }
}
