/*
 * Checks interstitials from the game's side, through GF.AD, in a headless game whose ads come from
 * a simulated network. Each test starts its own AdGame, asks for an ad and then steps time with
 * Run, because the network's callbacks arrive on a later frame than the call that caused them.
 * What the player sees is read from the overlay, what the caller is told from a list its callback
 * fills, and what is counted from Statistics and AD_COUNT. The last two tests use a test build,
 * where a tips box takes the place of the ad.
 */
using Pegfall.Engine.Input;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public async Task An_interstitial_can_be_closed_only_after_its_delay_and_reports_start_then_close()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        var results = new List<ADResult>();

        GF.AD.ShowInterAd(LogEventName.AD_MULTI, results.Add);
        Assert.True(ads.AdOnScreen);
        // The ad is on screen as soon as the call returns, but Start reaches the callback only
        // once frames have run.
        ads.Run(0.1f);
        Assert.Equal([ADResult.Start], results);
        var overlay = ads.Overlay;
        Assert.False(overlay.closeBt.Node.ActiveInHierarchy);
        Assert.True(overlay.countdown.ActiveInHierarchy);

        // Neither the back key nor a press where the close control will be ends it early.
        ads.Harness.PressKey(Key.Escape);
        ads.Harness.Press(HeadlessHost.WorldToDesign(UiLayout.WorldCenter(overlay.closeBt.Node)));
        ads.Harness.Release();
        ads.Run(0.1f);
        Assert.True(ads.AdOnScreen);

        // Some time has already passed since the ad opened, so adding the full delay lands safely
        // beyond it. The close control and the countdown swap places at that moment.
        ads.Run(AdGame.CloseDelay);
        Assert.True(overlay.closeBt.Node.ActiveInHierarchy);
        Assert.False(overlay.countdown.ActiveInHierarchy);
        ads.Harness.Click(overlay.closeBt.Node);
        ads.Run(0.1f);

        Assert.False(ads.AdOnScreen);
        Assert.Equal([ADResult.Start, ADResult.Close], results);
        // The second number is 2 for an ad that was shown; the test with no fill below gets 1 for
        // a request that found none.
        Assert.Equal([((int)LogEventName.AD_MULTI, 2)], ads.Statistics());
        Assert.Equal(1, GF.UserData.AD_COUNT);
        Assert.Contains((AttributionEventType.ContentView, "InterstitialAd"), GF.AD.Attribution.SentEvents);
        // Closing uses the ad up, so readiness here means another interstitial was loaded without
        // anyone asking for it.
        await ads.Harness.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Inter), 2f);
    }

    [Fact]
    public async Task The_back_key_closes_an_interstitial_once_its_delay_has_passed()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        var results = new List<ADResult>();
        GF.AD.ShowInterAd(LogEventName.AD_INTER, results.Add);
        // The extra 0.1 s keeps the key press clear of the exact end of the delay, before which
        // Escape is ignored.
        ads.Run(AdGame.CloseDelay + 0.1f);

        ads.Harness.PressKey(Key.Escape);
        ads.Run(0.1f);

        Assert.False(ads.AdOnScreen);
        Assert.Equal([ADResult.Start, ADResult.Close], results);
    }

    [Fact]
    public async Task Without_an_interstitial_nothing_is_shown_and_the_result_action_never_runs()
    {
        // A fill rate of 0 makes each load fail, so the mediation starts normally but never has an
        // interstitial to show.
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["AdFillRate"] = "0" });
        GF.AD.InitAdMediation();
        ads.Run(1f);
        var results = new List<ADResult>();

        GF.AD.ShowInterAd(LogEventName.AD_INTER, results.Add);
        ads.Run(1f);

        Assert.False(ads.AdOnScreen);
        // Even a caller with a callback hears nothing, not even a failure, so game code must not
        // wait on this callback to go on.
        Assert.Empty(results);
        Assert.Equal([((int)LogEventName.AD_INTER, 1)], ads.Statistics());
    }

    [Fact]
    public async Task A_press_on_the_ad_is_a_click_and_the_game_below_is_out_of_reach()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        var dialogButton = false;
        // The box is opened before the ad so that its OK button lies underneath; its action would
        // set dialogButton if a press got through.
        GF.BuiltinView.ShowTips("Tips", "below the ad", "OK", "", () => dialogButton = true, null);
        var clicks = 0;
        ads.Network.InterstitialClicked += (_, _) => clicks++;

        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        // Background, call-to-action button and info card each count as one click on the ad, which
        // makes the three expected below.
        ads.Harness.Click(ads.Overlay.scene);
        ads.Harness.Click(ads.Overlay.ctaBt.Node);
        ads.Harness.Click(ads.Overlay.infoCard);
        ads.Run(0.1f);

        Assert.Equal(3, clicks);
        Assert.False(dialogButton);
        // The tips box's button lies under the ad: the press lands on the ad.
        var tipsButton = GF.BuiltinView.tipsDialog.GetComponentsInChildren<Pegfall.Engine.Ui.Button>(includeInactive: false).Last();
        // ClickPoint throws when something else covers the node, so the exception itself proves
        // that the ad blocks the button.
        Assert.Throws<InvalidOperationException>(() => ads.Harness.Host.ClickPoint(tipsButton.Node));
    }

    /// <summary>The test build replaces ads with a two-button box, unless <c>IsTest</c> switches that off.</summary>
    [Theory]
    [InlineData("video", "Success", 1)]
    [InlineData("video", "Failed", 0)]
    [InlineData("inter", "Success", 1)]
    [InlineData("inter", "Failed", 0)]
    public async Task A_test_build_asks_instead_of_showing_an_ad(string kind, string answer, int expectedCalls)
    {
        // With server_index at 1 the game acts as a test build, although the ads themselves are
        // started as usual.
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["server_index"] = "1" });
        await ads.StartAdsAsync();
        var calls = new List<string>();

        if (kind == "video") GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, () => calls.Add("reward"));
        else GF.AD.ShowInterAd(LogEventName.AD_INTER, r => calls.Add(r.ToString()));
        ads.Run(0.1f);

        Assert.False(ads.AdOnScreen);
        Assert.True(GF.BuiltinView.tipsDialog.Active);
        Assert.True(ads.Harness.HasText(ADComponent.TestTitle, exact: true));
        Assert.True(ads.Harness.HasText(kind == "video" ? "VideoAd" : "InterAD", exact: true));
        // Single also checks the box: it throws if no active button, or more than one, carries the
        // answer as its label.
        var button = GF.BuiltinView.tipsDialog.GetComponentsInChildren<Pegfall.Engine.Ui.Button>(includeInactive: false)
            .Single(b => b.Node.GetComponentInChildren<Pegfall.Engine.Ui.Text.Label>()!.Text == answer);
        ads.Harness.Click(button.Node);
        ads.Run(0.1f);

        Assert.False(GF.BuiltinView.tipsDialog.Active);
        Assert.Equal(expectedCalls, calls.Count);
        // For an interstitial, Success reports Close alone, without the Start that a real ad sends
        // first; Failed calls nothing at all.
        if (expectedCalls == 1) Assert.Equal(kind == "video" ? "reward" : nameof(ADResult.Close), calls[0]);
        Assert.Empty(ads.Statistics());
        Assert.Equal(0, GF.UserData.AD_COUNT);
    }

    [Fact]
    public async Task A_test_build_shows_nothing_for_an_interstitial_nobody_waits_for_and_real_ads_once_IsTest_is_on()
    {
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["server_index"] = "1" });
        await ads.StartAdsAsync();

        // With no callback there is no one to tell the answer to, so the box is skipped as well as
        // the ad.
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        ads.Run(0.1f);
        Assert.False(GF.BuiltinView.tipsDialog.Active);
        Assert.False(ads.AdOnScreen);
        Assert.Empty(ads.Statistics());

        // Setting IsTest to true turns real ads on in this build; the same call that did nothing
        // above now opens the overlay at once.
        GF.AD.IsTest = true;
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        Assert.True(ads.AdOnScreen);
    }
}
