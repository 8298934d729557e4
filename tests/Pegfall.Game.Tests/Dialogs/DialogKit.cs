using Pegfall.Game.Ads;
using Pegfall.Game.Board;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>
/// The simulated ad network made quick and sure for a test: every load fills in a fifth of a second, a rewarded
/// video counts down one second, an interstitial can be closed after half a second. The build's values come back
/// on dispose (the settings are process-wide).
/// </summary>
internal sealed class FastAds : IDisposable
{
    private static readonly (string Name, string Value)[] Fast =
    [
        ("AdFillRate", "1"),
        ("AdLoadSeconds", "0.2"),
        ("RewardedCountdownSeconds", "1"),
        ("InterstitialCloseDelaySeconds", "0.5"),
        ("FacebookShare", "0"),
    ];

    private readonly List<(string Name, string Value)> _saved = new();

    public FastAds()
    {
        foreach (var (name, value) in Fast)
        {
            _saved.Add((name, BuildSettings.Current.GetString(name)));
            BuildSettings.Override(name, value);
        }
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved) BuildSettings.Override(name, value);
    }
}

/// <summary>Opening the reward dialogs over a real board, the ads they show, and what they change.</summary>
internal static class DialogKit
{
    public const int LookAdvCoins = 20;
    public const int WithoutAdBalls = 10;
    public const int GiveMaxTimes = 5;
    public const int WithoutAdTimes = 2;
    public const float ShowCloseInterval = 3f;

    /// <summary>A configuration with the values the dialogs read; every free-use default is 0 unless stored.</summary>
    public static InitValues Init()
    {
        var init = BoardScreenKit.SampleInit();
        init.lookAdvCoins = LookAdvCoins;
        init.withoutADBalls = WithoutAdBalls;
        init.giveMaxTimes = GiveMaxTimes;
        init.withoutADTimes = WithoutAdTimes;
        init.lightenBTCdTime = 60;
        init.blockBTCdTime = 30;
        init.showCloseInterval = ShowCloseInterval;
        return init;
    }

    /// <summary>The board without a server, configured by <see cref="Init"/>.</summary>
    public static Task<(GameHarness Game, GameUIForm Board)> OpenBoardAsync(Action<GameHarness>? before = null) =>
        BoardScreenKit.OpenAsync(before, Init());

    /// <summary>Starts the ad network and waits until a video and an interstitial are loaded.</summary>
    public static async Task ReadyAdsAsync(GameHarness game)
    {
        GF.AD.InitAdMediation();
        await game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video) && GF.AD.IsAdReady(ADType.Inter), 10f);
    }

    public static AdOverlay Overlay => GF.AD.AdNetwork.Overlay ?? throw new InvalidOperationException("No ad has been shown.");

    /// <summary>
    /// Waits for the rewarded video the dialog asked for, then either watches it to its reward and closes it, or
    /// closes it early and confirms losing the reward. The close is heard at the next frames.
    /// </summary>
    public static async Task WatchVideoAsync(GameHarness game, bool toTheEnd)
    {
        await game.RunUntilAsync(() => GF.AD.AdNetwork.IsShowing, 8f);
        var overlay = Overlay;
        Assert.Equal(AdFormat.Rewarded, overlay.Format);
        if (toTheEnd)
        {
            await game.RunUntilAsync(() => overlay.RewardGranted, 5f);
            overlay.PressClose();
        }
        else
        {
            overlay.PressClose();
            Assert.True(overlay.IsConfirming);
            overlay.ConfirmClose();
        }
        Assert.False(GF.AD.AdNetwork.IsShowing);
        game.RunFrames(3);
    }

    /// <summary>Opens <paramref name="view"/> over the board as the slot machine and skills do, and waits out its fade-in.</summary>
    public static T Open<T>(GameHarness game, GameUIForm board, UIViews view, Dictionary<string, object?>? parms = null) where T : UIFormBase
    {
        Assert.True(board.ShowBoardDialog(view, parms) >= 0, $"{view} did not open.");
        game.RunSeconds(0.5f);
        return game.UI.Get<T>();
    }

    /// <summary>Runs until the dialog of <paramref name="view"/> has closed (a close fades for 0.2 s).</summary>
    public static Task ClosedAsync(GameHarness game, UIViews view) => game.RunUntilAsync(() => !game.UI.Has(view), 2f);

    /// <summary>Counts the player-data changes of <paramref name="type"/> from now on.</summary>
    public static Func<int> Count(UserDataType type)
    {
        var count = 0;
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, (_, e) =>
        {
            if (e is UserDataChangedEventArgs a && a.Type == type) count++;
        });
        return () => count;
    }

    /// <summary>The main button's label and whether its advertisement mark shows.</summary>
    public static (string Label, bool AdMark) MainButton(RewardDialog dialog) =>
        (dialog.adIcon.Parent!.GetComponentInChildren<Engine.Ui.Text.Label>(true)!.Text, dialog.adIcon.ActiveInHierarchy);
}
