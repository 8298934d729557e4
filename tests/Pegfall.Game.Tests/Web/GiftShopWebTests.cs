/*
 * Drives the gift shop's web form through a fake web view, with the test playing the part of the
 * page. OpenAsync prepares the shop answer, the page address and the balance, opens the form and
 * finishes the page load. The tests then send page messages with view.Send and check the answers,
 * the requests to the game server, the balances and the view's visibility. Each test disposes the
 * kit it gets back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.Shell;
using Pegfall.Game.Shop;
using Pegfall.Game.Tests.Ads;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

public class GiftShopWebTests
{
    /// <summary>
    /// One gift, whose acfgId is the value the page sends back as giftId.
    /// </summary>
    private const string Gifts = """{"code":200,"data":{"userAgiotageDetails":[{"acfgId":"g1","type":1,"rules":10,"finishStatus":"0","describe":"$10 gift card"}]}}""";

    /// <summary>
    /// Returns the form with its page loaded. The server rule, address and balance must be in place
    /// before ShowGiftShop, as the form works from them; the address is stored encrypted because
    /// the form decrypts it.
    /// </summary>
    private static async Task<(WebFormKit Kit, GiftShopUIForm Form, FakeWebView View)> OpenAsync()
    {
        var kit = await WebFormKit.StartAsync();
        kit.Http.Respond(AdGame.ServerBase + "/" + Pegfall.Game.Player.RequestName.PrizeShop, Gifts);
        GF.Config.AddConfig("GiftUrl", Pegfall.Game.Player.UtilityExt.DES.Encrypt("http://127.0.0.1:5080/pages/giftshop/index.html", Const.DES_KEY));
        GF.UserData.USD = 950;
        WebForms.ShowGiftShop();
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Find<GiftShopUIForm>() is { WebView: FakeWebView { Loads.Count: > 0 } }, 5f);
        var form = kit.Game.UI.Get<GiftShopUIForm>();
        var view = (FakeWebView)form.WebView!;
        view.Finish();
        return (kit, form, view);
    }

    /// <summary>
    /// Listing the gifts and redeeming one use the same request name, so a redemption is recognised
    /// by agiotageId in its body. A request without a body counts as a listing.
    /// </summary>
    private static int Redemptions(WebFormKit kit) =>
        kit.Http.Requests.Count(r => r.Url.EndsWith("/" + Pegfall.Game.Player.RequestName.PrizeShop, StringComparison.Ordinal)
            && Encoding.UTF8.GetString(r.Body ?? []).Contains("agiotageId", StringComparison.Ordinal));

    [Fact]
    public async Task The_page_loads_the_decrypted_address_on_the_game_server_and_gets_balances_with_the_gift_list()
    {
        var (kit, _, view) = await OpenAsync();
        await using var _ = kit;
        // The configured page sits on the build's server; the game talks to another one, and takes the page from there.
        Assert.Equal("http://ads.test/pages/giftshop/index.html", view.Url);
        Assert.True(view.Visible);

        view.Send("getUserInfo", "{}");
        // Single also proves that the message got exactly one answer.
        var (name, data) = view.Answers().Single();
        Assert.Equal("getUserInfo", name);
        var info = JsonNode.Parse(data)!.AsObject();
        Assert.Equal(950, info["tokens"]!.GetValue<int>());
        Assert.Equal(0, info["items"]!.GetValue<int>());
        Assert.Equal("g1", info["shop_data"]![0]!["acfgId"]!.GetValue<string>());
    }

    /// <summary>
    /// A malformed email with a gift id is reported to the player, while a missing argument is
    /// dropped silently.
    /// </summary>
    [Theory]
    [InlineData("{\"giftId\":\"g1\",\"email\":\"not-an-address\"}", true)]
    [InlineData("{\"giftId\":\"g1\"}", false)]
    [InlineData("{\"email\":\"a@b.cd\"}", false)]
    public async Task A_redemption_with_a_bad_or_missing_argument_sends_nothing(string args, bool toast)
    {
        var (kit, _, view) = await OpenAsync();
        await using var _ = kit;
        view.Send("tryGetGift", args);
        // The silent cases run for the full second, which also gives a wrongly sent request time
        // to show up in the count below.
        Assert.Equal(toast, await kit.Game.TryRunUntilAsync(() => kit.Game.HasText("The email is invalid"), 1f));
        Assert.Equal(0, Redemptions(kit));
    }

    [Fact]
    public async Task A_redemption_refreshes_the_shop_and_reloads_the_page()
    {
        var (kit, _, view) = await OpenAsync();
        await using var _ = kit;
        // Replaces the rule set by OpenAsync once the form is open. It picks the answer by the
        // body: a redemption returns new balances, anything else the gift list.
        kit.Http.Respond(AdGame.ServerBase + "/" + Pegfall.Game.Player.RequestName.PrizeShop, r =>
            new HttpResult(true, 200, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(r.Body ?? []).Contains("agiotageId", StringComparison.Ordinal)
                ? """{"code":200,"data":{"user":{"goldCoins":"7","money":"0"}}}"""
                : Gifts)));
        view.Send("tryGetGift", "{\"giftId\":\"g1\",\"email\":\"player@example.com\"}");
        // The first load came from opening the form, so the second is the reload after the
        // redemption.
        await kit.Game.RunUntilAsync(() => view.Loads.Count == 2, 5f);
        Assert.Equal(1, Redemptions(kit));
        // Both balances come from the answer's strings: money "0" replaces the 950 set on opening,
        // and goldCoins "7" becomes the coins.
        Assert.Equal(0, GF.UserData.USD);
        Assert.Equal(7, GF.UserData.COINS);
    }

    [Fact]
    public async Task The_page_s_info_button_opens_the_native_dialog_with_the_page_out_of_its_way()
    {
        var (kit, _, view) = await OpenAsync();
        await using var _ = kit;
        view.Send("onClickButton", "{\"btId\":\"INFO\"}");
        await kit.Game.RunUntilAsync(() => kit.Game.UI.Has(UIViews.TipsDialog), 5f);
        // The page is hidden for as long as the dialog is up and must come back when it closes.
        Assert.False(view.Visible);
        kit.Game.PressKey(Pegfall.Engine.Input.Key.Escape);
        await kit.Game.RunUntilAsync(() => !kit.Game.UI.Has(UIViews.TipsDialog), 5f);
        Assert.True(view.Visible);
        // Escape may close only the dialog; the shop form under it has to survive the same key
        // press.
        Assert.NotNull(kit.Game.UI.Find<GiftShopUIForm>());
    }
}
