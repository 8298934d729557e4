/*
 * Builds configuration entries that take chance out of the slot draw, for tests to pass to the
 * server they start. Win chances are set to 0 or 1, and a single weight of 1 stands among zeros,
 * which leaves one result to draw. Multiplier can add its entries to a dictionary made by Prize or
 * NoWin.
 */
using System.Globalization;

namespace Pegfall.Server.Tests;

/// <summary>Settings that make the slot machine draw one chosen outcome.</summary>
public static class Forcing
{
    public static readonly string[] ReelIds = ["slot_coin_s", "slot_coin_m", "slot_coin_l", "slot_coin_xl", "slot_usd_s", "slot_usd_l", "slot_chip", "slot_lucky7"];

    public static Dictionary<string, string?> Prize(string prizeId, double? multiplier = null, bool mustAdv = false, double chipChance = 0)
    {
        var s = new Dictionary<string, string?>
        {
            ["Pegfall:Raffle:FreeWinChance"] = "1",
            ["Pegfall:Raffle:PaidWinChance"] = "1",
            ["Pegfall:Raffle:DefaultPrizeWeight"] = "0",
            ["Pegfall:Raffle:ChipChance"] = chipChance.ToString(CultureInfo.InvariantCulture),
            ["Pegfall:Raffle:MustAdvChance"] = mustAdv ? "1" : "0",
            ["Pegfall:Raffle:PrizeMpChance"] = multiplier is null ? "0" : "1",
        };
        foreach (var id in ReelIds) s["Pegfall:Raffle:PrizeWeights:" + id] = id == prizeId ? "1" : "0";
        // Configuration overrides a list index by index, so the value is written to five indexes;
        // without a multiplier it is 2, and PrizeMpChance is 0.
        for (var i = 0; i < 5; i++) s[$"Pegfall:Raffle:PrizeMpValues:{i}"] = (multiplier ?? 2).ToString(CultureInfo.InvariantCulture);
        return s;
    }

    public static Dictionary<string, string?> NoWin() => new()
    {
        ["Pegfall:Raffle:FreeWinChance"] = "0",
        ["Pegfall:Raffle:PaidWinChance"] = "0",
    };

    /// <summary>Every hole multiplier of every draw is <paramref name="m"/>.</summary>
    public static Dictionary<string, string?> Multiplier(int m, Dictionary<string, string?>? into = null)
    {
        // A dictionary passed in is changed in place and returned.
        var s = into ?? new Dictionary<string, string?>();
        foreach (var x in new[] { 1, 2, 3, 5, 10 }) s["Pegfall:Raffle:MultiplierWeights:" + x] = x == m ? "1" : "0";
        return s;
    }
}
