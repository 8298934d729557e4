/*
 * Drives a slot result to the claim, multiplier and again dialogs and checks what each choice does
 * to the server requests, the balance, the token rain and the board's pause. Most tests fix the
 * draw with BoardGame.Draw and let SpinIntoAsync spin until the expected dialog is open; the
 * multiplier roll instead hands a prize straight to the slot routing. Request counts and balances
 * are read just before the click, since the spin has already changed them, and compared once the
 * dialog has closed. Tests that need ads create FastAds before the board, so it is disposed after
 * it.
 */
using Pegfall.Game.Ads;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>
/// The three dialogs after a slot result, reached the way a player reaches them: a new player's first token into the
/// middle hole starts a spin whose draw the server's settings fix, and the result routing opens the dialog.
/// </summary>
public class ResultDialogScenarioTests
{
    /// <summary>A server-credited dollar prize that must go through the claim dialog.</summary>
    private const string ClaimPrize = "slot_usd_l";

    /// <summary>A coin prize that rains, offered a multiplier.</summary>
    private const string CoinPrize = "slot_coin_s";

    /// <summary>
    /// Starts a spin with one token and returns the dialog it leads to, with the token's own payout
    /// already settled. T must be the form type behind the given view, because the view is only
    /// used for waiting and T for fetching.
    /// </summary>
    private static async Task<T> SpinIntoAsync<T>(BoardGame b, UIViews view) where T : UIFormBase
    {
        b.TapOver(4);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(view), 30f);
        // Half a second passes with the dialog open, which counts towards the close button's
        // interval in the callers.
        b.Game.RunSeconds(0.5f);
        // The token that started the spin has paid its hole; its amount lands on the balance first.
        await b.Game.RunUntilAsync(() => b.Tokens.InFlight.Count == 0, 5f);
        b.Game.RunFrames(2);
        return b.Game.UI.Get<T>();
    }

    /// <summary>
    /// Counts the requests made so far, so callers take a value before acting and compare the
    /// difference.
    /// </summary>
    private static int Requests(BoardGame b, string path) => b.Http.To(path).Count();

    [Fact]
    public async Task A_won_prize_reaches_the_claim_dialog_and_FREE_claims_it_at_once_with_a_free_use_left()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(ClaimPrize, mustAdv: 1));
        // Two uses, so that one is left after the claim and the counter is seen to drop by exactly
        // one.
        b.Data.FREE_CLAIM = 2;

        var dialog = await SpinIntoAsync<ClaimPrizeDialog>(b, UIViews.ClaimPrizeDialog);
        // Read only now, when the spin's token has been paid, so that any later gain comes from
        // the claim.
        var usd = b.Data.USD;
        var prize = (PrizeData)dialog.UIParms![ClaimPrizeDialog.PrizeDataKey]!;
        Assert.Equal(ClaimPrize, prize.id);
        Assert.Equal(("FREE", false), DialogKit.MainButton(dialog));
        // The screen texts are joined because the coloured dollar amount is drawn as a piece of
        // its own.
        Assert.Contains($"Put ${UtilityExt.Valuer.ToUsd(prize.amount)} in my wallet.", string.Concat(b.Game.ScreenTexts()));
        Assert.True(b.Board.IsPausePhysics);

        // With a free use left the close button stays locked past the interval: take it or say no.
        await b.Game.RunAsync(DialogKit.ShowCloseInterval + 0.5f);
        Assert.False(dialog.closeBt.Interactable);

        var claims = Requests(b, RequestName.SyncPrize);
        b.Game.Click(dialog.Node.FindDescendant(ClaimPrizeDialog.AgainTag)!);
        Assert.Equal(1, b.Data.FREE_CLAIM);
        await DialogKit.ClosedAsync(b.Game, UIViews.ClaimPrizeDialog);
        Assert.False(b.Board.IsPausePhysics);
        // The dialog closes before the dollars arrive, so the balance is polled and must reach the
        // exact sum.
        await b.Game.RunUntilAsync(() => b.Data.USD == usd + prize.amount, 10f);
        Assert.Equal(claims + 1, Requests(b, RequestName.SyncPrize));
        Assert.Equal(ClaimPrize, b.Http.To(RequestName.SyncPrize).Last()["prizeId"]);
    }

    [Fact]
    public async Task GET_plays_a_rewarded_video_and_claims_only_when_it_was_watched_to_its_reward()
    {
        using var ads = new FastAds();
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(ClaimPrize, mustAdv: 1));
        await DialogKit.ReadyAdsAsync(b.Game);
        // Without a free use the main button reads GET, carries the ad mark and needs a video.
        b.Data.FREE_CLAIM = 0;

        var dialog = await SpinIntoAsync<ClaimPrizeDialog>(b, UIViews.ClaimPrizeDialog);
        var usd = b.Data.USD;
        Assert.Equal(("GET", true), DialogKit.MainButton(dialog));
        Assert.False(dialog.closeBt.Interactable);
        // SpinIntoAsync has already run half a second with the dialog open, so this wait ends past
        // the interval.
        await b.Game.RunAsync(DialogKit.ShowCloseInterval);
        Assert.True(dialog.closeBt.Interactable);
        var claims = Requests(b, RequestName.SyncPrize);

        b.Game.Click(dialog.Node.FindDescendant(ClaimPrizeDialog.AgainTag)!);
        // A video left before its reward must change nothing: no request, no dollars, and the
        // dialog stays open for another try.
        await DialogKit.WatchVideoAsync(b.Game, toTheEnd: false);
        await b.Game.RunAsync(1f);
        Assert.True(b.Game.UI.Has(UIViews.ClaimPrizeDialog));
        Assert.Equal(claims, Requests(b, RequestName.SyncPrize));
        Assert.Equal(usd, b.Data.USD);

        // The first video has been used up, so the second press has to wait until another is
        // loaded.
        await b.Game.RunUntilAsync(() => GF.AD.IsAdReady(ADType.Video), 5f);
        b.Game.Click(dialog.Node.FindDescendant(ClaimPrizeDialog.AgainTag)!);
        await DialogKit.WatchVideoAsync(b.Game, toTheEnd: true);
        await DialogKit.ClosedAsync(b.Game, UIViews.ClaimPrizeDialog);
        Assert.False(b.Board.IsPausePhysics);
        await b.Game.RunUntilAsync(() => b.Data.USD == usd + ((PrizeData)dialog.UIParms![ClaimPrizeDialog.PrizeDataKey]!).amount, 10f);
        Assert.Equal(claims + 1, Requests(b, RequestName.SyncPrize));
        // A claim paid for with a video leaves the counter at 0 instead of taking it below.
        Assert.Equal(0, b.Data.FREE_CLAIM);
    }

    [Fact]
    public async Task Declining_the_multiplier_hands_the_board_1_and_asks_for_an_interstitial()
    {
        using var ads = new FastAds();
        // The prize is drawn with a multiplier of 2.5 on offer, which routes it to MultiDialog
        // instead of raining at once.
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(CoinPrize, prizeMp: 1, mpValue: 2.5));
        await DialogKit.ReadyAdsAsync(b.Game);

        var dialog = await SpinIntoAsync<MultiDialog>(b, UIViews.MultiDialog);
        Assert.Equal(2.5f, dialog.multi);
        var prize = dialog.prizeData!;
        // The spin may have shown tokens of its own, so the rain is measured as a difference from
        // here.
        var shown = b.TokensShown;

        b.Game.Click(dialog.Node.FindDescendant(RewardDialog.NoTag)!);
        // Checked without running a frame: the interstitial is requested by the press itself, not
        // by the dialog closing.
        Assert.True(GF.AD.AdNetwork.IsShowing);
        Assert.Equal(AdFormat.Interstitial, DialogKit.Overlay.Format);
        await DialogKit.ClosedAsync(b.Game, UIViews.MultiDialog);
        Assert.False(b.Board.IsPausePhysics);

        // Multiplier 1: the prize rains as won.
        await b.Game.RunUntilAsync(() => b.TokensShown - shown >= prize.amount, 20f);
        // The wait above ends as soon as enough tokens have appeared; one more second lets any
        // surplus show up before the exact comparison.
        await b.Game.RunAsync(1f);
        Assert.Equal(prize.amount, b.TokensShown - shown);
    }

    [Fact]
    public async Task A_coin_prize_of_40_rolled_to_2_point_5_ends_showing_100_and_rains_100_tokens()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null));
        b.LightAllQuietly();
        // A free roll lets the press start rolling without an interstitial, since this test sets
        // up no ads.
        b.Data.FREE_MULTI = 1;
        var prize = new PrizeData { id = "coins40", type = PrizeData.TypeCoins, amount = 40, gplayType = "slots" };

        // The routing of a won coin prize offered multiplier 2.5.
        b.Slots.Route(prize, null, 2.5f, false);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.MultiDialog), 5f);
        b.Game.RunSeconds(0.5f);
        var dialog = b.Game.UI.Get<MultiDialog>();
        // An exact match, so that a longer text containing 40 cannot satisfy the check.
        Assert.True(b.Game.HasText("40", exact: true));
        var shown = b.TokensShown;

        b.Game.Click(dialog.Node.FindDescendant(MultiDialog.FreeTag)!);
        Assert.Equal(0, b.Data.FREE_MULTI);
        await b.Game.RunAsync(MultiDialog.RollSeconds + 0.1f);
        // 40 times 2.5 gives 100, shown as soon as the roll ends and before any token falls.
        Assert.True(b.Game.HasText("100", exact: true));
        Assert.Equal("X2.5", dialog.cells[dialog.multi_result_index].GetComponentInChildren<Engine.Ui.Text.Label>()!.Text);
        // X 0 is where the strip stops its result cell, so the drawn multiplier is the one the
        // player sees chosen.
        Assert.Equal(0f, dialog.cells[dialog.multi_result_index].LocalPosition.X);
        // The board stays paused after the roll while the result is shown; it resumes once the
        // dialog has closed.
        Assert.True(b.Board.IsPausePhysics);

        await DialogKit.ClosedAsync(b.Game, UIViews.MultiDialog);
        Assert.False(b.Board.IsPausePhysics);
        await b.Game.RunUntilAsync(() => b.TokensShown - shown >= 100, 30f);
        await b.Game.RunAsync(1f);
        Assert.Equal(100, b.TokensShown - shown);
    }

    [Fact]
    public async Task A_losing_spin_offers_another_and_its_free_use_starts_a_bought_spin()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null));
        b.Data.FREE_SLOTS = 1;

        var dialog = await SpinIntoAsync<SlotsAgainDialog>(b, UIViews.SlotsAgainDialog);
        Assert.Equal(("FREE", false), DialogKit.MainButton(dialog));
        // The spin that opened the dialog has already made a Slots request, so only a count above
        // this one marks the new spin.
        var raffles = Requests(b, RequestName.Slots);

        b.Game.Click(dialog.Node.FindDescendant(SlotsAgainDialog.AgainTag)!);
        Assert.Equal(0, b.Data.FREE_SLOTS);
        await b.Game.RunUntilAsync(() => Requests(b, RequestName.Slots) > raffles, 10f);
        // The wait above guarantees that the last request is the one started by the free use.
        Assert.Equal("2", b.Http.To(RequestName.Slots).Last()[SlotMachine.TargetTypeField]);
        await DialogKit.ClosedAsync(b.Game, UIViews.SlotsAgainDialog);
        Assert.False(b.Board.IsPausePhysics);
    }
}
