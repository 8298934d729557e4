/*
 * Builds the economy report: one entry per day, oldest first and ending today, with credits by
 * source, redemptions made, redemptions refused and active players. Everything is read in one
 * store call and then matched to days in memory. Days are whole numbers counted from the Unix
 * epoch, and a day without data still appears, with zeros.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Game;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Admin;

/// <summary>The economy: what the game credited per day and source, what was redeemed and refused, active players.</summary>
public sealed partial class AdminConsole
{
    private async Task<IResult> Economy(HttpContext http, int? days)
    {
        // No value means 30 days; 0 or less becomes 1, and anything above 366 becomes 366.
        var span = Math.Clamp(days ?? 30, 1, 366);
        var today = GameContext.DayOf(ctx.Now);
        // Today is part of the span: with today = 20000 and span = 30 the range runs from 19971 to
        // 20000.
        var from = today - span + 1;
        var (credits, active, redemptions) = await ctx.Store.ReadAsync(s =>
            (s.GetEconomy(from), s.GetActivePlayers(from), s.ListRedemptions(null, null, from * 86_400L, 100_000)));
        var list = new JsonArray();
        for (var day = from; day <= today; day++)
        {
            var d = day;
            var sources = new JsonObject();
            foreach (var source in EconomySources.Credited)
            {
                var row = credits.FirstOrDefault(c => c.Day == d && c.Source == source);
                sources[source] = new JsonObject { ["coins"] = row?.Coins ?? 0, ["cents"] = row?.Cents ?? 0, ["pieces"] = row?.Pieces ?? 0 };
            }
            // Counted on the day of creation, whatever the status is now. A refusal is counted on
            // the day it was settled, so one redemption can appear under both headings on
            // different days.
            var redeemed = redemptions.Where(r => GameContext.DayOf(r.CreatedAt) == d).ToList();
            var refused = redemptions.Where(r => r.Status == RedemptionStatus.Refused && r.SettledAt is { } t && GameContext.DayOf(t) == d).ToList();
            list.Add(new JsonObject
            {
                ["day"] = DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["sources"] = sources,
                ["redeemed"] = Totals(redeemed),
                ["refused"] = Totals(refused),
                ["activePlayers"] = active.FirstOrDefault(a => a.Day == d).Players,
            });
        }
        return Json(new JsonObject { ["days"] = list });
    }

    /// <summary>
    /// Dollar amounts are turned into whole cents row by row, so 2.50 adds 250. Rows of other cost
    /// types show up in the count alone.
    /// </summary>
    private static JsonObject Totals(List<Redemption> rows) => new()
    {
        ["count"] = rows.Count,
        ["coins"] = rows.Where(r => r.CostType == PrizeTypes.Coins).Sum(r => (long)GameConfig.RoundToInt(r.Amount)),
        ["cents"] = rows.Where(r => r.CostType == PrizeTypes.Dollars).Sum(r => (long)GameConfig.RoundToInt(r.Amount * 100)),
    };
}
