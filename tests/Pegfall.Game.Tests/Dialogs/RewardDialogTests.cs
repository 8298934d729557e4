/*
 * Opens the three reward dialogs directly over a board, without spinning, so that each parameter
 * and free-use count can be chosen per case. Parms builds the view and the parameters, and Returns
 * records what the dialog's callbacks hand back. SetFree and Free reach the counters in the global
 * GF.UserData, so the tests open the board first, then set the counter, and only then open the
 * dialog. From there a test clicks, advances game time past any ad or roll, and checks the
 * callbacks, the counter and whether the board has resumed.
 */
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Ads;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Dialogs;

/// <summary>
/// The claim, multiplier and again dialogs opened over a real board with the parameters the slot machine passes:
/// the free-use counters, the close button's lock, every way out resuming the board, and the multiplier strip.
/// </summary>
public class RewardDialogTests
{
    /// <summary>
    /// Shared by the tests that do not care about the prize; it must stay unmodified, so a case
    /// needing other values passes its own PrizeData.
    /// </summary>
    private static readonly PrizeData Coins40 = new() { id = "c40", type = PrizeData.TypeCoins, amount = 40, gplayType = "slots" };

    /// <summary>
    /// Collects every callback instead of only the last, so that a result handed back twice is
    /// noticed.
    /// </summary>
    private sealed class Returns
    {
        public int Claims;
        public int OnceMore;
        public readonly List<float> Multipliers = new();
    }

    /// <summary>
    /// Each call builds a new dictionary, so a test may replace entries without affecting others.
    /// The casts matter because the values are stored as object: the claim and again callbacks are
    /// Action, the multiplier's is Action&lt;float&gt;. The prize argument has no effect for
    /// "again".
    /// </summary>
    private static (UIViews View, Dictionary<string, object?> Parms) Parms(string dialog, Returns returns, PrizeData? prize = null) => dialog switch
    {
        "claim" => (UIViews.ClaimPrizeDialog, new()
        {
            [ClaimPrizeDialog.PrizeDataKey] = prize ?? Coins40,
            [ClaimPrizeDialog.CallbackKey] = (Action)(() => returns.Claims++),
        }),
        "again" => (UIViews.SlotsAgainDialog, new()
        {
            [SlotsAgainDialog.OnOnceMoreKey] = (Action)(() => returns.OnceMore++),
        }),
        "multi" => (UIViews.MultiDialog, new()
        {
            [MultiDialog.PrizeDataKey] = prize ?? Coins40,
            [MultiDialog.CallbackKey] = (Action<float>)returns.Multipliers.Add,
            [MultiDialog.MultiKey] = 2.5f,
        }),
        _ => throw new ArgumentOutOfRangeException(nameof(dialog)),
    };

    /// <summary>
    /// Maps the dialog's short name to the counter its main button spends. An unknown name changes
    /// nothing here, whereas Parms throws for it.
    /// </summary>
    private static void SetFree(string dialog, int uses)
    {
        switch (dialog)
        {
            case "claim": GF.UserData.FREE_CLAIM = uses; break;
            case "again": GF.UserData.FREE_SLOTS = uses; break;
            case "multi": GF.UserData.FREE_MULTI = uses; break;
        }
    }

    /// <summary>
    /// Any name other than claim or again reads the multiplier's counter.
    /// </summary>
    private static int Free(string dialog) => dialog switch
    {
        "claim" => GF.UserData.FREE_CLAIM,
        "again" => GF.UserData.FREE_SLOTS,
        _ => GF.UserData.FREE_MULTI,
    };

    /// <summary>
    /// The multiplier dialog reads FREE even with no uses left, so there only the ad mark tells a
    /// free roll from a paid one.
    /// </summary>
    [Theory]
    [InlineData("claim", 2, "FREE")]
    [InlineData("claim", 0, "GET")]
    [InlineData("again", 1, "FREE")]
    [InlineData("again", 0, "GET")]
    [InlineData("multi", 1, "FREE")]
    [InlineData("multi", 0, "FREE")]
    public async Task The_free_use_counter_sets_the_label_the_ad_mark_and_whether_the_close_button_ever_unlocks(string dialog, int uses, string label)
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        // Disposes the game when the method ends, even if an assertion fails.
        await using var _ = game;
        SetFree(dialog, uses);
        var (view, parms) = Parms(dialog, new Returns());

