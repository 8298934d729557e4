/*
 * Drives LocalAdNetwork directly, without the game around it. Start builds an initialised network
 * with chosen settings and writes its callbacks, in order, to a list of strings; Run then moves
 * the clock in small steps and updates the network after each. Tests load and show ads between
 * runs and compare the list, so both the order and the number of callbacks matter. Nothing happens
 * between two calls of Run, which is how the tests see that a callback is delayed rather than
 * raised inside the call.
 */
using Pegfall.Engine.Core;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Tests.Ads;

/// <summary>The simulated network on its own: a node to draw on, a seeded draw, a clock moved by hand.</summary>
public class LocalAdNetworkTests
{
    /// <summary>
    /// Ad unit id shared by the tests; a suffix is appended where a test needs several units that
    /// do not affect each other.
    /// </summary>
    private const string Unit = "0f1e2d3c4b5a6978";

    /// <summary>
    /// By default each load fills after one second, and the fixed seed repeats the same draws on
    /// each run. The rewarded countdown is set to 2 s and the interstitial close delay to 1 s,
    /// figures the timings in the tests below depend on.
    /// </summary>
    private static (LocalAdNetwork Network, GameTime Time, List<string> Events) Start(
        float fillRate = 1f, float facebookShare = 0.33f, float loadSeconds = 1f, int seed = 7)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BuildSettings.RelativePath));
        // The numbers are written with the invariant culture so that 0.33 does not become "0,33"
        // on a machine with a decimal comma.
        var settings = BuildSettings.Parse(json, overrides: new Dictionary<string, string>
        {
            ["AdFillRate"] = fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["FacebookShare"] = facebookShare.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["AdLoadSeconds"] = loadSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RewardedCountdownSeconds"] = "2",
            ["InterstitialCloseDelaySeconds"] = "1",
        });
        var parent = new Node("Root");
        var network = new LocalAdNetwork(new SeededRandom(seed), () => parent, () => settings);
        var events = new List<string>();
        network.RewardedAdLoaded += (u, i) => events.Add("loaded " + i.NetworkName);
        network.RewardedAdLoadFailed += (u, e) => events.Add("load failed " + e.Code);
        network.RewardedAdDisplayed += (u, _) => events.Add("displayed");
        network.RewardedAdDisplayFailed += (u, e, _) => events.Add("display failed " + e.Code);
        network.RewardedAdReceivedReward += (u, _, _) => events.Add("reward");
        network.RewardedAdHidden += (u, _) => events.Add("hidden");
        network.InterstitialLoaded += (u, i) => events.Add("inter loaded " + i.NetworkName);
        network.InterstitialDisplayed += (u, _) => events.Add("inter displayed");
        network.InterstitialHidden += (u, _) => events.Add("inter hidden");
        var time = new GameTime();
        // The key has to be set before InitializeSdk; without it the network stays uninitialised,
        // as a test below shows.
        network.SetSdkKey("key");
        network.InitializeSdk();
        // One step more than the start-up time, so that rounding in the summed steps cannot leave
        // the network just short of ready.
        Run(network, time, LocalAdNetwork.InitializeSeconds + 0.05f);
        Assert.True(network.IsInitialized);
        return (network, time, events);
    }

    /// <summary>
    /// Moves time in steps of 0.05 s, advancing the clock before each update so the network sees
    /// the new time. Seconds are rounded up to whole steps: 0.1 gives two updates, 0.01 still gives
    /// one, and 0 gives none.
    /// </summary>
    private static void Run(LocalAdNetwork network, GameTime time, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            time.Advance(0.05f);
            network.Update(time);
        }
    }

    [Fact]
    public void A_load_takes_about_the_load_time_and_ends_in_exactly_one_answer()
    {
        var (network, time, events) = Start(loadSeconds: 1f);
        network.LoadRewardedAd(Unit);
        // A second request for a unit that is already loading adds no second answer: one event is
        // expected after both calls.
        network.LoadRewardedAd(Unit);
        Run(network, time, 0.75f);
        Assert.Empty(events);
        Assert.False(network.IsRewardedAdReady(Unit));

        // Brings the total to about 1.25 s; nothing had come at 0.75 s, so the answer falls within
        // a quarter of a second of the set time.
        Run(network, time, 0.5f);
        Assert.Single(events);
        Assert.True(network.IsRewardedAdReady(Unit));
        Assert.Equal(Unit, network.GetAdInfo(Unit)!.AdUnitId);
    }

    /// <summary>Fills and Facebook's share over many loads, with the draw fixed.</summary>
    [Theory]
    [InlineData(1f, 0f, 200, 0, 0)]
    [InlineData(1f, 1f, 200, 200, 0)]
    [InlineData(0f, 0.5f, 0, 0, 200)]
    [InlineData(0.9f, 0.33f, 180, 60, 20)]
    public void Fill_rate_and_Facebook_share_follow_the_build_settings(float fillRate, float share, int expectedFills, int expectedFacebook, int expectedFailures)
    {
        var (network, time, events) = Start(fillRate, share, loadSeconds: 0.05f);
        for (var i = 0; i < 200; i++)
        {
            // A new unit id for each load keeps an ad that is already loaded from swallowing the
            // next request; 0.1 s is enough for a load of 0.05 s.
            network.LoadRewardedAd(Unit + i);
            Run(network, time, 0.1f);
        }

        // The bands allow for the spread of a random draw: 180 expected fills accept 162 to 198,
        // and 60 from Facebook accept 45 to 75. Where 0 is expected the added 0.5 leaves only 0 as
        // a valid count.
        Assert.InRange(events.Count(e => e.StartsWith("loaded ", StringComparison.Ordinal)), expectedFills * 0.9, expectedFills * 1.1 + 0.5);
        Assert.InRange(events.Count(e => e == "loaded " + LocalAdNetwork.FacebookNetwork), expectedFacebook * 0.75, expectedFacebook * 1.25 + 0.5);
        Assert.InRange(events.Count(e => e == "load failed " + LocalAdNetwork.NoFillCode), expectedFailures * 0.6, expectedFailures * 1.4 + 0.5);
    }

    [Fact]
    public void Interstitials_never_come_from_Facebook()
    {
        // A share of 1 would send each rewarded fill to Facebook, as the last test shows, so its
        // absence here means interstitials ignore the share.
        var (network, time, events) = Start(facebookShare: 1f, loadSeconds: 0.05f);
        for (var i = 0; i < 20; i++)
        {
            network.LoadInterstitial(Unit + i);
            Run(network, time, 0.1f);
        }
        Assert.Equal(20, events.Count(e => e.StartsWith("inter loaded ", StringComparison.Ordinal)));
        Assert.DoesNotContain("inter loaded " + LocalAdNetwork.FacebookNetwork, events);
    }

    [Fact]
    public void Nothing_loads_before_the_network_is_initialised_or_without_a_key()
    {
        var parent = new Node("Root");
        var network = new LocalAdNetwork(new SeededRandom(1), () => parent);
        var failures = 0;
        network.RewardedAdLoadFailed += (_, _) => failures++;
        var time = new GameTime();
        // InitializeSdk is called without SetSdkKey, so it has no effect. The load request is
        // still answered, with one failure, so a caller is not left waiting.
        network.InitializeSdk();
        network.LoadRewardedAd(Unit);
        Run(network, time, 2f);

        Assert.False(network.IsInitialized);
        Assert.False(network.IsRewardedAdReady(Unit));
        Assert.Equal(1, failures);
    }

    [Fact]
    public void Showing_what_is_not_ready_or_over_another_ad_fails_and_callbacks_come_a_frame_later()
    {
        var (network, time, events) = Start(loadSeconds: 0.05f);
        network.ShowRewardedAd(Unit);
        // The failure is queued, not raised inside ShowRewardedAd; the next update delivers it.
        Assert.Empty(events);
        Run(network, time, 0.05f);
        Assert.Equal(["display failed " + LocalAdNetwork.NotReadyCode], events);

        network.LoadRewardedAd(Unit);
        network.LoadRewardedAd(Unit + "b");
        Run(network, time, 0.2f);
        // Drops the load events and the earlier failure, so the list below holds only what the two
        // show calls cause.
        events.Clear();
        network.ShowRewardedAd(Unit);
        network.ShowRewardedAd(Unit + "b");
        // The showing state changes at once while its events wait for the next update, so code
        // that must know now should ask IsShowing. The events then arrive in the order of the
        // calls.
        Assert.True(network.IsShowing);
        Assert.Empty(events);
        Run(network, time, 0.05f);
        Assert.Equal(["displayed", "display failed " + LocalAdNetwork.AlreadyShowingCode], events);
        // The one that could not be shown stays loaded for later.
        Assert.True(network.IsRewardedAdReady(Unit + "b"));
    }

    [Fact]
    public void A_rewarded_video_grants_once_when_its_countdown_ends_and_reports_its_close()
    {
        var (network, time, events) = Start(loadSeconds: 0.05f);
        network.LoadRewardedAd(Unit);
        Run(network, time, 0.2f);
        events.Clear();
        network.ShowRewardedAd(Unit);
        var overlay = network.Overlay!;

        // About 0.1 s of the 2 s countdown remains and SecondsLeft still reads 1, so the figure is
        // rounded up.
        Run(network, time, 1.9f);
        Assert.DoesNotContain("reward", events);
        Assert.Equal(1, overlay.SecondsLeft);
        Run(network, time, 0.3f);
        // Three more seconds past the end show that staying on the ad does not grant a second
        // reward.
        Run(network, time, 3f);
        Assert.Equal(["displayed", "reward"], events);

        // Once the reward is granted, closing needs no confirmation. The hidden event follows on
        // the next update, and the ad is used up, so the unit must be loaded again.
        overlay.PressClose();
        Assert.False(overlay.IsConfirming);
        Run(network, time, 0.05f);
        Assert.Equal(["displayed", "reward", "hidden"], events);
        Assert.False(network.IsShowing);
        Assert.False(network.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void An_interstitial_ignores_its_close_control_until_the_delay_and_the_video_stops_in_the_background()
    {
        var (network, time, events) = Start(loadSeconds: 0.05f);
        network.LoadInterstitial(Unit);
        Run(network, time, 0.2f);
        network.ShowInterstitial(Unit);
        var overlay = network.Overlay!;

        // Updates keep coming while the clock is paused, yet Elapsed stays at 0, so time in the
        // background does not count towards the close delay.
        time.Paused = true;
        Run(network, time, 5f);
        time.Paused = false;
        Assert.Equal(0f, overlay.Elapsed);
        overlay.PressClose();
        // Presses at 0 s and at about 0.5 s fall short of the 1 s delay and are dropped, not
        // remembered; the ad closes only through the new press at about 1.1 s.
        Run(network, time, 0.5f);
        overlay.PressClose();
        Assert.True(overlay.IsOpen);

        Run(network, time, 0.6f);
        overlay.PressClose();
        Run(network, time, 0.05f);
        Assert.Equal("inter hidden", events[^1]);
    }
}
