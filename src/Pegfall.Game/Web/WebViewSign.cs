using Pegfall.Engine.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>
/// The check-in page, served at the address the game server's login hands out. It covers the whole screen, and on
/// the first showing on this device its "getBigPrize" answers true for the life of the form.
/// </summary>
public sealed class WebViewSign : WebActivityPageForm
{
    public const string TemplateName = "WebViewSign";
    public const string FirstShowKey = "PrizesFirstShowGuide";
    public const string PagePath = "#/pages/checkIn/checkIn";

    /// <summary>True when this is the first showing of the check-in page on this device.</summary>
    internal bool isInit;

    protected override AttributionEventType SetUpEvent => AttributionEventType.Search;

    protected override Node WebViewArea => Node;

    protected override (WebViewType Type, string Url) Page => (WebViewType.URL, (GF.UserData.loginData?.chipShopNetAddress ?? "") + PagePath);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var prefs = GF.Prefs;
        isInit = prefs.GetInt(FirstShowKey, 1) == 1;
        if (isInit)
        {
            prefs.SetInt(FirstShowKey, 100);
            prefs.Save();
        }
    }

    protected override bool BigPrizeShow()
    {
        Log.Info("=========" + (isInit ? "True" : "False"));
        return isInit;
    }

    protected override void OnPageFinished(Pegfall.Engine.Web.IWebView webView, int statusCode) => webView.Show();

    protected override void OnPageErrored(Pegfall.Engine.Web.IWebView webView, int errorCode, string errorMessage) => ToastAndClose();
}
