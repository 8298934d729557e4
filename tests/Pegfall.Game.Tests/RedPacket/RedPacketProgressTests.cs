/*
 * Checks the rules RedPacketControl keeps for progress, days, keys, the video cooldown and the
 * opening of its windows. Most tests log in through ActivityGame, which brings the server's values
 * into HtmlRequest and the control, and then call the control directly and read its properties,
 * stored preferences and reported events. Part of that state is static, such as IsNewDay and
 * loginProress, so the order of logins and calls within a test matters. One test talks to a
 * running activity server; the others that need answers get them from a fake transport.
 */
using System.Text;
using Pegfall.Engine.Net;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Tests.Web;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.RedPacket;

/// <summary>The red packet's progress, day, keys and key gift, against the activity server.</summary>
public class RedPacketProgressTests
{
    private const string Url = ActivityGame.FakeUrl;

    /// <summary>
    /// The kept range is 0 to 99.99, so 100 and 120 both end at 99.99 and -5 at 0. NaN has its own
    /// row because it compares false with both limits and would slip through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50.5f, 50.5f)]
    [InlineData(99.99f, 99.99f)]
    [InlineData(100f, 99.99f)]
    [InlineData(120f, 99.99f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_main_progress_never_reaches_the_bonus_and_never_goes_below_nothing(float assigned, float kept)
    {
        var control = new RedPacketControl();
        var shown = new List<float>();
        // Subscribing before the assignment shows that the event fires once and carries the kept
        // value, not the assigned one.
        control.MainProgressEvent = shown.Add;

        control.MainProress = assigned;

        Assert.Equal(kept, control.MainProress);
        Assert.Equal([kept], shown);
    }

    /// <summary>
    /// The calls come about 0, 1, 31 and 62 seconds after the login. The second falls inside the
    /// pause in both rows; the last two are past it and depend on the chance alone, where 0 refuses
    /// and 10 grants.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(10, new[] { true, false, true, true })]
    public async Task The_first_key_gift_always_comes_and_later_ones_wait_thirty_seconds_and_take_their_chance(int keyProbability, bool[] granted)
    {
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer(keyProbability: keyProbability))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        var control = RedPacketControl.Instance;
        var gifts = 0;
        // Before a login no gift is given and the callback stays silent; the count of gifts at the
        // end would be one too high otherwise.
        Assert.False(control.ShowKeyGiftDialog(() => gifts++));

        await ActivityGame.LogInAsync(game);
        // Seconds before each call: a second after the first gift, then past each 30 s pause.
        var waits = new[] { 0f, 1f, 30f, 31f };
        var seen = new List<bool>();
        foreach (var wait in waits)
        {
            game.RunSeconds(wait);
            seen.Add(control.ShowKeyGiftDialog(() => gifts++));
        }

        Assert.Equal(granted, seen);
        Assert.Equal(granted.Count(g => g), gifts);
        Assert.Equal(keyProbability, RedPacketControl.KeyRate);
        // The default passed here is true, so a false result proves that the guide flag was really
        // stored.
        Assert.False(GF.Setting.GetBool(RedPacketControl.KeyGiftGuideKey, true));
    }

    [Fact]
    public async Task The_red_packet_day_follows_the_servers_date_with_its_login_bonus_and_key_progress()
    {
        // Requests go over real HTTP to the server, and the recorder around the transport keeps
        // them so that the reported events can be read back.
        var http = new RecordingTransport(new HttpClientTransport());
        await using var game = await ActivityGame.StartServerAsync(http);
        var control = RedPacketControl.Instance;

        // First run: the server's time is the stamp, and the first day's bonus is due without a day change.
        await ActivityGame.LogInAsync(game);
        var login = HtmlRequest.Instance.loginData!;
        Assert.Equal(login.serverTime, GF.Prefs.GetString(RedPacketControl.PacketRecordTimeKey));
        Assert.True(RedPacketControl.IsNewDay);
        Assert.Equal(2f, RedPacketControl.loginProress);
        // The first day's bonus goes straight into the main progress but does not count as
        // progress made today.
        Assert.Equal(2f, control.MainProress);
        Assert.Equal(0f, control.TodayProress);
        Assert.Equal("0.2", control.GetCurrentValue());
        Assert.DoesNotContain(http.Requests.Events(), e => e.Name == "LastProress");

        // A new player's key goes into the bar.
        Assert.Equal(1, control.KeyCount);
        (float Gained, float Main)? won = null;
        control.AddProress("1", (g, m) => won = (g, m), false);
        await game.RunUntilAsync(() => won != null);
        // The gain of 2.94 comes on top of the login bonus of 2, so the callback receives 2.94 and
        // 4.94.
        Assert.Equal((2.94f, 4.94f), won);
        Assert.Equal(0, control.KeyCount);
        Assert.Equal(2.94f, control.TodayProress);
        Assert.Equal(
            [("TodayProress", "2.94"), ("KeysAmount", "0"), ("Amount_UseKeysTask", "")],
            http.Requests.Events());

        // Asking for the login panel uses up the new-day mark, which is why the later login on the
        // same day can show that it is not set again.
        control.IsShowLoginPanel();
        Assert.False(RedPacketControl.IsNewDay);

        // Later the same day: nothing changes.
        game.Clock.Advance(TimeSpan.FromHours(6));
        await ActivityGame.LogInAsync(game);
        Assert.False(RedPacketControl.IsNewDay);
        Assert.Equal(2.94f, control.TodayProress);
        Assert.Equal(2f, RedPacketControl.loginProress);

        // The server's next day: a new bonus, today's progress starts again, the progress so far is reported once.
        game.Clock.Advance(TimeSpan.FromDays(1));
        await ActivityGame.LogInAsync(game);
        var next = HtmlRequest.Instance.loginData!;
        Assert.Equal(1.9f, RedPacketControl.loginProress);
        Assert.True(RedPacketControl.IsNewDay);
        Assert.Equal(0f, control.TodayProress);
        // The main progress carries over and takes the new bonus, 4.94 + 1.9 = 6.84, while today's
        // progress falls back to zero.
        Assert.Equal(6.84f, control.MainProress);
        Assert.Equal(next.serverTime, GF.Prefs.GetString(RedPacketControl.PacketRecordTimeKey));
        Assert.Equal([("LastProress", "6.84")], http.Requests.Events().Where(e => e.Name == "LastProress"));
    }

    /// <summary>
    /// At the first login the device reads 02:00 on 11 June while the server says 18:00 on 10 June.
    /// If the device's date were stored, the server's 11 June would look like the same day and the
    /// new day would be missed.
    /// </summary>
    [Fact]
    public async Task A_device_clock_ahead_of_the_server_does_not_hide_the_servers_next_day()
    {
        // The login responder reads this variable for each request, so changing it below moves the
        // server's date for the second login.
        var serverTime = "2025-06-10 18:00:00";
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", _ => Ok(ActivityGame.LoginAnswer(serverTime: serverTime)))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        // Eight hours east of the server: at the first login the device's date is already 11 June.
        await using var game = await ActivityGame.StartFakeAsync(http, new DateTime(2025, 6, 10, 18, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(8));
        await ActivityGame.LogInAsync(game);
        // Cleared by hand, so that a true value later can only come from the second login.
        RedPacketControl.IsNewDay = false;
        Assert.Equal("2025-06-10 18:00:00", GF.Prefs.GetString(RedPacketControl.PacketRecordTimeKey));

        serverTime = "2025-06-11 10:00:00";
        game.Clock.UtcNow = new DateTime(2025, 6, 11, 10, 0, 0, DateTimeKind.Utc);
        await ActivityGame.LogInAsync(game);

        Assert.True(RedPacketControl.IsNewDay);
        Assert.Equal("2025-06-11 10:00:00", GF.Prefs.GetString(RedPacketControl.PacketRecordTimeKey));
        // The event may still be on its way when the login is done, so the test waits for it
        // instead of checking once.
        await game.RunUntilAsync(() => http.Requests.Events().Any(e => e.Name == "LastProress"));
    }

    [Fact]
    public async Task A_progress_answer_takes_the_key_only_when_it_tells_the_progress()
    {
        // The two queued answers are used first, in order, and the last one then serves both
        // remaining requests. They cover progress above the limit, progress given as a string with
        // no gain, and a plain gain of 1.
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer())
            .Hold(Url + "IncreaseProgress")
            .Enqueue(Url + "IncreaseProgress", Ok("""{"code":200,"data":{"unlockProgress":120,"progress":0}}"""))
            .Enqueue(Url + "IncreaseProgress", Ok("""{"code":200,"data":{"unlockProgress":"30.5"}}"""))
            .Respond(Url + "IncreaseProgress", """{"code":200,"data":{"unlockProgress":31.5,"progress":1}}""");
        await using var game = await ActivityGame.StartFakeAsync(http);
        await ActivityGame.LogInAsync(game);
        var control = RedPacketControl.Instance;
        var keys = new List<int>();
        control.KeyChagneEvent = keys.Add;
        var won = new List<(float, float)>();
        var loading = GF.BuiltinView.loadingNode;

        // Nothing gained: the player is told, and the key is spent all the same.
        control.AddProress("1", (g, m) => won.Add((g, m)), true);
        // The third argument of true brings up the busy view, which stays for as long as the
        // answer is held.
        game.RunFrames(3);
        Assert.True(loading.Active);
        // Released answers come back through the thread pool: wait for them, not for a number of frames.
        http.Release();
        await game.RunUntilAsync(() => won.Count == 1);
        Assert.False(loading.Active);
        // The answer's 120 is cut to 99.99 before the callback sees it.
        Assert.Equal([(0f, 99.99f)], won);
        Assert.Equal(0, control.KeyCount);
        game.RunFrames(3);
        Assert.True(Shows(game, "Don't win，Good luck next time"));

        // No progress in the answer: the bar moves, but no key is taken and nobody is called.
        control.KeyCount = 3;
        control.AddProress("1", (g, m) => won.Add((g, m)), false);
        http.Release();
        // No callback comes for this answer, so the moved bar is the sign to wait for. The frames
        // after it give a wrongly taken key time to show.
        await game.RunUntilAsync(() => control.MainProress == 30.5f);
        game.RunFrames(3);
        Assert.Equal(3, control.KeyCount);
        Assert.Single(won);

        // Two keys asked for with one left: each answer takes one, and the count stops at none.
        control.KeyCount = 1;
        control.AddProress("1", null, false);
        control.AddProress("1", null, false);
        while (http.PendingCount < 2) game.Step();
        // Both requests have to be pending by now; one that arrived after the release would stay
        // held and the wait below would never be met.
        http.Release();
        await game.RunUntilAsync(() => keys.Count == 5);
        Assert.Equal(0, control.KeyCount);
        // The first 0 is the key spent on the first answer, 3 and 1 are the assignments above, and
        // the last two zeros are the two answers. The event fires again even though the count is
        // already 0.
        Assert.Equal([0, 3, 1, 0, 0], keys);
        // Only the last two answers carry a gain, 1 each; the first gained 0 and the second named
        // none.
        Assert.Equal(2f, control.TodayProress);
    }

    [Fact]
    public async Task The_video_cooldown_runs_down_whole_seconds_and_a_new_start_begins_again()
    {
        await using var game = await ActivityGame.StartFakeAsync(new FakeHttpTransport());
        var control = RedPacketControl.Instance;
        var shown = new List<int>();
        control.AdCdEvent = shown.Add;

        control.StartAdCD();
        Assert.Equal(30, control.AdCD);
        game.RunSeconds(10f);
        // 30 less 10 is 20, with a second of room each way because the count moves in whole
        // seconds and frames need not line up with them.
        Assert.InRange(control.AdCD, 19, 21);

        // Starting again during a countdown must replace the old one. If both ran on, the value
        // after 15 s would not be near 15.
        control.StartAdCD();
        game.RunSeconds(15f);
        Assert.InRange(control.AdCD, 14, 16);
        // 15 and 15.1 seconds pass the full 30 since the restart by a tenth.
        game.RunSeconds(15.1f);
        Assert.Equal(0, control.AdCD);
        Assert.Equal(0, shown[^1]);
        // Cuts the list at the last 30, the restart. From there the values may only fall or
        // repeat; leftovers of the first countdown would break the order.
        var afterRestart = shown.Skip(shown.LastIndexOf(30)).ToList();
        Assert.Equal(afterRestart.OrderByDescending(v => v), afterRestart);
    }

    [Fact]
    public async Task The_login_bonus_dialog_opens_once_per_red_packet_day_and_only_with_a_bonus()
    {
        var progress = 2f;
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", _ => Ok(ActivityGame.LoginAnswer(progress: progress)))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        var control = RedPacketControl.Instance;
        // The dialog may be loading for some frames before it exists, so either state counts as
        // asked for.
        bool Asked() => GF.UI.IsLoadingUIForm(UIViews.PacketLoginDialog) || GF.UI.HasUIForm(UIViews.PacketLoginDialog);

        // The new-day mark alone is not enough: without a login there is no bonus to show.
        RedPacketControl.IsNewDay = true;
        control.IsShowLoginPanel();
        Assert.False(Asked());

        await ActivityGame.LogInAsync(game);
        control.IsShowLoginPanel();
        Assert.True(Asked());
        Assert.False(RedPacketControl.IsNewDay);
        game.RunFrames(5);
        // The open dialog is closed first, otherwise Asked would stay true and could not tell
        // whether the next call opened a second one.
        if (GF.UI.HasUIForm(UIViews.PacketLoginDialog)) GF.UI.CloseUIForm(GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.PacketLoginDialog))!);
        control.IsShowLoginPanel();
        Assert.False(Asked());

