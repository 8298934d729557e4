using Pegfall.Game.Shell;

namespace Pegfall.Game.Ads;

/// <summary>The ad overlay as gallery samples: a rewarded video mid-countdown and an interstitial ready to close.</summary>
public static class AdGallery
{
    public const string RewardedName = "AdVideo";
    public const string InterstitialName = "AdInterstitial";

    /// <summary>Every sample as (gallery name, open action).</summary>
    public static IEnumerable<(string Name, Action Open)> Samples =>
    [
        (RewardedName, ShowRewardedSample),
        (InterstitialName, ShowInterstitialSample),
    ];

    /// <summary>A Facebook rewarded video about six seconds into its countdown.</summary>
    public static void ShowRewardedSample() => GF.AD.AdNetwork.ShowSample(AdFormat.Rewarded, 5.6f, creativeIndex: 0);

    /// <summary>An interstitial whose close delay has passed.</summary>
    public static void ShowInterstitialSample() =>
        GF.AD.AdNetwork.ShowSample(AdFormat.Interstitial, BuildSettings.Current.InterstitialCloseDelaySeconds + 1f, creativeIndex: 1);
}
