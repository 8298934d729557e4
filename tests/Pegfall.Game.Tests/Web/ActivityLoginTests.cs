/*
 * Checks what an activity login answer leaves behind in HtmlRequest and RedPacketControl: wheel
 * draws, the videos still to watch, ad intervals and red packet progress. Each test starts a
 * headless game first, because the client and its state are reached through statics such as
 * HtmlRequest.Instance. Most tests script the answers with a FakeHttpTransport, while the refused
 * login runs against the in-process servers. The game has only an idle procedure, so a test drives
 * the client itself and then runs frames until the answer has been handled.
 */
using Pegfall.Engine.Net;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The activity login record and what it configures: wheel draws, interstitial intervals and the red packet.</summary>
public class ActivityLoginTests
{
    private const string Url = ActivityGame.FakeUrl;

    [Fact]
    public async Task The_login_record_configures_the_wheel_and_the_red_packet_and_the_initial_draws_come_once()
    {
        // The first NewLogin takes the queued answer and later ones fall to the standing rule, so
        // the two logins see different records. PageInfo needs an answer too, because LogInAsync
        // also waits for the red packet's page record.
        var http = new FakeHttpTransport()
            .Enqueue(Url + "NewLogin", Ok(ActivityGame.LoginAnswer(initialValue: 5, playbackTimes: 4, unlockProgress: 12.5f, keyProbability: 7,
                ballIntervalTime: 60, debrisIntervalTime: 45)))
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer(initialValue: 9, playbackTimes: 2, keyProbability: 0, moKaTeSwitch: false,
                ballIntervalTime: 0, debrisIntervalTime: 0))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        var html = HtmlRequest.Instance;
        Assert.Null(html.loginData);
        Assert.False(RedPacketControl.isLoginServer);
        // These defaults differ from the 60 and 45 of the first answer, so the later check proves
        // that the login wrote them.
        Assert.Equal((10, 10), (RedPacketControl.ballIntervalTime, RedPacketControl.keyIntervalTime));

        await ActivityGame.LogInAsync(game);

        Assert.Equal(4, html.RecordPlayAdCount);
        Assert.Equal(5, HtmlRequest.WheleShowCount);
        Assert.True(RedPacketControl._isShowRedPacket);
        Assert.Equal((60, 45), (RedPacketControl.ballIntervalTime, RedPacketControl.keyIntervalTime));
        Assert.Equal(7, RedPacketControl.KeyRate);
        Assert.Equal(12.5f, RedPacketControl.Instance.MainProress);
        Assert.Equal("0.25", RedPacketControl.Instance.GetCurrentValue());

        // Spending one draw takes the count from 5 to 4. The second answer offers 9, so a count
        // still at 4 shows that the offer neither replaced the draws (9) nor was added to them
        // (13).
        html.MinusPlayWhereCount();
        await ActivityGame.LogInAsync(game);

