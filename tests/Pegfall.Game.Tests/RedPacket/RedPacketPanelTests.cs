/*
 * Presses the red packet panel's buttons and tabs in a running game and checks the texts, fills,
 * outlines and rows that result. Each of the async tests starts a game with canned server answers,
 * opens the panel, then alternates between input, running frames and reading the panel's fields.
 * Answers can be held back and released, which lets a test look at the panel while a request is
 * still under way. ShowHistoryAsync wraps the one sequence that several steps repeat: open the
 * history window and wait until its answer has been drawn.
 */
using Pegfall.TestSupport;
using System.Numerics;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using static Pegfall.Game.Tests.RedPacket.PacketKit;

namespace Pegfall.Game.Tests.RedPacket;

/// <summary>The red packet panel against a fake activity server, pressed as a player presses it.</summary>
public class RedPacketPanelTests
{
    [Fact]
    public async Task The_panel_shows_the_awards_keys_and_progress_and_its_tabs_swap_their_lines_and_looks()
    {
        var (game, _) = await StartAsync(loginBonus: 0f);
        // The game comes out of a deconstructed tuple, so a second variable is needed to have it
        // disposed when the test ends.
        await using var _g = game;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);
        game.RunFrames(2);

        Assert.Equal("get:0%", panel.text_loginProgress.Text);
        Assert.Equal(["0.25", "0.1", "1.5"], new[] { panel.text_TodayAward.Text, panel.text_YesterdayAward.Text, panel.text_HistoryAward.Text });
        Assert.Equal("lock opener:1", panel.text_KeyCount.Text);
        Assert.Equal("12.5%", panel.text_MainProgress.Text);
        // The fill is the percentage divided by 100, so 12.5% gives 0.125; the last argument is a
        // number of decimal places, not a tolerance.
        Assert.Equal(0.125f, panel.icon_MainProgress.FillAmount, 3);
        Assert.True(Shows(game, "12:00:00 Keys +2.94%"));
        Assert.Equal(RedPacketPanel.SelectedOutline, panel.img_Today.OutlineColor);
        // With a login bonus of 0 there is nothing to hand out, so opening the panel must not
        // bring up the bonus dialog.
        Assert.False(IsOpen(UIViews.PacketLoginDialog));

        game.Click(panel.img_History.Node);
        game.RunFrames(2);
        Assert.True(Shows(game, "2025-06-09 +$0.10"));
        Assert.False(Shows(game, "12:00:00 Keys +2.94%"));
        Assert.Equal(RedPacketPanel.SelectedOutline, panel.img_History.OutlineColor);
        Assert.Equal(RedPacketPanel.OtherOutline, panel.img_Today.OutlineColor);

