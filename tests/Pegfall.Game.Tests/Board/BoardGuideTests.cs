/*
 * Plays the board's tutorial by tapping the screen and checks what it shows, what it blocks and
 * what its end sets off. BoardGame and BoardScreenKit open the board with or without the tutorial;
 * Tap and QuickTaps act as the finger, and Screen gathers the visible text. The tutorial ignores
 * taps that come too soon after a step appears, so a test must let Pause go by before a tap that
 * should count. Ending it stores GUIDE_ON as false, which is what later behaviour depends on.
 */
using Pegfall.Game.Board.Guides;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>The board's tutorial on a first boot, tapped through as a player does.</summary>
public class BoardGuideTests
{
    /// <summary>Past the guard between two steps.</summary>
    private const float Pause = 0.6f;

    [Fact]
    public async Task A_paid_new_player_sees_every_step_lit_in_turn_then_an_empty_board_a_free_token_and_the_red_packet()
    {
        await using var b = await BoardGame.StartAsync(ads: false, tutorial: true);
        var guides = b.Board.guides;
        var steps = BoardGuideSteps.Steps;
        var energy = b.Data.TOKEN;
        var shown = new List<int>();
        // The first step is already there when the board opens, so only later rounds wait and tap.
        // A step that was skipped or shown twice would appear in the list compared after the loop.
        for (var i = 0; i < steps.Length; i++)
        {
            if (i > 0)
            {
                b.Game.RunSeconds(Pause);
                Tap(b.Game);
            }
            shown.Add(guides.ShownStep);
            Assert.Contains(steps[i].Text, Screen(b.Game));
            // Only this step's parts stand above the dim layer.
            var lit = guides.guideElements[i].ToHashSet();
            // Without this check a step with no parts would pass the loop below while lighting
            // nothing.
            Assert.NotEmpty(lit);
            // Goes over the parts of all steps, so one left lit by an earlier step fails as well
            // as one not lit now.
            foreach (var part in guides.guideElements.SelectMany(p => p))
                Assert.Equal(lit.Contains(part), guides.guideUiMat.IsApplied(part));
        }
        Assert.Equal(Enumerable.Range(0, steps.Length), shown);
        // The taps so far have cost no energy and dropped no token; the tutorial is still marked
        // as on while its last step shows.
        Assert.Equal(energy, b.Data.TOKEN);
        Assert.Equal(0, b.TokensShown);
        Assert.False(GF.UI.HasUIForm(UIViews.RedPacketPanel));
        Assert.True(GF.Setting.GetBool(Const.UserData.GUIDE_ON, true));

        b.Game.RunSeconds(Pause);
        Tap(b.Game);

        Assert.False(guides.IsShowing);
        // The default passed here is true, so a false result means the value was really stored,
        // not merely absent.
        Assert.False(GF.Setting.GetBool(Const.UserData.GUIDE_ON, true));
        // Both clear cooldowns are running once the tutorial is over.
        Assert.True(b.Board.ClearCD > 0f);
        Assert.True(b.Board.ClearObsCD > 0f);
        await b.Game.RunUntilAsync(() => GF.UI.HasUIForm(UIViews.RedPacketPanel) && b.TokensShown == 1, 5f);
        // The one token now on the board was free: it appeared without lowering the player's
        // energy.
        Assert.Equal(energy, b.Data.TOKEN);
        Assert.All(guides.guideElements.SelectMany(p => p), part => Assert.False(guides.guideUiMat.IsApplied(part)));
    }

    [Fact]
    public async Task An_organic_players_tutorial_ends_at_the_first_tap_after_the_first_step_without_the_red_packet()
    {
        // With paid set to false the tutorial has the first step only, so one tap past the guard
        // ends it.
        await using var b = await BoardGame.StartAsync(paid: false, ads: false, tutorial: true);
        var guides = b.Board.guides;
        Assert.Equal(0, guides.ShownStep);
        Assert.Contains("Hold your finger on the board", Screen(b.Game));

        b.Game.RunSeconds(Pause);
        Tap(b.Game);

        Assert.False(guides.IsShowing);
        Assert.False(GF.Setting.GetBool(Const.UserData.GUIDE_ON, true));
        await b.Game.RunUntilAsync(() => b.TokensShown == 1, 5f);
        // Gives a late opening a few frames to begin. The next check also looks for a form that is
        // still loading, since HasUIForm alone could miss it.
        b.Game.RunFrames(5);
        Assert.False(GF.UI.HasUIForm(UIViews.RedPacketPanel) || GF.UI.IsLoadingUIForm(UIViews.RedPacketPanel));

        // The board is the player's now: holding drops tokens.
        var energy = b.Data.TOKEN;
        b.Game.Hold(BoardScreenKit.FieldPoint, 0.5f);
        Assert.True(b.Data.TOKEN < energy);
    }

