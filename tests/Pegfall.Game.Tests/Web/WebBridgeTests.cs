/*
 * Tests the bridge between web pages and the game, from parsing a page's message to the script
 * that answers it. The first class checks the text handling alone; the second runs whole forms in
 * a WebFormKit game, where a fake view stands in for the browser and a fake server echoes the
 * request's name. A test opens a form, calls view.Send as the page would, runs frames until the
 * answer script arrives, then compares the recorded requests and answers. Frames must be run for
 * anything that goes through the server or an ad, while getBigPrize is answered within Send
 * itself.
 */
using System.Text.Json.Nodes;
using Pegfall.Engine.Web;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Ads;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

public class WebMessageTests
{
    /// <summary>
    /// The rows cover a bare name with no p, a scheme in capitals, a trailing slash and fragment
    /// that are left out of the name, and p standing behind another parameter. In the last row %2B
    /// has to come out as a plus sign, not a space.
    /// </summary>
    [Theory]
    [InlineData("pegfall://getUserInfo", "getUserInfo", null)]
    [InlineData("pegfall://playAds?p=%7B%22position%22%3A%222%22%7D", "playAds", "{\"position\":\"2\"}")]
    [InlineData("PEGFALL://close/?p=%7B%7D#x", "close", "{}")]
    [InlineData("pegfall://tryGetGift?x=1&p=%7B%22email%22%3A%22a%2Bb%40c.de%22%7D", "tryGetGift", "{\"email\":\"a+b@c.de\"}")]
    public void A_navigation_in_the_scheme_is_a_message_with_its_name_and_decoded_p(string url, string path, string? p)
    {
        Assert.True(WebViewMessage.TryParse(url, WebBridge.Scheme, out var message));
        Assert.Equal(path, message.Path);
        Assert.Equal(url, message.RawMessage);
        Assert.Equal(p, message.Args.TryGetValue("p", out var value) ? value : null);
    }

    /// <summary>
    /// The file row contains the scheme, but not at the start, so it must not count as a message.
    /// </summary>
    [Theory]
    [InlineData("https://pegfall.example/page")]
    [InlineData("file:///pegfall://x")]
    [InlineData("")]
    public void Any_other_address_is_no_message(string url) => Assert.False(WebViewMessage.TryParse(url, WebBridge.Scheme, out _));

    /// <summary>
    /// These characters would break or alter a quoted script string if they were not escaped:
    /// quotes, backslashes, line breaks and the two Unicode separators.
    /// </summary>
    [Theory]
    [InlineData("it's")]
    [InlineData("back\\slash \\' mixed")]
    [InlineData("two\nlines\r\nand\u2028separators\u2029")]
    [InlineData("{\"a\":\"x'y\",\"b\":\"c:\\\\d\"}")]
    public void An_answer_script_hands_the_page_both_texts_unchanged(string text)
    {
        // The name gets a quote and the same difficult text, so escaping is checked for both
        // arguments and not just for the data.
        var script = WebBridge.AnswerScript("name'" + text, text);
        // A raw line break inside a quoted JavaScript string is a syntax error, so the script must
        // carry it in escaped form.
        Assert.DoesNotContain('\n', script);
        Assert.DoesNotContain('\r', script);
        var (name, data) = FakeWebView.ReadAnswer(script);
        Assert.Equal("name'" + text, name);
        Assert.Equal(text, data);
    }
}

public class WebFormBridgeTests
{
    [Fact]
    public async Task The_activity_page_asks_the_server_and_answers_each_message_under_its_name()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        Assert.True(view.Visible);
        Assert.EndsWith("/Assets/MainGame/Web/debris/index.html", view.Url);
        Assert.StartsWith("file://", view.Url);
        Assert.True(view.ShowSpinnerWhileLoading);

