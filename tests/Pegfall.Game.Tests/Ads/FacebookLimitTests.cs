/*
 * Covers the two rules for Facebook videos. A player who clicks too large a share of them is moved
 * to the second ad unit of each kind, decided from FB_AD_COUNT, CLICK_FB_AD_COUNT and the
 * configuration. Videos closed in quick succession form a streak, kept in fbAdRecords and sent to
 * the server when it ends. AdGame fills each load with a Facebook ad unless a test changes
 * FacebookShare.
 */
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

public class FacebookLimitTests
{
    private const string Normal = "a1a1a1a1a1a1a1a1";
    private const string Limited = "b2b2b2b2b2b2b2b2";

    /// <summary>
    /// Each list holds the normal unit first and the limited one second. Video ids get an extra 0,
    /// so a mix-up between the two kinds would be noticed.
    /// </summary>
    private static readonly Dictionary<string, string> TwoUnits = new()
    {
        ["interAdUnitIds"] = $"[\"{Normal}\",\"{Limited}\"]",
        ["viedoAdUnitIds"] = $"[\"{Normal}0\",\"{Limited}0\"]",
    };

    /// <summary>
    /// Both comparisons are strict: views must exceed the trigger and clicks divided by views must
    /// exceed the ratio. So 6 of 10 (0.6) is limited, 5 of 10 (0.5) is not, and 5 of 5 is not
    /// because 5 views do not exceed 5. Zero views never limit, whatever the clicks.
    /// </summary>
    [Theory]
    [InlineData(10, 6, 5, 0.5f, true)]
    [InlineData(5, 5, 5, 0.5f, false)]
    [InlineData(6, 6, 5, 0.99f, true)]
    [InlineData(10, 5, 5, 0.5f, false)]
    [InlineData(0, 0, 0, 0f, false)]
    [InlineData(0, 3, 0, 0f, false)]
    public async Task The_click_ratio_limit_moves_a_player_to_the_second_units(int views, int clicks, int trigger, float ratio, bool limited)
    {
        await using var ads = await AdGame.StartAsync(TwoUnits);
        GF.UserData.Config = AdGame.Config(fbAdLimitTrigger: trigger, fbAdLimitRatio: ratio);
        GF.AD.FB_AD_COUNT = views;
        GF.AD.CLICK_FB_AD_COUNT = clicks;

        Assert.Equal(limited, GF.AD.IsFbAdLimited);
        Assert.Equal(limited ? Limited : Normal, GF.AD.InterAdUnitId);
        Assert.Equal((limited ? Limited : Normal) + "0", GF.AD.ViedoAdUnitId);
    }

    [Fact]
    public async Task Without_a_configuration_nobody_is_limited()
    {
        await using var ads = await AdGame.StartAsync(TwoUnits);
        // These counts would exceed the limits AdGame.Config sets, so only the missing
        // configuration explains the result.
        GF.AD.FB_AD_COUNT = 100;
        GF.AD.CLICK_FB_AD_COUNT = 100;
        Assert.False(GF.AD.IsFbAdLimited);
        Assert.Equal(Normal, GF.AD.InterAdUnitId);
    }

    [Fact]
    public async Task A_limited_player_loads_and_watches_on_the_second_unit()
    {
        await using var ads = await AdGame.StartAsync(TwoUnits);
        GF.UserData.Config = AdGame.Config();
        // Set before the ads start, because the unit is picked when an ad is loaded.
        GF.AD.FB_AD_COUNT = 10;
        GF.AD.CLICK_FB_AD_COUNT = 6;
        await ads.StartAdsAsync();

        Assert.False(ads.Network.IsRewardedAdReady(Normal + "0"));
        var overlay = await ads.ShowVideoAsync(() => { });
        Assert.Equal(Limited + "0", overlay.Info!.AdUnitId);
    }

