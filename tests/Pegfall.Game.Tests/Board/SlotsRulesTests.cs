/*
 * Checks the pure rules of the slot machine without a board: building three strips, choosing
 * stops, measuring the scroll, wrapping items, reading the raffle answer and labelling reel items.
 * Randomness comes from a scripted source, so a test can fix each draw and count the calls, or
 * from a seeded one where many spins are tried. Strips feed the stop choice, a stop's height feeds
 * the scroll distance, and wrapping puts the moved items back inside the loop. The answer tests
 * parse small JSON texts and look the ids up in prize lists.
 */
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Player;

namespace Pegfall.Game.Tests.Board;

/// <summary>The slot machine's rules on their own: strips, stops, the reel scroll and the raffle answer.</summary>
public class SlotsRulesTests
{
    /// <summary>
    /// Builds new objects on each call, so lists from two calls can be compared by id but not by
    /// reference. Prizes(3) gives p0, p1 and p2 with amounts 10, 20 and 30.
    /// </summary>
    private static List<PrizeData> Prizes(int n) =>
        Enumerable.Range(0, n).Select(i => new PrizeData { id = "p" + i, type = 2, amount = 10 * (i + 1), gplayType = "slots" }).ToList();

    /// <summary>A random source that answers from a script, then repeats its last answer.</summary>
    private sealed class ScriptedRandom(params int[] ints) : IRandomSource
    {
        /// <summary>
        /// Place in the script. It goes on counting past the end, and the index is clamped where it
        /// is read.
        /// </summary>
        private int _next;

        public List<(int Min, int Max)> IntCalls { get; } = new();

        /// <summary>
        /// Logs the requested range before answering, so tests can check both the number of draws
        /// and their bounds. The upper bound is exclusive: Range(0, 3) accepts 0, 1 or 2, and a
        /// scripted answer outside that fails the test. The script needs at least one number,
        /// because the clamp would otherwise give index -1.
        /// </summary>
        public int Range(int min, int max)
        {
            IntCalls.Add((min, max));
            var v = ints[Math.Min(_next++, ints.Length - 1)];
            Assert.InRange(v, min, max - 1);
            return v;
        }

        public float Range(float min, float max) => min;