        (string Message, string Request, string Answer)[] cases =
        {
            ("getPuzzleInfo", "ItemInfo", "getPuzzleInfo"),
            ("getUserInfo", "Login", "getUserInfo"),
            ("getBubbleInfo", "FixedPosition", "getBubbleInfo"),
            ("getCheckInInfo", "DailyInfo", "getCheckInInfo"),
            ("confirmCheckInReward", "DailyReward", "onReward"),
            ("getFreeDrawInfo", "DrawInformation", "getFreeDrawInfo"),
            ("getRecordInfo", "RecordInfo", "getRecordInfo"),
        };
        foreach (var (message, request, answer) in cases)
        {
            // Scripts pile up over the loop, so the wait is for one more than before, and the
            // newest script and request are the ones compared.
            var before = view.Scripts.Count;
            view.Send(message, "{}");
            await kit.RunUntilAnswersAsync(view, before + 1);
            var (name, data) = FakeWebView.ReadAnswer(view.Scripts[^1]);
            Assert.Equal(answer, name);
            // The page gets the answer's "data" exactly as the server wrote it, quote, escapes and all.
            Assert.Equal(request, JsonNode.Parse(data)!["request"]!.GetValue<string>());
            Assert.Equal("it's \"quoted\"\n", JsonNode.Parse(data)!["note"]!.GetValue<string>());
            Assert.Equal(request, kit.Requests()[^1].Name);
        }
        // Single also fails if the page asked for RecordInfo twice. The activity page asks with
        // record type 1, the prize page with 2.
        Assert.Equal("1", kit.Requests().Single(r => r.Name == "RecordInfo").Body["recordType"]!.GetValue<string>());

