/*
 * Earns a gift box through losing slot spins, then claims, declines or is refused it, checking the
 * dialog, the board's pause and the player's coins. Server fixes the outcome in the configuration,
 * and EarnBoxAsync repeats LosingSpinAsync until the board opens GiftBoxDialog. A test then clicks
 * a button and, once the claim or refusal has played out, waits with BoxClosedAsync. Balances are
 * compared through AnsweredCoins with the server's last answer rather than with a local sum,
 * because a claim replaces COINS instead of adding to it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>
/// The gift box reached as a player reaches it: losing slot spins against the in-process server, every
/// <c>triggerBoxNum</c> of them earning a box that the board offers once it is calm.
/// </summary>
public class GiftBoxScenarioTests
{
    private const string Box500 = "box_coin_500";

    /// <summary>Spins never win; <paramref name="every"/> spins earn a box; the only box prize is 500 coins.</summary>
    private static Dictionary<string, string?> Server(int every) => BoardGame.Draw(null).With(ServerConfigs.Edited(doc =>
    {
        ServerConfigs.Init(doc)["triggerBoxNum"] = every;
        // A single prize in the box list makes the draw certain, so tests can expect 500 coins
        // without controlling any randomness.
        ServerConfigs.ReplacePrizes(doc, "box", (Box500, PrizeData.TypeCoins, "500"));
    }));

    /// <summary>One losing spin, its again dialog turned down.</summary>
    private static async Task LosingSpinAsync(BoardGame b)
    {
        b.LightTheNinth();
        await b.SpinToEndAsync();
        var again = await b.DialogAsync(UIViews.SlotsAgainDialog, 5f);
        b.Game.RunSeconds(0.5f);
        b.Game.Click(again.Node.FindDescendant(RewardDialog.NoTag)!);
        // The dialog must be gone before returning, because callers start the next spin straight
        // away.
        await DialogKit.ClosedAsync(b.Game, UIViews.SlotsAgainDialog);
    }

    /// <summary>
    /// Plays the given number of losing spins and returns the open dialog. The count must be what
    /// is still missing to the trigger: with a trigger of 3 and two spins already made, 1 is
    /// enough. Too few spins and the wait for the dialog runs out.
    /// </summary>
    private static async Task<GiftBoxDialog> EarnBoxAsync(BoardGame b, int spins)
    {
        for (var i = 0; i < spins; i++) await LosingSpinAsync(b);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(UIViews.GiftBoxDialog), 5f);
        b.Game.RunSeconds(0.6f);
        return b.Game.UI.Get<GiftBoxDialog>();
    }

    /// <summary>The claim's count-up, shake and the two pauses take about two seconds after the answer.</summary>
    private static Task BoxClosedAsync(BoardGame b) => b.Game.RunUntilAsync(() => !b.Game.UI.Has(UIViews.GiftBoxDialog), 8f);

    /// <summary>
    /// Reads the balance from the newest recorded BoxPrize answer, so a claim must have been
    /// answered first: Last() throws on an empty sequence. The server sends goldCoins as a string,
    /// hence the culture-independent parse.
    /// </summary>
    private static long AnsweredCoins(BoardGame b) =>
        long.Parse(JsonNode.Parse(b.Http.AnswersTo(RequestName.BoxPrize).Last())!["data"]!["user"]!["goldCoins"]!.GetValue<string>(), CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_box_is_offered_after_exactly_the_trigger_number_of_spins_and_the_free_use_goes_first()
    {
        await using var b = await BoardGame.StartAsync(Server(3), ads: false);
        // A new player holds one free box; the FREE label below depends on it.
        Assert.Equal(1, b.Data.FREE_BOX);
        for (var spin = 1; spin < 3; spin++)
        {
            await LosingSpinAsync(b);
            // Two more seconds give a box offered too early time to appear before its absence is
            // checked.
            await b.Game.RunAsync(2f);
            Assert.False(b.Game.UI.Has(UIViews.GiftBoxDialog), $"offered after {spin} spins");
            Assert.Equal(spin, GiftBoxDoor.Spins);
        }
        Assert.Empty(b.Http.To(RequestName.BoxPrize));

        // Spins one and two were made in the loop, so this single spin is the third and reaches
        // the trigger.
        var dialog = await EarnBoxAsync(b, 1);
        Assert.True(b.Board.IsPausePhysics);
        Assert.Equal(("FREE", false), DialogKit.MainButton(dialog));
        Assert.Equal(Vector2Zero, dialog.giftBox.LocalPosition);
        Assert.Equal(1f, dialog.giftBox.LocalScale.X, 3);

        b.Game.Click(dialog.Node.FindDescendant(GiftBoxDialog.AgainTag)!);
        // The free use is spent by the press itself, before any game time passes for the server's
        // answer.
        Assert.Equal(0, b.Data.FREE_BOX);
        await BoxClosedAsync(b);
        Assert.Single(b.Http.To(RequestName.BoxPrize));
        Assert.Equal(AnsweredCoins(b), b.Data.COINS);

        // The next box costs a video.
        dialog = await EarnBoxAsync(b, 3);
        // Three more spins were needed, so the count starts again after a box. FREE_BOX is now 0,
        // which changes the label and shows the ad mark.
        Assert.Equal(("OPEN", true), DialogKit.MainButton(dialog));
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public async Task A_coin_box_of_500_counts_up_in_half_a_second_then_sets_COINS_to_the_server_balance()
    {
        await using var b = await BoardGame.StartAsync(Server(1), ads: false);
        var dialog = await EarnBoxAsync(b, 1);
        // An arbitrary balance that the server does not know: it shows whether the claim adds 500
        // locally (507) or takes over the server's figure.
        b.Data.COINS = 7;
        // Earlier effects, such as those of the spin, are counted here so that they can be skipped
        // at the end.
        var effects = b.ChangesOf(UserDataType.PLAY_EFFECT).Count();

        b.Game.Click(dialog.Node.FindDescendant(GiftBoxDialog.AgainTag)!);
        await b.Game.RunUntilAsync(() => dialog.prize != null, 5f);
        Assert.False(dialog.Interactable);
        var shown = new List<int>();
        // Steps one frame at a time and samples the amount after each, running 0.05 s past the
        // count-up so that the last sample is the final amount.
        for (var t = 0f; t < GiftBoxDialog.CountSeconds + 0.05f; t += 1f / 60f)
        {
            b.Game.Step();
            shown.Add(dialog.curAmount);
        }
        Assert.Equal("<sprite=1>500", dialog.desTextNode.Text);
        Assert.Equal(500, shown[^1]);
        // Equality with its own sorted copy proves that the shown amount never goes down.
        Assert.Equal(shown.OrderBy(v => v), shown);
        // At least one value in between proves that the amount counts up instead of jumping from 0
        // to 500.
        Assert.Contains(shown, v => v is > 0 and < 500);
        // The count-up is display only; the balance changes later in the claim.
        Assert.Equal(7, b.Data.COINS);

        await BoxClosedAsync(b);
        Assert.Equal(AnsweredCoins(b), b.Data.COINS);
        Assert.NotEqual(7 + 500, b.Data.COINS);
        // Single() demands exactly one PLAY_EFFECT change since the press, and its Old value
        // carries the prize type.
        Assert.Equal((object?)PrizeData.TypeCoins, b.ChangesOf(UserDataType.PLAY_EFFECT).Skip(effects).Single().Old);
    }

    [Fact]
    public async Task NO_fires_SKIP_AD_while_the_box_is_still_open_then_closes_without_asking_the_server()
    {
        await using var b = await BoardGame.StartAsync(Server(1), ads: false);
        var dialog = await EarnBoxAsync(b, 1);
        var openWhenSkipped = new List<bool>();
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, (_, e) =>
        {
            // Records at the moment of the event whether the dialog is still registered. The
            // one-element list expected below therefore proves both the order and that the event
            // fires once.
            if (e is UserDataChangedEventArgs { Type: UserDataType.SKIP_AD }) openWhenSkipped.Add(b.Game.UI.Has(UIViews.GiftBoxDialog));
        });

        b.Game.Click(dialog.Node.FindDescendant(RewardDialog.NoTag)!);
        await BoxClosedAsync(b);
        Assert.Equal([true], openWhenSkipped);
        Assert.Empty(b.Http.To(RequestName.BoxPrize));
        Assert.False(b.Board.IsPausePhysics);
    }

    [Fact]
    public async Task A_prize_the_configuration_lacks_still_applies_the_balances_and_closes()
    {
        await using var b = await BoardGame.StartAsync(Server(1), ads: false);
        var dialog = await EarnBoxAsync(b, 1);
        // The prize is removed only after the box is earned, so the claim is answered with an id
        // that the player's configuration can no longer resolve.
        b.Data.Config!.prizeCfgList = b.Data.Config.prizeCfgList!.Where(p => p.id != Box500).ToArray();

        b.Game.Click(dialog.Node.FindDescendant(GiftBoxDialog.AgainTag)!);
        await BoxClosedAsync(b);
        Assert.Null(dialog.prize);
        Assert.Equal(AnsweredCoins(b), b.Data.COINS);
    }

    [Fact]
    public async Task A_refused_box_leaves_the_dialog_open_and_usable()
    {
        await using var b = await BoardGame.StartAsync(Server(1), ads: false);
        var dialog = await EarnBoxAsync(b, 1);
        // Two free uses cover both presses below, even if the refused one costs a use; with ads
        // off, a paid press would have no video to play.
        b.Data.FREE_BOX = 2;
        b.Http.Refuse(RequestName.BoxPrize, 409);

        b.Game.Click(dialog.Node.FindDescendant(GiftBoxDialog.AgainTag)!);
        await b.Game.RunUntilAsync(() => b.TipsShown, 5f);
        // The refusal's message is dismissed first, then a few frames pass before the dialog is
        // checked for being usable again.
        b.PressTips();
        b.Game.RunFrames(3);
        Assert.True(b.Game.UI.Has(UIViews.GiftBoxDialog));
        Assert.True(dialog.Interactable);

        // The server still holds the offer the spin earned: the next press opens it.
        b.Game.Click(dialog.Node.FindDescendant(GiftBoxDialog.AgainTag)!);
        await BoxClosedAsync(b);
        Assert.Equal(AnsweredCoins(b), b.Data.COINS);
    }
}
