using Pegfall.Engine.Core;
using Pegfall.Engine.Web;

namespace Pegfall.TestSupport;

/// <summary>Web views without a browser: they record what the game asked of them and let a test play the page.</summary>
public sealed class FakeWebViewFactory : IWebViewFactory
{
    public List<FakeWebView> Created { get; } = new();

    /// <summary>The view made last, or null.</summary>
    public FakeWebView? Last => Created.Count == 0 ? null : Created[^1];

    /// <summary>The outcome every script gets; "0" by default.</summary>
    public string ResultCode { get; set; } = WebViewResult.Success;

    public IWebView Create(Node host)
    {
        var view = new FakeWebView(host, this);
        Created.Add(view);
        return view;
    }
}

public sealed class FakeWebView(Node host, FakeWebViewFactory factory) : IWebView
{
    public Node Host { get; } = host;
    public string? Url { get; private set; }
    public bool Visible { get; private set; }
    public bool Loading { get; private set; }
    public bool ShowSpinnerWhileLoading { get; set; }
    public Color BackgroundColor { get; set; } = Color.White;
    public string MessageScheme => Pegfall.Game.Web.WebBridge.Scheme;
    public bool Disposed { get; private set; }
    public int CacheCleared { get; private set; }

    /// <summary>Every address loaded, reloads included.</summary>
    public List<string> Loads { get; } = new();

    /// <summary>Every script run in the page, in order.</summary>
    public List<string> Scripts { get; } = new();

    public event Action<IWebView, int>? PageFinished;
    public event Action<IWebView, int, string>? PageErrored;
    public event Action<IWebView, WebViewMessage>? MessageReceived;

    public void Load(string url)
    {
        Url = url;
        Loads.Add(url);
        Loading = true;
    }

    public void Reload()
    {
        if (Url != null) Load(Url);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void EvaluateJavaScript(string script, Action<WebViewResult>? completion = null)
    {
        Scripts.Add(script);
        completion?.Invoke(new WebViewResult(factory.ResultCode, ""));
    }

    public void CleanCache() => CacheCleared++;

    public void Dispose() => Disposed = true;

    /// <summary>The page finished loading.</summary>
    public void Finish(int status = 200)
    {
        Loading = false;
        PageFinished?.Invoke(this, status);
    }

    public void Fail(int code, string message)
    {
        Loading = false;
        PageErrored?.Invoke(this, code, message);
    }

    /// <summary>The page navigated to <paramref name="url"/> in the message scheme.</summary>
    public void Send(string url)
    {
        if (!WebViewMessage.TryParse(url, MessageScheme, out var message)) throw new ArgumentException("not a message: " + url);
        MessageReceived?.Invoke(this, message);
    }

    /// <summary>A message with "p" set to <paramref name="json"/> (URL-encoded as a page would).</summary>
    public void Send(string name, string? json) =>
        Send($"{MessageScheme}://{name}" + (json == null ? "" : "?p=" + Uri.EscapeDataString(json)));

    /// <summary>Answers the page got for <paramref name="name"/>, as (name, data) read back from the scripts.</summary>
    public IEnumerable<(string Name, string Data)> Answers() => Scripts.Select(ReadAnswer);

    public static (string Name, string Data) ReadAnswer(string script)
    {
        const string head = "window.JSSDK.receiveMessage('";
        if (!script.StartsWith(head, StringComparison.Ordinal)) throw new FormatException(script);
        var i = head.Length;
        var name = ReadLiteral(script, ref i);
        if (!script.AsSpan(i).StartsWith("', '")) throw new FormatException(script);
        i += 4;
        var data = ReadLiteral(script, ref i);
        if (script[i..] != "')") throw new FormatException(script);
        return (name, data);
    }

    // Reads a single-quoted script string body up to its closing quote, undoing the escapes.
    private static string ReadLiteral(string s, ref int i)
    {
        var sb = new System.Text.StringBuilder();
        while (s[i] != '\'')
        {
            if (s[i] == '\\')
            {
                i++;
                switch (s[i])
                {
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case '0': sb.Append('\0'); break;
                    case 'u': sb.Append((char)Convert.ToInt32(s.Substring(i + 1, 4), 16)); i += 4; break;
                    default: sb.Append(s[i]); break;
                }
                i++;
                continue;
            }
            if (s[i] is '\n' or '\r') throw new FormatException("raw line break in a literal");
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }
}