        // Accepted and ignored, or not ours: no request, no answer.
        var sent = kit.Requests().Count;
        view.Send("confirmReward", "{}");
        view.Send("somethingElse", "{}");
        // Ten frames give a wrongly sent request or answer time to show up before the counts are
        // compared.
        kit.Game.RunFrames(10);
        Assert.Equal(sent, kit.Requests().Count);
        Assert.Equal(cases.Length, view.Scripts.Count);
    }

    [Fact]
    public async Task The_prize_page_sends_its_own_set_and_close_drops_its_view_and_cache()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (form, view) = await kit.OpenAsync<WebViewPrizes>(() => WebForms.ShowPrizes());
        Assert.EndsWith("/Assets/MainGame/Web/prizes/index.html", view.Url);
        // The view is attached to the form's own node.
        Assert.Same(form.Node, view.Host);

        view.Send("getLotteryInfo", null);
        view.Send("getLotteryRecord", null);
        view.Send("getRecordInfo", null);
        view.Send("getLotteryDraw", "{}");
        await kit.RunUntilAnswersAsync(view, 3);
        // The names are sorted before comparing, so the test doesn't depend on the order in which
        // the three answers arrive.
        Assert.Equal(new[] { "getLotteryInfo", "getLotteryRecord", "getRecordInfo" }, view.Answers().Select(a => a.Name).Order().ToArray());
        Assert.Equal("2", kit.Requests().Single(r => r.Name == "RecordInfo").Body["recordType"]!.GetValue<string>());
        // getLotteryDraw sent as a plain message starts no draw; the draw request is made after a
        // video ordered through playAds.
        Assert.DoesNotContain(kit.Requests(), r => r.Name == "LotteryDraw");

        view.Send("close", null);
        kit.Game.RunFrames(3);
        Assert.Null(kit.Game.UI.Find<WebViewPrizes>());
        Assert.True(view.Disposed);
        Assert.Equal(1, view.CacheCleared);
        Assert.False(view.Visible);
    }

    [Fact]
    public async Task PlayAds_without_p_does_nothing_and_without_a_ready_video_answers_showToast()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        // Videos were not started in this kit, which is what makes the second half of the test
        // reach the not-ready answer.
        Assert.False(GF.AD.IsAdReady(ADType.Video));

        view.Send("pegfall://playAds");
        kit.Game.RunFrames(10);
        Assert.Empty(view.Scripts);
        Assert.Empty(kit.Requests());
        Assert.False(kit.Ads.AdOnScreen);

        // With p present the message gets as far as the ad check, which fails and is answered by a
        // toast text for the page, still without a server request.
        view.Send("playAds", "{\"position\":\"1\"}");
        kit.Game.RunFrames(2);
        Assert.Equal(("showToast", WebPageForm.AdNotReadyText), view.Answers().Single());
        Assert.Empty(kit.Requests());
    }

    [Fact]
    public async Task PlayAds_pays_only_a_video_watched_to_the_end_with_the_default_reward_and_position()
    {
        await using var kit = await WebFormKit.StartAsync();
        // Sets the ad configuration and starts the ads; without it playAds would end in the
        // not-ready answer.
        await kit.StartVideosAsync();
        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());

        view.Send("playAds", "{}");
        await kit.Game.RunUntilAsync(() => kit.Ads.AdOnScreen, 5f);
        // Left early: no request, no answer.
        kit.Ads.Run(0.2f);
        // Leaving early takes two presses, first close and then quit on the overlay, with a little
        // ad time run between them.
        kit.Game.Click(kit.Ads.Overlay.closeBt.Node);
        kit.Ads.Run(0.2f);
        kit.Game.Click(kit.Ads.Overlay.quitBt.Node);
        kit.Ads.Run(0.5f);
        Assert.Empty(kit.Requests());
        Assert.Empty(view.Scripts);

        // The next video has to be ready before playAds is sent again, or the page would get the
        // not-ready answer instead of an ad.
        await kit.Game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 5f);
        view.Send("playAds", "{}");
        await kit.Game.RunUntilAsync(() => kit.Ads.AdOnScreen, 5f);
        // Running just past the countdown makes the same close button count as watched to the end,
        // and the reward request follows.
        kit.Ads.Run(AdGame.Countdown + 0.2f);
        kit.Game.Click(kit.Ads.Overlay.closeBt.Node);
        await kit.RunUntilAnswersAsync(view, 1);

        // Single covers both videos: the one left early added no request, so the only one is from
        // the second. Its reward type 3 and position 0 are defaults, because the page sent an
        // empty object.
        var (name, body) = kit.Requests().Single();
        Assert.Equal("FixedReward", name);
        Assert.Equal("3", body["rewardType"]!.GetValue<string>());
        Assert.Equal("0", body["position"]!.GetValue<string>());
        Assert.Equal(ActivityGame.PlayerId, body["uuid"]!.GetValue<string>());
        Assert.Equal("onReward", view.Answers().Single().Name);
    }

    [Fact]
    public async Task The_prize_page_draws_with_its_own_members_and_our_ids()
    {
        await using var kit = await WebFormKit.StartAsync();
        await kit.StartVideosAsync();
        var (_, view) = await kit.OpenAsync<WebViewPrizes>(() => WebForms.ShowPrizes());

        // The page's own members are passed on to the draw, but its uuid is replaced by the
        // player's, as the body below shows.
        view.Send("playAds", "{\"drawType\":\"video\",\"uuid\":\"someone-else\"}");
        await kit.Game.RunUntilAsync(() => kit.Ads.AdOnScreen, 5f);
        kit.Ads.Run(AdGame.Countdown + 0.2f);
        kit.Game.Click(kit.Ads.Overlay.closeBt.Node);
        await kit.RunUntilAnswersAsync(view, 1);

        var (name, body) = kit.Requests().Single();
        Assert.Equal("LotteryDraw", name);
        Assert.Equal("video", body["drawType"]!.GetValue<string>());
        Assert.Equal(ActivityGame.PlayerId, body["uuid"]!.GetValue<string>());
        Assert.Equal("onReward", view.Answers().Single().Name);
    }

    [Fact]
    public async Task GetBigPrize_on_the_activity_page_is_true_once_per_guide_record()
    {
        await using var kit = await WebFormKit.StartAsync();
        var guideDone = false;
        // The callback tells when the guide record is done; only then is the page opened, so the
        // first getBigPrize finds a record to use up.
        HtmlRequest.Instance.ShowPrizesGuide(() => guideDone = true);
        await kit.Game.RunUntilAsync(() => guideDone, 5f);
        Assert.False(HtmlRequest.Instance.IsShowPrizesGuide());

        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        for (var i = 0; i < 3; i++) view.Send("getBigPrize", null);
        kit.Game.RunFrames(2);
        // The first question uses up the record, so the two after it get false.
        Assert.Equal(new[] { "{\"show\":true}", "{\"show\":false}", "{\"show\":false}" }, view.Answers().Select(a => a.Data).ToArray());

        // The flag must be reset, or the wait below would end at once on the earlier callback.
        guideDone = false;
        HtmlRequest.Instance.ShowPrizesGuide(() => guideDone = true);
        await kit.Game.RunUntilAsync(() => guideDone, 5f);
        view.Send("getBigPrize", null);
        // No frame is run after Send, so the answer has to be written during the call; otherwise
        // Last would still be the earlier false.
        Assert.Equal("{\"show\":true}", view.Answers().Last().Data);
    }

    [Fact]
    public async Task The_check_in_page_loads_the_login_address_and_is_a_first_showing_only_once()
    {
        await using var kit = await WebFormKit.StartAsync();
        // Has to be set before the form opens, because the page's address is this one with the
        // check-in route appended.
        GF.UserData.loginData = new Pegfall.Game.Player.LoginData { chipShopNetAddress = "http://pages.test/pages/checkin/" };

        var (form, view) = await kit.OpenAsync<WebViewSign>(() => WebForms.ShowSign());
        Assert.Equal("http://pages.test/pages/checkin/#/pages/checkIn/checkIn", view.Url);
        view.Send("getBigPrize", null);
        view.Send("getBigPrize", null);
        // Unlike on the activity page, asking doesn't use the answer up: it holds for the whole
        // first showing and turns false at the second.
        Assert.Equal(new[] { "{\"show\":true}", "{\"show\":true}" }, view.Answers().Select(a => a.Data).ToArray());
        view.Send("close", null);
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewSign>() == null, 5f);
        Assert.True(view.Disposed);

        var (_, again) = await kit.OpenAsync<WebViewSign>(() => WebForms.ShowSign());
        again.Send("getBigPrize", null);
        Assert.Equal("{\"show\":false}", again.Answers().Single().Data);
    }

    [Fact]
    public async Task An_answer_that_comes_back_after_its_form_closed_is_dropped()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        // Holding starts before the message is sent, so the answer is still outstanding when the
        // form closes.
        kit.Http.Hold(WebFormKit.ActivityUrl + "*");
        view.Send("getPuzzleInfo", null);
        kit.Game.RunFrames(3);
        view.Send("close", null);
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewActivity>() == null, 5f);

        // Opened again before the old answer arrives: the new page must not get it either.
        var (_, second) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        kit.Http.StopHolding(WebFormKit.ActivityUrl + "*");
        kit.Http.Release();
        // Twenty frames let the released answer get through, so the empty script lists mean it was
        // dropped and not just late.
        kit.Game.RunFrames(20);
        Assert.Empty(view.Scripts);
        Assert.Empty(second.Scripts);
    }

    /// <summary>
    /// Type 0 loads the address as given, and type 1 takes it as a path below the game's own web
    /// folder: prizes/index.html ends up under /Assets/MainGame/Web/. The values on either side of
    /// these, 2 and -1, load nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "https://pages.test/a.html", "https://pages.test/a.html")]
    [InlineData(1, "prizes/index.html", "/Assets/MainGame/Web/prizes/index.html")]
    [InlineData(2, "https://pages.test/a.html", null)]
    [InlineData(-1, "https://pages.test/a.html", null)]
    public async Task The_generic_form_loads_what_its_type_says_and_nothing_for_another_type(int type, string url, string? expected)
    {
        await using var kit = await WebFormKit.StartAsync();
        // The form is opened directly and not through OpenAsync, which would call Finish on the
        // view; here the page is still unfinished when its visibility is checked.
        GF.UI.ShowUIForm(UIViews.WebViewUIForm, new Dictionary<string, object?> { [WebViewUIForm.WebViewTypeKey] = type, [WebViewUIForm.UrlKey] = url });
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewUIForm>() != null, 5f);
        var view = kit.Views.Last!;
        if (expected == null) Assert.Empty(view.Loads);
        else Assert.EndsWith(expected, Assert.Single(view.Loads));
        Assert.False(view.Visible);
        Assert.False(view.ShowSpinnerWhileLoading);
    }

    /// <summary>
    /// One of the two parameters is given and the other left out; either one missing is enough to
    /// stop the load.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task The_generic_form_without_Url_or_type_stays_empty_and_hidden(bool withType, bool withUrl)
    {
        await using var kit = await WebFormKit.StartAsync();
        var parms = new Dictionary<string, object?>();
        if (withType) parms[WebViewUIForm.WebViewTypeKey] = 0;
        if (withUrl) parms[WebViewUIForm.UrlKey] = "https://pages.test/";
        GF.UI.ShowUIForm(UIViews.WebViewUIForm, parms);
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewUIForm>() != null, 5f);
        Assert.Empty(kit.Views.Last!.Loads);
        Assert.False(kit.Views.Last!.Visible);
    }

    [Fact]
    public async Task A_load_error_hides_the_page_and_offers_refresh_and_back()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (form, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        view.Fail(-6, "net::ERR_FILE_NOT_FOUND");
        Assert.False(view.Visible);
        kit.Game.RunFrames(2);
        Assert.True(kit.Game.HasText(WebViewUIForm.ErrorTitle));
        Assert.True(kit.Game.HasText("net::ERR_FILE_NOT_FOUND"));

        kit.Game.Click(TipsButton(positive: true));
        kit.Game.RunFrames(2);
        // The first load came from opening the form, the second from the refresh button. The page
        // is visible again once that load finishes.
        Assert.Equal(2, view.Loads.Count);
        view.Finish();
        Assert.True(view.Visible);

        view.Fail(-6, "again");
        kit.Game.RunFrames(2);
        // The page fails a second time so that the other button can be tried, which closes the
        // form and disposes its view.
        kit.Game.Click(TipsButton(positive: false));
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewActivity>() == null, 5f);
        Assert.True(view.Disposed);
    }

    [Fact]
    public async Task A_check_in_page_that_fails_to_load_toasts_and_closes()
    {
        await using var kit = await WebFormKit.StartAsync();
        var (_, view) = await kit.OpenAsync<WebViewSign>(() => WebForms.ShowSign());
        // This form offers no choice of buttons here: it shows a toast and then closes by itself.
        view.Fail(-105, "net::ERR_NAME_NOT_RESOLVED");
        kit.Game.RunFrames(3);
        Assert.True(kit.Game.HasText(WebPageForm.ErrorToast));
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewSign>() == null, 5f);
    }

    [Fact]
    public async Task Without_a_browser_the_form_says_so_and_the_game_goes_on()
    {
        // OpenAsync can't be used without a browser, since it insists on a fake view, so the form
        // is opened and awaited by hand.
        await using var kit = await WebFormKit.StartAsync(withBrowser: false);
        WebForms.ShowPrizes();
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewPrizes>() != null, 5f);
        kit.Game.RunFrames(2);
        Assert.True(kit.Game.HasText(WebViewUIForm.ErrorTitle));
        Assert.True(kit.Game.HasText("No web browser"));
        kit.Game.Click(TipsButton(positive: false));
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<WebViewPrizes>() == null, 5f);
    }

    [Fact]
    public async Task Failed_answers_are_logged_only_by_the_activity_page()
    {
        await using var kit = await WebFormKit.StartAsync();
        // Makes the page report a failure for the answers it is handed; the log line below names
        // the message that failed.
        kit.Views.ResultCode = "1";
        var (_, view) = await kit.OpenAsync<WebViewActivity>(() => WebForms.ShowActivity());
        // Capture begins once the form is open, so the line found belongs to the message sent
        // next.
        using var capture = Pegfall.Framework.Logging.Log.Capture();
        view.Send("getBigPrize", null);
        Assert.Contains(capture.Lines, l => l.Contains("getBigPrize --> 事件失败", StringComparison.Ordinal));
    }

    /// <summary>The loading view's tips box buttons: the positive one ("Refresh") or the negative one ("Back").</summary>
    private static Pegfall.Engine.Core.Node TipsButton(bool positive) =>
        GF.BuiltinView.tipsDialog.GetComponentsInChildren<Pegfall.Engine.Ui.Button>(includeInactive: true)[positive ? 1 : 0].Node;
}