    [Fact]
    public async Task Taps_closer_together_than_the_guard_advance_one_step_only()
    {
        await using var b = await BoardGame.StartAsync(ads: false, tutorial: true);
        var guides = b.Board.guides;

        // The first step came with the board: taps within its guard do nothing.
        QuickTaps(b.Game);
        Assert.Equal(0, guides.ShownStep);

        b.Game.RunSeconds(Pause);
        Tap(b.Game);
        // The guard starts anew with each step: of these five taps only the first counts, so the
        // index is 1 and not 5.
        QuickTaps(b.Game);
        Assert.Equal(1, guides.ShownStep);
    }

    [Fact]
    public async Task The_board_opens_under_the_tutorial_for_a_new_player_and_without_it_once_it_has_ended()
    {
        // The callback turns GUIDE_ON on for this game, as for a new player; the second opening
        // below passes none and gets no tutorial.
        var (fresh, freshBoard) = await BoardScreenKit.OpenAsync(_ => GF.Setting.SetBool(Const.UserData.GUIDE_ON, true));
        // The first game is disposed at the end of this block, before the next one opens, because
        // both are read through the static GF.
        await using (fresh)
        {
            Assert.True(freshBoard.guides.IsShowing);
            // The dim layer takes the taps: nothing drops under the tutorial.
            var energy = GF.UserData.TOKEN;
            fresh.Hold(BoardScreenKit.FieldPoint, 0.5f);
            Assert.Equal(energy, GF.UserData.TOKEN);
        }

        var (returning, board) = await BoardScreenKit.OpenAsync();
        await using (returning)
        {
            Assert.False(board.guides.IsShowing);
            // The same hold on the same point as above now costs energy, which shows that it was
            // the tutorial that blocked the drop.
            var energy = GF.UserData.TOKEN;
            returning.Hold(BoardScreenKit.FieldPoint, 0.5f);
            Assert.True(GF.UserData.TOKEN < energy);
        }
    }

    [Fact]
    public async Task The_rating_prompt_waits_for_the_end_of_the_tutorial()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => GF.Setting.SetBool(Const.UserData.GUIDE_ON, true));
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.StarRateDialog);
        // Returns a function, so each call of openings() gives the count up to that moment.
        var openings = BoardScreenKit.CountOpenings(UIViews.StarRateDialog);
        // Gives the player 20 items one after another, with ids that start at from, so the ranges
        // 0 to 19 and 20 to 39 share none. The dialog is closed after each item, so that one left
        // open cannot hide a later opening.
        void NewItems(int from)
        {
            for (var i = from; i < from + 20; i++)
            {
                GF.UserData.ITEMS = new List<string> { "item" + i };
                game.RunFrames(2);
                BoardScreenKit.Close(UIViews.StarRateDialog);
            }
        }

        NewItems(0);
        Assert.Equal(0, openings());

        // Without the red packet on offer, the first tap after the first step ends it.
        game.RunSeconds(Pause);
        Tap(game);
        Assert.False(board.guides.IsShowing);
        NewItems(20);
        // Asks for at least one opening, not one for each item; the 20 items before the end of the
        // tutorial had to give none.
        Assert.True(openings() > 0);
    }

    private static void Tap(GameHarness game)
    {
        game.Press(BoardScreenKit.FieldPoint);
        game.Release();
    }

    /// <summary>
    /// Four taps with 0.05 s after each, about 0.2 s in all, which must stay shorter than the guard
    /// for the tests to mean anything.
    /// </summary>
    private static void QuickTaps(GameHarness game)
    {
        for (var i = 0; i < 4; i++)
        {
            Tap(game);
            game.RunSeconds(0.05f);
        }
    }

    /// <summary>
    /// Joins the visible texts with spaces, so a test can look for part of a label without knowing
    /// which node holds it.
    /// </summary>
    private static string Screen(GameHarness game) => string.Join(" ", game.ScreenTexts());
}
