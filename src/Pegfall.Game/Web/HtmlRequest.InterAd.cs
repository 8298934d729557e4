using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

public sealed partial class HtmlRequest
{
    /// <summary>
    /// The board's interstitial of kind <paramref name="type"/> while its gate is open: kind 1 nine times in ten,
    /// kind 2 always, kind 3 every other time, anything else (0 included) never.
    /// </summary>
    public void ShowInterAd(int type)
    {
        if (type == 0 || !isShowInterAd) return;
        var r = GF.Runtime.Random.Range(1, 101);
        if (r > InterAdShare(type)) return;
        GF.AD.ShowInterAd(LogEventName.AD_INTER, result =>
        {
            if (result != ADResult.Close) return;
            isShowInterAd = false;
            GF.Runtime.Tweens.DelayedCall(RedPacketControl.ballIntervalTime, () => isShowInterAd = true);
        });
    }

    /// <summary>The drop-reward interstitial while its gate is open.</summary>
    public void ShowDebrisInterAd()
    {
        if (!isShowDebrisInterAd) return;
        GF.AD.ShowInterAd(LogEventName.AD_INTER, result =>
        {
            if (result != ADResult.Close) return;
            isShowDebrisInterAd = false;
            GF.Runtime.Tweens.DelayedCall(RedPacketControl.keyIntervalTime, () => isShowDebrisInterAd = true);
        });
    }

    /// <summary>Out of 100 draws, how many show kind <paramref name="type"/>.</summary>
    internal static int InterAdShare(int type) => type switch
    {
        1 => 90,
        2 => 100,
        3 => 50,
        _ => 0,
    };
}
