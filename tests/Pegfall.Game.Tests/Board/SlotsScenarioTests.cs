/*
 * Plays whole spins on a started board and checks what comes out: requests sent, dialogs opened,
 * tokens rained, balances and reel positions. Each test starts its own BoardGame with the raffle
 * outcome set through Draw, gets the bulbs lit by a token or directly, and runs game time until a
 * condition holds. A full set of bulbs starts the roll; the machine reports caught tokens if there
 * are any, asks for the draw, turns the reels and then routes the result. Tests stand in for the
 * player by calling the callbacks in a dialog's UIParms and closing it, so later steps depend on
 * that order.
 */
using Pegfall.Framework.Logging;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>The bulbs and the slot machine on the real board, with the server's draw fixed by its raffle settings.</summary>
public class SlotsScenarioTests
{
    [Fact]
    public async Task A_new_players_first_token_into_the_middle_hole_starts_a_spin()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        // Only the middle hole, index 4, starts unlit, so a single token there completes the set.
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 1, 1, 1, 1 }, b.Slots.HoleStates());
        // The first strip keeps the configuration's order of the reel prizes.
        Assert.Equal(b.Data.GetPrizeData("slots").Select(p => p.id), b.Slots.prizeSlotIds[0]);

        b.TapOver(4);
        await b.Game.RunUntilAsync(() => b.Board.IsRolling, 5f);
        // The bulbs go out when the roll starts, not when it ends, so bulbs lit during the spin
        // count towards the next one.
        Assert.True(b.AllBulbs(false));
        await b.Game.RunUntilAsync(() => b.Http.To(RequestName.Slots).Any(), 5f);
        // The bulb lit before the hole paid: nothing was caught yet to report, and the draw is a free one.
        Assert.Empty(b.Http.To(RequestName.SyncTokens));
        // By now the token has been caught and stands in the collector under "10". It came too
        // late for this spin's sync and waits for the next.
        Assert.Equal(new Dictionary<string, int> { ["10"] = 1 }, b.Data.USD_COLLECTOR);
        Assert.Equal("1", b.Http.To(RequestName.Slots).Single()["targetType"]);

        // The roll ends before the result dialog is looked for, so IsRolling being false does not
        // mean that the player has finished with the result.
        await b.Game.RunUntilAsync(() => !b.Board.IsRolling, 10f);
        var again = await b.DialogAsync(UIViews.SlotsAgainDialog);
        // The new multipliers are the holes' and the bulbs show them.
        var multi = Assert.IsType<int[]>(b.ChangesOf(UserDataType.SLOTS_MULTI).Single().New);
        Assert.Equal(multi, b.Data.SLOTS_MULTI);
        // Compares label by label in hole order, so a multiplier shown at the wrong hole fails
        // too.
        Assert.Equal(multi.Select(m => "X" + m), b.Board.HoleToggles.Select(t => t.Node.FindChild("Multi")!.GetComponent<Pegfall.Engine.Ui.Text.Label>()!.Text));
        Assert.Contains(b.Links, l => l.Name == nameof(BoardLinks.ShowKeyGiftDialog));
        // The open dialog holds the physics, which keeps tokens from moving while the player
        // decides.
        Assert.True(b.Board.IsPausePhysics);

        // The again dialog's offer, once paid for, is a bought spin.
        var onceMore = Assert.IsType<Action>(again.UIParms![SlotMachine.OnceMoreKey]);
        b.Close(again);
        onceMore();
        await b.Game.RunUntilAsync(() => b.Http.To(RequestName.Slots).Count() == 2, 5f);
        Assert.Equal("2", b.Http.To(RequestName.Slots).Last()["targetType"]);
        // Its sync carried the token caught before.
        Assert.Equal("""{"10":1}""", b.Http.To(RequestName.SyncTokens).Single()["usdBallsDetails"]);
    }

    [Fact]
    public async Task A_losing_spin_stops_each_reel_on_a_low_item_and_never_shows_one_prize_three_times()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        for (var spin = 0; spin < 5; spin++)
        {
            // Lights nine bulbs directly, so each round starts a spin without having to aim tokens
            // at holes.
            b.Slots.SwithLights(true, 9);
            await b.SpinToEndAsync();
            var shown = b.ShownPrizes();
            // One distinct id would mean three alike; a pair is a legal losing picture.
            Assert.False(shown.Distinct().Count() == 1, string.Join(",", shown));
            // IndexOf gives -1 for a prize that is not in the strip, which also falls outside 0 to
            // 2 and fails.
            for (var r = 0; r < 3; r++) Assert.InRange(Array.IndexOf(b.Slots.prizeSlotIds[r], shown[r]), 0, 2);
        }
    }

    [Fact]
    public async Task A_winning_spin_shows_the_prize_on_all_three_reels_and_each_reel_turns_four_loops_plus_its_way()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_coin_s"), ads: false);
        b.LightAllQuietly();
        var loop = b.Slots.Loop;
        // The height of item 0 on each reel before the spin. It is both the start for measuring
        // the travel and the base from which the stop item's height is worked out.
        var before = Enumerable.Range(0, 3).Select(r => b.Slots.ItemsOf(r)[0].LocalPosition.Y).ToArray();
        var travelled = new float[3];
        var last = (float[])before.Clone();
        // The bulbs are already lit, so one is switched off and on again: completing the set is
        // what starts the roll.
        b.Slots.SwithLights(false, 1);
        b.Slots.SwithLights(true, 1);
        await b.Game.RunUntilAsync(() => b.Board.IsRolling, 5f);
        while (b.Board.IsRolling)
        {
            // Samples the reels one frame at a time. The sum is right only while a reel moves less
            // than one loop between samples, because a full turn could not be seen.
            await b.Game.RunAsync(1f / 60f);
            for (var r = 0; r < 3; r++)
            {
                var y = b.Slots.ItemsOf(r)[0].LocalPosition.Y;
                var down = last[r] - y;
                // Coming back over the top is a wrap, not a move up.
                if (down < 0f) down += loop;
                travelled[r] += down;
                last[r] = y;
            }
        }

        Assert.Equal(new[] { "slot_coin_s", "slot_coin_s", "slot_coin_s" }, b.ShownPrizes());
        for (var r = 0; r < 3; r++)
        {
            var strip = b.Slots.prizeSlotIds[r];
            // Takes the last occurrence, the same choice the stop rule makes for a won prize.
            var stop = Array.LastIndexOf(strip, "slot_coin_s");
            // Items sit one height apart in strip order, so the stop item starts that many heights
            // above item 0. The wrap below brings a position past the edge back into the loop
            // before the distance is computed.
            var stopY = before[r] + stop * b.Slots.ItemHeight;
            Assert.Equal(SlotRules.ScrollDistance(SlotRules.Wrap(stopY, b.Slots.LowEdge, loop), loop), travelled[r], 1);
            Assert.InRange(travelled[r], 4 * loop, 5 * loop);
        }
        Assert.Contains(Log.Recent.Last(200), e => e.Message.StartsWith("老虎机中奖:", StringComparison.Ordinal) && e.Message.Contains("slot_coin_s"));
    }

    /// <summary>
    /// The ways a finished spin can go: one of three dialogs, a claim sent straight away, or tokens
    /// raining. The test works the value out from what it observes on the board.
    /// </summary>
    public enum Path
    {
        Again,
        Multi,
        Claim,
        Direct,
        Rain,
    }

    // The routing rows in order of precedence; the server's raffle settings decide prize, claim rule and multiplier.
    [Theory]
    [InlineData(null, 0d, 0d, Path.Again)]
    [InlineData("slot_coin_s", 0d, 1d, Path.Multi)]
    [InlineData("slot_usd_s", 0d, 1d, Path.Multi)]
    [InlineData("slot_coin_l", 0d, 1d, Path.Multi)]
    [InlineData("slot_coin_l", 1d, 1d, Path.Claim)]
    [InlineData("slot_usd_l", 1d, 0d, Path.Claim)]
    [InlineData("slot_coin_l", 0d, 0d, Path.Direct)]
    [InlineData("slot_coin_s", 0d, 0d, Path.Rain)]
    [InlineData("slot_usd_s", 0d, 0d, Path.Rain)]
    public async Task Each_result_goes_the_way_its_routing_row_says(string? prizeId, double mustAdv, double prizeMp, Path expected)
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(prizeId, mustAdv: mustAdv, prizeMp: prizeMp), ads: false);
        b.LightTheNinth();
        await b.SpinToEndAsync();
        b.LightAllQuietly();
        // Half a second is enough for a dialog to open, a claim to be sent or the first tokens to
        // appear, whichever the row leads to.
        await b.Game.RunAsync(0.5f);

        var multiDialog = b.Dialog(UIViews.MultiDialog);
        var claimDialog = b.Dialog(UIViews.ClaimPrizeDialog);
        var againDialog = b.Dialog(UIViews.SlotsAgainDialog);
        var claimed = b.Http.To(RequestName.SyncPrize).Any();
        // Each arm demands one sign and the absence of the other four. Two signs together, or
        // none, give -1, which no row expects, so a result handled twice fails as well.
        var path = (multiDialog, claimDialog, againDialog, claimed, b.TokensShown) switch
        {
            (not null, null, null, false, 0) => Path.Multi,
            (null, not null, null, false, 0) => Path.Claim,
            (null, null, not null, false, 0) => Path.Again,
            (null, null, null, true, 0) => Path.Direct,
            (null, null, null, false, > 0) => Path.Rain,
            _ => (Path)(-1),
        };
        Assert.Equal(expected, path);

        var prize = prizeId == null ? null : b.Data.GetDataById(b.Data.GetPrizeData("slots"), prizeId);
        if (multiDialog != null)
        {
            // The dialog gets the configuration's own prize object, so identity is checked and not
            // just equal values.
            Assert.Same(prize, multiDialog.UIParms![SlotMachine.MultiPrizeKey]);
            Assert.Equal(2f, multiDialog.UIParms[SlotMachine.MultiKey]);
            // The multiplier dialog reports the chosen factor through an argument, whereas the
            // claim dialog only confirms and its callback takes none. Callers must cast to the
            // exact delegate type.
            Assert.IsType<Action<float>>(multiDialog.UIParms[SlotMachine.CallbackKey]);
        }
        if (claimDialog != null)
        {
            Assert.Same(prize, claimDialog.UIParms![SlotMachine.ClaimPrizeKey]);
            Assert.IsType<Action>(claimDialog.UIParms[SlotMachine.CallbackKey]);
        }
        // Every result dialog pauses the board until it closes.
        Assert.Equal(multiDialog != null || claimDialog != null || againDialog != null, b.Board.IsPausePhysics);
    }

    [Theory]
    // A multiplied rain: 30 coins × 2 rain 60 coin tokens; 50 cents × 2 rain 20 dollar tokens of 5 cents.
    [InlineData("slot_coin_s", 60)]
    [InlineData("slot_usd_s", 20)]
    public async Task The_multiplier_dialogs_choice_multiplies_a_rained_prize(string prizeId, int tokens)
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(prizeId, prizeMp: 1), ads: false);
        b.LightTheNinth();
        await b.SpinToEndAsync();
        b.LightAllQuietly();
        await b.Game.RunUntilAsync(() => b.Dialog(UIViews.MultiDialog) != null, 2f);
        var dialog = b.Dialog(UIViews.MultiDialog)!;
        ((Action<float>)dialog.UIParms![SlotMachine.CallbackKey]!)(2f);
        b.Close(dialog);
        // Tokens fall one per RainInterval, so the wait grows with the count; the extra second
        // lets the last one appear.
        await b.Game.RunAsync(tokens * BoardTokens.RainInterval + 1f);
        Assert.Equal(tokens, b.TokensShown);
        // A rained prize is paid by its tokens and is not claimed from the server as well.
        Assert.Empty(b.Http.To(RequestName.SyncPrize));
    }

    /// <summary>
    /// The base prize is 500 coins: chosen 2.5 gives 1250 and is sent as "2.50", while the other
    /// two rows pay 500 and send "1.00". The last column is the kind passed to ShowInterAd.
    /// </summary>
    [Theory]
    // Through the multiplier dialog (kind 0), through the claim dialog (kind 2), straight (kind 1).
    [InlineData(0d, 1d, 2.5f, "2.50", 1250, 0)]
    [InlineData(1d, 0d, 1f, "1.00", 500, 2)]
    [InlineData(0d, 0d, 1f, "1.00", 500, 1)]
    public async Task A_server_credited_prize_is_claimed_with_the_won_multiplier_and_credited_with_it(
        double mustAdv, double prizeMp, float chosen, string multiple, long coins, int interAdKind)
    {
        // mpValue is 2.5 in each row, yet the rows with prizeMp 0 still claim with 1.00: the value
        // counts only when the draw grants a multiplier.
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_coin_l", mustAdv: mustAdv, prizeMp: prizeMp, mpValue: 2.5), ads: false);
        b.LightTheNinth();
        await b.SpinToEndAsync();
        await b.Game.RunAsync(0.5f);
        // At most one of these two blocks runs per row, and the straight row runs neither. The
        // chosen factor is used only in the multiplier dialog.
        if (b.Dialog(UIViews.MultiDialog) is { } multi)
        {
            ((Action<float>)multi.UIParms![SlotMachine.CallbackKey]!)(chosen);
            b.Close(multi);
        }
        if (b.Dialog(UIViews.ClaimPrizeDialog) is { } claim)
        {
            ((Action)claim.UIParms![SlotMachine.CallbackKey]!)();
            b.Close(claim);
        }
        await b.Game.RunUntilAsync(() => b.Http.To(RequestName.SyncPrize).Any(), 5f);
        var sent = b.Http.To(RequestName.SyncPrize).Single();
        Assert.Equal("slot_coin_l", sent["prizeId"]);
        Assert.Equal(multiple, sent["multiple"]);

        // Read before the credit lands, so that the increase can be measured exactly.
        var before = b.Data.COINS;
        await b.Game.RunUntilAsync(() => b.ChangesOf(UserDataType.PLAY_EFFECT).Any(), 5f);
        // This change event does not carry a before and an after value: Old holds the prize type
        // and New holds 20.
        Assert.Equal((PrizeData.TypeCoins, 20), ((int)b.ChangesOf(UserDataType.PLAY_EFFECT).Single().Old!, (int)b.ChangesOf(UserDataType.PLAY_EFFECT).Single().New!));
        // The effect comes first and the coins follow after ClaimCreditDelay, so the balance must
        // be unchanged at this point.
        Assert.Equal(before, b.Data.COINS);
        Assert.False(b.LoadingShown);
        await b.Game.RunAsync(SlotMachine.ClaimCreditDelay + 0.1f);
        Assert.Equal(before + coins, b.Data.COINS);
        Assert.Equal(interAdKind, (int)b.Links.Last(l => l.Name == nameof(BoardLinks.ShowInterAd)).Arg!);
    }

    [Theory]
    // A chip that came with a rained prize or a server-credited one reaches the board too, not only the chip prize's.
    [InlineData("slot_coin_s", true)]
    [InlineData("slot_coin_l", false)]
    [InlineData("slot_chip", false)]
    public async Task A_chip_won_with_any_prize_drops_to_a_hole(string prizeId, bool rains)
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(prizeId, chip: 1), ads: false);
        b.LightTheNinth();
        await b.SpinToEndAsync();
        b.LightAllQuietly();
        // The chip waits as the reward of the first drop slot; it is not credited directly.
        await b.Game.RunUntilAsync(() => b.Tokens.dropRewards[0] != null, 5f);
        Assert.StartsWith("chip", b.Tokens.dropRewards[0]!.id);
        // Only the small coin prize rains. The credited prize and the chip itself leave the board
        // without shown tokens.
        Assert.Equal(rains, b.TokensShown > 0);
    }

    [Fact]
    public async Task The_lucky_seven_clears_the_platform_without_a_dialog_before_it_rains()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_lucky7"), ads: false);
        b.LightTheNinth();
        await b.SpinToEndAsync();
        b.LightAllQuietly();
        // Two frames after the spin the platform is already gone and the clear countdown runs,
        // both before tokens start to fall.
        b.Game.RunFrames(2);
        Assert.True(b.Board.ClearCD > 0f);
        Assert.False(b.Board.Platform.Active);
        Assert.Null(b.Dialog(UIViews.SkillDialog));
        await b.Game.RunAsync(2f);
        // A range, because the rain may still be going on after two seconds.
        Assert.InRange(b.TokensShown, 10, 77);
    }

    [Theory]
    // A refusal of the collector sync or of the draw (code 409), after the message is dismissed.
    [InlineData("sync/currency/balls")]
    [InlineData("slots/raffle")]
    public async Task A_refused_sync_or_draw_leaves_the_machine_idle_once_the_message_is_dismissed(string path)
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        await b.Game.RunAsync(2f);
        // Catches a token first so that the collector has something to report. With nothing caught
        // no sync is sent, as the first scenario shows, and the refused sync would not come up.
        b.DropOver(0);
        await b.SettleAsync();
        b.Http.Refuse(path, 409);
        b.LightTheNinth();
        await b.Game.RunUntilAsync(() => b.TipsShown, 5f);
        b.Game.RunFrames(10);
        // Waiting on the player: still rolling, nothing spins.
        Assert.True(b.Board.IsRolling);
        // The sync goes before the draw, so a refused sync must stop the spin before a draw is
        // requested.
        if (path == RequestName.SyncTokens) Assert.Empty(b.Http.To(RequestName.Slots));

        b.PressTips();
        b.Game.RunFrames(3);
        Assert.False(b.Board.IsRolling);
        Assert.False(b.LoadingShown);
        // The refused spin does not give its bulbs back; the set has to be lit again.
        Assert.True(b.AllBulbs(false));

        // The board plays on: nine lit bulbs spin again.
        b.Slots.SwithLights(true, 9);
        await b.SpinToEndAsync();
        await b.DialogAsync(UIViews.SlotsAgainDialog);
    }

    [Fact]
    public async Task A_draw_lost_in_transport_waits_for_the_reconnect_and_then_spins()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        // Unlike a refusal, a lost request does not end the spin: the roll stays open and the draw
        // is asked for again after the message is pressed.
        b.Http.Drop(RequestName.Slots);
        b.LightTheNinth();
        await b.Game.RunUntilAsync(() => b.TipsShown, 5f);
        b.Game.RunFrames(10);
        Assert.True(b.Board.IsRolling);

        b.PressTips();
        await b.Game.RunUntilAsync(() => b.Dialog(UIViews.SlotsAgainDialog) != null, 10f);
        // One request was lost and one repeated it. No bulbs were lit in between, so both belong
        // to the same spin.
        Assert.Equal(2, b.Http.To(RequestName.Slots).Count());
        Assert.False(b.Board.IsRolling);
    }

    [Fact]
    public async Task Nine_bulbs_lit_during_a_spin_start_the_next_one_once_the_result_is_dealt_with()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        b.TapOver(4);
        await b.Game.RunUntilAsync(() => b.Board.IsRolling && b.Http.To(RequestName.Slots).Any(), 5f);
        // The LIGHT skill during a spin: the bulbs come on, nothing starts.
        b.Slots.SwithLights(true, 9);
        Assert.Single(b.Http.To(RequestName.Slots));
        await b.Game.RunUntilAsync(() => !b.Board.IsRolling, 10f);
        var again = await b.DialogAsync(UIViews.SlotsAgainDialog);
        // Rolling is over and nine bulbs are lit, but the open dialog still holds the next spin
        // back; half a second of frames shows that nothing slips through.
        b.Game.RunFrames(30);
        Assert.Single(b.Http.To(RequestName.Slots));
        Assert.True(b.AllBulbs(true));

        // Closing the dialog is the trigger: the waiting bulbs start the second draw and go out.
        b.Close(again);
        await b.Game.RunUntilAsync(() => b.Http.To(RequestName.Slots).Count() == 2, 5f);
        Assert.True(b.AllBulbs(false));
    }

    [Fact]
    public async Task A_configuration_update_during_a_spin_rebuilds_the_reels_only_after_the_result()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        var first = b.Slots.ItemsOf(0)[0];
        b.TapOver(4);
        await b.Game.RunUntilAsync(() => b.Board.IsRolling && b.Http.To(RequestName.Slots).Any(), 5f);
        // The reels stand still until the draw is answered, so a changed height marks the moment
        // they begin to turn.
        var y = first.LocalPosition.Y;
        // Fired between the request and the turning reels, when replacing the items would pull
        // them from under the running spin.
        b.Data.FireUserDataChanged(UserDataType.CONFIG_UPDATE, null, null);
        await b.Game.RunUntilAsync(() => first.LocalPosition.Y != y, 10f);
        // Spinning: the reels keep their items until the result was handled.
        b.Game.RunFrames(20);
        Assert.True(b.Board.IsRolling);
        Assert.Same(first, b.Slots.ItemsOf(0)[0]);
        Assert.False(first.IsDestroyed);

        // Waits for the replacement itself, so the checks below see the order: roll finished, old
        // items destroyed, new reels ready.
        await b.Game.RunUntilAsync(() => !ReferenceEquals(first, b.Slots.ItemsOf(0)[0]), 10f);
        Assert.False(b.Board.IsRolling);
        Assert.True(first.IsDestroyed);
        Assert.True(b.Slots.isSlotReady);
    }
}