        var form = DialogKit.Open<RewardDialog>(game, board, view, parms);
        Assert.Equal((label, uses <= 0), DialogKit.MainButton(form));
        Assert.True(game.HasText(label, exact: true));
        Assert.False(form.closeBt.Interactable);

        // Opened 0.5 s ago: the lock holds until the configured interval has passed, then only without free uses.
        game.RunSeconds(DialogKit.ShowCloseInterval - 0.6f);
        // 0.5 s since opening plus the interval less 0.6 s leaves 0.1 s to go, so the button is
        // locked in every case.
        Assert.False(form.closeBt.Interactable);
        // Another 0.2 s lands 0.1 s past the interval, where only a dialog without free uses
        // unlocks.
        game.RunSeconds(0.2f);
        Assert.Equal(uses <= 0, form.closeBt.Interactable);
        // Ten seconds more show that a remaining free use keeps the button locked for good and not
        // merely for longer.
        game.RunSeconds(10f);
        Assert.Equal(uses <= 0, form.closeBt.Interactable);
        Assert.True(game.UI.Has(view));
    }

    /// <summary>Every way out of every dialog goes through the form manager, so the board's physics resumes.</summary>
    [Theory]
    [InlineData("claim", "main", 1, 0, 1, 0, "")]
    [InlineData("claim", "no", 1, 1, 0, 0, "")]
    [InlineData("claim", "close", 0, 1, 0, 0, "")]
    [InlineData("again", "main", 1, 0, 0, 1, "")]
    [InlineData("again", "no", 1, 1, 0, 0, "")]
    [InlineData("again", "close", 0, 1, 0, 0, "")]
    [InlineData("multi", "no", 1, 0, 0, 0, "1")]
    [InlineData("multi", "close", 0, 0, 0, 0, "1")]
    [InlineData("multi", "main", 1, 0, 0, 0, "2.5")]
    public async Task Each_way_out_hands_back_its_result_once_and_resumes_the_board(
        string dialog, string way, int uses, int skips, int claims, int onceMore, string multipliers)
    {
        // The close rows use 0 free uses, because one would keep that button locked. Declining the
        // claim or again dialog counts as a skip, while the multiplier dialog raises no SKIP_AD
        // and hands back 1 instead, meaning the prize as won.
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        SetFree(dialog, uses);
        var returns = new Returns();
        var (view, parms) = Parms(dialog, returns);
        // Counting starts before the dialog opens; the returned function is called at the end to
        // read the total.
        var skipped = DialogKit.Count(UserDataType.SKIP_AD);

        var form = DialogKit.Open<RewardDialog>(game, board, view, parms);
        Assert.True(board.IsPausePhysics);
        // The close button ignores presses until its interval has passed.
        if (way == "close") game.RunSeconds(DialogKit.ShowCloseInterval);
        // The main button is found as the parent of the ad icon, which works for all three dialogs
        // although their tags differ.
        var button = way switch
        {
            "main" => form.adIcon.Parent!,
            "no" => form.Node.FindDescendant(RewardDialog.NoTag)!,
            _ => form.closeBt.Node,
        };
        game.Click(button);
        // A second press while the dialog fades out changes nothing.
        form.OnButtonClick(form, button.GetComponent<Button>()!.Tag);
        // A roll delays the result: the extra 1.1 s covers the shake and the hold after the strip
        // has stopped.
        if (way == "main" && dialog == "multi") game.RunSeconds(MultiDialog.RollSeconds + 1.1f);
        await DialogKit.ClosedAsync(game, view);
        game.RunFrames(2);

        Assert.False(board.IsPausePhysics);
        Assert.Equal(skips, skipped());
        Assert.Equal(claims, returns.Claims);
        Assert.Equal(onceMore, returns.OnceMore);
        Assert.Equal(multipliers, string.Join(",", returns.Multipliers.Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Only the main button spends a use; declining or closing leaves the counter alone.
        Assert.Equal(way == "main" ? uses - 1 : uses, Free(dialog));
    }

    [Theory]
    [InlineData("claim")]
    [InlineData("multi")]
    public async Task A_callback_of_the_wrong_kind_is_ignored_and_the_dialog_still_closes(string dialog)
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        SetFree(dialog, 1);
        var (view, parms) = Parms(dialog, new Returns());
        var called = 0;
        // Swaps the delegate kinds: the claim dialog gets an Action<float> and the multiplier
        // dialog a plain Action, the reverse of what Parms supplies.
        parms[dialog == "claim" ? ClaimPrizeDialog.CallbackKey : MultiDialog.CallbackKey] =
            dialog == "claim" ? (Action<float>)(_ => called++) : (Action)(() => called++);

        var form = DialogKit.Open<RewardDialog>(game, board, view, parms);
        game.Click(form.Node.FindDescendant(RewardDialog.NoTag)!);
        await DialogKit.ClosedAsync(game, view);
        // The mismatched callback is neither called nor allowed to throw, and the board must still
        // resume.
        Assert.Equal(0, called);
        Assert.False(board.IsPausePhysics);
    }

    [Theory]
    [InlineData(PrizeData.TypeUsd, 250, "Put <color=green>$2.50</color> in my wallet.", "Put $2.50 in my wallet.")]
    [InlineData(PrizeData.TypeUsd, 300, "Put <color=green>$3</color> in my wallet.", "Put $3 in my wallet.")]
    [InlineData(PrizeData.TypeCoins, 500, "Put <sprite=1>500 in my wallet", "500 in my wallet")]
    [InlineData(PrizeData.TypeToken, 20, "Put <sprite=2>20 in my wallet", "20 in my wallet")]
    public async Task The_claim_line_shows_dollars_in_green_with_a_stop_and_other_prizes_as_icon_and_amount(int type, int amount, string rich, string shown)
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        var (view, parms) = Parms("claim", new Returns(), new PrizeData { id = "p", type = type, amount = amount });

        var form = DialogKit.Open<ClaimPrizeDialog>(game, board, view, parms);
        // Dollar amounts are in cents: 250 becomes $2.50, and 300 becomes $3 with the empty cents
        // dropped. Only the dollar line ends with a stop.
        Assert.Equal(rich, form.desTextNode.Text);
        // Coloured runs are drawn as separate pieces; read as one line they make the sentence.
        Assert.Contains(shown, string.Concat(game.ScreenTexts()));
    }

    [Theory]
    [InlineData(PrizeData.TypeCoins, 0, 40, 2.5f, "<sprite=1>40", "<sprite=1>100")]
    [InlineData(PrizeData.TypeUsd, 2, 250, 2f, "$2.50", "$5")]
    [InlineData(PrizeData.TypeUsd, 2, 125, 1.5f, "$1.25", "$1.88")]
    [InlineData(PrizeData.TypeUsd, 0, 30, 1.5f, "<sprite=0>30", "<sprite=0>45")]
    [InlineData(PrizeData.TypeCoins, 0, 7, 10f, "<sprite=1>7", "<sprite=1>70")]
    public async Task The_roll_always_stops_on_the_given_multiplier_after_three_or_four_loops_and_multiplies_the_amount(
        int type, int operateType, int amount, float multi, string before, string after)
    {
        // The amount is multiplied before it is formatted: 125 cents times 1.5 is 187.5, shown
        // rounded as $1.88. With operateType 0 a dollar prize shows its icon and plain number, so
        // 30 becomes 45 and not a dollar sum.
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        SetFree("multi", 1);
        var returns = new Returns();
        var (view, parms) = Parms("multi", returns, new PrizeData { id = "p", type = type, amount = amount, operateType = operateType });
        parms[MultiDialog.MultiKey] = multi;

        var form = DialogKit.Open<MultiDialog>(game, board, view, parms);
        Assert.Equal(before, form.amountText.Text);
        // Prize types count from 1 and the colour table from 0, hence the offset.
        Assert.Equal(Const.TextColors[type - 1], form.amountText.Color);
        var resultCell = form.cells[form.multi_result_index];
        // Kept from before the roll, because the expected distance below depends on where the
        // result cell started.
        var start = resultCell.LocalPosition.X;
        Assert.Equal("X" + multi.ToString(System.Globalization.CultureInfo.InvariantCulture), resultCell.GetComponentInChildren<Label>()!.Text);

        game.Click(form.Node.FindDescendant(MultiDialog.FreeTag)!);
        Assert.True(form.isRolling);
        game.RunSeconds(1f);
        // Mid-roll every button is ignored.
        game.Click(form.Node.FindDescendant(RewardDialog.NoTag)!);
        // Calls the handler directly as well, so that the roll's own guard is tested and not just
        // whether the buttons take clicks.
        form.OnButtonClick(form, MultiDialog.FreeTag);
        Assert.Empty(returns.Multipliers);
        // One use was set and two presses were made; 0 shows that the press during the roll spent
        // nothing.
        Assert.Equal(0, GF.UserData.FREE_MULTI);

        // One second has already run, so this brings the total to 0.05 s past the end of the roll.
        game.RunSeconds(MultiDialog.RollSeconds - 1f + 0.05f);
        var loop = form.right_edge - form.left_edge;
        Assert.Equal(10 * form.item_width, loop);
        Assert.InRange(form.lastRollLoops, 3, 4);
        // The strip moves left, so the distance is whole loops plus the way from the start to X 0.
        // A cell already left of 0 must go round first. With cells w wide and a loop of 10w, three
        // loops from 2w make 32w, and from -w they make 39w.
        Assert.Equal(loop * form.lastRollLoops + (start < 0 ? start + loop : start), form.lastRollDistance, 3);
        // Compared without a tolerance: the result cell must land exactly on 0, with no drift left
        // over from the frame steps.
        Assert.Equal(0f, resultCell.LocalPosition.X);
        // The strip keeps its shape: ten cells a cell's width apart, inside the wrap edges.
        var xs = form.cells.Select(c => c.LocalPosition.X).Order().ToArray();
        Assert.All(xs, x => Assert.InRange(x, form.left_edge, form.right_edge));
        // The positions were sorted first, because wrapping changes which cell is leftmost;
        // neighbours must then differ by one cell width.
        for (var i = 1; i < xs.Length; i++) Assert.Equal(form.item_width, xs[i] - xs[i - 1], 2);
        Assert.Equal(after, form.amountText.Text);

        // The callback comes only after the shake and the hold, and must deliver the multiplier a
        // single time.
        game.RunSeconds(MultiDialog.ShakeSeconds + MultiDialog.ResultHoldSeconds + 0.1f);
        Assert.Equal(new[] { multi }, returns.Multipliers);
        await DialogKit.ClosedAsync(game, view);
        Assert.False(board.IsPausePhysics);
    }

    [Fact]
    public async Task A_reopened_multiplier_dialog_starts_from_the_left_edge_with_the_new_multiplier_in_cell_five()
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        SetFree("multi", 2);
        var returns = new Returns();
        var (view, parms) = Parms("multi", returns);
        var form = DialogKit.Open<MultiDialog>(game, board, view, parms);
        // The layout before any roll, as the reference for the reopened dialog.
        var layout = form.cells.Select(c => c.LocalPosition.X).ToArray();
        game.Click(form.Node.FindDescendant(MultiDialog.FreeTag)!);
        game.RunSeconds(MultiDialog.RollSeconds + 1.2f);
        await DialogKit.ClosedAsync(game, view);

        var (_, again) = Parms("multi", returns);
        again[MultiDialog.MultiKey] = 8f;
        var reopened = DialogKit.Open<MultiDialog>(game, board, view, again);
        // The same form object is used again, so positions, labels and the rolling flag from the
        // first roll would remain if opening did not reset them.
        Assert.Same(form, reopened);
        Assert.Equal(layout, reopened.cells.Select(c => c.LocalPosition.X).ToArray());
        // The given multiplier replaces only the cell at index 5, counted from 0. The second X8
        // belongs to the strip's fixed values.
        Assert.Equal(new[] { "X1", "X1.5", "X2.5", "X2", "X5.5", "X8", "X8", "X5", "X6", "X3" },
            reopened.cells.Select(c => c.GetComponentInChildren<Label>()!.Text).ToArray());
        Assert.False(reopened.isRolling);
        // One of the two uses went on the first roll; reopening costs nothing.
        Assert.Equal(1, GF.UserData.FREE_MULTI);
    }

    [Fact]
    public async Task FREE_without_a_free_roll_or_a_ready_interstitial_does_nothing_and_the_player_may_still_decline()
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // With no free use and no ads made ready, the press has no way to start a roll.
        SetFree("multi", 0);
        var returns = new Returns();
        var (view, parms) = Parms("multi", returns);
        var form = DialogKit.Open<MultiDialog>(game, board, view, parms);

        game.Click(form.Node.FindDescendant(MultiDialog.FreeTag)!);
        game.RunSeconds(3f);
        Assert.False(form.isRolling);
        Assert.True(game.UI.Has(view));
        // Nothing was handed back, so the later decline must be the only result, with multiplier
        // 1.
        Assert.Empty(returns.Multipliers);

        game.Click(form.Node.FindDescendant(RewardDialog.NoTag)!);
        await DialogKit.ClosedAsync(game, view);
        Assert.Equal(new[] { 1f }, returns.Multipliers);
    }

    [Fact]
    public async Task With_an_interstitial_ready_the_paid_roll_starts_only_when_it_is_dismissed()
    {
        using var ads = new FastAds();
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // The ads must be ready before the press, otherwise it does nothing, as without an
        // interstitial.
        await DialogKit.ReadyAdsAsync(game);
        SetFree("multi", 0);
        var returns = new Returns();
        var (view, parms) = Parms("multi", returns);
        var form = DialogKit.Open<MultiDialog>(game, board, view, parms);

        game.Click(form.Node.FindDescendant(MultiDialog.FreeTag)!);
        game.RunFrames(3);
        Assert.True(GF.AD.AdNetwork.IsShowing);
        Assert.Equal(AdFormat.Interstitial, DialogKit.Overlay.Format);
        // The roll waits while the interstitial covers the dialog, so the player does not miss it.
        Assert.False(form.isRolling);

        // The overlay refuses to close at first, so the test waits until closing is allowed.
        await game.RunUntilAsync(() => DialogKit.Overlay.CanClose, 3f);
        DialogKit.Overlay.PressClose();
        await game.RunUntilAsync(() => form.isRolling, 1f);
        game.RunSeconds(MultiDialog.RollSeconds + 1.2f);
        await DialogKit.ClosedAsync(game, view);
        // The paid roll delivers the same single result as a free one.
        Assert.Equal(new[] { 2.5f }, returns.Multipliers);
    }

    [Fact]
    public async Task A_prize_kind_without_a_text_colour_opens_the_multiplier_dialog_without_failing()
    {
        var (game, board) = await DialogKit.OpenBoardAsync();
        await using var _ = game;
        // The multiplier dialog picks its text colour by prize type, and the item type has none;
        // opening must cope with that, and declining must still resume the board.
        var (view, parms) = Parms("multi", new Returns(), new PrizeData { id = "item", type = PrizeData.TypeItem, amount = 1 });

        var form = DialogKit.Open<MultiDialog>(game, board, view, parms);
        Assert.True(game.UI.Has(view));
        game.Click(form.Node.FindDescendant(RewardDialog.NoTag)!);
        await DialogKit.ClosedAsync(game, view);
        Assert.False(board.IsPausePhysics);
    }
}
