/*
 * Plays the token board without a screen and follows tokens from drop to credit. Each scenario
 * starts its own BoardGame, sets tokens off by a drop, a hold, a spin or a direct spawn, lets
 * frames pass until a condition holds, and then reads the player's data. A catch moves through two
 * stages: the collector counts it at once under its hole's multiplier, and the balance rises when
 * the flying icon lands. Many checks stop between these stages on purpose, so the order of waits
 * and asserts matters.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>Tokens on the real board: drops, holes, payment, chips and rains, against the in-process server.</summary>
public class TokensScenarioTests
{
    // The paid configuration's holes: 1, 2, 3, 5, 10, 5, 3, 2, 1; a dollar token is worth 5 cents.
    [Theory]
    [InlineData(PrizeData.TypeCoins, 2, 3L, 0, "+3", "3")]
    [InlineData(PrizeData.TypeUsd, 2, 0L, 15, "$0.15", "3")]
    [InlineData(PrizeData.TypeUsd, 3, 0L, 25, "$0.25", "5")]
    [InlineData(PrizeData.TypeCoins, 8, 1L, 0, "+1", "1")]
    public async Task A_caught_token_pays_its_unit_times_the_holes_multiplier_when_its_icon_lands(
        int type, int hole, long coins, int cents, string text, string key)
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        // The dollar rows rest on this rate: hole 2 pays 3 × 5 = 15 cents and hole 3 pays 5 × 5 =
        // 25.
        Assert.Equal(5, b.Data.Config!.initInfo.usdConversionRate);
        var coins0 = b.Data.COINS;
        var usd0 = b.Data.USD;

        b.DropOver(hole, type);
        // The amount text shows up at the catch, before the icon arrives, so stopping here lands
        // between counting and crediting.
        await b.Game.RunUntilAsync(() => b.Game.HasText(text, exact: true), 5f);
        // Counted at once, credited only when the icon reaches the balance.
        var collector = type == PrizeData.TypeCoins ? b.Data.COINS_COLLECTOR : b.Data.USD_COLLECTOR;
        // The key is the hole's multiplier and the value is the number of catches, not an amount:
        // one dollar token in hole 2 gives "3" → 1, although it is worth 15 cents.
        Assert.Equal(new Dictionary<string, int> { [key] = 1 }, collector);
        Assert.Equal(coins0, b.Data.COINS);
        Assert.Equal(usd0, b.Data.USD);

        await b.SettleAsync();
        // One of the two deltas is 0 in each row, so this also shows that the other balance stayed
        // put.
        Assert.Equal(coins0 + coins, b.Data.COINS);
        Assert.Equal(usd0 + cents, b.Data.USD);
        // The balance counts up to what landed.
        await b.Game.RunUntilAsync(() => !b.Board.CoinCounter.IsCounting && !b.Board.UsdCounter.IsCounting, 5f);
        Assert.Contains(b.Game.ScreenTexts(), t => t == (type == PrizeData.TypeCoins ? (coins0 + coins).ToString() : UtilityExt.Valuer.ToUsd(usd0 + cents)));
    }

    [Theory]
    [InlineData(PrizeData.TypeCoins)]
    [InlineData(PrizeData.TypeUsd)]
    public async Task A_landing_amount_counts_its_balance_up_to_the_credited_value_and_punches_the_pill(int type)
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        // The labels follow the prize types, which start at 1; coins are therefore found at index
        // 1.
        var label = b.Board.TokenTexts[type - 1];
        var pill = label.Node.Parent!;
        var before = label.Text;

        // The middle hole pays ten times: enough of a rise to see it count.
        b.DropOver(4, type);
        var shown = new List<string>();
        var punched = false;
        await b.Game.RunUntilAsync(() =>
        {
            // Stores a text only when it differs from the last one, so the list holds the steps of
            // the count and not one entry per frame.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
            // The punch is over by the time the wait ends, so it has to be caught while frames run
            // and remembered.
            punched |= pill.LocalScale.X > 1.05f;
            // The middle condition keeps the wait from ending on its first check, when nothing
            // flies yet and the label still matches the old balance.
            return b.Tokens.InFlight.Count == 0 && Credited() != before && label.Text == Credited();
        }, 15f);
        // The wait ends on the label's text, not on the pill's scale, so the pill gets two more
        // frames before its size is read.
        b.Game.RunFrames(2);

        var credited = Credited();
        Assert.NotEqual(before, credited);
        Assert.Equal(credited, label.Text);
        // Through values between the old and the new one, never down, ending on the credited one.
        var values = shown.Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The first entry is the old value and the last the credited one, so four entries mean at
        // least two values in between.
        Assert.True(values.Count >= 4, $"shown: {string.Join(", ", shown)}");
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], $"shown: {string.Join(", ", shown)}");
        Assert.True(punched);
        Assert.Equal(1f, pill.LocalScale.X, 3);

        // Reads the balance anew on each call, which lets the wait above notice the moment of the
        // credit.
        string Credited() => type == PrizeData.TypeCoins ? b.Data.COINS.ToString() : UtilityExt.Valuer.ToUsd(b.Data.USD);
    }

    [Fact]
    public async Task A_balance_set_without_a_landing_shows_at_once()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        b.Data.COINS = 4321;
        b.Game.RunFrames(2);
        // Two frames are too few for a visible count, so a label that counted up to 4321 would
        // still show something smaller.
        Assert.Equal("4321", b.Board.TokenTexts[1].Text);
        // A lower value checks the other direction, which the counting scenario doesn't cover.
        b.Data.COINS = 12;
        b.Game.RunFrames(2);
        Assert.Equal("12", b.Board.TokenTexts[1].Text);
    }

    [Fact]
    public async Task A_caught_token_waits_in_the_pool_with_its_body_off_and_the_next_drop_reuses_it()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        b.DropOver(0);
        await b.SettleAsync();
        var token = Assert.Single(b.TokenShowings);
        // A caught token is hidden and out of the physics, yet its node stays alive; a destroyed
        // node could not be shown again by the pool.
        Assert.False(token.Available);
        Assert.False(token.CachedTransform.IsDestroyed);
        Assert.False(token.rBody.IsSimulated);

        b.DropOver(1);
        // TokensShown counts showings and not objects, so a reused token raises it to 2.
        await b.Game.RunUntilAsync(() => b.TokensShown == 2, 2f);
        Assert.Same(token, b.TokenShowings[1]);
        // The claim of the first catch has to be gone, or the second hole could not pay for the
        // same object.
        Assert.False(token.isClaimed);
        b.Game.RunFrames(2);
        Assert.True(token.rBody.IsSimulated);
        await b.SettleAsync();
        // Hole 0 pays 1, hole 1 pays 2: the reused token was paid afresh.
        Assert.Equal(3, b.Data.COINS);
    }

    [Fact]
    public async Task A_token_touching_two_holes_at_once_is_paid_once()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        // Take the divider between holes 2 and 3 away and let a token fall onto both floors' edges at once.
        var divider = b.Board.Node.FindDescendant("Divider3")!;
        // Index 2 and 3 of HoleRoot are the two holes this divider parts; they pay 3 and 5.
        divider.Active = false;
        var left = b.Board.HoleRoot.Children[2];
        var right = b.Board.HoleRoot.Children[3];
        // The counters must be in place before the token falls. They prove that both holes were
        // touched, without which a single payment would show nothing.
        var touches = new[] { left.AddComponent(new TouchCounter()), right.AddComponent(new TouchCounter()) };
        // Half-way between the two holes and 0.7 units above them, so the token falls straight
        // onto the gap.
        var between = (left.WorldPosition + right.WorldPosition) / 2f + new Vector2(0f, 0.7f);
        GF.Entity.SpawnToken(new PrizeData { type = PrizeData.TypeCoins, amount = 1 }, new Vector3(between, 0f));

        await b.SettleAsync();
        Assert.All(touches, t => Assert.Equal(1, t.Tokens));
        var counted = b.Data.COINS_COLLECTOR.Values.Sum();
        // Sums over the keys because either hole may be the one that counts the catch.
        Assert.Equal(1, counted);
        // Which hole wins depends on the contact order, so 3 and 5 are both right; 8 would mean
        // that both paid.
        Assert.True(b.Data.COINS is 3 or 5, $"paid {b.Data.COINS}");
    }

    [Fact]
    public async Task Holding_the_board_drops_tokens_that_fall_through_the_pegs_and_pay_every_one()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        b.LightAllQuietly();
        var multi = b.Data.SLOTS_MULTI;
        var energy = b.Data.TOKEN;

        // A player holds the board over the left side: one token at once, then one every 0.3 s.
        b.Game.Hold(new Vector2(150f, 700f), 1.2f);
        // Each drop takes one from TOKEN. Drops at 0, 0.3, 0.6 and 0.9 s make four; the next would
        // be due at 1.2 s, just as the hold ends.
        var dropped = energy - b.Data.TOKEN;
        Assert.Equal(4, dropped);
        await b.SettleAsync(40f);

        Assert.Equal(dropped, b.TokensShown);
        // A new player's first tokens are free dollar tokens: each paid 5 cents times its hole's multiplier.
        var counts = b.Data.USD_COLLECTOR;
        // The sum equals the drops only if no token got stuck between the pegs or was counted
        // twice.
        Assert.Equal(dropped, counts.Values.Sum());
        Assert.All(counts.Keys, k => Assert.Contains(int.Parse(k), multi));
        // The pegs decide where tokens end up, so the expected balance is worked out from the
        // collector. Two catches at 3 and two at 1 would give 5 × 3 × 2 + 5 × 1 × 2 = 40 cents.
        Assert.Equal(counts.Sum(c => 5 * int.Parse(c.Key) * c.Value), b.Data.USD);
    }

    [Fact]
    public async Task A_chip_waits_in_front_of_its_hole_and_only_a_token_in_that_hole_collects_it()
    {
        // The chip prize: a spin always wins it, and it always comes with a chip the player lacks.
        await using var b = await BoardGame.StartAsync(BoardGame.Draw("slot_chip"), ads: false);
        b.TapOver(4);
        await b.SpinToEndAsync();

        // The chip arrives some time after the reels stop. With all holes free it goes to index 0,
        // the lowest.
        await b.Game.RunUntilAsync(() => b.Tokens.dropRewards[0] != null, 10f);
        var chip = b.Tokens.dropRewards[0]!;
        Assert.StartsWith("chip", chip.id);
        // The energy prize brings nothing but its chip: no rain.
        Assert.Equal(1, b.TokensShown);
        // Kept now because the slot is emptied by the claim, while the end of the test still needs
        // the item.
        var item = b.Tokens.dropItems[0]!;
        var anchor = b.Board.HoleToggles[0].Node.Children[0];
        // Compares the horizontal position only, to two decimals, against the first child of the
        // hole's toggle.
        Assert.Equal(anchor.WorldPosition.X, item.CachedTransform.WorldPosition.X, 2);

        // A token in the neighbouring hole comes first: it must leave the chip, the player's items
        // and the server alone.
        b.DropOver(1);
        await b.SettleAsync();
        Assert.Same(chip, b.Tokens.dropRewards[0]);
        Assert.DoesNotContain(chip.id, b.Data.ITEMS);
        Assert.Empty(b.Http.To(RequestName.SyncItems));

        b.DropOver(0);
        await b.Game.RunUntilAsync(() => b.Data.ITEMS.Contains(chip.id), 10f);
        Assert.Null(b.Tokens.dropRewards[0]);
        // One claim sends one request, and it names the chip that was waiting.
        Assert.Equal(chip.id, Assert.Single(b.Http.To(RequestName.SyncItems))["chipId"]);
        Assert.Contains(b.Links, l => l.Name == nameof(BoardLinks.ShowDebrisInterAd));
        await b.SettleAsync();
        // The item is checked only after everything has settled, as ITEMS is filled before the
        // item has left the board.
        Assert.False(item.Available);
    }

    [Fact]
    public async Task Chips_take_the_lowest_free_hole_and_a_tenth_is_lost()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        var chips = b.Data.Config!.chipCfgList;
        // Both chips are pushed before either has arrived, so the second has to pass over the hole
        // already meant for the first.
        b.Tokens.PushDropReward(chips[0]);
        b.Tokens.PushDropReward(chips[1]);
        await b.Game.RunUntilAsync(() => b.Tokens.dropRewards[0] != null && b.Tokens.dropRewards[1] != null, 10f);
        Assert.Same(chips[0], b.Tokens.dropRewards[0]);
        Assert.Same(chips[1], b.Tokens.dropRewards[1]);

        // Eight more chips for seven free holes: chips[2] to chips[8] fill them and chips[9] finds
        // none.
        for (var i = 2; i < 10; i++) b.Tokens.PushDropReward(chips[i]);
        await b.Game.RunUntilAsync(() => b.Tokens.dropRewards.All(c => c != null), 10f);
        // Gives the tenth chip time to turn up wrongly before the holes and entities are counted.
        b.Game.RunFrames(30);
        Assert.Equal(chips.Take(9).Select(c => c.id), b.Tokens.dropRewards.Select(c => c!.id));
        // Counts live item entities too, so a lost chip that still left its picture on the board
        // would be noticed.
        Assert.Equal(9, GF.Entity.GetEntities(UtilityExt.Path.GetEntityPath(TokenTemplates.ItemEntity)).Length);
    }

    [Theory]
    // Coins rain their amount (with an interstitial ask); dollars their amount ÷ 5 cents, whole tokens only.
    [InlineData(PrizeData.TypeCoins, 12, 12, true)]
    [InlineData(PrizeData.TypeCoins, 0, 0, false)]
    [InlineData(PrizeData.TypeUsd, 7, 1, false)]
    [InlineData(PrizeData.TypeUsd, 50, 10, false)]
    [InlineData(PrizeData.TypeToken, 5, 0, false)]
    public async Task A_prize_rain_drops_its_count_of_tokens_from_the_top(int type, int amount, int tokens, bool interAd)
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        b.LightAllQuietly();
        b.Tokens.SpawnTokens(new PrizeData { id = "rain", type = type, amount = amount }, null);
        // Long enough for the whole rain plus half a second. The rows with no tokens still run
        // that half second, in which a wrong drop would show.
        await b.Game.RunAsync(tokens * BoardTokens.RainInterval + 0.5f);
        // For 7 cents the division by 5 gives one token, and the remaining 2 cents drop nothing.
        Assert.Equal(tokens, b.TokensShown);
        Assert.Equal(interAd, b.Links.Any(l => l.Name == nameof(BoardLinks.ShowInterAd) && (int)l.Arg! == 3));
        // The line above looks for an ask with argument 3; this one makes sure that there is a
        // single ask per rain and none with another argument.
        Assert.Equal(interAd ? 1 : 0, b.Links.Count(l => l.Name == nameof(BoardLinks.ShowInterAd)));
    }

    [Fact]
    public async Task A_dollar_rain_without_a_token_value_drops_nothing_instead_of_failing()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        // The rate divides the prize amount, so zero has to be caught before the division. It is
        // changed after the start, which makes the rain meet the live value.
        b.Data.Config!.initInfo.usdConversionRate = 0;
        b.Tokens.SpawnTokens(new PrizeData { id = "rain", type = PrizeData.TypeUsd, amount = 50 }, null);
        await b.Game.RunAsync(1f);
        Assert.Equal(0, b.TokensShown);
    }

    [Fact]
    public async Task A_rain_waits_while_a_dialog_pauses_the_board_and_then_finishes_its_count()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        b.LightAllQuietly();
        b.Tokens.SpawnTokens(new PrizeData { id = "rain", type = PrizeData.TypeCoins, amount = 20 }, null);
        await b.Game.RunAsync(0.55f);
        var before = b.TokensShown;
        // A range, since the exact count depends on frame timing. What matters is that the rain
        // has begun and is far from its 20.
        Assert.InRange(before, 3, 6);

        b.Slots.ShowSlotsAgain();
        await b.Game.RunUntilAsync(() => b.Board.IsPausePhysics, 2f);
        // Read again because tokens may still have dropped while the dialog was opening.
        var paused = b.TokensShown;
        await b.Game.RunAsync(2f);
        Assert.Equal(paused, b.TokensShown);

        b.Close(b.Dialog(UIViews.SlotsAgainDialog)!);
        await b.Game.RunAsync(3f);
        // Exactly 20 shows that the pause neither swallowed tokens nor started the count again.
        Assert.Equal(20, b.TokensShown);
    }

    [Fact]
    public async Task Drops_land_within_half_a_unit_beyond_the_outermost_drop_points_at_the_top_edge()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        var first = b.Board.SpawnPoints[0].WorldPosition.X;
        var last = b.Board.SpawnPoints[^1].WorldPosition.X;
        // One point in the middle, two a little outside the drop points and two far out, to reach
        // both ends of the clamp.
        foreach (var x in new[] { -10f, first - 0.2f, 0f, last + 0.3f, 10f })
        {
            var p = b.Tokens.FixSpawnPoint(new Vector3(x, -3f, 0f));
            // The height passed in, -3, is ignored.
            Assert.Equal(GF.ScreenWorldSize.Y, p.Y);
            // A point at first - 0.2 keeps its place and last + 0.3 does too; anything farther out
            // is pulled in to half a unit from the end point.
            var expected = Math.Clamp(x, first - 0.5f, last + 0.5f);
            // The jitter comes on top of the clamp, so a result may lie beyond the half unit by up
            // to SpawnJitter.
            Assert.InRange(p.X, expected - BoardTokens.SpawnJitter, expected + BoardTokens.SpawnJitter);
        }
    }

    [Fact]
    public async Task Amounts_still_flying_when_a_sync_brings_the_servers_balance_are_not_credited_twice()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        // The server accepts about four caught tokens for every second played.
        await b.Game.RunAsync(2f);
        b.DropOver(2);
        b.DropOver(6);
        // Both catches are now in the collector and neither is in the balance, the state in which
        // a sync could count them double.
        await b.Game.RunUntilAsync(() => b.Tokens.InFlight.Count == 2, 5f);
        var synced = false;
        b.Tokens.SyncCollectors(() => synced = true, null);
        await b.Game.RunUntilAsync(() => synced, 10f);
        // The server counted both (3 + 3 coins) and the board shows its balance; the landing icons add nothing.
        Assert.Equal(6, b.Data.COINS);
        // If the two flights were still credited on landing, the balance would go on from 6 to 12.
        await b.SettleAsync();
        Assert.Equal(6, b.Data.COINS);
    }

    [Fact]
    public async Task A_sync_answered_after_its_amount_landed_does_not_take_the_next_catch_flying_in_its_place()
    {
        await using var b = await BoardGame.StartAsync(BoardGame.Draw(null), ads: false);
        await b.Game.RunAsync(2f);
        b.DropOver(2);
        await b.Game.RunUntilAsync(() => b.Tokens.InFlight.Count == 1, 5f);
        // Kept to prove below that the second catch uses the very same object.
        var first = b.Tokens.InFlight[0];
        // Holding the answer back lets the first catch land while its sync is still under way.
        b.Http.Hold(RequestName.SyncTokens);
        var synced = false;
        b.Tokens.SyncCollectors(() => synced = true, null);
        await b.Game.RunUntilAsync(() => b.Tokens.InFlight.Count == 0, 5f);
        Assert.Equal(3, b.Data.COINS);

        // The next catch flies in the same flight, reused, while the sync is still out.
        b.DropOver(2);
        await b.Game.RunUntilAsync(() => b.Tokens.InFlight.Count == 1, 5f);
        // Because the object is the same, an answer that marked flights by reference alone would
        // hit the wrong catch.
        Assert.Same(first, b.Tokens.InFlight[0]);
        // Paid holds the unit amount, 1, and not the 3 coins that the hole makes of it.
        Assert.Equal(1, first.Paid.amount);
        Assert.False(first.Counted);
        b.Http.Release(RequestName.SyncTokens);
        await b.Game.RunUntilAsync(() => synced, 10f);
        // Had the late answer marked this flight as counted, its 3 coins would never be credited
        // and the balance would stay at 3.
        Assert.False(first.Counted);

        // The server had the first catch only; the second is credited when it lands.
        await b.SettleAsync();
        Assert.Equal(6, b.Data.COINS);
    }

    [Fact]
    public async Task Reused_flying_texts_and_icons_show_only_their_own_catch()
    {
        await using var b = await BoardGame.StartAsync(ads: false);
        var coins0 = b.Data.COINS;
        var usd0 = b.Data.USD;
        b.DropOver(4);
        await b.SettleAsync();
        Assert.Equal(coins0 + 10, b.Data.COINS);
        var effects = GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Effect))!;

        b.DropOver(0, PrizeData.TypeUsd);
        await b.Game.RunUntilAsync(() => b.Game.HasText("$0.05", exact: true), 5f);
        // The text of the first catch is not shown again; the pooled text shows the new amount alone.
        Assert.DoesNotContain(b.Game.ScreenTexts(), t => t == "+10");
        // Only the new catch's effect is live; the first one went back to the pool when it had
        // settled.
        Assert.Single(effects.GetAllEntities());
        await b.SettleAsync();
        Assert.Equal(usd0 + 5, b.Data.USD);
        Assert.Empty(effects.GetAllEntities());
    }

    /// <summary>Counts tokens that touched the hole it sits on, whether or not the hole paid for them.</summary>
    private sealed class TouchCounter : Component, IContactListener
    {
        public int Tokens { get; private set; }

        public void OnContactBegin(ContactInfo contact)
        {
            // A contact without a body, node or token is passed over. Each new contact counts, so
            // a token that bounced off and came back would count twice.
            if (contact.Other.Body?.Node?.GetComponent<TokenEntity>() != null) Tokens++;
        }
    }
}