        // A day whose bonus is nothing keeps the dialog due without opening it.
        progress = 0f;
        game.Clock.Advance(TimeSpan.FromDays(1));
        http.Respond(Url + "NewLogin", _ => Ok(ActivityGame.LoginAnswer(serverTime: "2025-06-11 12:00:00", progress: progress)));
        await ActivityGame.LogInAsync(game);
        control.IsShowLoginPanel();
        Assert.False(Asked());
        // With no bonus the call leaves the mark set, unlike the call above that opened the dialog
        // and cleared it.
        Assert.True(RedPacketControl.IsNewDay);
    }

    [Fact]
    public async Task The_panel_opens_only_once_the_server_has_been_reached()
    {
        var http = new FakeHttpTransport()
            .Hold(Url + "NewLogin")
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        var control = RedPacketControl.Instance;
        HtmlRequest.Instance.InitHtml();

        // The login answer is still held, so there is no packetConfig: the call shows a message
        // instead of the panel and the current value is an empty text.
        control.ShowRedPacketPanel();
        Assert.Equal("", control.GetCurrentValue());
        game.RunFrames(3);
        Assert.True(Shows(game, "Failed to connect to the server, please log in again."));
        Assert.False(GF.UI.IsLoadingUIForm(UIViews.RedPacketPanel));

        http.Release();
        await game.RunUntilAsync(() => RedPacketControl.packetConfig != null);
        control.ShowRedPacketPanel();
        Assert.True(GF.UI.IsLoadingUIForm(UIViews.RedPacketPanel) || GF.UI.HasUIForm(UIViews.RedPacketPanel));
        // The click event is sent as a request of its own, and two frames give it time to reach
        // the transport.
        game.RunFrames(2);
        Assert.Contains(("Click_RedPacketBtn", ""), http.Requests.Events());
    }

    /// <summary>The text is on screen, across the lines it wraps into.</summary>
    private static bool Shows(GameHarness game, string text) => string.Join(" ", game.ScreenTexts()).Contains(text, StringComparison.Ordinal);

    private static HttpResult Ok(string body) => new(true, 200, Encoding.UTF8.GetBytes(body));
}
