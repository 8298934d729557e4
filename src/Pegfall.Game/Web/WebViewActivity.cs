using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Web;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Web;

/// <summary>
/// The puzzle activity page, a page file of the application: puzzle pieces, the bubbles that pay after a video,
/// the page's daily check-in and free draws. It logs every message and sends its requests through a routine of
/// its own, which hands on only an answer's "data".
/// </summary>
public sealed class WebViewActivity : WebActivityPageForm
{
    /// <summary>The activity server's base URL.</summary>
    public static string UriRoot => HtmlRequest.UrlRoot;

    protected override AttributionEventType SetUpEvent => AttributionEventType.Subscribe;

    protected override bool LogsFailedAnswers => true;

    protected override (WebViewType Type, string Url) Page => (WebViewType.HTML, HtmlRequest.DebrisPath);

    /// <summary>True once after each sending of the prizes-guide record.</summary>
    protected override bool BigPrizeShow()
    {
        var show = HtmlRequest.IsFirstGuide;
        HtmlRequest.IsFirstGuide = false;
        return show;
    }

    protected override void OnUserInfo(bool answered) => Log.Info(answered ? "获得用户信息 成功" : "获得用户信息");

    public override void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
        var p = message.Args.TryGetValue(WebBridge.ParamKey, out var text) ? text : "No Message";
        Log.Info("RawMessage:{0} Scheme:{1} \n Args:{2}\n Path:{3}", message.RawMessage, message.Scheme, p, message.Path);
        base.OnMessageReceived(webView, message);
    }

    protected override void SendRequest(string request, JsonObject body, Action<string> onData) =>
        GF.Runtime.Routines.Start(RequestRoutine(request, body, onData), this);

    /// <summary>The activity envelope, logging the whole answer and its "data"; an answer without "data" is not handed on.</summary>
    private static IEnumerator RequestRoutine(string request, JsonObject body, Action<string> onData)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString(ActivityRequest.TextJson));
        return ActivityRequest.Send(UriRoot + request, bytes, result =>
        {
            if (!ActivityRequest.Finished(result) || result.StatusCode != 200) return false;
            if (!ActivityRequest.TryParse(result.Text, request, out var answer)) return true;
            Log.Info("ServrInfo:==>{0}", answer?.ToJsonString(ActivityRequest.TextJson) ?? "null");
            if (answer is not JsonObject obj || !obj.TryGetPropertyValue("data", out var data)) return true;
            var dataText = data?.ToJsonString(ActivityRequest.TextJson) ?? "null";
            Log.Info("ServrInfo:==>{0}", dataText);
            onData(dataText);
            return true;
        });
    }
}
