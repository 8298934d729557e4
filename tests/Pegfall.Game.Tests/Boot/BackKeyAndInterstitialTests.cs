/*
 * Runs a booted game on the board and checks two things it does during play. The back key shows a
 * hint first and leaves on a second press within two seconds, but is ignored while an ad shows.
 * Declined offers are counted in SKIP_AD, and reaching the configured trigger shows an
 * interstitial and sets the count back to zero.
 */
using Pegfall.Engine.Input;
using Pegfall.Game.Ads;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Boot;

/// <summary>What the game procedure does during play: the back key and the interstitial after declined offers.</summary>
public sealed class BackKeyAndInterstitialTests
{
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    [InlineData(5.0f, false)]
    public async Task A_second_back_key_within_two_seconds_leaves_and_a_later_one_shows_the_hint_again(float gap, bool leaves)
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        await game.RunAsync(3f);

        game.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.True(game.HasText(GameProcedure.ExitHintText, exact: true));
        Assert.False(game.Host.QuitRequested);

        // The hint lives two seconds; let it go so a new one can be seen.
        game.RunSeconds(gap - HeadlessHost.FrameSeconds * 3);
        game.PressKey(Key.Escape);
        Assert.Equal(leaves, game.Host.QuitRequested);
        if (!leaves)
        {
            game.RunFrames(2);
            Assert.True(game.HasText(GameProcedure.ExitHintText, exact: true));
        }
    }

    [Fact]
    public async Task Five_declined_offers_with_trigger_five_show_one_interstitial_and_counting_starts_again()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        game.UserData.Config!.initInfo.interAdTrigger = 5;
        var shown = 0;
        GF.AD.AdNetwork.InterstitialDisplayed += (_, _) => shown++;

        for (var round = 1; round <= 2; round++)
        {
            // An ad must be loaded before the offers are declined, or the fifth would have nothing
            // to show. The second round needs a fresh one.
            await game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Inter), 60f);
            for (var declined = 1; declined <= 5; declined++)
            {
                game.UserData.FireUserDataChanged(UserDataType.SKIP_AD, null, null);
                game.RunFrames(2);
                // In round 2 the third decline still expects one ad shown, and the fifth expects
                // two.
                Assert.Equal(declined < 5 ? round - 1 : round, shown);
                // 5 % 5 is 0: the count is back at zero as the ad shows.
                Assert.Equal(declined % 5, game.UserData.SKIP_AD);
            }
            // The interstitial can be closed once its few seconds are up.
            var overlay = GF.AD.AdNetwork.Overlay!;
            await game.RunUntilAsync(() => overlay.CanClose, 30f);
            overlay.PressClose();
            game.RunFrames(2);
        }
    }

    [Fact]
    public async Task Back_keys_pressed_while_an_ad_shows_neither_hint_nor_leave()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        await game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Inter), 60f);
        GF.AD.ShowInterAd(LogEventName.AD_INTER);
        game.RunFrames(2);
        // Makes sure the presses below really meet a showing ad; otherwise the first would bring
        // up the hint.
        Assert.True(GF.AD.IsAdShowing);

        game.PressKey(Key.Escape);
        game.RunFrames(2);
        game.PressKey(Key.Escape);
        game.RunFrames(2);

        Assert.False(game.Host.QuitRequested);
        Assert.False(game.HasText(GameProcedure.ExitHintText, exact: true));
    }

    [Fact]
    public async Task Without_a_configured_trigger_no_interstitial_is_asked_for()
    {
        await using var game = await GameHarness.StartAsync();
        await game.RunUntilAsync(game.BoardShown, 60f);
        game.UserData.Config!.initInfo.interAdTrigger = 0;
        var shown = 0;
        GF.AD.AdNetwork.InterstitialDisplayed += (_, _) => shown++;
        // With an ad ready, zero shown can only come from the missing trigger and not from an
        // empty ad slot.
        await game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Inter), 60f);
        for (var i = 0; i < 8; i++) game.UserData.FireUserDataChanged(UserDataType.SKIP_AD, null, null);
        game.RunFrames(3);
        Assert.Equal(0, shown);
    }
}
