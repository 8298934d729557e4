using Pegfall.Engine.Core;

namespace Pegfall.Engine.Web;

/// <summary>
/// A web page drawn over a UI rectangle, above every form. Created hidden; loads, shows and hides on request,
/// runs scripts in the page and reports page loads, load errors and the page's messages. All members are
/// called, and all events raised, on the main thread.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>The node whose rectangle the page covers.</summary>
    Node Host { get; }

    /// <summary>The address last asked for; null before the first load.</summary>
    string? Url { get; }

    bool Visible { get; }

    /// <summary>True from a load until it finished or failed.</summary>
    bool Loading { get; }

    /// <summary>Whether a spinner is drawn over the rectangle while <see cref="Loading"/>.</summary>
    bool ShowSpinnerWhileLoading { get; set; }

    /// <summary>Drawn behind the page's own background; transparent by default.</summary>
    Color BackgroundColor { get; set; }

    /// <summary>The scheme of the page's messages, without "://" (navigations to it are messages, not loads).</summary>
    string MessageScheme { get; }

    void Load(string url);

    /// <summary>Loads <see cref="Url"/> again.</summary>
    void Reload();

    void Show();

    void Hide();

    /// <summary>Runs <paramref name="script"/> in the page; <paramref name="completion"/> gets the outcome ("0" on success).</summary>
    void EvaluateJavaScript(string script, Action<WebViewResult>? completion = null);

    /// <summary>Forgets cached pages and their storage.</summary>
    void CleanCache();

    /// <summary>A page finished loading, with its HTTP status (200 for a local file).</summary>
    event Action<IWebView, int>? PageFinished;

    /// <summary>A page failed to load (or no browser could show it): an error code and the browser's own text.</summary>
    event Action<IWebView, int, string>? PageErrored;

    event Action<IWebView, WebViewMessage>? MessageReceived;
}

/// <summary>Makes web views; the host supplies one when it can show pages.</summary>
public interface IWebViewFactory
{
    /// <summary>A hidden web view covering <paramref name="host"/>'s rectangle.</summary>
    IWebView Create(Node host);
}

/// <summary>The outcome of a script run in a page: <see cref="ResultCode"/> "0" and the value's text, or an error code and its text.</summary>
public sealed record WebViewResult(string ResultCode, string Data)
{
    public const string Success = "0";

    public bool Succeeded => ResultCode == Success;
}

/// <summary>Error codes a web view reports besides the browser's own.</summary>
public static class WebViewErrors
{
    /// <summary>No browser could be started on this host; the text says why.</summary>
    public const int NoBrowser = -1000;
}
