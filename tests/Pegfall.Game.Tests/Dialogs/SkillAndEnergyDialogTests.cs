/*
 * Drives the skill dialog and the out-of-energy dialog through a booted game, from the press on
 * the board's button to what is left in the player data. A test opens a board with DialogKit, sets
 * the counters in GF.UserData that decide which branch a press takes, opens the dialog through the
 * board or directly, and presses its button. It then reads back counters, cooldowns, screen texts
 * and whether the board's physics is paused. GF is static, so these reads concern the game the
 * test has just started, and counters are set before the press that depends on them. Tests that
 * play a video create FastAds before the board.
 */
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Board;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>The skill dialog opened by the board's CLEAR and LIGHT buttons, and the out-of-energy dialog by its "+" button.</summary>
public class SkillAndEnergyDialogTests
{
    /// <summary>
    /// Throws with the tag in the message, so a renamed or missing button is reported by name and
    /// not as a null reference further on.
    /// </summary>
    private static Node BoardButton(GameUIForm board, string tag) => board.Node.FindDescendant(tag) ?? throw new InvalidOperationException("no " + tag);

    private static bool RedDot(GameUIForm board, string skill) => BoardButton(board, skill).FindChild("RedDot")!.Active;

    /// <summary>
    /// Waits for the form to be registered, then runs another half second so the dialog has time to
    /// settle before the caller reads or clicks it. PressAddEnergyAsync follows the same two steps.
    /// </summary>
    private static async Task<SkillDialog> PressSkillAsync(GameHarness game, GameUIForm board, string skill)
    {
        game.Click(BoardButton(board, skill));
        await game.RunUntilAsync(() => game.UI.Has(UIViews.SkillDialog), 2f);
        game.RunSeconds(0.5f);
        return game.UI.Get<SkillDialog>();
    }

    private static async Task<NoTokenDialog> PressAddEnergyAsync(GameHarness game, GameUIForm board)
    {
        game.Click(BoardButton(board, "ADD_BALL"));
        await game.RunUntilAsync(() => game.UI.Has(UIViews.NoTokenDialog), 2f);
        game.RunSeconds(0.5f);
        return game.UI.Get<NoTokenDialog>();
    }

    /// <summary>
    /// Serves both dialogs: it looks for the skill dialog's tag first and falls back to the plain
    /// node name. If neither is found the result is null and the caller's click or lookup fails.
    /// </summary>
    private static Node FreeButton(UIFormBase form) => form.Node.FindDescendant(SkillDialog.FreeBtTag) ?? form.Node.FindDescendant("FreeBt")!;

    /// <summary>
    /// The second number is the counter before the use and the last value is the red dot after it.
    /// One use leaves 0 and the dot goes out; three uses leave 2 and it stays lit.
    /// </summary>
    [Theory]
    [InlineData("CLEAR", 1, false)]
    [InlineData("CLEAR", 2, true)]
    [InlineData("LIGHT", 1, false)]
    [InlineData("LIGHT", 3, true)]
    public async Task A_free_skill_use_lowers_its_counter_runs_the_skill_and_the_board_red_dot_follows(string skill, int uses, bool dotAfter)
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        var clear = skill == "CLEAR";
        if (clear) GF.UserData.FREE_CLEAR = uses;
        else GF.UserData.FREE_LIGHT = uses;
        // The counter was written straight into the data, so the board gets two frames to show it
        // before the dot is read.
        game.RunFrames(2);
        Assert.True(RedDot(board, skill));

        var dialog = await PressSkillAsync(game, board, skill);
        Assert.Equal(skill, dialog.titleText.Text);
        Assert.True(dialog.isFree);
        Assert.False(dialog.AdMark!.Active);
        // Physics stands still while the dialog is open; the matching check after closing proves
        // that it is released again.
        Assert.True(board.IsPausePhysics);

        game.Click(FreeButton(dialog));
        await DialogKit.ClosedAsync(game, UIViews.SkillDialog);
        game.RunFrames(2);