        game.Click(panel.img_Today.Node);
        game.RunFrames(2);
        Assert.True(Shows(game, "12:00:00 Keys +2.94%"));
        Assert.Equal(RedPacketPanel.SelectedOutline, panel.img_Today.OutlineColor);
    }

    [Fact]
    public async Task Two_quick_taps_on_the_key_button_spend_the_only_key_once_and_then_the_button_rests()
    {
        var (game, http) = await StartAsync(loginBonus: 0f, gain: 3f);
        await using var _g = game;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);

        // The key is taken only with the answer, so the second tap comes while the count still shows one.
        http.Hold(Url + "IncreaseProgress");
        game.Click(panel.btn_UseKey.Node);
        game.Click(panel.btn_UseKey.Node);
        game.RunFrames(3);
        Assert.Equal(1, RedPacketControl.Instance.KeyCount);
        // Holding stops before the release, so a second request, if one were wrongly sent, would
        // be answered and counted too.
        http.StopHolding(Url + "IncreaseProgress");
        http.Release();
        await game.RunUntilAsync(() => RedPacketControl.Instance.KeyCount == 0, 5f);
        // The key count changes with the answer, but the bar still has to move; a second lets that
        // animation finish before the fill is read.
        game.RunSeconds(1f);

        Assert.Equal(1, http.CountRequests(Url + "IncreaseProgress"));
        Assert.Equal("lock opener:0", panel.text_KeyCount.Text);
        Assert.False(panel.btn_UseKey.Interactable);
        // The gain of 3 is added to the 12.5 the panel started with, giving 15.5 and a fill of
        // 0.155.
        Assert.Equal("15.5%", panel.text_MainProgress.Text);
        Assert.Equal(0.155f, panel.icon_MainProgress.FillAmount, 3);

        // A tap that still reaches the button is told to find keys.
        panel.UnlockKeyProgress();
        game.RunFrames(2);
        Assert.True(Shows(game, "Go and get more keys!"));
        Assert.Equal(1, http.CountRequests(Url + "IncreaseProgress"));
    }

    [Fact]
    public async Task Drawing_the_same_progress_twice_animates_only_the_first_time()
    {
        var (game, _) = await StartAsync(loginBonus: 0f);
        await using var _g = game;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);

        // The bar stands at 12.5 before this, so 30 is a change and must pulse: outline on and
        // text enlarged after 0.05 s, both back at rest a second later.
        panel.RefreshMainProgress(30f);
        game.RunSeconds(0.05f);
        Assert.True(panel.proressOutline.Node.Active);
        Assert.True(panel.text_MainProgress.Node.LocalScale.X > 1.01f);
        game.RunSeconds(1f);
        Assert.False(panel.proressOutline.Node.Active);
        Assert.Equal(Vector2.One, panel.text_MainProgress.Node.LocalScale);
        Assert.Equal(0.3f, panel.icon_MainProgress.FillAmount, 3);

        // The value equals the one already drawn, so the text stays and neither the outline nor
        // the scale may move.
        panel.RefreshMainProgress(30f);
        game.RunSeconds(0.05f);
        Assert.False(panel.proressOutline.Node.Active);
        Assert.Equal(Vector2.One, panel.text_MainProgress.Node.LocalScale);
        Assert.Equal("30%", panel.text_MainProgress.Text);
    }

    [Fact]
    public async Task History_rows_are_reused_and_nine_entries_turn_scrolling_on_for_good()
    {
        // The responder reads this variable at the time of each request, so assigning a new list
        // later changes the next answer without registering it again.
        var history = History(9);
        var (game, http) = await StartAsync(loginBonus: 0f, answers: h => h.Respond(Url + "HistoryRecord", _ => Ok(history)));
        await using var _g = game;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);

        await ShowHistoryAsync(game, http, panel);
        Assert.Equal(9, panel.historyRecordObj.Count(r => r.Node.Active));
        Assert.True(panel.sll_HistoryScroll.Vertical);
        var first = panel.historyRecordObj[0];
        Assert.Equal(["Keys", "2025-06-10 11:00:00", "1.5%"], new[] { first.name!.Text, first.time!.Text, first.amount!.Text });
        // ToList copies the row references. Without the copy the later comparison would set the
        // panel's list against itself and prove nothing about reuse.
        var rows = panel.historyRecordObj.ToList();

        game.Click(panel.obj_HistoryScale.FindChild("CloseBt")!);
        Assert.False(panel.obj_HistoryPanel.Active);
        history = History(3, addType: "2");
        await ShowHistoryAsync(game, http, panel);
        // Three entries need fewer rows than the nine already made: the same nine objects stay in
        // the list and six of them are only switched off.
        Assert.Equal(rows, panel.historyRecordObj);
        Assert.Equal(3, panel.historyRecordObj.Count(r => r.Node.Active));
        Assert.True(panel.sll_HistoryScroll.Vertical);
        Assert.Equal("Ads", first.name!.Text);

        // A kind the game does not know keeps the name the row had.
        history = History(1, addType: "3");
        game.Click(panel.obj_HistoryScale.FindChild("CloseBt")!);
        await ShowHistoryAsync(game, http, panel);
        Assert.Equal("Ads", first.name!.Text);
        Assert.Equal("1.5%", first.amount!.Text);
    }

    [Fact]
    public async Task A_history_answer_later_than_ten_seconds_hides_the_busy_view_and_still_fills_the_window()
    {
        var (game, http) = await StartAsync(loginBonus: 0f, answers: h => h.Respond(Url + "HistoryRecord", _ => Ok(History(2))).Hold(Url + "HistoryRecord"));
        await using var _g = game;
        var panel = await OpenAsync<RedPacketPanel>(game, UIViews.RedPacketPanel);

        game.Click(panel.Node.FindDescendant(RedPacketPanel.HistoryTag)!);
        game.RunSeconds(1f);
        Assert.True(panel.obj_HistoryPanel.Active);
        Assert.True(GF.BuiltinView.loadingNode.Active);
        // 1 s and 8.5 s make 9.5 s, just short of the ten-second limit; the further second below
        // makes 10.5 s and passes it.
        game.RunSeconds(8.5f);
        Assert.True(GF.BuiltinView.loadingNode.Active);
        Assert.False(Shows(game, RedPacketPanel.NetworkToast));

        game.RunSeconds(1f);
        Assert.False(GF.BuiltinView.loadingNode.Active);
        Assert.True(Shows(game, RedPacketPanel.NetworkToast));

        http.Release(Url + "HistoryRecord");
        await game.RunUntilAsync(() => panel.historyRecordObj.Count(r => r.Node.Active) == 2, 5f);
        // The late answer also clears the time-out mark, and ShowHistoryAsync relies on that mark
        // being clear.
        Assert.False(panel.isTimeOut);
    }

    [Fact]
    public void A_history_row_names_its_kind_of_progress()
    {
        Assert.Equal(["Sign in", "Keys", "Ads", null], new[] { "0", "1", "2", "3" }.Select(RecordItem.KindName));
    }

    private static async Task ShowHistoryAsync(GameHarness game, FakeHttpTransport http, RedPacketPanel panel)
    {
        // The count is taken before the click. An earlier opening has already raised it, so
        // comparing with zero would end the wait before the new request was sent.
        var asked = http.CountRequests(Url + "HistoryRecord");
        game.Click(panel.Node.FindDescendant(RedPacketPanel.HistoryTag)!);
        // A sent request is not enough: the busy view must be gone too, which shows that the
        // answer has arrived. The two frames afterwards let the rows settle.
        await game.RunUntilAsync(() => http.CountRequests(Url + "HistoryRecord") > asked && !panel.isTimeOut && !GF.BuiltinView.loadingNode.Active, 15f);
        game.RunFrames(2);
    }
}
