/*
 * Exercises the desktop web view directly, without a running game: page loads, script results,
 * messages from the page, pointer input and load errors. Tests write small HTML files with Page,
 * load them and use PumpUntil to let the view's events and answers arrive. The browser is shared
 * through the fixture, while the page folder belongs to one test and is deleted by Dispose.
 */
using System.Diagnostics;
using Pegfall.Desktop.Web;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Web;

namespace Pegfall.Desktop.Tests.Web;

/// <summary>The desktop web view against the real browser: loads, errors, messages and answers.</summary>
public sealed class WebViewBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test, so each one gets its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pegfall-pages-").FullName;

    private static Node Host()
    {
        var root = UiLayout.CreateDesignRoot("Page");
        return root;
    }

    /// <summary>Pumps the views until <paramref name="done"/>, at most <paramref name="seconds"/> of wall time.</summary>
    private void PumpUntil(Func<bool> done, double seconds = 15)
    {
        // No game loop runs here, so the views must be pumped by hand; the short sleep gives the
        // browser time to work.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the page did not answer in time");
            browser.Views.Pump();
            Thread.Sleep(5);
        }
    }

    private string Page(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "<!doctype html><html><body>" + body + "</body></html>");
        // Goes through Uri so that the path becomes a properly escaped file address.
        return new Uri(path).AbsoluteUri;
    }

    /// <summary>
    /// Returns failed results too, so a caller that expects success must check Succeeded itself.
    /// </summary>
    private WebViewResult Evaluate(IWebView view, string script)
    {
        WebViewResult? result = null;
        view.EvaluateJavaScript(script, r => result = r);
        PumpUntil(() => result != null);
        return result!;
    }

    [Fact]
    public void A_page_loads_sends_messages_without_leaving_and_gets_answers_unchanged()
    {
        using var view = browser.Views.Create(Host());
        var finished = 0;
        var messages = new List<WebViewMessage>();
        // Handlers are attached before Load so that no event can be missed.
        view.PageFinished += (_, status) => finished = status;
        view.MessageReceived += (_, m) => messages.Add(m);
        // The stub keeps each answer's name and data in got for later reading, and send navigates
        // to a pegfall address with the arguments encoded as JSON.
        var url = Page("bridge.html", """
            <script>
            window.JSSDK = { got: [], receiveMessage: function (n, d) { this.got.push([n, d]); } };
            function send(n, p) { location.href = 'pegfall://' + n + '?p=' + encodeURIComponent(JSON.stringify(p)); }
            </script>
            """);
        view.Load(url);
        PumpUntil(() => finished != 0);
        // A page from a local file also reports status 200.
        Assert.Equal(200, finished);
        Assert.False(view.Loading);

        Evaluate(view, "send('getUserInfo', {a: \"it's\"})");
        PumpUntil(() => messages.Count == 1);
        Assert.Equal("getUserInfo", messages[0].Path);
        // The argument arrives already decoded; the apostrophe matters because encodeURIComponent
        // leaves it as it is.
        Assert.Equal("{\"a\":\"it's\"}", messages[0].Args["p"]);
        // The message was a navigation, yet the page must stay at its own address.
        Assert.Equal(url, Evaluate(view, "location.href").Data);

        // Holds characters that can end or change a JavaScript string literal: quotes, a
        // backslash, line breaks and U+2028. The answer script must escape them so that the page
        // receives exactly the same text, and the name with its apostrophe is tested in the same
        // way.
        const string data = "{\"note\":\"it's a \\\"quote\\\" \\\\ and\nlines\r\u2028\"}";
        var answer = Evaluate(view, Pegfall.Game.Web.WebBridge.AnswerScript("name'x", data));
        Assert.True(answer.Succeeded, answer.Data);
        Assert.Equal("name'x", Evaluate(view, "JSSDK.got[0][0]").Data);
        Assert.Equal(data, Evaluate(view, "JSSDK.got[0][1]").Data);

        // A call to a missing function throws in the page and must come back as a failed result.
        var failed = Evaluate(view, "window.JSSDK.noSuchFunction('a', 'b')");
        Assert.False(failed.Succeeded);
    }

    [Fact]
    public void The_pointer_over_a_shown_page_clicks_in_it_and_not_in_the_game()
    {
        var host = Host();
        using var view = browser.Views.Create(host);
        var finished = false;
        view.PageFinished += (_, _) => finished = true;
        // The button covers the top left 300 by 300 pixels of the page, so the design point (100,
        // 100) used below falls inside it.
        view.Load(Page("click.html", "<button id=b style='position:absolute;left:0;top:0;width:300px;height:300px' onclick='document.title=\"clicked\"'>x</button>"));
        PumpUntil(() => finished);
        view.Show();
        var input = new Pegfall.Engine.Input.InputState();
        var target = Pegfall.Engine.Input.InputScript.DesignToWorld(new System.Numerics.Vector2(100, 100));
        // Press and release go into separate frames, since a click needs both changes to be seen.
        input.BeginFrame();
        input.SetPointer(target, true);
        browser.Views.ForwardInput(input);
        // Forwarding must move the pointer away from the target in the game's input, or the game
        // would react to the same press.
        Assert.NotEqual(target, input.PointerPosition);
        input.BeginFrame();
        input.SetPointer(target, false);
        browser.Views.ForwardInput(input);
        // The title only changes in the button's click handler, so it proves that the page
        // received a full click.
        Assert.Equal("clicked", Evaluate(view, "document.title").Data);
    }

    [Fact]
    public void A_missing_page_is_a_load_error_with_the_browser_s_text()
    {
        using var view = browser.Views.Create(Host());
        string? error = null;
        view.PageErrored += (_, _, text) => error = text;
        view.Load(new Uri(Path.Combine(_dir, "missing.html")).AbsoluteUri);
        PumpUntil(() => error != null);
        Assert.Contains("ERR_FILE_NOT_FOUND", error);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
