using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Web;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Web;

/// <summary>
/// A form whose page is a web view over its <see cref="webViewScreen"/> rectangle. Opened with "WebViewType" and
/// "Url" it loads that address; without either it stays empty (subclasses load their own page). The view stays
/// hidden until its page has finished; a load error hides it and offers "Refresh" and "Back".
/// </summary>
public class WebViewUIForm : UIFormBase
{
    public const string WebViewTypeKey = "WebViewType";
    public const string UrlKey = "Url";

    public const string ErrorTitle = "OPPS...";
    public const string RefreshText = "Refresh";
    public const string BackText = "Back";

    /// <summary>Shown instead of a page when the host has no browser.</summary>
    public const string NoBrowserText = "No web browser is available to show this page.";

    /// <summary>The area the page covers.</summary>
    internal Node webViewScreen = null!;

    /// <summary>The form's web view, from its set-up to its closing.</summary>
    public IWebView? WebView { get; private set; }

    /// <summary>Changes with every opening, so an answer that comes back after its form closed finds no page.</summary>
    protected int Opening { get; private set; }

    /// <summary>The node the web view covers: <see cref="webViewScreen"/>, or the whole form for the full-screen pages.</summary>
    protected virtual Node WebViewArea => webViewScreen;

    /// <summary>Whether a spinner shows while a page loads.</summary>
    protected virtual bool ShowsSpinner => false;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Opening++;
        SetUpWebView();
        LoadOpeningPage();
    }

    /// <summary>The generic form loads what it was opened with; the page forms load their own page.</summary>
    protected virtual void LoadOpeningPage()
    {
        if (!HasParm(WebViewTypeKey) || !HasParm(UrlKey)) return;
        if (!TryReadType(GetParm(WebViewTypeKey), out var type)) return;
        LoadWeb(type, AsText(GetParm(UrlKey)));
    }

    private static bool TryReadType(object? value, out WebViewType type)
    {
        type = WebViewType.URL;
        int number;
        switch (value)
        {
            case WebViewType t: number = (int)t; break;
            case int i: number = i; break;
            default:
                if (!int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return false;
                break;
        }
        type = (WebViewType)number;
        return true;
    }

    private void SetUpWebView()
    {
        if (WebView != null) return;
        var factory = GF.Runtime.WebViews;
        if (factory == null)
        {
            Log.Warning("No web view on this host: {0} shows no page.", GetType().Name);
            return;
        }
        var view = factory.Create(WebViewArea);
        view.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        view.ShowSpinnerWhileLoading = ShowsSpinner;
        view.PageErrored += OnPageErrored;
        view.PageFinished += OnPageFinished;
        view.MessageReceived += OnMessageReceived;
        WebView = view;
    }

    /// <summary>Loads <paramref name="url"/> as <paramref name="tp"/> says; any other type loads nothing.</summary>
    public void LoadWeb(WebViewType tp, string url)
    {
        var address = WebBridge.UrlFor(tp, url, GF.Runtime.Services.ContentRoot);
        if (address == null)
        {
            Log.Warning("{0}: web view type {1} loads nothing.", GetType().Name, (int)tp);
            return;
        }
        if (WebView == null)
        {
            ShowNoBrowser();
            return;
        }
        WebView.Load(address);
    }

    public void HideWebView() => WebView?.Hide();

    public void ShowWebView() => WebView?.Show();

    /// <summary>A page's message; the generic form handles none.</summary>
    public virtual void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
    }

    protected virtual void OnPageFinished(IWebView webView, int statusCode)
    {
        webView.Show();
        Log.Info("OnPageFinished:{0}", statusCode);
    }

    protected virtual void OnPageErrored(IWebView webView, int errorCode, string errorMessage)
    {
        webView.Hide();
        ShowErrorTips(errorMessage);
    }

    /// <summary>The loading view's tips box: "Refresh" loads the page again, "Back" closes the form.</summary>
    protected void ShowErrorTips(string errorMessage)
    {
        var opening = Opening;
        GF.BuiltinView.ShowTips(ErrorTitle, errorMessage, RefreshText, BackText,
            () =>
            {
                if (opening != Opening || WebView == null) return;
                WebView.Reload();
            },
            () =>
            {
                if (opening == Opening && Available) OnClickClose();
            });
    }

    /// <summary>No browser on this host: the tips box says so, and "Refresh" tries again (a browser may have come up since).</summary>
    protected virtual void ShowNoBrowser() => ShowErrorTips(NoBrowserText);

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Opening++;
        if (!isShutdown) DestroyWebView();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Unhooks and disposes the web view; an answer still on its way finds none.</summary>
    protected void DestroyWebView()
    {
        var view = WebView;
        if (view == null) return;
        WebView = null;
        view.PageErrored -= OnPageErrored;
        view.PageFinished -= OnPageFinished;
        view.MessageReceived -= OnMessageReceived;
        view.Hide();
        view.Dispose();
    }
}
