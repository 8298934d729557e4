/*
 * Plays the token shop from the player's side and checks that the screen, the client's balances
 * and the server's store agree. The scenarios start a board through ShopKit, set balances where
 * they need them before opening the shop, and then act by clicks, keys and a few direct calls on
 * the forms. The gift list and the redemption both go to RequestName.PrizeShop, so tests count its
 * requests before an action to tell the new ones apart. Waits run the game until a form or an
 * answer appears, since nothing moves on unless the game is stepped.
 */
using System.Text.Json.Nodes;
using Pegfall.Engine.Input;
using Pegfall.Engine.Ui;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shop;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Dialogs;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Shop;

/// <summary>The token shop, the e-mail entry and the history, reached from the board's buttons and run against the server.</summary>
public class ShopScenarioTests
{
    /// <summary>
    /// Builds the gift list for ShopKit.StartAsync, which clones it for each configuration file
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray Gifts(params JsonObject[] gifts) => new(gifts.Select(g => (JsonNode)g).ToArray());

    [Fact]
    public async Task A_dollar_gift_shows_its_progress_says_SORRY_until_reached_and_then_asks_for_the_address()
    {
        // Type 1 has its goal in dollars and is measured against cents, while type 2 has its goal
        // in coins.
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("usd10", 1, 10, "$10 gift card"), ShopKit.Gift("coins", 2, 5000.4, "Coin gift")));
        // 950 cents is 9.5 of 10 dollars, which gives the bar's 0.95 and the missing 0.50 in the
        // dialog.
        ShopKit.SetBalances(b, cents: 950, coins: 1200);

        var shop = await ShopKit.OpenShopAsync(b);
        var card = ShopKit.Card(shop, 0);
        Assert.Equal("9.5<color=yellow>/10</color>", ShopKit.CardText(card));
        Assert.Equal(0.95f, ShopKit.CardBar(card), 4);
        // A coin goal of 5000.4 is 5000 whole coins.
        Assert.Equal("1200<color=yellow>/5000</color>", ShopKit.CardText(ShopKit.Card(shop, 1)));
        var screen = b.Game.ScreenTexts();
        Assert.Contains("$10 gift card", screen);
        // The amount and the goal are looked for separately because the label's text has a colour
        // tag between them.
        Assert.Contains("9.5", screen);
        Assert.Contains("/10", screen);

        b.Game.Click(card);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.CommonDialog), 3f);
        var sorry = b.Game.UI.Get<CommonDialog>();
        Assert.Equal("SORRY", sorry.title.Text);
        Assert.Equal("You need <sprite=0>0.50 more tokens are required to redeem a gift.", sorry.content.Text);
        Assert.False(b.Game.UI.Has(UIViews.InputEmailDialog));
        b.Game.RunSeconds(0.5f);
        sorry.ClickButton(1);
        // The first dialog must be gone before the second click, or the later check that no
        // CommonDialog is open would fail because of it.
        await DialogKit.ClosedAsync(b.Game, UIViews.CommonDialog);

        // Only the client's copy rises to the goal, and the server still holds 950 cents. That is
        // enough here, since the choice between the two dialogs is made from the client's balance
        // and no redemption is sent.
        b.Data.USD = 1000;
        b.Game.Click(card);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.InputEmailDialog), 3f);
        Assert.False(b.Game.UI.Has(UIViews.CommonDialog));
        Assert.Equal("usd10", b.Game.UI.Get<InputEmailDialog>().prizeData!["acfgId"]!.GetValue<string>());
    }

    /// <summary>Types <paramref name="first"/> and <paramref name="second"/> as a player does: a click, typing, Tab, typing.</summary>
    private static void TypeAddresses(BoardGame b, InputEmailDialog dialog, string first, string second)
    {
        b.Game.Click(dialog.inputBoxArr[0].Node);
        b.Game.Type(first);
        b.Game.PressKey(Key.Tab);
        // Checked before typing on, because without the move the second address would be added to
        // the first box.
        Assert.True(dialog.inputBoxArr[1].IsFocused);
        b.Game.Type(second);
    }

    /// <summary>
    /// The balance must already reach the gift's goal. Otherwise the click opens the SORRY dialog
    /// and the wait for the address dialog fails.
    /// </summary>
    private static async Task<InputEmailDialog> OpenEmailAsync(BoardGame b, ShopUIForm shop, int card)
    {
        b.Game.Click(ShopKit.Card(shop, card));
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.InputEmailDialog), 3f);
        // Runs past the fade, so that the dialog is ready for the keyboard when it is returned.
        b.Game.RunSeconds(0.5f);
        return b.Game.UI.Get<InputEmailDialog>();
    }

    [Fact]
    public async Task A_typed_redemption_spends_on_the_server_refreshes_the_shop_and_shows_in_the_history()
    {
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("usd10", 1, 10, "$10 gift card"), ShopKit.Gift("coins", 2, 5000, "Coin gift")));
        ShopKit.SetBalances(b, cents: 1500, coins: 100);
        // Counting starts before anything is redeemed, and redeems() gives the number when it is
        // called.
        var redeems = DialogKit.Count(UserDataType.REDEEM);
        var shop = await ShopKit.OpenShopAsync(b);
        // Opening the shop has already asked for the list, so the redemption is the first request
        // after this many.
        var lists = b.Http.To(RequestName.PrizeShop).Count();

        var dialog = await OpenEmailAsync(b, shop, 0);
        // The first field has the keyboard as soon as the dialog has faded in.
        Assert.True(dialog.inputBoxArr[0].IsFocused);
        TypeAddresses(b, dialog, "player@example.com", "player@example.com");
        b.Game.PressKey(Key.Enter);
        await DialogKit.ClosedAsync(b.Game, UIViews.InputEmailDialog);

        var sent = b.Http.To(RequestName.PrizeShop).Skip(lists).First();
        Assert.Equal("usd10", sent["agiotageId"]);
        Assert.Equal("player@example.com", sent["email"]);
        // The $10 gift costs 1000 cents, so 1500 leaves 500, first in the server's store and then
        // in the client's copy.
        Assert.Equal(500, ShopKit.ServerCents(b));
        Assert.Equal(500, b.Data.USD);
        Assert.Equal(1, redeems());

        // The redemption refreshed the open shop: the gift is redeemed and its card cannot be pressed.
        await b.Game.RunUntilAsync(() => ShopKit.CardText(ShopKit.Card(shop, 0)) == "Redeemed", 5f);
        // At least two requests are new: the redemption itself and the reload of the list.
        Assert.True(b.Http.To(RequestName.PrizeShop).Count() >= lists + 2);
        Assert.False(ShopKit.Card(shop, 0).GetComponent<Button>()!.Interactable);
        Assert.False(ShopKit.Card(shop, 0).FindDescendant(ShopUIForm.RedeemPillName)!.Active);
        Assert.True(ShopKit.Card(shop, 1).FindDescendant(ShopUIForm.RedeemPillName)!.Active);
        // Calls the handler directly, since the disabled button would swallow a click. The handler
        // must also turn down a redeemed gift, and the half second gives a wrong dialog time to
        // open.
        shop.OnShopItemClick(0);
        b.Game.RunSeconds(0.5f);
        Assert.False(b.Game.UI.Has(UIViews.InputEmailDialog));
        Assert.False(b.Game.UI.Has(UIViews.CommonDialog));

        b.Game.Click(shop.Node.FindDescendant(ShopUIForm.RecordTag)!);
        // Find gives nothing until the form is open, and IsLoaded turns true only later, so the
        // pattern waits for both.
        await b.Game.RunUntilAsync(() => b.Game.UI.Find<PrizeRecordDialog>() is { IsLoaded: true }, 5f);
        b.Game.RunFrames(2);
        var history = b.Game.UI.Get<PrizeRecordDialog>();
        var row = Assert.Single(history.ShownRows);
        var texts = row.GetComponentsInChildren<Engine.Ui.Text.RichLabel>().Select(t => t.Text).ToArray();
        // The first three texts of a row are the currency icon, the amount and the state. The rest
        // are not compared here.
        Assert.Equal(["<sprite=0>", "$10", "Processing"], texts[..3]);
        Assert.False(history.emptyLine.Active);
    }

    [Fact]
    public async Task The_server_refuses_a_second_redemption_of_a_gift_and_the_dialog_stays_open()
    {
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("coins", 2, 1000, "Coin gift")));
        ShopKit.SetBalances(b, cents: 0, coins: 5000);
        var shop = await ShopKit.OpenShopAsync(b);
        // Copied before the redemption, so it still describes the gift as one that can be redeemed
        // after the shop has refreshed its own list.
        var record = (JsonObject)shop.shopData![0]!.DeepClone();

        var dialog = await OpenEmailAsync(b, shop, 0);
        TypeAddresses(b, dialog, "a.player@example.com", "a.player@example.com");
        b.Game.Click(dialog.Node.FindDescendant(InputEmailDialog.RedeemTag)!);
        await DialogKit.ClosedAsync(b.Game, UIViews.InputEmailDialog);
        // 5000 coins less the price of 1000.
        Assert.Equal(4000, ShopKit.ServerCoins(b));

        // The same gift once more, through the dialog itself: the server says no, nothing is spent, the dialog stays.
        var redeems = DialogKit.Count(UserDataType.REDEEM);
        // The saved record goes straight to the dialog, because the card of a redeemed gift no
        // longer opens it. The 4000 coins left would pay the price again, so it is not the balance
        // that stops this one.
        GF.UI.ShowDialog(UIViews.InputEmailDialog, new Dictionary<string, object?> { [InputEmailDialog.PrizeDataKey] = record });
        b.Game.RunSeconds(0.5f);
        dialog = b.Game.UI.Get<InputEmailDialog>();
        TypeAddresses(b, dialog, "a.player@example.com", "a.player@example.com");
        b.Game.PressKey(Key.Enter);
        // The refusal appears in the built-in tips dialog, which tells the test that the server's
        // answer has arrived.
        await b.Game.RunUntilAsync(() => GF.BuiltinView.tipsDialog.Active, 5f);
        b.Game.RunSeconds(0.5f);
        Assert.True(b.Game.UI.Has(UIViews.InputEmailDialog));
        Assert.Equal(0, redeems());
        Assert.Equal(4000, ShopKit.ServerCoins(b));
        // The client's copy must not drop either, or the two balances would drift apart after a
        // refusal.
        Assert.Equal(4000, b.Data.COINS);
        Assert.False(GF.BuiltinView.loadingNode.Active);
    }

    /// <summary>
    /// The pairs differ by letter case, differ by one missing letter, or match but are no address.
    /// In the last pair only the check of the format can refuse.
    /// </summary>
    [Theory]
    [InlineData("Player@example.com", "player@example.com")]
    [InlineData("player@example.com", "player@example.co")]
    [InlineData("not-an-address", "not-an-address")]
    public async Task Addresses_that_differ_or_are_malformed_are_refused_before_anything_is_sent(string first, string second)
    {
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("coins", 2, 10, "Coin gift")));
        // 50 coins cover the goal of 10, so the card opens the address dialog and a wrongly
        // accepted redemption would show as a lower balance.
        ShopKit.SetBalances(b, cents: 0, coins: 50);
        var shop = await ShopKit.OpenShopAsync(b);
        var dialog = await OpenEmailAsync(b, shop, 0);
        // Taken after the shop has loaded its list, so an equal count at the end means that the
        // refusal came without a request.
        var sent = b.Http.To(RequestName.PrizeShop).Count();

        TypeAddresses(b, dialog, first, second);
        b.Game.Click(dialog.Node.FindDescendant(InputEmailDialog.RedeemTag)!);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.ToastTips), 2f);
        b.Game.RunFrames(2);

        Assert.Equal("The email is invalid. Please re-enter.", b.Game.UI.Get<ToastTips>().toastText.Text);
        Assert.Equal(sent, b.Http.To(RequestName.PrizeShop).Count());
        Assert.True(b.Game.UI.Has(UIViews.InputEmailDialog));
        Assert.Equal(50, ShopKit.ServerCoins(b));
    }

    [Fact]
    public async Task A_shorter_gift_list_hides_the_cards_left_over_and_reuses_the_rest()
    {
        // No gifts are passed, so the shipped list is used, and it fills four cards.
        await using var b = await ShopKit.StartAsync();
        var shop = await ShopKit.OpenShopAsync(b);
        var cards = shop.ShownCards.ToArray();
        Assert.Equal(4, cards.Length);

        // The entries are cloned because they still belong to the old array, and a JsonNode cannot
        // be put under a second parent.
        shop.shopData = new JsonArray(shop.shopData![1]!.DeepClone(), shop.shopData[2]!.DeepClone());
        shop.InitUI();
        // The first two cards are the same nodes as before. The other two are switched off but
        // stay in the list, so the child count remains 4.
        Assert.Equal(cards[..2], shop.ShownCards.ToArray());
        Assert.False(cards[2].Active);
        Assert.False(cards[3].Active);
        Assert.Equal(4, shop.list_view.Content!.ChildCount);

        // Clicks follow the new list: the first card is now the $50 gift.
        shop.OnShopItemClick(0);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.CommonDialog), 3f);
        // The amount still missing is the gift's whole price, which shows that index 0 now reads
        // the entry that used to be second.
        Assert.Contains("50.00", b.Game.UI.Get<CommonDialog>().content.Text);
    }

    [Fact]
    public async Task A_redemption_the_operator_refuses_shows_its_reason_in_the_history_and_the_price_comes_back()
    {
        // The server is given only the hash of this password, and the plain text is needed again
        // for the sign-in below.
        const string password = "operator password 1";
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("usd10", 1, 10, "$10 gift card")),
            serverSettings: new Dictionary<string, string?> { ["Pegfall:Admin:PasswordHash"] = Pegfall.Server.Admin.AdminPassword.Hash(password, 1_000) });
        ShopKit.SetBalances(b, cents: 1500, coins: 100);
        var shop = await ShopKit.OpenShopAsync(b);
        var dialog = await OpenEmailAsync(b, shop, 0);
        TypeAddresses(b, dialog, "player@example.com", "player@example.com");
        b.Game.Click(dialog.Node.FindDescendant(InputEmailDialog.RedeemTag)!);
        await DialogKit.ClosedAsync(b.Game, UIViews.InputEmailDialog);
        Assert.Equal(500, ShopKit.ServerCents(b));

        // The operator refuses it in the console, as its page does: session, sign-in, the queue, the refusal.
        using var console = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() }) { BaseAddress = new Uri(b.Game.Server!.BaseUrl) };
        // Sends one console request and returns its JSON object. The client is shared between
        // calls, so cookies set by one answer go out with the next request. A failed status ends
        // the test with the path, the code and the body in the message.
        async Task<JsonObject> Send(HttpMethod method, string path, JsonObject? body = null, string? csrf = null)
        {
            using var request = new HttpRequestMessage(method, "/admin/api" + path);
            if (body is not null) request.Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
            // Only the posts pass a token, and the reads go without the header.
            if (csrf is not null) request.Headers.Add(Pegfall.Server.Admin.AdminConsole.CsrfHeader, csrf);
            using var response = await console.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        }
        // The sign-in is sent with the anonymous session's token. The token is read again
        // afterwards, and that later one goes with the refusal.
        var anonymous = (await Send(HttpMethod.Get, "/session"))["csrf"]!.GetValue<string>();
        await Send(HttpMethod.Post, "/signin", new JsonObject { ["name"] = "Ada", ["password"] = password }, anonymous);
        var csrf = (await Send(HttpMethod.Get, "/session"))["csrf"]!.GetValue<string>();
        // One redemption has been made, so the queue must hold exactly one, and Single throws
        // otherwise.
        var id = (await Send(HttpMethod.Get, "/redemptions"))["redemptions"]!.AsArray().Single()!["id"]!.GetValue<long>();
        await Send(HttpMethod.Post, $"/redemptions/{id}/refuse", new JsonObject { ["reason"] = "Address bounced" }, csrf);
        // The refusal gives back the 1000 cents: 500 + 1000 = 1500.
        Assert.Equal(1500, ShopKit.ServerCents(b));

        // The history is opened only after the refusal, so the list it loads already carries the
        // outcome.
        b.Game.Click(shop.Node.FindDescendant(ShopUIForm.RecordTag)!);
        await b.Game.RunUntilAsync(() => b.Game.UI.Find<PrizeRecordDialog>() is { IsLoaded: true }, 5f);
        b.Game.RunFrames(2);
        var row = Assert.Single(b.Game.UI.Get<PrizeRecordDialog>().ShownRows);
        var texts = row.GetComponentsInChildren<Engine.Ui.Text.RichLabel>().Select(t => t.Text).ToArray();
        Assert.Equal(["<sprite=0>", "$10", "Refused"], texts[..3]);
        // The operator's reason is the fifth text of the row, after the three compared above and
        // one that is not checked.
        Assert.Equal("Address bounced", texts[4]);
    }

    /// <summary>
    /// Only the angle brackets are dropped, so a tag in a reason turns into plain letters and
    /// cannot change the label's look: "&lt;b&gt;No&lt;/b&gt;" becomes "bNo/b". A reason of blanks
    /// becomes empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("  ", "")]
    [InlineData("<b>No</b> such <size=90>address", "bNo/b such size=90address")]
    public void A_reason_shows_as_plain_text(string reason, string shown) => Assert.Equal(shown, PrizeRecordDialog.ReasonText(reason));

    [Fact]
    public async Task The_history_says_so_when_there_are_no_redemptions()
    {
        await using var b = await ShopKit.StartAsync();
        var shop = await ShopKit.OpenShopAsync(b);
        b.Game.Click(shop.Node.FindDescendant(ShopUIForm.RecordTag)!);
        // A history that is still loading has no rows either, so the test must wait for IsLoaded
        // before an empty list means anything.
        await b.Game.RunUntilAsync(() => b.Game.UI.Find<PrizeRecordDialog>() is { IsLoaded: true }, 5f);
        b.Game.RunFrames(2);
        Assert.Empty(b.Game.UI.Get<PrizeRecordDialog>().ShownRows);
        Assert.Contains("No redemptions yet", b.Game.ScreenTexts());
    }

    [Fact]
    public async Task A_slow_gift_list_lets_the_busy_overlay_go_after_15_seconds_and_an_answer_after_closing_builds_nothing()
    {
        await using var b = await ShopKit.StartAsync();
        // The hold must be in place before the click, because the shop asks for its list as it
        // opens. ShopKit.OpenShopAsync cannot be used here, since it waits for that list.
        b.Http.Hold(RequestName.PrizeShop);
        b.Game.Click(b.Board.Node.FindDescendant("SHOP")!);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.ShopUIForm), 3f);
        var shop = b.Game.UI.Get<ShopUIForm>();
        b.Game.RunSeconds(1f);
        Assert.True(GF.BuiltinView.loadingNode.Active);

        // One second has already passed, so running the full limit on top of it goes beyond the
        // moment when the overlay is let go.
        await b.Game.RunAsync(HtmlRequest.OutTimeLoadingSeconds);
        Assert.False(GF.BuiltinView.loadingNode.Active);
        Assert.Empty(shop.ShownCards);

        // Closed before the answer: the late list builds no cards.
        shop.OnClickClose();
        // The form must be gone before the answer is released, or the list would reach an open
        // shop.
        await b.Game.RunUntilAsync(() => !b.Game.UI.Has(UIViews.ShopUIForm), 2f);
        b.Http.Release(RequestName.PrizeShop);
        // Waits until the answer has really come in and then runs three more frames, so that a
        // late callback would have had its chance to fill the list.
        await b.Game.RunUntilAsync(() => b.Http.AnswersTo(RequestName.PrizeShop).Any(), 5f);
        b.Game.RunFrames(3);
        Assert.Null(shop.shopData);
        Assert.Equal(0, shop.list_view.Content!.ChildCount);
    }
}