    /// <summary>Only Facebook videos count towards the limit: each shown one once, each press on it once.</summary>
    [Theory]
    [InlineData("1", 2, 1, 2)]
    [InlineData("0", 2, 0, 0)]
    [InlineData("1", 0, 1, 0)]
    public async Task Views_and_clicks_of_Facebook_videos_are_counted(string facebookShare, int presses, int expectedViews, int expectedClicks)
    {
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["FacebookShare"] = facebookShare });
        GF.UserData.Config = AdGame.Config();
        await ads.StartAdsAsync();

        var overlay = await ads.ShowVideoAsync(() => { });
        for (var i = 0; i < presses; i++) ads.Harness.Click(overlay.ctaBt.Node);
        // The video can be closed only after its countdown, hence the small margin.
        ads.Run(AdGame.Countdown + 0.1f);
        ads.Harness.Click(overlay.closeBt.Node);
        ads.Run(0.1f);

        Assert.Equal(facebookShare == "1", overlay.Info!.NetworkName == LocalAdNetwork.FacebookNetwork);
        Assert.Equal(expectedViews, GF.AD.FB_AD_COUNT);
        Assert.Equal(expectedClicks, GF.AD.CLICK_FB_AD_COUNT);
    }

    /// <summary>
    /// Three Facebook videos closed 10 s apart (interval 30 s), then one 60 s later: the first opens no record, the
    /// next two are recorded, the fourth ends the streak and reports it when it is long enough.
    /// </summary>
    [Theory]
    [InlineData(2, false, "{\"seconds\":10,\"clickTimes\":0,\"popupTimes\":2}")]
    [InlineData(2, true, "{\"seconds\":10,\"clickTimes\":1,\"popupTimes\":2}")]
    [InlineData(3, false, null)]
    public async Task A_streak_of_Facebook_videos_is_reported_when_it_ends(int adContinuousNum, bool clickSecond, string? expectedReport)
    {
        await using var ads = await AdGame.StartAsync();
        GF.UserData.Config = AdGame.Config(adPlayIntervalSeconds: 30, adContinuousNum: adContinuousNum);
        await ads.StartAdsAsync();
        // Leaves 2 s to show the first video and sit through its countdown before its closing
        // time.
        var t0 = ads.RealNow + 2;

        // Closing times in seconds after t0. The gaps of 10 s stay within the 30 s interval; the
        // last gap of 60 s breaks it.
        foreach (var closeAt in new[] { 0, 10, 20, 80 })
        {
            var overlay = await ads.ShowVideoAsync(() => { });
            if (clickSecond && closeAt == 10) ads.Harness.Click(overlay.infoCard);
            ads.Run(AdGame.Countdown + 0.1f);
            // Holds the video open until its exact time, since the streak is measured from close
            // to close.
            ads.RunUntilRealTime(t0 + closeAt);
            ads.Harness.Click(overlay.closeBt.Node);
            ads.Run(0.1f);
            if (closeAt < 80) Assert.Empty(ads.Sent(RequestName.LogAd));
        }

        var reports = ads.Sent(RequestName.LogAd);
        if (expectedReport == null)
        {
            // Two recorded videos fall short of the required three, so the streak ends without a
            // report.
            Assert.Empty(reports);
        }
        else
        {
            var report = Assert.Single(reports);
            Assert.Equal("1", report["type"]);
            Assert.Equal(expectedReport, report["msgJson"]);
        }
        Assert.Equal(4, GF.AD.FB_AD_COUNT);
        // The fourth video ended the streak and is not part of the next one.
        Assert.Empty(GF.AD.fbAdRecords);
    }

    [Fact]
    public async Task Without_a_configuration_a_Facebook_video_is_counted_but_opens_no_streak()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        // Closed well within any interval used above, so only the missing configuration keeps the
        // records empty.
        for (var i = 0; i < 3; i++)
        {
            var overlay = await ads.ShowVideoAsync(() => { });
            ads.Run(AdGame.Countdown + 0.1f);
            ads.Harness.Click(overlay.closeBt.Node);
            ads.Run(0.1f);
        }
        Assert.Equal(3, GF.AD.FB_AD_COUNT);
        Assert.Empty(GF.AD.fbAdRecords);
    }
}