        // Only the first login ever hands out the initial draws; zero intervals and key chance keep what is set.
        Assert.Equal(4, HtmlRequest.WheleShowCount);
        // Unlike the initial draws, the video counter and the red packet switch are taken from
        // each of the two answers: 4 becomes 2, and true becomes false.
        Assert.Equal(2, html.RecordPlayAdCount);
        Assert.False(RedPacketControl._isShowRedPacket);
        Assert.Equal((60, 45), (RedPacketControl.ballIntervalTime, RedPacketControl.keyIntervalTime));
        Assert.Equal(7, RedPacketControl.KeyRate);
    }

    [Fact]
    public async Task Every_third_video_grants_a_wheel_draw_and_spending_stops_at_none()
    {
        // With no initial draws in the answer, each draw counted after the login must come from a
        // video.
        var http = new FakeHttpTransport().Respond(Url + "NewLogin", ActivityGame.LoginAnswer(initialValue: 0, playbackTimes: 3));
        await using var game = await ActivityGame.StartFakeAsync(http);
        var html = HtmlRequest.Instance;
        var changes = 0;
        html.PlayAdChangeEvent = () => changes++;

        // Before the login answer the counter starts at three and reloads with three.
        for (var i = 0; i < 3; i++) html.RecordWhereCount();
        // The videos count down 3, 2, 1; the third one grants a draw, reloads the counter with 3
        // and raises the event once. The draws stood at 3 before, hence 4.
        Assert.Equal((4, 3, 1), (HtmlRequest.WheleShowCount, html.RecordPlayAdCount, changes));

        var loggedIn = false;
        html.InitHtml(() => loggedIn = true);
        await game.RunUntilAsync(() => loggedIn);
        // The login sets the draws to its initialValue of 0, which discards the 4 held before.
        Assert.Equal(0, HtmlRequest.WheleShowCount);
        changes = 0;

        var seen = new List<(int Draws, int ToGo)>();
        for (var i = 0; i < 6; i++)
        {
            html.RecordWhereCount();
            seen.Add((HtmlRequest.WheleShowCount, html.RecordPlayAdCount));
        }
        Assert.Equal([(0, 2), (0, 1), (1, 3), (1, 2), (1, 1), (2, 3)], seen);
        // Only the two grants raise the event; the four videos in between just lower the counter.
        Assert.Equal(2, changes);

        // Three spends against two draws: the count stops at 0, yet the third call still raises
        // the event, so 2 + 3 = 5 changes.
        html.MinusPlayWhereCount();
        html.MinusPlayWhereCount();
        html.MinusPlayWhereCount();
        Assert.Equal(0, HtmlRequest.WheleShowCount);
        Assert.Equal(5, changes);
    }

    [Fact]
    public async Task A_refused_login_configures_nothing_and_keeps_the_initial_draws_for_a_later_login()
    {
        await using var game = await ActivityGame.StartServerAsync();
        var uuid = game.UserData.UUID;
        // The server has registered no player under this id, so it refuses the login. The real id
        // is kept to log in with later.
        game.UserData.UUID = "ffffffffffffffffffffffffffffffff";
        var html = HtmlRequest.Instance;
        // A marker that differs from the 3 draws an accepted login hands out below, so a write by
        // the refused one would show.
        HtmlRequest.WheleShowCount = 1;

        html.InitHtml();
        // No request in flight is not enough, as that also holds before the login has been sent;
        // the completed count must rise as well. The extra second lets a late callback do its work
        // before the state is checked.
        await game.RunUntilAsync(() => game.Host.Http.InFlight == 0 && game.Host.Http.Completed >= 2);
        await game.RunAsync(1f);

        Assert.Null(html.loginData);
        Assert.False(RedPacketControl.isLoginServer);
        Assert.Equal(1, HtmlRequest.WheleShowCount);
        // The flag reads as 1 while the initial draws are still owed, also when the key is absent,
        // and drops to 0 once a login has handed them out.
        Assert.Equal(1, GF.Prefs.GetInt(HtmlRequest.WhereGetInitValueKey, 1));

        game.UserData.UUID = uuid;
        await ActivityGame.LogInAsync(game);
        Assert.Equal(3, HtmlRequest.WheleShowCount);
        Assert.True(RedPacketControl.isLoginServer);
        Assert.Equal(0, GF.Prefs.GetInt(HtmlRequest.WhereGetInitValueKey, 1));
    }

    [Fact]
    public async Task The_prizes_guide_is_due_until_its_record_has_been_answered()
    {
        // The held answer keeps the request open until Release, so the state between asking and
        // being answered can be checked.
        var http = new FakeHttpTransport().Hold(Url + "ReceiveRewards");
        await using var game = await ActivityGame.StartFakeAsync(http);
        var html = HtmlRequest.Instance;
        var ended = 0;
        Assert.True(html.IsShowPrizesGuide());

        html.ShowPrizesGuide(() => ended++);
        game.RunFrames(5);
        Assert.True(html.IsShowPrizesGuide());
        Assert.False(HtmlRequest.IsFirstGuide);

        http.Release();
        await game.RunUntilAsync(() => ended > 0);
        // A few more frames would expose a second run of the callback.
        game.RunFrames(3);
        Assert.Equal(1, ended);
        Assert.False(html.IsShowPrizesGuide());
        Assert.True(HtmlRequest.IsFirstGuide);
    }

    [Fact]
    public async Task The_time_out_loading_view_closes_itself_fifteen_seconds_after_the_last_call()
    {
        await using var game = await ActivityGame.StartFakeAsync(new FakeHttpTransport());
        var html = HtmlRequest.Instance;
        var loading = GF.BuiltinView.loadingNode;

        html.ShowOutTimeLoading();
        Assert.True(loading.Active);
        game.RunSeconds(10f);
        // The second call at 10 s moves the closing from 15 s to 25 s. The view is therefore still
        // open at 20 s and gone at 25.1 s.
        html.ShowOutTimeLoading();
        game.RunSeconds(10f);
        Assert.True(loading.Active);
        game.RunSeconds(5.1f);
        Assert.False(loading.Active);
    }

    private static HttpResult Ok(string body) => new(true, 200, System.Text.Encoding.UTF8.GetBytes(body));
}
