using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Ads;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>
/// A game whose web forms get fake web views, whose activity server answers every request with
/// {"code":200,"data":{"request":name,"note":"it's \"quoted\"\n"}} and whose videos fill at once.
/// </summary>
internal sealed class WebFormKit : IAsyncDisposable
{
    public const string ActivityUrl = "http://activity.test/";

    private WebFormKit(AdGame ads, FakeWebViewFactory views)
    {
        Ads = ads;
        Views = views;
    }

    public AdGame Ads { get; }

    public FakeWebViewFactory Views { get; }

    public GameHarness Game => Ads.Harness;

    public FakeHttpTransport Http => Ads.Http;

    public static async Task<WebFormKit> StartAsync(bool withBrowser = true)
    {
        var views = new FakeWebViewFactory();
        var ads = await AdGame.StartAsync(options: o => o with { ActivityUrl = ActivityUrl }, webViews: withBrowser ? views : null);
        ads.Http.Respond(ActivityUrl + "*", r => new HttpResult(true, 200, Encoding.UTF8.GetBytes(Answer(Name(r)))));
        GF.UserData.UUID = ActivityGame.PlayerId;
        return new WebFormKit(ads, views);
    }

    public static string Answer(string request) => new JsonObject
    {
        ["code"] = 200,
        ["data"] = new JsonObject { ["request"] = request, ["note"] = "it's \"quoted\"\n" },
    }.ToJsonString();

    public static string Name(HttpRequestData r) => r.Url[ActivityUrl.Length..];

    /// <summary>The activity requests sent so far, by name, with their bodies.</summary>
    public List<(string Name, JsonObject Body)> Requests() =>
        Http.Requests.Where(r => r.Url.StartsWith(ActivityUrl, StringComparison.Ordinal))
            .Select(r => (Name(r), JsonNode.Parse(Encoding.UTF8.GetString(r.Body ?? []))!.AsObject())).ToList();

    /// <summary>Opens a form, waits until it is open and its page finished loading; returns its view.</summary>
    public async Task<(T Form, FakeWebView View)> OpenAsync<T>(Func<int> open) where T : WebViewUIForm
    {
        open();
        await Game.RunUntilAsync(() => Game.UI.Find<T>() != null, 5f);
        var form = Game.UI.Get<T>();
        var view = Assert.IsType<FakeWebView>(form.WebView);
        view.Finish();
        return (form, view);
    }

    /// <summary>Runs frames until the page has <paramref name="count"/> answers.</summary>
    public Task RunUntilAnswersAsync(FakeWebView view, int count) => Game.RunUntilAsync(() => view.Scripts.Count >= count, 10f);

    public async Task StartVideosAsync()
    {
        GF.UserData.Config = AdGame.Config();
        await Ads.StartAdsAsync();
    }

    public ValueTask DisposeAsync() => Ads.DisposeAsync();
}
