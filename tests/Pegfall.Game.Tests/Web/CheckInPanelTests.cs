/*
 * Tests when the check-in panel opens, what a claim does and how the server's seven days are
 * drawn. The first two tests boot the game to its board against in-process servers and move the
 * clock to reach the next day. The others skip the boot: they script the sign-in list with Days,
 * load the login record where the case needs it, and open the panel through OpenFakeAsync.
 * HtmlRequest.IsSign, the static behind the red dot, links the panel, the board and the tests.
 */
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Boot;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The check-in panel on a booted game against the in-process servers, and its drawing of the server's days.</summary>
public class CheckInPanelTests
{
    [Fact]
    public async Task The_panel_opens_by_itself_once_on_the_second_day_and_its_first_closing_leads_to_the_wheel()
    {
        // One rig carries its servers and clock through all three starts of the game, which is
        // what lets the second start count as day two.
        await using var rig = new BootRig();
        await rig.StartServerAsync();

        await using (var first = await rig.StartGameAsync())
        {
            await PanelKit.BootToBoardAsync(first);
            // That nothing opened can only be judged after giving the panel time to appear, hence
            // the fixed run instead of a wait on a condition.
            await first.RunAsync(2f);
            Assert.False(first.UI.Has(UIViews.HtmlSignPanel));
        }

        // The clock moves while no game is running, because the day is counted when the game
        // starts and logs in.
        rig.Clock.UtcNow = rig.Clock.UtcNow.AddDays(1);
        await using (var second = await rig.StartGameAsync())
        {
            await PanelKit.BootToBoardAsync(second);
            await second.RunUntilAsync(() => second.UI.Find<HtmlSignPanel>()?.IsLoaded == true, 10f);
            var sign = second.UI.Get<HtmlSignPanel>();
            // The server's cycle starts with the first claim, and none was made.
            Assert.Equal(0, sign.CurDay);

            second.Click(sign, "CloseBt");
            var wheel = await PanelKit.WheelShownAsync(second);
            Assert.False(second.UI.Has(UIViews.HtmlSignPanel));
            // Closing the wheel must end the chain: neither the panel nor a second wheel may
            // follow.
            second.Click(wheel, "CloseBt");
            await second.RunAsync(2f);
            Assert.False(second.UI.Has(UIViews.HtmlSignPanel));
            Assert.False(second.UI.Has(UIViews.HtmlWherePanel));
        }

        // This relies on the three hours staying within the same calendar day, since a third day
        // would open the panel again.
        rig.Clock.UtcNow = rig.Clock.UtcNow.AddHours(3);
        await using (var again = await rig.StartGameAsync())
        {
            await PanelKit.BootToBoardAsync(again);
            await again.RunAsync(2f);
            Assert.False(again.UI.Has(UIViews.HtmlSignPanel));
        }
    }

