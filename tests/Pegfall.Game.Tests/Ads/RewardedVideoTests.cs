/*
 * Checks rewarded videos from the game's side: who gets paid, what happens when no video is ready,
 * and how often misses and forced loads may repeat. ShowVideoAsync opens a video and hands back
 * its overlay, whose controls the tests click while Run moves time. The overlay grants the reward
 * at the end of the countdown, but the caller's action runs only when the ad has closed, so the
 * tests check the two moments separately. Those about missing videos leave the ad network
 * unstarted or make it load slowly.
 */
using Pegfall.Engine.Input;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Loading;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Ads;

public class RewardedVideoTests
{
    [Fact]
    public async Task A_video_watched_to_the_end_pays_once_and_only_after_it_is_closed()
    {
        await using var ads = await AdGame.StartAsync();
        GF.UserData.Config = AdGame.Config();
        await ads.StartAdsAsync();
        var rewards = 0;

        var overlay = await ads.ShowVideoAsync(() => rewards++);
        ads.Run(0.2f);
        Assert.True(ads.Harness.HasText("Sponsored", exact: true));
        Assert.True(ads.Harness.HasText(overlay.Creative.Name, exact: true));
        Assert.True(ads.Harness.HasText("1", exact: true));
        // The overlay covers the whole screen: nothing of the game below takes a press.
        Assert.True(GF.IsPointerOverUIObject(HeadlessHost.DesignToWorld(20, 1260)));

        ads.Run(AdGame.Countdown + 0.2f);
        Assert.True(overlay.RewardGranted);
        Assert.True(ads.Harness.HasText(AdOverlay.RewardGrantedText, exact: true));
        // RewardGranted is the overlay's own state; the caller's action has not run yet, because
        // the game pays when the video is closed.
        Assert.Equal(0, rewards);

        ads.Harness.Click(overlay.closeBt.Node);
        ads.Run(0.1f);
        Assert.False(ads.AdOnScreen);
        Assert.Equal(1, rewards);

        // A later video with its own action does not run the first one again.
        var second = 0;
        // Uses a separate counter so that a leftover first action would show up as rewards
        // reaching 2.
        var again = await ads.ShowVideoAsync(() => second++);
        ads.Run(AdGame.Countdown + 0.2f);
        ads.Harness.Click(again.closeBt.Node);
        ads.Run(0.1f);
        Assert.Equal((1, 1), (rewards, second));

        Assert.Equal(2, GF.UserData.AD_COUNT);
        Assert.Equal(2, ads.Statistics().Count(s => s == ((int)LogEventName.AD_GOTTOKEN, 2)));
        // A rewarded video is reported as AdView and an interstitial as ContentView, so the filter
        // leaves one entry for each video shown.
        Assert.Equal(["RewardedAd", "RewardedAd"], GF.AD.Attribution.SentEvents.Where(e => e.Type == AttributionEventType.AdView).Select(e => e.Name));
        // The next video loads as soon as the last one is closed.
        await ads.Harness.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 2f);
    }

    /// <summary>Ways of leaving a video; only the ones that let it run to the end are paid.</summary>
    [Theory]
    [InlineData("close quit", 0)]
    [InlineData("close resume watch close", 1)]
    [InlineData("back quit", 0)]
    [InlineData("back back watch back", 1)]
    [InlineData("click close quit", 0)]
    public async Task Leaving_a_video_early_forfeits_its_reward(string script, int expectedRewards)
    {
        await using var ads = await AdGame.StartAsync();
        GF.UserData.Config = AdGame.Config();
        await ads.StartAdsAsync();
        var rewards = 0;
        var overlay = await ads.ShowVideoAsync(() => rewards++);
        // Starts the countdown but stays short of its end, so the first step of each script acts
        // on an unfinished video.
        ads.Run(0.3f);

        // Each word is one act of the player, followed by 0.1 s for it to take effect. In "back
        // back watch back" the first press opens the question, the second dismisses it, the
        // countdown then runs out, and the last press closes the video with its reward.
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                // Before the countdown ends this only opens the question; afterwards it closes the
                // video at once, which is why the paid scripts end on it without a quit.
                case "close":
                    ads.Harness.Click(overlay.closeBt.Node);
                    break;
                case "back":
                    ads.Harness.PressKey(Key.Escape);
                    break;
                case "click":
                    // A click on the ad neither closes it nor earns the reward: "click close quit"
                    // still pays 0.
                    ads.Harness.Click(overlay.ctaBt.Node);
                    break;
                case "quit":
                    Assert.True(overlay.IsConfirming);
                    Assert.True(ads.Harness.HasText("Close the video"));
                    ads.Harness.Click(overlay.quitBt.Node);
                    break;
                case "resume":
                    Assert.True(overlay.IsConfirming);
                    ads.Harness.Click(overlay.resumeBt.Node);
                    break;
                case "watch":
                    // The question has to be gone before time is run, since the countdown stands
                    // still while it is open and the reward would not come.
                    Assert.False(overlay.IsConfirming);
                    ads.Run(AdGame.Countdown);
                    break;
            }
            ads.Run(0.1f);
        }

        Assert.False(ads.AdOnScreen);
        Assert.Equal(expectedRewards, rewards);
        // Shown either way: the display is counted and a new video is on its way.
        Assert.Equal(1, GF.UserData.AD_COUNT);
        await ads.Harness.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 2f);
    }

    [Fact]
    public async Task The_countdown_stands_still_while_the_player_is_asked()
    {
        await using var ads = await AdGame.StartAsync();
        await ads.StartAdsAsync();
        var overlay = await ads.ShowVideoAsync(() => { });
        ads.Run(0.4f);
        ads.Harness.Click(overlay.closeBt.Node);
        // Taken after the question opens. Exact equality is a fair check later, because no time at
        // all may be added in between.
        var asked = overlay.Elapsed;

        ads.Run(AdGame.Countdown * 3);
        Assert.Equal(asked, overlay.Elapsed);
        Assert.False(overlay.RewardGranted);
    }

    [Fact]
    public async Task Without_a_video_the_player_waits_five_seconds_and_gets_no_reward()
    {
        await using var ads = await AdGame.StartAsync();
        // The network has not been started: nothing ever loads.
        var rewards = 0;
        // With no video ready the game shows a waiting message and retries until maxAdCd has
        // passed, then gives up without calling the action.
        GF.AD.ShowVideoAd(LogEventName.AD_CLEAR, () => rewards++);
        ads.Run(0.1f);
        // The second argument is only the failure message: it lists the texts on screen if the
        // expected one is missing.
        Assert.True(ads.Harness.HasText(ADComponent.SponsorOnTheRoad, exact: true), string.Join(" | ", ads.Harness.ScreenTexts()));
        Assert.True(GF.BuiltinView.IsAdLoading);

        ads.Run(ProgressViewComponent.maxAdCd + 0.5f);
        Assert.False(GF.BuiltinView.IsAdLoading);
        Assert.True(ads.Harness.HasText("Loading failed!"));
        Assert.Equal(0, rewards);
        // The miss is counted once, with 1 as its second number, for the whole wait.
        Assert.Equal([((int)LogEventName.AD_CLEAR, 1)], ads.Statistics());
    }

    [Fact]
    public async Task A_video_that_becomes_ready_during_the_wait_is_shown()
    {
        // Loading takes 1.5 s, so half a second after the start no video is ready, but one arrives
        // well within the wait.
        await using var ads = await AdGame.StartAsync(new Dictionary<string, string> { ["AdLoadSeconds"] = "1.5" });
        GF.AD.InitAdMediation();
        ads.Run(0.5f);
        Assert.False(GF.AD.IsAdReady(ADType.Video));

        var rewards = 0;
        GF.AD.ShowVideoAd(LogEventName.AD_LIGHT, () => rewards++);
        // Nobody asks again: the pending request opens the video itself and takes the waiting
        // message down.
        await ads.Harness.RunUntilAsync(() => ads.AdOnScreen, ProgressViewComponent.maxAdCd);
        Assert.False(GF.BuiltinView.IsAdLoading);
        ads.Run(AdGame.Countdown + 0.1f);
        ads.Harness.Click(ads.Overlay.closeBt.Node);
        ads.Run(0.1f);

        Assert.Equal(1, rewards);
        // The request counts as a miss when it is made, and again as a display when the video
        // opens, so one request can leave two entries.
        Assert.Equal([((int)LogEventName.AD_LIGHT, 1), ((int)LogEventName.AD_LIGHT, 2)], ads.Statistics());
    }

    [Fact]
    public async Task Missing_videos_are_counted_at_most_every_three_seconds_and_never_for_NoRecord()
    {
        await using var ads = await AdGame.StartAsync();
        var name = LogEventName.AD_SLOTS;

        GF.AD.ShowVideoAd(name, null);
        ads.Run(1f);
        // Misses are counted at 0 s and at about 3.5 s; the request at 1 s falls inside the three
        // seconds and leaves no entry, which is why one is expected at 2.5 s.
        GF.AD.ShowVideoAd(name, null);
        ads.Run(1.5f);
        Assert.Single(ads.Statistics());

        ads.Run(1f);
        GF.AD.ShowVideoAd(name, null);
        GF.AD.ShowVideoAd(LogEventName.NoRecord, null);
        ads.Run(ProgressViewComponent.maxAdCd + 1f);
        // Outlasts both the wait and the interval between counted misses, so only the name
        // NoRecord can explain why the last request is not counted.
        ads.Run(ADComponent.missingAdCd + 1f);
        GF.AD.ShowVideoAd(LogEventName.NoRecord, null);
        ads.Run(0.2f);

        Assert.Equal([((int)name, 1), ((int)name, 1)], ads.Statistics());
    }

    [Fact]
    public async Task Forced_loads_come_at_most_every_five_seconds_even_after_a_long_time_in_the_background()
    {
        await using var ads = await AdGame.StartAsync();
        // Tests compare with this starting value, since loads may already have been requested
        // during start-up.
        var loads = ads.Network.LoadRequests;
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        ads.Run(2f);
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        // Three requests within two seconds, none with an ad to show, force only one load between
        // them.
        Assert.Equal(loads + 1, ads.Network.LoadRequests);

        // Ten minutes in the background: real time runs on, game time stands still.
        GF.Base.SetApplicationPaused(true);
        // The larger step keeps ten minutes down to about 6000 frames.
        ads.Run(600f, dt: 0.1f);
        GF.Base.SetApplicationPaused(false);
        ads.Run(0.1f);
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        // One forced load is allowed again, so the interval follows real time and not the paused
        // game clock. The request a second later adds none: a long absence does not save up
        // several loads.
        Assert.Equal(loads + 2, ads.Network.LoadRequests);
        ads.Run(1f);
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        Assert.Equal(loads + 2, ads.Network.LoadRequests);
        ads.Run(ADComponent.forceLoadAdCd);
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        Assert.Equal(loads + 3, ads.Network.LoadRequests);
    }
}
