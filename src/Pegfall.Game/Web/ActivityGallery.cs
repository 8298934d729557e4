using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>
/// Gallery samples of the redeem and rules panels, which need no server: the redeem form empty, and filled in with
/// its confirmation window on the way.
/// </summary>
public static class ActivityGallery
{
    public const string ConfirmSuffix = ".Confirm";

    /// <summary>Seconds after the opening at which the sample presses REDEEM.</summary>
    public const float PressDelaySeconds = 0.2f;

    public static readonly string[] SampleDetails = ["sam.player@example.com", "Sam Player", "555 0100"];

    public static void Redeem(bool confirm)
    {
        HtmlRequest.ShowRedeemPanel();
        if (!confirm) return;
        GF.Runtime.Tweens.DelayedCall(PressDelaySeconds, () =>
        {
            if (GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(UIViews.HtmlRedeemPanel))?.Logic is not HtmlRedeemPanel redeem) return;
            for (var i = 0; i < redeem.inputObjs.Length && i < SampleDetails.Length; i++) redeem.inputObjs[i].Text = SampleDetails[i];
            redeem.RedeemEvent();
        });
    }
}
