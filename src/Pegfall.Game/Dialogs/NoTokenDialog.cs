using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// Out of energy: grants energy once per installation for free, then for rewarded videos up to a daily limit, and a
/// smaller amount without a video when none is ready, a limited number of times a day.
/// </summary>
public sealed class NoTokenDialog : UIFormBase
{
    public const string AdIconName = "ADIcon";
    public const string OfferText = "Watch a video for {0} energy.";
    public const string RemainingText = "Remaining: {0}";
    public const string NoVideoToast = "Although the video is not ready\nyou've got {0} lucky energy.";
    public const string GrantsUsedUpLog = "看广告得小球机会已耗尽";
    public const string AnalyticsEvent = "Ball";
    public const float ToastSeconds = 2f;

    /// <summary>[0] the offer, [1] the remaining count.</summary>
    internal Label[] texts = Array.Empty<Label>();

    internal Button freeBt = null!;

    /// <summary>The turning rays of the template, if it has them.</summary>
    internal Node? rays;

    private bool _granted;

    private static InitValues? Init => GF.UserData.Config?.initInfo;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ShowOffer();
        freeBt.OnClick.RemoveAllListeners();
        freeBt.OnClick.AddListener(OnClickFreeBt);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        DialogArt.TurnRays(rays, SerialId);
        _granted = false;
        // A configuration that arrived after the dialog was built changes the amount; the offer says the current one.
        ShowOffer();
        if (texts.Length > 1) texts[1].Text = Format(RemainingText, GF.UserData.FREE_AD_TOKEN);
        var firstFree = GF.UserData.FREE_NOTOKEN > 0;
        if (freeBt.Node.FindChild(AdIconName) is { } adIcon) adIcon.Active = !firstFree;
        if (freeBt.Node.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = GF.Localization.GetLocalString(firstFree ? RewardDialog.FreeLabel : RewardDialog.GetLabel);
    }

    /// <summary>The button's only action; the branches are tried in this order.</summary>
    public void OnClickFreeBt()
    {
        if (_granted) return;
        GF.Sound.PlayEffect(ClickSound);
        var data = GF.UserData;
        var videoCoins = Init?.lookAdvCoins ?? 0;
        if (data.FREE_NOTOKEN > 0)
        {
            data.TOKEN += videoCoins;
            data.FREE_AD_TOKEN -= 1;
            data.FREE_NOTOKEN -= 1;
            Close();
            return;
        }
        if (data.FREE_AD_TOKEN <= 0)
        {
            Log.Info(GrantsUsedUpLog);
            return;
        }
        if (GF.AD.IsAdReady(ADType.Video) || data.NO_AD_TOKEN <= 0)
        {
            var serial = SerialId;
            GF.AD.ShowVideoAd(LogEventName.AD_GOTTOKEN, () =>
            {
                if (_granted || !Available || UIForm == null || SerialId != serial || !GF.UI.IsValidUIForm(UIForm)) return;
                data.TOKEN += Init?.lookAdvCoins ?? 0;
                data.FREE_AD_TOKEN -= 1;
                Close();
                LogBall();
            });
            return;
        }
        var balls = Init?.withoutADBalls ?? 0;
        data.TOKEN += balls;
        data.NO_AD_TOKEN -= 1;
        GF.UI.ShowToast(Format(NoVideoToast, balls), ToastSeconds);
        Close();
    }

    private void ShowOffer()
    {
        if (texts.Length > 0) texts[0].Text = Format(OfferText, Init?.lookAdvCoins ?? 0);
    }

    private void Close()
    {
        _granted = true;
        GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    private static void LogBall()
    {
        try
        {
            if (GF.AD.IsAnalyticsReady) GF.AD.Analytics.LogEvent(AnalyticsEvent);
        }
        catch (Exception e)
        {
            // Analytics never stands in the way of a grant.
            Log.Warning("Analytics event {0} failed: {1}", AnalyticsEvent, e.Message);
        }
    }

    private static string Format(string key, int value) =>
        string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(key), value);
}
