/*
 * Plays the lucky wheel panel inside a running game, with clicks, frames and video ads, and checks
 * the draw count, the angle the wheel stops at and the award shown. Some tests boot against a
 * server and record its answers in an AnswerLog; the rest go through OpenFakeAsync and script the
 * answers, which lets them send a reward the table does not hold or no reward at all. A spin
 * follows a fixed order: open the wheel, make the ads ready, click, watch the video, then wait for
 * the result. The number of draws is held in HtmlRequest.WheleShowCount, which the tests read, and
 * in one case set, beside the text on the panel.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Dialogs;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The lucky wheel: draws, the video before each spin, the spin to the server's segment and the payment.</summary>
public class WheelPanelTests
{
    /// <summary>Server settings that make every draw land on the first segment (100 coins).</summary>
    private static Dictionary<string, string?> OnlyFirstSegment()
    {
        var settings = new Dictionary<string, string?>();
        // Starts at 1 because index 0 keeps its configured weight; with the other five at zero, a
        // weighted draw has nowhere else to land.
        for (var i = 1; i < 6; i++) settings[$"Pegfall:Activity:WheelSegments:{i}:Weight"] = "0";
        return settings;
    }

    private static async Task<(GameHarness Game, AnswerLog Log)> BootAsync(Dictionary<string, string?>? server = null)
    {
        // Wraps the real transport, so requests still reach the server while the test can count
        // them and read the answers afterwards.
        var log = new AnswerLog(new HttpClientTransport());
        var game = await GameHarness.StartAsync(new HarnessOptions
        {
            Host = new HeadlessHostOptions { Http = log },
            ServerSettings = server ?? new(),
        });
        return (game, log);
    }

    /// <summary>
    /// Built from the panel's own format, so a change of wording does not break the tests; the
    /// invariant culture keeps the digits the same on any machine.
    /// </summary>
    private static string Count(int draws) => string.Format(CultureInfo.InvariantCulture, HtmlWherePanel.CountFormat, draws);

    [Fact]
    public async Task A_coin_award_spins_once_however_often_spin_is_pressed_and_takes_the_servers_balance()
    {
        // Declared before the game, so it is disposed after it: using declarations are released in
        // reverse order.
        using var ads = new FastAds();
        var (game, log) = await BootAsync(OnlyFirstSegment());
        await using var _ = game;
        var board = await PanelKit.BootToBoardAsync(game);
        // The device's balance has drifted from the server's: the award must not be added to it.
        game.UserData.COINS = 7;
        var wheel = await PanelKit.OpenWheelAsync(game, board);
        Assert.Equal(Count(3), wheel.countText.Text);
        await DialogKit.ReadyAdsAsync(game);

        // The position is saved before the first click, so the second press goes to a place and
        // not to the node, and hits whatever covers SPIN by then.
        var spin = game.Host.ClickPoint(wheel.Node.FindDescendant(HtmlWherePanel.SpinTag)!);
        game.Click(wheel, HtmlWherePanel.SpinTag);
        game.RunFrames(2);
        // Pressed again where SPIN is drawn, while the video is on its way.
        game.Host.PressWorld(spin);
        game.Host.Release();
        await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        // The turn begins some frames after the video, once the draw is answered. Waiting for the
        // tween, then checking it again ten frames later, proves that the next press really comes
        // in mid-turn.
        await game.RunUntilAsync(() => game.Runtime.Tweens.IsTweening(wheel.rotateTran), 5f);
        game.RunFrames(10);
        // Pressed again while the wheel turns.
        Assert.True(game.Runtime.Tweens.IsTweening(wheel.rotateTran));
        game.Click(wheel, HtmlWherePanel.SpinTag);
        await game.RunUntilAsync(() => wheel.awardObj.Active, 10f);
        await game.RunAsync(0.5f);

        Assert.Equal(1, log.Count(HtmlWherePanel.WheelUrl));
        Assert.False(GF.AD.AdNetwork.IsShowing);
        // The turn adds whole rotations, so the angle is folded before it is compared with the
        // first segment's zero.
        Assert.Equal(0f, PanelKit.Folded(wheel.rotateTran.LocalRotation), 2);
        var serverCoins = long.Parse((string)log.Last("app/sync/owned/coins")!["data"]!["user"]!["goldCoins"]!, CultureInfo.InvariantCulture);
        Assert.Equal(serverCoins, game.UserData.COINS);
        // Adding the 100 won to the drifted 7 would give 107. The server's figure has to differ
        // from that, or the equality above could not tell the two ways of paying apart.
        Assert.NotEqual(107, serverCoins);
        Assert.True(wheel.coinAward.Active);
        Assert.False(wheel.debrisAward.Active);
        Assert.Equal("+100", wheel.awardText.Text);

        // The draw is spent when the award panel closes.
        Assert.Equal(3, HtmlRequest.WheleShowCount);
        Assert.Equal(Count(3), wheel.countText.Text);
        game.Click(wheel, HtmlWherePanel.AwardCloseTag);
        game.RunFrames(2);
        Assert.False(wheel.awardObj.Active);
        Assert.Equal(2, HtmlRequest.WheleShowCount);
        Assert.Equal(Count(2), wheel.countText.Text);
    }

    [Fact]
    public async Task With_no_draws_left_spin_only_toasts_how_draws_are_earned()
    {
        var (game, log) = await BootAsync();
        await using var _ = game;
        var board = await PanelKit.BootToBoardAsync(game);
        // Set before the panel opens, because the count text is expected to read zero from the
        // start.
        HtmlRequest.WheleShowCount = 0;
        var wheel = await PanelKit.OpenWheelAsync(game, board);
        Assert.Equal(Count(0), wheel.countText.Text);

        game.Click(wheel, HtmlWherePanel.SpinTag);
        game.RunFrames(5);

        Assert.Equal(string.Format(CultureInfo.InvariantCulture, HtmlWherePanel.InfoFormat, 3), PanelKit.Toast(game));
        Assert.False(GF.AD.IsAdShowing);
        Assert.False(GF.BuiltinView.IsAdLoading);
        // Gives a late request a second to go out, so the zero counted below means that none was
        // sent.
        await game.RunAsync(1f);
        Assert.Equal(0, log.Count(HtmlWherePanel.WheelUrl));
        Assert.False(wheel.awardObj.Active);
    }

    [Fact]
    public async Task The_third_video_watched_elsewhere_adds_a_draw_while_the_wheel_is_open()
    {
        using var ads = new FastAds();
        var (game, _) = await BootAsync();
        await using var __ = game;
        var board = await PanelKit.BootToBoardAsync(game);
        var wheel = await PanelKit.OpenWheelAsync(game, board);
        await DialogKit.ReadyAdsAsync(game);

        // Videos one and two leave the text at 3 and the third raises it to 4, without the panel
        // being opened again.
        for (var video = 1; video <= 3; video++)
        {
            GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, null);
            await DialogKit.WatchVideoAsync(game, toTheEnd: true);
            Assert.Equal(Count(video < 3 ? 3 : 4), wheel.countText.Text);
        }
        Assert.Equal(4, HtmlRequest.WheleShowCount);
    }

    private static string Answer(JsonNode data) => new JsonObject { ["code"] = 200, ["data"] = data }.ToJsonString();

    /// <summary>
    /// Gives each row a reward amount equal to its id, so a row can be recognised on screen: id 13
    /// appears as "X13".
    /// </summary>
    private static string Table(params int[] ids)
    {
        var list = new JsonArray();
        foreach (var id in ids) list.Add(new JsonObject { ["id"] = id, ["rewardType"] = 1, ["rewardNum"] = id });
        return Answer(new JsonObject { ["wheelTable"] = list });
    }

    /// <summary>
    /// Answers must be registered before the game starts, so callers pass a transport that already
    /// holds their own wheel answers. The caller takes over the returned game and disposes it.
    /// </summary>
    private static async Task<(GameHarness Game, HtmlWherePanel Wheel)> OpenFakeAsync(FakeHttpTransport http)
    {
        http.Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(ActivityGame.FakeUrl + HtmlWherePanel.WheelTableUrl, Table(11, 12, 13, 14, 15, 16));
        var game = await ActivityGame.StartFakeAsync(http);
        try
        {
            // The login answer arrives asynchronously, and the panel is opened once its data is
            // there.
            HtmlRequest.Instance.GetConfig();
            await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null, 5f);
            HtmlRequest.ShowWherePanel();
            return (game, await PanelKit.WheelShownAsync(game));
        }
        catch
        {
            // If opening fails, the caller never receives the game and could not dispose it, so
            // that happens here before the error goes on.
            await game.DisposeAsync();
            throw;
        }
    }

    [Fact]
    public async Task A_won_id_missing_from_the_table_stops_the_wheel_at_the_first_segment_and_the_pieces_are_collected()
    {
        using var ads = new FastAds();
        // Id 99 is outside the table's 11 to 16. The win is 4 pieces but the collected total is 9,
        // so the checks can tell the two figures apart.
        var http = new FakeHttpTransport()
            .Respond(ActivityGame.FakeUrl + HtmlWherePanel.WheelUrl, Answer(new JsonObject { ["reward"] = new JsonObject { ["id"] = 99, ["rewardType"] = 1, ["rewardNum"] = 4 } }))
            .Respond(ActivityGame.FakeUrl + HtmlWherePanel.ReceiveRewardUrl, Answer(new JsonObject { ["itemNum"] = "9" }));
        var (game, wheel) = await OpenFakeAsync(http);
        await using var _ = game;
        Assert.True(game.HasText("X13", exact: true));
        await DialogKit.ReadyAdsAsync(game);

        game.Click(wheel, HtmlWherePanel.SpinTag);
        await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        await game.RunUntilAsync(() => wheel.awardObj.Active, 10f);
        await game.RunAsync(0.5f);

        Assert.Equal(0, wheel.LastSegment);
        Assert.Equal(0f, PanelKit.Folded(wheel.rotateTran.LocalRotation), 2);
        // Falling back to the first segment must still look like a spin: at least two whole turns,
        // 720 degrees, less a small rounding margin.
        Assert.True(wheel.rotateTran.LocalRotation >= 720f - 0.01f);
        Assert.True(wheel.debrisAward.Active);
        Assert.Equal("+4", wheel.awardText.Text);
        Assert.Equal(9f, HtmlRequest.Instance.loginData!.itemNum);

        game.Click(wheel, HtmlWherePanel.AwardCloseTag);
        game.RunFrames(2);
        // The bar shows the total of 9 from the collecting answer, not the 4 just won. The draws
        // fall from 5 to 4 after the award is closed.
        Assert.Equal("9/100", wheel.SliderValue.Text);
        Assert.Equal(4, HtmlRequest.WheleShowCount);
    }

    [Fact]
    public async Task A_draw_answer_without_a_reward_toasts_and_spends_nothing()
    {
        using var ads = new FastAds();
        var http = new FakeHttpTransport().Respond(ActivityGame.FakeUrl + HtmlWherePanel.WheelUrl, Answer(new JsonObject()));
        var (game, wheel) = await OpenFakeAsync(http);
        await using var _ = game;
        await DialogKit.ReadyAdsAsync(game);

        game.Click(wheel, HtmlWherePanel.SpinTag);
        await DialogKit.WatchVideoAsync(game, toTheEnd: true);
        await game.RunUntilAsync(() => PanelKit.Toast(game) == HtmlWherePanel.ErrorToast, 5f);

        Assert.False(wheel.isRuing);
        Assert.False(wheel.awardObj.Active);
        // Still the 5 draws held before the spin; the untouched angle below shows that the wheel
        // did not turn.
        Assert.Equal(5, HtmlRequest.WheleShowCount);
        Assert.Equal(0f, wheel.rotateTran.LocalRotation);
    }

    /// <summary>
    /// Ids 11 to 16 stand at indexes 0 to 5, so 13 expects 2, while the unknown 99 expects 0. The
    /// start angles include zero, positive and negative ones.
    /// </summary>
    [Theory]
    [InlineData(0f, 13, 2)]
    [InlineData(123.4f, 16, 5)]
    [InlineData(300f, 11, 0)]
    [InlineData(-45f, 14, 3)]
    [InlineData(75f, 99, 0)]
    public async Task The_wheel_turns_two_or_three_whole_turns_and_ends_exactly_on_the_segment(float start, int id, int segment)
    {
        var (game, wheel) = await OpenFakeAsync(new FakeHttpTransport());
        await using var _ = game;
        // The number of whole turns may be two or three, so several rounds are run, each reset to
        // the same start angle.
        for (var round = 0; round < 6; round++)
        {
            wheel.rotateTran.LocalRotation = start;
            var done = false;
            wheel.StartRotate(new WhereInfo { id = id }, () => done = true);
            await game.RunUntilAsync(() => done, 3f);

            var end = wheel.rotateTran.LocalRotation;
            // Takes off the segment's own angle and counts turns from zero, not from the start.
            // For id 11 starting at 300, the end must be 720 or 1080, giving 2 or 3.
            var whole = (end - segment * HtmlWherePanel.SegmentDegrees) / 360f;
            Assert.Equal(MathF.Round(whole), whole, 3);
            Assert.InRange((int)MathF.Round(whole), 2, 3);
        }
        Assert.Equal(segment, wheel.LastSegment);
    }
}
