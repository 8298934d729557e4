using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Game.Ads;
using Pegfall.Game.Board;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>
/// The lucky cards reached from the board's control against the in-process server: the deal, the faces, the
/// shuffle, the picks, the claims and the door's one deal a day.
/// </summary>
public class LuckyCardScenarioTests
{
    /// <summary>Every deal wins <paramref name="won"/> cards.</summary>
    private static Dictionary<string, string?> Won(int won)
    {
        var s = new Dictionary<string, string?>();
        for (var i = 0; i < 4; i++) s["Pegfall:Awards:ExtraWonCardWeights:" + i] = i == won - 1 ? "1" : "0";
        return s;
    }

    private static Node Control(BoardGame b) => b.Board.luckyCardBtn!;

    private static bool Dot(BoardGame b) => Control(b).FindChild("RedDot")!.Active;

    /// <summary>Presses the board's control and waits for the cards to be selectable after their shuffle.</summary>
    private static async Task<LuckyCardDialog> OpenAndShuffleAsync(BoardGame b)
    {
        b.Game.Click(Control(b));
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.LuckyCardDialog), 3f);
        var dialog = b.Game.UI.Get<LuckyCardDialog>();
        await b.Game.RunUntilAsync(() => dialog.CardSelectable, 15f);
        return dialog;
    }

    /// <summary>Taps a card and waits until its claim has moved the hand on.</summary>
    private static async Task PickAsync(BoardGame b, LuckyCardDialog dialog, int card, Func<Task>? between = null)
    {
        var before = dialog.CurClaimIndex;
        b.Game.Click(dialog.Cards[card]);
        if (between != null) await between();
        await b.Game.RunUntilAsync(() => dialog.CurClaimIndex > before || !b.Game.UI.Has(UIViews.LuckyCardDialog), 15f);
    }

    private static PrizeData Prize(string id) => GF.UserData.GetDataById(GF.UserData.Config!.prizeCfgList, id)!;

    [Fact]
    public async Task Whatever_card_is_tapped_the_kth_pick_shows_the_kth_prize_the_first_free_then_a_free_card_then_a_video()
    {
        using var ads = new FastAds();
        await using var b = await BoardGame.StartAsync(Won(3));
        await DialogKit.ReadyAdsAsync(b.Game);
        Assert.True(Dot(b));
        b.Data.FREE_CARD = 1;

        var dialog = await OpenAndShuffleAsync(b);
        Assert.False(Dot(b));
        Assert.Equal(3, dialog.rewardIds.Count);
        Assert.Equal(LuckyCardDialog.ShufflePasses * dialog.Cards.Count / 2, dialog.swapDurations.Count);
        Assert.All(dialog.swapDurations, d => Assert.InRange(d, 0f, LuckyCardDialog.MaxSwapSeconds));
        Assert.False(dialog.closeBt.Interactable);
        Assert.All(dialog.Cards, c => Assert.False(LuckyCardDialog.AdMark(c).Active));
        var coins = b.Data.COINS;

        // Taps in an order unrelated to the deal; each pick shows the next prize of the deal's order.
        int[] taps = [5, 0, 3];
        for (var k = 0; k < taps.Length; k++)
        {
            var card = dialog.Cards[taps[k]];
            Func<Task>? video = k == 2 ? () => DialogKit.WatchVideoAsync(b.Game, toTheEnd: true) : null;
            await PickAsync(b, dialog, taps[k], video);
            Assert.Equal(LuckyCardDialog.Caption(Prize(dialog.rewardIds[k])), LuckyCardDialog.FaceText(card));
            Assert.True(LuckyCardDialog.Facing(card) > 0.99f, "the picked card shows its face");
            Assert.Equal(dialog.smallCardsRoot.Children[k].WorldPosition, card.WorldPosition);
            if (k == 0)
            {
                Assert.Equal(1, b.Data.FREE_CARD);
                Assert.True(dialog.closeBt.Interactable);
            }
            if (k == 1)
            {
                Assert.Equal(0, b.Data.FREE_CARD);
                Assert.All(dialog.Cards.Where(c => LuckyCardDialog.Button(c).Interactable), c => Assert.True(LuckyCardDialog.AdMark(c).Active));
            }
        }
        await b.Game.RunUntilAsync(() => !b.Game.UI.Has(UIViews.LuckyCardDialog), 5f);
        Assert.Equal(3, b.Http.To(RequestName.SyncPrize).Count());
        Assert.Equal(dialog.rewardIds, b.Http.To(RequestName.SyncPrize).Select(f => f["prizeId"]));
        await b.Game.RunAsync(LuckyCardDialog.CreditDelay + 0.5f);
        var expectedCoins = dialog.rewardIds.Select(Prize).Where(p => p.type == PrizeData.TypeCoins).Sum(p => (long)p.amount);
        Assert.Equal(coins + expectedCoins, b.Data.COINS);

        // Today's deal is used: the control says so and asks the server for nothing.
        b.Game.Click(Control(b));
        b.Game.RunFrames(3);
        Assert.True(b.Game.HasText(LuckyCardDoor.ComeBackText));
        Assert.False(b.Game.UI.Has(UIViews.LuckyCardDialog));
        Assert.Single(b.Http.To(RequestName.LuckyCard));
    }

    [Fact]
    public async Task Statuses_2_0_1_2_win_the_third_first_and_fourth_and_a_refused_claim_moves_on_once()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        b.Data.FREE_CARD = 0;
        // The third card names a prize this configuration lacks; the deal is the test's, so the server refuses every claim.
        string[] ids = ["card_coin_20", "card_coin_50", "card_gone", "card_usd_5", "card_usd_10", "card_energy_5"];
        int[] status = [2, 0, 1, 2, 0, 0];
        var cards = string.Join(",", ids.Select((id, i) => $"{{\"prizeId\":\"{id}\",\"status\":{status[i]}}}"));
        b.Http.Answer(RequestName.LuckyCard, $"{{\"flotPrizes\":[{cards}]}}");

        b.Game.Click(Control(b));
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.LuckyCardDialog), 3f);
        var dialog = b.Game.UI.Get<LuckyCardDialog>();
        await b.Game.RunAsync(1f);
        // The faces show for two seconds before the cards turn.
        Assert.All(dialog.Cards, c => Assert.True(LuckyCardDialog.Facing(c) > 0.99f));
        Assert.Equal("?", LuckyCardDialog.FaceText(dialog.Cards[2]));
        Assert.Equal(["card_gone", "card_coin_20", "card_usd_5"], dialog.rewardIds);
        await b.Game.RunUntilAsync(() => dialog.CardSelectable, 15f);
        Assert.All(dialog.Cards, c => Assert.Equal("", LuckyCardDialog.FaceText(c)));

        // The first pick is free even with no free card; its refused claim moves the hand on exactly once.
        b.Game.Click(dialog.Cards[1]);
        await b.Game.RunUntilAsync(() => b.TipsShown, 10f);
        Assert.Equal(1, dialog.CurClaimIndex);
        b.PressTips();
        b.Game.RunFrames(3);
        Assert.Equal(1, dialog.CurClaimIndex);
        Assert.Equal("?", LuckyCardDialog.FaceText(dialog.Cards[1]));
        Assert.Equal(0, b.Data.FREE_CARD);
        Assert.True(LuckyCardDialog.AdMark(dialog.Cards[0]).Active);

        // No video fills: the card stays closed and can be picked again.
        b.Game.Click(dialog.Cards[4]);
        await b.Game.RunAsync(2f);
        Assert.Equal(1, dialog.CurClaimIndex);
        Assert.Equal("", LuckyCardDialog.FaceText(dialog.Cards[4]));
        Assert.True(LuckyCardDialog.Button(dialog.Cards[4]).Interactable);
        Assert.Single(b.Http.To(RequestName.SyncPrize));
    }

    [Theory]
    [InlineData(300f, 0.18f)]
    [InlineData(150f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(3000f, 0.18f)]
    public void A_swap_takes_its_distance_over_1500_and_never_more_than_018_s(float distance, float seconds) =>
        Assert.Equal(seconds, LuckyCardDialog.SwapDuration(Vector2.Zero, new Vector2(0f, distance)), 4);

    [Fact]
    public async Task A_deal_the_server_refuses_closes_the_cards_after_its_message()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        b.Http.Refuse(RequestName.LuckyCard, 409);
        b.Game.Click(Control(b));
        await b.Game.RunUntilAsync(() => b.TipsShown, 5f);
        Assert.True(b.Game.UI.Has(UIViews.LuckyCardDialog));
        b.PressTips();
        await b.Game.RunUntilAsync(() => !b.Game.UI.Has(UIViews.LuckyCardDialog), 3f);
        Assert.False(b.Board.IsPausePhysics);
        Assert.True(LuckyCardDoor.DealUsedToday);
    }
}