        public double NextDouble() => 0;
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(6, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void The_first_strip_keeps_configuration_order_and_the_others_get_half_n_swaps(int n, int swaps)
    {
        // An answer of 0 fits any non-empty range and swaps position 0 with itself, so this test
        // looks at the number and bounds of the draws. For n = 7 there are 3 swaps, 2 draws each,
        // on 2 strips: 12 calls.
        var random = new ScriptedRandom(0);
        var strips = SlotRules.BuildStrips(Prizes(n), random);

        Assert.Equal(3, strips.Length);
        Assert.Equal(Prizes(n).Select(p => p.id), strips[0]);
        // Two positions per swap, drawn over the whole strip, for strips 1 and 2 only.
        Assert.Equal(2 * 2 * swaps, random.IntCalls.Count);
        Assert.All(random.IntCalls, c => Assert.Equal((0, n), c));
        // Sorting both sides shows that a strip is a permutation: no prize lost, none doubled.
        foreach (var strip in strips) Assert.Equal(Prizes(n).Select(p => p.id).Order(), strip.Order());
    }

    [Fact]
    public void A_swap_exchanges_the_two_drawn_positions()
    {
        // Strip 1: swap 0↔4, then 1↔1 (itself), then 2↔6; strip 2: 5↔0 three times over.
        var random = new ScriptedRandom(0, 4, 1, 1, 2, 6, 5, 0, 5, 0, 5, 0);
        var strips = SlotRules.BuildStrips(Prizes(7), random);
        // From p0 to p6, swapping 0 and 4 puts p4 first and p0 fifth, and swapping 2 and 6 then
        // exchanges p2 and p6.
        Assert.Equal(new[] { "p4", "p1", "p6", "p3", "p0", "p5", "p2" }, strips[1]);
        // Three identical swaps equal one. With p0 and p5 exchanged and the rest in place, the
        // result also shows that strip 2 starts from configuration order, not from the shuffled
        // strip 1.
        Assert.Equal(new[] { "p5", "p1", "p2", "p3", "p4", "p0", "p6" }, strips[2]);
    }

    [Fact]
    public void A_won_prize_stops_every_reel_on_its_last_place_in_the_strip()
    {
        var strips = new[]
        {
            new[] { "a", "b", "c", "d" },
            new[] { "d", "c", "b", "a" },
            new[] { "b", "a", "b", "c" },
        };
        // "b" stands at 0 and 2 in the third strip, and the expected stop there is 2, which tells
        // the last place from the first.
        var won = SlotRules.CalculateTargetSlotsIdx(new PrizeData { id = "b", type = 2 }, strips, new ScriptedRandom(0), out var stops);
        Assert.True(won);
        Assert.Equal(new[] { 1, 2, 2 }, stops);
        Assert.All(Enumerable.Range(0, 3), r => Assert.Equal("b", strips[r][stops[r]]));

        // An id that is in none of the strips gives stop 0 on each reel, not -1, so the stops can
        // still be used as indexes.
        SlotRules.CalculateTargetSlotsIdx(new PrizeData { id = "zz", type = 1 }, strips, new ScriptedRandom(0), out var missing);
        Assert.Equal(new[] { 0, 0, 0 }, missing);
    }

    [Fact]
    public void A_losing_spin_stops_on_the_three_lowest_items_and_never_shows_one_prize_three_times()
    {
        var strips = new[]
        {
            new[] { "a", "b", "c", "d", "e" },
            new[] { "a", "b", "c", "d", "e" },
            new[] { "a", "b", "c", "d", "e" },
        };
        // The first two draws show a, a, a and c, c, c: both are drawn again.
        var random = new ScriptedRandom(0, 0, 0, 2, 2, 2, 1, 2, 1);
        // The draws are taken in threes, one per reel. The third set, 1, 2, 1, shows b, c, b: two
        // alike are allowed, only three alike are rejected.
        var won = SlotRules.CalculateTargetSlotsIdx(null, strips, random, out var stops);
        Assert.False(won);
        Assert.Equal(new[] { 1, 2, 1 }, stops);
        Assert.All(random.IntCalls, c => Assert.Equal((0, 3), c));

        // The empty prize of an answer without "prizeId" loses too.
        Assert.False(SlotRules.CalculateTargetSlotsIdx(new PrizeData { type = 0 }, strips, new ScriptedRandom(0, 1, 2), out _));
    }

    [Fact]
    public void Losing_draws_over_many_seeds_stay_low_and_mixed()
    {
        var strips = SlotRules.BuildStrips(Prizes(6), new SeededRandom(3));
        var random = new SeededRandom(99);
        for (var i = 0; i < 500; i++)
        {
            SlotRules.CalculateTargetSlotsIdx(null, strips, random, out var stops);
            Assert.All(stops, s => Assert.InRange(s, 0, 2));
            // Compares the prizes shown, not the stop numbers: the strips are shuffled
            // differently, so equal stops can show different prizes and different stops the same
            // one.
            Assert.False(strips[0][stops[0]] == strips[1][stops[1]] && strips[1][stops[1]] == strips[2][stops[2]]);
        }
    }

    [Fact]
    public void A_single_reel_prize_cannot_differ_and_does_not_hang_the_draw()
    {
        var strips = new[] { new[] { "a" }, new[] { "a" }, new[] { "a" } };
        // With one item per reel the three must match, so redrawing until they differ would have
        // no end. The result is still a loss, with the only possible stops.
        Assert.False(SlotRules.CalculateTargetSlotsIdx(null, strips, new ScriptedRandom(0), out var stops));
        Assert.Equal(new[] { 0, 0, 0 }, stops);
    }

    /// <summary>
    /// The extra way is the stop item's height taken modulo the loop, so it is at least 0 and below
    /// 576. An item at -16 is already under the middle line and must go round: -16 + 576 = 560, in
    /// total 2304 + 560 = 2864. An item at 0 adds nothing to the four loops.
    /// </summary>
    [Theory]
    // h 96, window 128: E_low −112, n 6 → L 576. Item k starts at −16 + 96k.
    [InlineData(-16f, 576f, 4 * 576f + 560f)]
    [InlineData(80f, 576f, 4 * 576f + 80f)]
    [InlineData(0f, 576f, 4 * 576f)]
    [InlineData(464f, 576f, 4 * 576f + 464f)]
    public void The_scroll_is_four_loops_plus_the_way_to_the_stop_item(float stopY, float loop, float expected) =>
        Assert.Equal(expected, SlotRules.ScrollDistance(stopY, loop), 3);

    [Fact]
    public void Scrolling_by_that_distance_brings_the_stop_item_to_the_middle_line_and_keeps_the_spacing()
    {
        const float h = 96f;
        const int n = 6;
        const float low = -128f / 2f - h / 2f;
        const float loop = n * h;
        // With low at -112 the first item starts at -16 and the last, k = 5, at 464, each one
        // height above its predecessor.
        var ys = Enumerable.Range(0, n).Select(k => low + h * (k + 1)).ToArray();
        for (var stop = 0; stop < n; stop++)
        {
            var d = SlotRules.ScrollDistance(ys[stop], loop);
            // The whole strip moves down by d and is then folded back. For stop 0, d is 2864: item
            // 0 goes from -16 to -2880, and five loops of 576 bring it to 0.
            var after = ys.Select(y => SlotRules.Wrap(y - d, low, loop)).ToArray();
            Assert.Equal(0f, after[stop], 2);
            // Every item stays inside the loop, one item height from its strip neighbour (cyclically).
            Assert.All(after, y => Assert.InRange(y, low, low + loop));
            for (var k = 0; k < n; k++)
            {
                // The wrap makes the difference cyclic. For stop 0, item 4 ends at 384 and item 5
                // at -96; the difference of -480 becomes 96 once a loop is added.
                var gap = SlotRules.Wrap(after[(k + 1) % n] - after[k], 0f, loop);
                Assert.Equal(h, gap, 2);
            }
        }
    }

    /// <summary>
    /// The lower edge itself belongs to the loop, so -112 stays. Going below it adds as many loops
    /// as needed: -113 becomes 463, while -1000 needs two, since -424 is still too low, and ends at
    /// 152.
    /// </summary>
    [Theory]
    [InlineData(-113f, -112f, 576f, 463f)]
    [InlineData(-112f, -112f, 576f, -112f)]
    [InlineData(-1000f, -112f, 576f, 152f)]
    [InlineData(100f, -112f, 576f, 100f)]
    public void An_item_below_the_lower_edge_comes_back_from_the_top(float y, float low, float loop, float expected) =>
        Assert.Equal(expected, SlotRules.Wrap(y, low, loop), 3);

    [Fact]
    public void The_raffle_answer_takes_multipliers_in_key_order_and_mustAdv_cancels_the_multiplier()
    {
        // Numbers and numeric text are mixed on purpose, as in "3":5 beside "1":"2"; the parser
        // has to read both forms.
        var data = JsonNode.Parse("""
            {"multiplyingPower":{"3":5,"1":"2","2":3,"10":7,"4":1,"5":1,"6":2,"7":3,"8":1,"9":10},
             "prizeId":"slot_usd_l","chipId":"chip03","colourBall":1,"prizeMp":"2","mustAdv":"1"}
            """);
        var answer = RaffleAnswer.Parse(data);
        // Keys compared as text: "10" sorts between "1" and "2".
        Assert.Equal(new[] { 2, 7, 3, 5, 1, 1, 2, 3, 1, 10 }, answer.Multipliers);
        Assert.Equal("slot_usd_l", answer.PrizeId);
        Assert.Equal("chip03", answer.ChipId);
        Assert.True(answer.MustAdv);
        // The answer carries prizeMp "2", yet the multiplier reads 0 because mustAdv is set.
        Assert.Equal(0f, answer.PrizeMulti);
        Assert.True(answer.ColourBall);
    }

    [Theory]
    [InlineData("""{"prizeId":"a","prizeMp":"2.5"}""", "a", 2.5f, false)]
    [InlineData("""{"prizeId":"a","prizeMp":2,"mustAdv":"0"}""", "a", 2f, false)]
    [InlineData("""{"prizeId":null,"prizeMp":"x"}""", null, 0f, false)]
    [InlineData("""{}""", null, 0f, false)]
    [InlineData("""{"prizeId":"a","mustAdv":1,"prizeMp":"3"}""", "a", 0f, true)]
    public void The_raffle_answer_reads_prize_multiplier_and_claim_rule(string json, string? prizeId, float multi, bool mustAdv)
    {
        // A multiplier that is absent or not a number, such as "x", reads as 0, and the text "0"
        // for mustAdv reads as false.
        var answer = RaffleAnswer.Parse(JsonNode.Parse(json));
        Assert.Equal(prizeId, answer.PrizeId);
        Assert.Equal(multi, answer.PrizeMulti);
        Assert.Equal(mustAdv, answer.MustAdv);
        // Without multiplyingPower the list is null rather than empty, so a caller can tell that
        // no new multipliers came.
        Assert.Null(answer.Multipliers);
    }

    [Fact]
    public void A_prize_or_chip_the_configuration_lacks_counts_as_none_and_no_prize_is_the_empty_prize()
    {
        var reel = Prizes(3);
        var chips = new[] { new PrizeData { id = "chip01", type = 3, describe = "item_01" } };

        // Two kinds of nothing are kept apart: an id that the list lacks gives null, while an
        // answer without a prize id gives an empty prize object with type 0 and amount 0.
        var unknown = RaffleAnswer.Parse(JsonNode.Parse("""{"prizeId":"nope","chipId":"chip99"}"""));
        Assert.Null(unknown.FindPrize(reel));
        Assert.Null(unknown.FindChip(chips));

        var none = RaffleAnswer.Parse(JsonNode.Parse("""{"chipId":"chip01"}"""));
        var empty = none.FindPrize(reel);
        Assert.NotNull(empty);
        Assert.Equal(0, empty!.type);
        Assert.Equal(0, empty.amount);
        Assert.Same(chips[0], none.FindChip(chips));

        // The lookup hands back the list's own object, not a copy.
        Assert.Same(reel[1], RaffleAnswer.Parse(JsonNode.Parse("""{"prizeId":"p1"}""")).FindPrize(reel));
    }

    /// <summary>
    /// Type 1 amounts are in cents: 50 shows as $0.50, and 100 as $1 without decimals. Type 2
    /// amounts are grouped by thousands. The lucky7 row is also type 2 but has no text, so the type
    /// alone does not decide the label.
    /// </summary>
    [Theory]
    [InlineData(1, 50, "usd_small", "$0.50")]
    [InlineData(1, 100, "usd_big", "$1")]
    [InlineData(2, 1500, "coin_big", "1,500")]
    [InlineData(2, 77, "lucky7", "")]
    [InlineData(3, 1, "chip", "")]
    public void Reel_items_name_their_amount_so_lookalike_prizes_differ(int type, int amount, string describe, string expected) =>
        Assert.Equal(expected, SlotItemTemplate.AmountText(new PrizeData { type = type, amount = amount, describe = describe }));
}
