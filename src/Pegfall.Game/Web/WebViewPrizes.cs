using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Web;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>The prize draw page, a page file of the application covering the whole screen: the lottery, its records and draws paid by videos.</summary>
public sealed class WebViewPrizes : WebPageForm
{
    public const string TemplateName = "WebViewPrizes";

    protected override AttributionEventType SetUpEvent => AttributionEventType.StartTrial;

    protected override Node WebViewArea => Node;

    protected override (WebViewType Type, string Url) Page => (WebViewType.HTML, HtmlRequest.PrizesPath);

    public override void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
        base.OnMessageReceived(webView, message);
        switch (message.Path)
        {
            case "getLotteryInfo":
                Ask("LotteryInfo", GetJsonData(), "getLotteryInfo");
                break;
            case "getLotteryRecord":
                Ask("LotteryRecord", GetJsonData(), "getLotteryRecord");
                break;
            case "getLotteryDraw":
                break;
            case "getRecordInfo":
                AskRecordInfo("2");
                break;
            case "playAds":
                PlayAds(message, p =>
                {
                    // The page's own members go with the draw; uuid and appId are ours, whatever the page sent.
                    var ids = GetJsonData();
                    p["uuid"] = ids["uuid"]?.DeepClone();
                    p["appId"] = ids["appId"]?.DeepClone();
                    return ("LotteryDraw", p);
                });
                break;
            case "close":
                Close();
                break;
        }
    }

    protected override void OnPlayAdsParam(JsonObject p) => Log.Info("转化后字典长度 ：{0}", p.ToJsonString());

    protected override void OnPageFinished(IWebView webView, int statusCode) => webView.Show();

    protected override void OnPageErrored(IWebView webView, int errorCode, string errorMessage) => ToastAndClose();

    /// <summary>Hides and drops the web view with its cache, then closes the form, even when a step fails.</summary>
    public void Close()
    {
        try
        {
            WebView?.CleanCache();
            DestroyWebView();
        }
        catch (Exception e)
        {
            Log.Warning("WebViewPrizes: closing the web view failed: {0}", e.Message);
        }
        finally
        {
            if (Available) GF.UI.CloseUIForm(UIForm);
        }
    }
}
