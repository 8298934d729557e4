using System.Text.Json.Nodes;
using Pegfall.Engine.Web;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>
/// The three page forms: each loads its own page, shows a spinner while it loads, answers the page's messages with
/// activity requests and rewarded videos, and drops an answer whose form has closed since the message came.
/// </summary>
public abstract class WebPageForm : WebViewUIForm
{
    public const string AdNotReadyText = "The advertisement is not ready";
    public const string ErrorToast = "Error,Please try again!";
    public const float ErrorToastSeconds = 2f;

    protected override bool ShowsSpinner => true;

    /// <summary>The standard attribution event sent when the form is set up.</summary>
    protected abstract AttributionEventType SetUpEvent { get; }

    /// <summary>Whether a failed answer is logged too.</summary>
    protected virtual bool LogsFailedAnswers => false;

    /// <summary>The form's page: its type and address.</summary>
    protected abstract (WebViewType Type, string Url) Page { get; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GF.AD.SendAttributionEvent(SetUpEvent);
    }

    protected override void LoadOpeningPage()
    {
        var (type, url) = Page;
        LoadWeb(type, url);
    }

    /// <summary>A new activity request body with <c>uuid</c> and <c>appId</c>.</summary>
    public static JsonObject GetJsonData() => HtmlRequest.GetJsonData();

    /// <summary>Sends one answer to the page; nothing when the form has no web view any more.</summary>
    public void EvaluateJavascript(string className, string data)
    {
        var view = WebView;
        if (view == null) return;
        view.EvaluateJavaScript(WebBridge.AnswerScript(className, data), result =>
        {
            if (result.Succeeded) Log.Info("{0} --> 事件成功", className);
            else if (LogsFailedAnswers) Log.Info("{0} --> 事件失败", className);
        });
    }

    /// <summary>Sends an activity request; its data answers the page under <paramref name="answerName"/> if this opening is still on screen.</summary>
    protected void Ask(string request, JsonObject body, string answerName, Action? afterAnswer = null)
    {
        var opening = Opening;
        SendRequest(request, body, data =>
        {
            if (opening != Opening) return;
            EvaluateJavascript(answerName, data);
            afterAnswer?.Invoke();
        });
    }

    /// <summary>Answers the page with a text that needs no request, if this opening is still on screen.</summary>
    protected void Answer(string answerName, string data) => EvaluateJavascript(answerName, data);

    /// <summary>The activity request routine the page's answers go through.</summary>
    protected virtual void SendRequest(string request, JsonObject body, Action<string> onData) =>
        HtmlRequest.Instance.RequestServerData(request, body, onData, true);

    /// <summary>"RecordInfo" of <paramref name="recordType"/>, answered as "getRecordInfo".</summary>
    protected void AskRecordInfo(string recordType)
    {
        var opening = Opening;
        HtmlRequest.Instance.GetRecordInfo(recordType, data =>
        {
            if (opening == Opening) EvaluateJavascript("getRecordInfo", data);
        });
    }

    /// <summary>
    /// "playAds": nothing without "p"; "showToast" when no video is ready; otherwise a rewarded video, and only
    /// when it was watched to the end the request <paramref name="build"/> makes from "p", answered as "onReward".
    /// </summary>
    protected void PlayAds(WebViewMessage message, Func<JsonObject, (string Request, JsonObject Body)> build)
    {
        if (!message.Args.ContainsKey(WebBridge.ParamKey)) return;
        var p = WebBridge.ReadParam(message);
        if (p == null)
        {
            Log.Warning("{0}: playAds with a \"p\" that is not a JSON object: {1}", GetType().Name, message.Args[WebBridge.ParamKey]);
            return;
        }
        OnPlayAdsParam(p);
        if (!GF.AD.IsAdReady(ADType.Video))
        {
            Answer("showToast", AdNotReadyText);
            return;
        }
        var opening = Opening;
        GF.AD.ShowVideoAd(LogEventName.AD_LIGHT, () =>
        {
            if (opening != Opening) return;
            var (request, body) = build(p);
            Ask(request, body, "onReward");
        });
        StepAsideForVideo(opening);
    }

