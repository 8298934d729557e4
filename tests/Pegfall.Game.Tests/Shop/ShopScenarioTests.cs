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

namespace Pegfall.Game.Tests.Shop;

/// <summary>The token shop, the e-mail entry and the history, reached from the board's buttons and run against the server.</summary>
public class ShopScenarioTests
{
    private static JsonArray Gifts(params JsonObject[] gifts) => new(gifts.Select(g => (JsonNode)g).ToArray());

    [Fact]
    public async Task A_dollar_gift_shows_its_progress_says_SORRY_until_reached_and_then_asks_for_the_address()
    {
        await using var b = await ShopKit.StartAsync(Gifts(ShopKit.Gift("usd10", 1, 10, "$10 gift card"), ShopKit.Gift("coins", 2, 5000.4, "Coin gift")));
        ShopKit.SetBalances(b, cents: 950, coins: 1200);

        var shop = await ShopKit.OpenShopAsync(b);
        var card = ShopKit.Card(shop, 0);
        Assert.Equal("9.5<color=yellow>/10</color>", ShopKit.CardText(card));
        Assert.Equal(0.95f, ShopKit.CardBar(card), 4);
        // A coin goal of 5000.4 is 5000 whole coins.
        Assert.Equal("1200<color=yellow>/5000</color>", ShopKit.CardText(ShopKit.Card(shop, 1)));
        var screen = b.Game.ScreenTexts();
        Assert.Contains("$10 gift card", screen);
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
        await DialogKit.ClosedAsync(b.Game, UIViews.CommonDialog);

        b.Data.USD = 1000;
        b.Game.Click(card);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.InputEmailDialog), 3f);
        Assert.False(b.Game.UI.Has(UIViews.CommonDialog));
        Assert.Equal("usd10", b.Game.UI.Get<InputEmailDialog>().prizeData!["acfgId"]!.GetValue<string>());
    }
}