    [Fact]
    public async Task A_claim_turns_the_red_dot_off_and_opens_the_wheel_a_second_later_the_first_time_only()
    {
        await using var game = await GameHarness.StartAsync();
        var board = await PanelKit.BootToBoardAsync(game);
        Assert.True(PanelKit.RedDot(board, "HtmlSign"));

        var sign = await PanelKit.OpenSignAsync(game, board);
        Assert.Equal(0, sign.CurDay);
        Assert.Equal(7, sign.dayObjs.Count(d => d.Active));
        // CurBg marks the day that can be claimed now and Mask a day already claimed, so before
        // the claim the first cell has only the highlight.
        Assert.True(sign.dayObjs[0].FindChild("CurBg")!.Active);
        Assert.False(sign.dayObjs[0].FindChild("Mask")!.Active);
        Assert.False(sign.dayObjs[1].FindChild("CurBg")!.Active);
        Assert.True(PanelKit.Interactable(sign.signBtn));
        Assert.Equal("0/100", sign.SliderValue.Text);

        game.Click(sign.signBtn.Node);
        // The flag goes off when the claim has been answered, so the cell, button and bar can be
        // checked from here on. The time is taken as the start of the delay to the wheel.
        await game.RunUntilAsync(() => !HtmlRequest.IsSign, 10f);
        var claimed = game.Host.GameSeconds;
        Assert.True(sign.dayObjs[0].FindChild("Mask")!.Active);
        Assert.False(PanelKit.Interactable(sign.signBtn));
        Assert.Equal("5/100", sign.SliderValue.Text);
        // The panel also writes the new total into the shared login record, so the record and the
        // bar agree on 5.
        Assert.Equal(5f, HtmlRequest.Instance.loginData!.itemNum);

        // Stops short of the one-second delay, to show that the wheel does not open early.
        await game.RunAsync(0.8f);
        Assert.False(game.UI.Has(UIViews.HtmlWherePanel));
        await game.RunUntilAsync(() => game.UI.Has(UIViews.HtmlWherePanel), 3f);
        // The start time was read only when polling noticed the flag, slightly after the claim was
        // handled, so the measured span may be a little short. The 0.02 s covers that.
        Assert.True(game.Host.GameSeconds - claimed >= HtmlSignPanel.GoToWhereDelay - 0.02);
        Assert.False(game.UI.Has(UIViews.HtmlSignPanel));
        await game.RunUntilAsync(() => !PanelKit.RedDot(board, "HtmlSign"), 3f);

        var wheel = await PanelKit.WheelShownAsync(game);
        game.Click(wheel, "CloseBt");
        await game.RunAsync(0.5f);

        // The next day's claim stays on the check-in panel, and so does its closing.
        game.Clock.UtcNow = game.Clock.UtcNow.AddDays(1);
        sign = await PanelKit.OpenSignAsync(game, board);
        Assert.Equal(1, sign.CurDay);
        // The game was not restarted, so the device has not counted a new day and the flag is
        // still off from the first claim. Without setting it by hand, the wait after the click
        // would end at once, before the claim is answered.
        HtmlRequest.IsSign = true;
        game.Click(sign.signBtn.Node);
        await game.RunUntilAsync(() => !HtmlRequest.IsSign, 10f);
        Assert.Equal("10/100", sign.SliderValue.Text);
        // Longer than the delay after the first claim, so a wheel opened by this one would be up
        // by now.
        await game.RunAsync(1.5f);
        Assert.True(game.UI.Has(UIViews.HtmlSignPanel));
        Assert.False(game.UI.Has(UIViews.HtmlWherePanel));
        game.Click(sign, "CloseBt");
        await game.RunAsync(1f);
        Assert.False(game.UI.Has(UIViews.HtmlSignPanel));
        Assert.False(game.UI.Has(UIViews.HtmlWherePanel));
    }

    /// <summary>
    /// Builds the sign-in answer for the panel. The day is a zero-based index, and a status is 0
    /// for not claimable, 1 for claimable and 2 for claimed. Rewards rise from 5 by one per day:
    /// Days(2, 2, 2, 1, 0, 0, 0, 0) has two claimed days and a claimable third one worth 5 + 2 = 7.
    /// </summary>
    private static string Days(int day, params int[] statuses)
    {
        var list = new JsonArray();
        for (var i = 0; i < statuses.Length; i++)
            list.Add(new JsonObject { ["rewardId"] = i + 1, ["rewardNum"] = 5 + i, ["index"] = i, ["id"] = i + 1, ["status"] = statuses[i] });
        return new JsonObject { ["code"] = 200, ["data"] = new JsonObject { ["signInInfo"] = list, ["day"] = day } }.ToJsonString();
    }

    /// <summary>
    /// Opens the panel directly, since these games have an idle procedure and no board to click on.
    /// It waits for IsLoaded because the panel can be found before its nodes are ready to be read.
    /// </summary>
    private static async Task<HtmlSignPanel> OpenFakeAsync(GameHarness game)
    {
        HtmlRequest.ShowSignPanel();
        await game.RunUntilAsync(() => game.UI.Find<HtmlSignPanel>()?.IsLoaded == true, 5f);
        return game.UI.Get<HtmlSignPanel>();
    }

    /// <summary>
    /// Today is index 2 in each case and only its status changes, so the button must follow the
    /// status and not the day alone.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public async Task Only_a_claimable_today_enables_the_claim(int todayStatus, bool enabled)
    {
        var http = new FakeHttpTransport()
            .Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(ActivityGame.FakeUrl + HtmlSignPanel.SignInInfoUrl, Days(2, 2, 2, todayStatus, 0, 0, 0, 0));
        await using var game = await ActivityGame.StartFakeAsync(http);
        // The login record has to be there before the panel opens; without it the bar shows no
        // number and a claim is turned away with a toast.
        HtmlRequest.Instance.GetConfig();
        await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null, 5f);

        var sign = await OpenFakeAsync(game);