    /// <summary>The page is drawn above every form, so it gives way to the video while that is on screen.</summary>
    private void StepAsideForVideo(int opening)
    {
        if (WebView is not { Visible: true }) return;
        HideWebView();
        GF.Runtime.Routines.Start(ShowAfterVideo(opening), this);
    }

    private System.Collections.IEnumerator ShowAfterVideo(int opening)
    {
        // The video may first wait for an ad to load, then plays in its overlay.
        yield return null;
        while (GF.BuiltinView.IsAdLoading) yield return null;
        yield return null;
        while (GF.AD.AdNetwork.IsShowing) yield return null;
        if (opening == Opening) ShowWebView();
    }

    /// <summary>Called with the parsed "p" of "playAds" before the ready check.</summary>
    protected virtual void OnPlayAdsParam(JsonObject p)
    {
    }

    /// <summary>The check-in and prize pages' load error: a toast, then the form closes.</summary>
    protected void ToastAndClose()
    {
        GF.UI.ShowToast(ErrorToast, ErrorToastSeconds);
        if (Available) OnClickClose();
    }

    /// <summary>A text member of "p" as text (numbers as their JSON), or <paramref name="fallback"/> when absent.</summary>
    protected static string MemberText(JsonObject p, string name, string fallback) =>
        p.TryGetPropertyValue(name, out var v) && v != null ? ActivityRequest.Text(v) ?? fallback : fallback;
}

/// <summary>
/// The messages the puzzle page and the check-in page share, with the work and the answer of each. The two forms
/// differ in their requests' routine, their logs and what "getBigPrize" answers.
/// </summary>
public abstract class WebActivityPageForm : WebPageForm
{
    /// <summary>"getBigPrize"'s <c>show</c>.</summary>
    protected abstract bool BigPrizeShow();

    /// <summary>Called around "getUserInfo": before it is asked, and once it is answered.</summary>
    protected virtual void OnUserInfo(bool answered)
    {
    }

    /// <summary>Runs the message of the activity set; false for a name outside it.</summary>
    protected bool HandleActivityMessage(WebViewMessage message)
    {
        switch (message.Path)
        {
            case "getPuzzleInfo":
                Ask("ItemInfo", GetJsonData(), "getPuzzleInfo");
                return true;
            case "getUserInfo":
                OnUserInfo(false);
                Ask("Login", GetJsonData(), "getUserInfo", () => OnUserInfo(true));
                return true;
            case "getBubbleInfo":
                Ask("FixedPosition", GetJsonData(), "getBubbleInfo");
                return true;
            case "playAds":
                PlayAds(message, p =>
                {
                    var body = GetJsonData();
                    body["rewardType"] = MemberText(p, "rewardType", "3");
                    body["position"] = MemberText(p, "position", "0");
                    return ("FixedReward", body);
                });
                return true;
            case "confirmReward":
                return true;
            case "getCheckInInfo":
                Ask("DailyInfo", GetJsonData(), "getCheckInInfo");
                return true;
            case "confirmCheckInReward":
                Ask("DailyReward", GetJsonData(), "onReward");
                return true;
            case "getFreeDrawInfo":
                Ask("DrawInformation", GetJsonData(), "getFreeDrawInfo");
                return true;
            case "getRecordInfo":
                AskRecordInfo("1");
                return true;
            case "getBigPrize":
                Answer("getBigPrize", new JsonObject { ["show"] = BigPrizeShow() }.ToJsonString());
                return true;
            case "close":
                if (Available) OnClickClose();
                return true;
            default:
                return false;
        }
    }

    public override void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
        base.OnMessageReceived(webView, message);
        HandleActivityMessage(message);
    }
}