        Assert.Equal(uses - 1, clear ? GF.UserData.FREE_CLEAR : GF.UserData.FREE_LIGHT);
        Assert.Equal(dotAfter, RedDot(board, skill));
        Assert.False(board.IsPausePhysics);
        if (clear)
        {
            // Counting down since the skill ran, while the dialog faded out.
            Assert.InRange(board.ClearCD, 29f, 30f);
            // CLEAR takes the platform off the board while its countdown runs.
            Assert.False(board.platform.Active);
        }
        else
        {
            // LIGHT starts at 60 and also counts down while the dialog closes, so a close that
            // takes 0.4 seconds leaves 59.6. A reading under 59 fails.
            Assert.InRange(board.LightCD, 59f, 60f);
        }
    }

    [Theory]
    [InlineData(SkillDialog.TypeClear, "CLEAR", new[] { "Clear all obstacles for 30s" })]
    [InlineData(SkillDialog.TypeLight, "LIGHT", new[] { "Light all 9 bulbs to activate slots", "CD:60s" })]
    public async Task The_skill_texts_name_the_skill_and_its_seconds(int type, string title, string[] lines)
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // Opened directly with its parameters instead of through the board button, because only
        // texts and art are checked. The callback does nothing, as the skill is not run here.
        var dialog = DialogKit.Open<SkillDialog>(game, board, UIViews.SkillDialog, new Dictionary<string, object?>
        {
            [SkillDialog.TypeKey] = type,
            [SkillDialog.CallbackKey] = (Action)(() => { }),
        });

        Assert.True(game.HasText(title, exact: true));
        foreach (var line in lines) Assert.True(game.HasText(line), string.Join(" | ", game.ScreenTexts()));
        // LIGHT puts both texts in one label. Finding "CD:60s" on the screen would not prove that
        // it stands on a line of its own, so the line count and the line break are checked too.
        if (type == SkillDialog.TypeLight)
        {
            Assert.Equal(2, dialog.contentText.Lines.Count);
            Assert.EndsWith("\nCD:60s", dialog.contentText.Text);
            Assert.True(dialog.lightArt!.ActiveInHierarchy);
            Assert.False(dialog.clearArt!.ActiveInHierarchy);
        }
    }

    [Fact]
    public async Task A_skill_without_free_uses_costs_a_video_and_runs_only_once_the_video_rewarded()
    {
        // Declared before the game, so it is disposed after it: the ad settings outlast the game
        // that uses them.
        using var ads = new FastAds();
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        await DialogKit.ReadyAdsAsync(game);
        GF.UserData.FREE_LIGHT = 0;
        board.SwithLights(false, 9);

        var dialog = await PressSkillAsync(game, board, "LIGHT");
        Assert.False(dialog.isFree);
        Assert.True(dialog.AdMark!.Active);

        game.Click(FreeButton(dialog));
        // Leaving the video early must change nothing: the dialog stays open, no cooldown starts
        // and the counter stays at 0.
        await DialogKit.WatchVideoAsync(game, toTheEnd: false);
        Assert.True(game.UI.Has(UIViews.SkillDialog));
        Assert.Equal(0f, board.LightCD);
        Assert.Equal(0, GF.UserData.FREE_LIGHT);

        // The second press needs a ready video again, so the test waits for the ad service to
        // report one before clicking.
        await game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 5f);
        game.Click(FreeButton(dialog));
        await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        await DialogKit.ClosedAsync(game, UIViews.SkillDialog);
        Assert.InRange(board.LightCD, 59f, 60f);
        // A use paid for by video does not touch the free counter; subtracting here would give -1.
        Assert.Equal(0, GF.UserData.FREE_LIGHT);
        Assert.False(board.IsPausePhysics);
    }

    /// <summary>What one press of the out-of-energy button did.</summary>
    public enum Outcome
    {
        /// <summary>
        /// FREE_NOTOKEN was above zero: the press pays LookAdvCoins without a video and closes the
        /// dialog, even with no grants left today.
        /// </summary>
        FreeGrant,
        /// <summary>
        /// FREE_AD_TOKEN is zero: nothing is paid, the used-up message is logged and the dialog
        /// stays open, although a video is ready.
        /// </summary>
        NothingLeft,
        /// <summary>
        /// A video watched to its end pays LookAdvCoins and takes one from today's grants.
        /// </summary>
        Video,
        /// <summary>
        /// No video is ready and NO_AD_TOKEN is zero: the ad loading state comes on, nothing is
        /// paid and the dialog stays open.
        /// </summary>
        VideoRequested,
        /// <summary>
        /// No video is ready but NO_AD_TOKEN is above zero: the smaller stock pays WithoutAdBalls
        /// and loses one, while today's grants stay as they were.
        /// </summary>
        GrantWithoutVideo,
    }

    /// <summary>The branches in their order: each row's state would also satisfy the rows below it where it can.</summary>
    [Theory]
    [InlineData(1, 0, 2, true, Outcome.FreeGrant)]
    [InlineData(0, 0, 2, true, Outcome.NothingLeft)]
    [InlineData(0, 3, 2, true, Outcome.Video)]
    [InlineData(0, 3, 0, false, Outcome.VideoRequested)]
    [InlineData(0, 3, 2, false, Outcome.GrantWithoutVideo)]
    public async Task The_out_of_energy_button_tries_free_grant_grants_left_video_and_no_video_grant_in_that_order(
        int freeNoToken, int grantsToday, int noVideoGrants, bool videoReady, Outcome outcome)
    {
        using var ads = new FastAds();
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // Rows without a ready video skip this step, which is what sends their press past the
        // video branch.
        if (videoReady) await DialogKit.ReadyAdsAsync(game);
        var data = GF.UserData;
        data.FREE_NOTOKEN = freeNoToken;
        data.FREE_AD_TOKEN = grantsToday;
        data.NO_AD_TOKEN = noVideoGrants;
        // Starting from zero makes the energy read after the press equal to the grant itself.
        data.TOKEN = 0;
        game.RunFrames(2);

        var dialog = await PressAddEnergyAsync(game, board);
        // The free grant shows in the button before the press: it reads FREE and hides the ad
        // icon, otherwise it reads GET with the icon.
        var first = freeNoToken > 0;
        Assert.Equal(first ? "FREE" : "GET", FreeButton(dialog).GetComponentInChildren<Label>()!.Text);
        Assert.Equal(!first, FreeButton(dialog).FindChild(NoTokenDialog.AdIconName)!.Active);
        Assert.True(game.HasText($"Watch a video for {DialogKit.LookAdvCoins} energy.", exact: true));
        Assert.True(game.HasText($"Remaining: {grantsToday}", exact: true));

        // Capturing starts after the dialog is open, so the used-up message can only come from
        // this press or what follows it.
        using var log = Log.Capture();
        game.Click(FreeButton(dialog));
        if (outcome == Outcome.Video) await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        game.RunFrames(3);

        // Expected energy, today's grants, no-video grants and whether the dialog stays open. For
        // the row (0, 3, 2, true) that is LookAdvCoins, 2, 2 and closed.
        var (token, today, noVideo, open) = outcome switch
        {
            Outcome.FreeGrant => (DialogKit.LookAdvCoins, 0, noVideoGrants, false),
            Outcome.NothingLeft => (0, 0, noVideoGrants, true),
            Outcome.Video => (DialogKit.LookAdvCoins, grantsToday - 1, noVideoGrants, false),
            Outcome.VideoRequested => (0, grantsToday, 0, true),
            _ => (DialogKit.WithoutAdBalls, grantsToday, noVideoGrants - 1, false),
        };
        if (!open) await DialogKit.ClosedAsync(game, UIViews.NoTokenDialog);
        Assert.Equal(token, data.TOKEN);
        Assert.Equal(today, data.FREE_AD_TOKEN);
        Assert.Equal(noVideo, data.NO_AD_TOKEN);
        Assert.Equal(open, game.UI.Has(UIViews.NoTokenDialog));
        // Holds for all rows: the first spends its single free grant, the others begin at 0 and
        // must not go below it.
        Assert.Equal(0, data.FREE_NOTOKEN);
        Assert.Equal(outcome == Outcome.NothingLeft, log.Contains(LogLevel.Info, NoTokenDialog.GrantsUsedUpLog));
        Assert.Equal(outcome == Outcome.VideoRequested, GF.BuiltinView.IsAdLoading);
        Assert.Equal(outcome == Outcome.GrantWithoutVideo, game.HasText($"you've got {DialogKit.WithoutAdBalls} lucky energy."));
        Assert.Equal(open, board.IsPausePhysics);
    }

    [Fact]
    public async Task Without_a_video_two_occasions_grant_lucky_energy_with_the_toast_and_the_third_asks_the_ad_service()
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        var data = GF.UserData;
        // Without a free grant and with no video made ready, the presses fall through to
        // NO_AD_TOKEN, which covers exactly two of them.
        data.FREE_NOTOKEN = 0;
        data.NO_AD_TOKEN = 2;
        data.TOKEN = 0;

        for (var occasion = 1; occasion <= 2; occasion++)
        {
            var dialog = await PressAddEnergyAsync(game, board);
            game.Click(FreeButton(dialog));
            await DialogKit.ClosedAsync(game, UIViews.NoTokenDialog);
            game.RunSeconds(0.5f);
            Assert.True(game.HasText("Although the video"), string.Join(" | ", game.ScreenTexts()));
            Assert.True(game.HasText($"you've got {DialogKit.WithoutAdBalls} lucky energy.", exact: true));
            // Energy adds up while the stock runs down: after the second occasion it is twice
            // WithoutAdBalls and NO_AD_TOKEN is 0. Today's video grants stay at their full number.
            Assert.Equal(DialogKit.WithoutAdBalls * occasion, data.TOKEN);
            Assert.Equal(2 - occasion, data.NO_AD_TOKEN);
            Assert.Equal(DialogKit.GiveMaxTimes, data.FREE_AD_TOKEN);
            // Let the toast go before the next occasion.
            game.RunSeconds(NoTokenDialog.ToastSeconds + 0.5f);
        }

        // The stock is now empty, so this press pays nothing: energy stays at two grants and the
        // dialog remains open while an ad is loading.
        var third = await PressAddEnergyAsync(game, board);
        game.Click(FreeButton(third));
        game.RunFrames(2);
        Assert.True(GF.BuiltinView.IsAdLoading);
        Assert.True(game.UI.Has(UIViews.NoTokenDialog));
        Assert.Equal(DialogKit.WithoutAdBalls * 2, data.TOKEN);
    }

    [Fact]
    public async Task A_video_grant_logs_the_Ball_analytics_event()
    {
        using var ads = new FastAds();
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // Analytics is started and awaited before the grant, so it is ready to record the event
        // when the video pays out.
        GF.AD.InitAnalytics("Skylark Ads", "Linux");
        await game.RunUntilAsync(() => GF.AD.IsAnalyticsReady, 5f);
        await DialogKit.ReadyAdsAsync(game);
        // A free grant would be taken before the video branch, and no video would be played.
        GF.UserData.FREE_NOTOKEN = 0;

        var dialog = await PressAddEnergyAsync(game, board);
        game.Click(FreeButton(dialog));
        await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        await DialogKit.ClosedAsync(game, UIViews.NoTokenDialog);
        game.RunFrames(3);

        var path = GF.AD.Analytics.FilePath;
        // Polls because the event may reach the file some time after the grant, and checks that
        // the file exists first since reading a missing one throws. The quotes in the search keep
        // a longer word containing Ball from matching.
        await game.ExpectAsync(() => File.Exists(path) && File.ReadAllText(path).Contains("\"Ball\"", StringComparison.Ordinal),
            "the analytics file to hold the \"Ball\" event of the video grant", 5f);
    }

    [Fact]
    public async Task The_offer_names_the_current_energy_amount_after_a_configuration_update()
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        var dialog = await PressAddEnergyAsync(game, board);
        Assert.True(game.HasText($"Watch a video for {DialogKit.LookAdvCoins} energy.", exact: true));
        // The dialog has to be gone before the next press, so that the second offer comes from a
        // new opening and not from the text already on screen.
        game.Click(dialog.Node.FindDescendant("CloseBt")!);
        await DialogKit.ClosedAsync(game, UIViews.NoTokenDialog);

        // Changes the live configuration in place. An amount remembered from the first opening
        // would still show the old number and fail.
        GF.UserData.Config!.initInfo.lookAdvCoins = 35;
        await PressAddEnergyAsync(game, board);
        Assert.True(game.HasText("Watch a video for 35 energy.", exact: true));
    }
}
