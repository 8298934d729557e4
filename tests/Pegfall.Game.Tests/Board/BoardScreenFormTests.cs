/*
 * Tests the board as a screen: the balances it shows, the screens its buttons open, how covering
 * forms pause it, and its two prompts, the rating dialog and the hint bubble. Tests open the board
 * through BoardScreenKit.OpenAsync, change player data or click by tag, run some frames, then read
 * the nodes. A target screen without a template gets a stub from EnsureScreen, which must happen
 * before the click. Openings are counted through the UI's success event, so the counter has to
 * subscribe before whatever should open the screen.
 */
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Board;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

public class BoardScreenFormTests
{
    [Fact]
    public async Task Balances_and_dots_follow_the_player_data_changes()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ =>
        {
            // Both free counts start at zero so that the dots begin dark and a later change can be
            // seen.
            GF.UserData.FREE_CLEAR = 0;
            GF.UserData.FREE_LIGHT = 0;
        });
        await using var _ = game;
        var clearDot = board.Node.FindDescendant("CLEAR")!.FindChild("RedDot")!;
        var lightDot = board.Node.FindDescendant("LIGHT")!.FindChild("RedDot")!;
        Assert.False(clearDot.Active);

        GF.UserData.COINS = 1234;
        // USD is held in hundredths, so 1250 is shown as 12.50.
        GF.UserData.USD = 1250;
        GF.UserData.FREE_CLEAR = 1;
        // Just the fourth entry differs, so X7 on holeTgs[3] shows that multipliers land on the
        // hole with the same index.
        GF.UserData.SLOTS_MULTI = [2, 2, 2, 7, 2, 2, 2, 2, 2];
        game.Step();

        Assert.Equal("1234", board.tokenTexts[1].Text);
        Assert.Equal("12.50", board.tokenTexts[0].Text);
        Assert.True(clearDot.Active);
        // The free light count is still zero: each dot follows its own skill.
        Assert.False(lightDot.Active);
        Assert.Equal("X7", board.holeTgs[3].Node.FindChild("Multi")!.GetComponent<Label>()!.Text);
        Assert.True(game.HasText("1234", exact: true));
    }

    [Fact]
    public async Task Cash_parts_show_only_to_a_paid_install()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        Assert.True(GF.AD.IsOrganic);
        Assert.All(board.hideObjs, o => Assert.False(o.Active));
        Assert.False(board.giftSlider.Node.Active);
        Assert.False(board.tokenTexts[1].Node.Parent!.GetComponent<Button>()!.Interactable);

        // The install type changes while the board is open, and one frame is enough for the board
        // to follow.
        GF.AD.IsOrganic = false;
        game.Step();

        Assert.All(board.hideObjs, o => Assert.True(o.Active));
        Assert.True(board.giftSlider.Node.Active);
        Assert.True(board.tokenTexts[0].Node.Parent!.GetComponent<Button>()!.Interactable);
        Assert.True(board.tokenTexts[1].Node.Parent!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public async Task The_jackpot_slider_shows_and_stores_the_progress_only_while_it_is_shown()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => GF.AD.IsOrganic = false);
        await using var _ = game;
        board.GiftProgress = 45.5f;
        // Progress is a percentage while the slider runs from 0 to 1, so 45.5 fills 0.455 of it.
        Assert.Equal(0.455f, board.giftSlider.Value, 4);
        Assert.Equal("Collect the daily jackpot    45.5%", board.giftText.Text);
        Assert.Equal(45.5f, GF.Setting.GetFloat(GameUIForm.GiftProgressKey));

        // With the slider hidden, an assignment is dropped altogether: both the property and the
        // stored setting keep 45.5.
        board.giftSlider.Node.Active = false;
        board.GiftProgress = 80f;
        Assert.Equal(45.5f, board.GiftProgress);
        Assert.Equal(45.5f, GF.Setting.GetFloat(GameUIForm.GiftProgressKey));
    }

    [Theory]
    [InlineData("SETTING", UIViews.SettingDialog)]
    [InlineData("RULES", UIViews.RulesDialog)]
    [InlineData("ADD_BALL", UIViews.NoTokenDialog)]
    [InlineData("Packet", UIViews.RedPacketPanel)]
    [InlineData("COLLECTION", UIViews.CollectionsUIForm)]
    [InlineData("SHOP", UIViews.ShopUIForm)]
    public async Task Each_button_opens_its_screen(string tag, UIViews view)
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(view);

        // The tag goes straight to the click handler, without a pointer, so this covers the link
        // from tag to screen and not the button's position.
        board.ClickUIButton(tag);
        await game.ExpectAsync(() => game.UI.Has(view), $"the {tag} button to open {view}", 2f);
    }

    [Theory]
    [InlineData("COLLECTION", UIViews.CollectionsUIForm, false)]
    [InlineData("SHOP", UIViews.ShopUIForm, false)]
    [InlineData("SETTING", UIViews.SettingDialog, true)]
    [InlineData("RULES", UIViews.RulesDialog, true)]
    public async Task While_the_reels_spin_only_the_collection_and_the_shop_stay_shut(string tag, UIViews view, bool opens)
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(view);
        board.IsRolling = true;

        board.ClickUIButton(tag);
        // The frames give a screen time to open, so a false result means the click was refused and
        // not that the check came too early.
        game.RunFrames(3);

        Assert.Equal(opens, game.UI.Has(view));
    }

    [Fact]
    public async Task A_screen_that_does_not_exist_yet_opens_nothing_and_is_reported()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        // The template is removed in case the real screen is registered, which would make the
        // button work.
        GF.Resource.UnregisterTemplate(GF.UI.GetUIFormAssetName(UIViews.CollectionsUIForm));
        // Capturing has to start before the click, or the warning would be missed.
        using var capture = Framework.Logging.Log.Capture();

        board.ClickUIButton("COLLECTION");
        game.RunFrames(2);

        Assert.False(game.UI.Has(UIViews.CollectionsUIForm));
        Assert.Contains(capture.Entries, e => e.Level == Framework.Logging.LogLevel.Warning && e.Message.Contains("CollectionsUIForm"));
    }

    [Fact]
    public async Task A_form_covering_the_board_pauses_it_and_revealing_resumes_it()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.ShopUIForm);
        // This moves the platform away from its start, so a reset during the pause would not look
        // like a standstill.
        game.RunSeconds(0.5f);

        board.ClickUIButton("SHOP");
        await game.RunUntilAsync(() => game.UI.Has(UIViews.ShopUIForm), 2f);
        Assert.True(board.IsPausePhysics);
        var timer = board.platformMover.Timer;
        var platformX = board.platform.WorldPosition.X;
        game.RunSeconds(1f);
        Assert.Equal(timer, board.platformMover.Timer);
        Assert.Equal(platformX, board.platform.WorldPosition.X);

        BoardScreenKit.Close(UIViews.ShopUIForm);
        // Closing the form resumes the board at once, with no frame needed in between.
        Assert.False(board.IsPausePhysics);
        game.RunSeconds(0.5f);
        Assert.True(board.platformMover.Timer > timer);
    }

    [Fact]
    public async Task Two_dialogs_over_the_board_keep_it_paused_until_the_last_one_closes()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.RulesDialog);
        BoardScreenKit.EnsureScreen(UIViews.SettingDialog);
        var hides = 0;

        // The caller's own OnHide must still run, exactly once, alongside the board's handling of
        // the pause.
        board.ShowBoardDialog(UIViews.RulesDialog, new() { [Const.UIParmKeys.OnHide] = (Action)(() => hides++) });
        board.ShowBoardDialog(UIViews.SettingDialog);
        await game.RunUntilAsync(() => game.UI.Has(UIViews.RulesDialog) && game.UI.Has(UIViews.SettingDialog), 2f);
        Assert.True(board.IsPausePhysics);

        BoardScreenKit.Close(UIViews.RulesDialog);
        Assert.Equal(1, hides);
        // One dialog is still open, so closing the first must not release the pause.
        Assert.True(board.IsPausePhysics);
        BoardScreenKit.Close(UIViews.SettingDialog);
        Assert.False(board.IsPausePhysics);
    }

    [Fact]
    public async Task The_rating_prompt_comes_with_new_items_at_most_four_times_a_day()
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ => GF.Setting.SetBool(Const.UserData.GUIDE_ON, false));
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.StarRateDialog);
        var openings = BoardScreenKit.CountOpenings(UIViews.StarRateDialog);

        for (var i = 0; i < 60; i++)
        {
            // A new list with a new name each time makes every pass count as a change of items.
            GF.UserData.ITEMS = new List<string> { "item" + i };
            game.RunFrames(3);
            // The prompt is closed again so that the next pass can open it; Close does nothing if
            // it is not open.
            BoardScreenKit.Close(UIViews.StarRateDialog);
        }
        game.Step();

        // Sixty changes far exceed the limit of four, and the stored count has to agree with the
        // openings seen.
        Assert.Equal(4, openings());
        Assert.Equal(4, GF.Setting.GetInt(Const.UserData.SHOW_RATING_COUNT));
    }

    /// <summary>
    /// In each case just one of the two conditions holds, so each has to be enough to block the
    /// prompt by itself.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task The_rating_prompt_never_comes_during_the_tutorial_or_after_five_stars(bool guideOn, bool ratedFive)
    {
        var (game, board) = await BoardScreenKit.OpenAsync(_ =>
        {
            // This callback runs after OpenAsync has turned the tutorial off, so the value set
            // here is the one the board opens with.
            GF.Setting.SetBool(Const.UserData.GUIDE_ON, guideOn);
            GF.Setting.SetBool(GameUIForm.RatedFiveKey, ratedFive);
        });
        await using var _ = game;
        BoardScreenKit.EnsureScreen(UIViews.StarRateDialog);
        var openings = BoardScreenKit.CountOpenings(UIViews.StarRateDialog);

        for (var i = 0; i < 20; i++)
        {
            GF.UserData.ITEMS = new List<string> { "item" + i };
            game.RunFrames(2);
        }

        Assert.Equal(0, openings());
    }

    [Fact]
    public async Task The_hint_bubble_shows_once_the_game_clock_reaches_the_hint_time_then_waits_that_long_again()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;

        // The hint time in SampleInit is 10 s, and 12 s leaves some room. The check below uses the
        // game clock, which was already running before the board opened.
        await game.RunUntilAsync(() => board.popTip.Active, 12f);
        Assert.True(game.Host.GameSeconds >= 10.0);
        Assert.True(game.HasText("LIGHT"));
        // The bubble closes without any input.
        await game.RunUntilAsync(() => !board.popTip.Active, 5f);
        var closed = game.Host.GameSeconds;

        await game.RunUntilAsync(() => board.popTip.Active, 12f);
        // The next wait is measured from the closing of the bubble, not from when it appeared.
        Assert.InRange(game.Host.GameSeconds - closed, 10.0 - 0.05, 10.2);
    }

    [Fact]
    public async Task The_hint_bubble_is_held_back_while_the_light_skill_cools_down()
    {
        var (game, board) = await BoardScreenKit.OpenAsync();
        await using var _ = game;
        // A 100 s cooldown outlasts the 15 s run, which itself goes well past the 10 s at which
        // the bubble would otherwise appear.
        board.LightCD = 100f;

        game.RunSeconds(15f);

        Assert.False(board.popTip.Active);
    }
}