        Assert.Equal(enabled, PanelKit.Interactable(sign.signBtn));
        var cells = sign.dayObjs.Select(d => (d.FindChild("CurBg")!.Active, d.FindChild("Mask")!.Active)).ToArray();
        Assert.Equal((true, true), cells[0]);
        // Status 1 gives the highlight alone, 2 the highlight with the mask, and 0 neither, even
        // though this cell is today's.
        Assert.Equal((todayStatus != 0, todayStatus == 2), cells[2]);
        Assert.Equal((false, false), cells[3]);
        // Labels count from one, so index 2 reads DAY 3, and its reward is 5 + 2.
        Assert.True(game.HasText("DAY 3", exact: true));
        Assert.True(game.HasText("X 7", exact: true));
    }

    [Fact]
    public async Task A_finished_cycle_hides_the_claim_and_shows_only_the_first_day_as_claimed()
    {
        // Day 7 lies one past the last index, 6, which together with seven claimed days stands for
        // a finished cycle.
        var http = new FakeHttpTransport()
            .Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(ActivityGame.FakeUrl + HtmlSignPanel.SignInInfoUrl, Days(7, 2, 2, 2, 2, 2, 2, 2));
        await using var game = await ActivityGame.StartFakeAsync(http);
        HtmlRequest.Instance.GetConfig();
        await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null, 5f);

        var sign = await OpenFakeAsync(game);

        Assert.False(sign.signBtn.Node.Active);
        Assert.Equal([true, false, false, false, false, false, false], sign.dayObjs.Select(d => d.Active));
        Assert.True(sign.dayObjs[0].FindChild("Mask")!.Active);
        Assert.True(game.HasText("DAY 1", exact: true));
    }

    [Fact]
    public async Task Before_the_login_record_the_bar_shows_no_number_and_a_claim_only_toasts()
    {
        // Holding NewLogin keeps the login record missing, while the first day is claimable and
        // its button enabled. The toast can then only come from the missing record.
        var http = new FakeHttpTransport()
            .Hold(ActivityGame.FakeUrl + "NewLogin")
            .Respond(ActivityGame.FakeUrl + HtmlSignPanel.SignInInfoUrl, Days(0, 1, 0, 0, 0, 0, 0, 0));
        await using var game = await ActivityGame.StartFakeAsync(http);

        var sign = await OpenFakeAsync(game);
        Assert.Equal("", sign.SliderValue.Text);
        Assert.Equal(0f, sign.Slider.FillAmount);

        game.Click(sign.signBtn.Node);
        game.RunFrames(5);

        Assert.Equal(ActivityPanels.NotConnected, PanelKit.Toast(game));
        // The claim is turned away before a request goes out, and button and red dot stay on, so
        // the player can try again.
        Assert.Equal(0, http.CountRequests(ActivityGame.FakeUrl + HtmlSignPanel.SignInUrl));
        Assert.True(PanelKit.Interactable(sign.signBtn));
        Assert.True(HtmlRequest.IsSign);
    }

    [Fact]
    public async Task A_claim_answer_without_pieces_changes_nothing_and_keeps_the_claim_off()
    {
        // The claim request has no rule of its own here, so it gets the catch-all answer of
        // StartFakeAsync: code 200 with an empty record.
        var http = new FakeHttpTransport()
            .Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(ActivityGame.FakeUrl + HtmlSignPanel.SignInInfoUrl, Days(0, 1, 0, 0, 0, 0, 0, 0));
        await using var game = await ActivityGame.StartFakeAsync(http);
        HtmlRequest.Instance.GetConfig();
        await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null, 5f);
        var sign = await OpenFakeAsync(game);

        game.Click(sign.signBtn.Node);
        // Both conditions are needed: isRuing is also false before the request starts, and the
        // request count rises before its answer has been handled.
        await game.RunUntilAsync(() => http.CountRequests(ActivityGame.FakeUrl + HtmlSignPanel.SignInUrl) == 1 && !sign.isRuing, 5f);
        game.RunFrames(3);

        // The button stays off although nothing was credited: the cell has no mask, the red dot
        // stays on and the bar keeps the 5 pieces of the login record.
        Assert.False(PanelKit.Interactable(sign.signBtn));
        Assert.False(sign.dayObjs[0].FindChild("Mask")!.Active);
        Assert.True(HtmlRequest.IsSign);
        Assert.Equal("5/100", sign.SliderValue.Text);
    }
}
