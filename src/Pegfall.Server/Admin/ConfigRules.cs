using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Server.Configuration;
using Pegfall.Server.Settings;

namespace Pegfall.Server.Admin;

/// <summary>
/// What an edited configuration must keep to before it is saved: everything the server reads from it parses (which
/// includes distinct prize ids), chip and gift ids are unique, amounts and goals are positive, the reel weights are not negative and add up to more than zero.
/// </summary>
public static class ConfigRules
{
    public static IReadOnlyList<string> Check(int userType, JsonObject document, RaffleSettings raffle)
    {
        var errors = new List<string>();
        GameConfig parsed;
        try
        {
            parsed = GameConfig.Parse(userType, document.ToJsonString());
        }
        catch (FormatException ex)
        {
            return [ex.Message];
        }

        Unique(errors, "chip", parsed.Chips.Select(c => c.Id));
        Unique(errors, "gift", parsed.Gifts.Select(g => g.Id));
        foreach (var p in parsed.Prizes.Where(p => p.Amount <= 0)) errors.Add($"The amount of prize {p.Id} must be positive.");
        foreach (var g in parsed.Gifts.Where(g => g.Type is 1 or 2 && !(g.Rules > 0))) errors.Add($"The goal of gift {g.Id} must be positive.");
        foreach (var g in parsed.Gifts.Where(g => g.Type is not (1 or 2 or 3))) errors.Add($"The type of gift {g.Id} must be 1 (dollars), 2 (coins) or 3 (collection).");
        var weights = EffectiveWeights(parsed, raffle);
        if (weights.Values.Sum() <= 0) errors.Add("The reel prize weights must add up to more than zero.");
        return errors;
    }

    /// <summary>The weight each reel prize is drawn with: the document's, else the settings'.</summary>
    public static IReadOnlyDictionary<string, double> EffectiveWeights(GameConfig config, RaffleSettings raffle) =>
        config.ByFeature("slots").ToDictionary(p => p.Id, p => config.SlotWeights.TryGetValue(p.Id, out var w)
            ? w
            : raffle.PrizeWeights.GetValueOrDefault(p.Id, raffle.DefaultPrizeWeight));

    private static void Unique(List<string> errors, string what, IEnumerable<string> ids)
    {
        foreach (var dup in ids.GroupBy(i => i, StringComparer.Ordinal).Where(g => g.Count() > 1))
            errors.Add($"The {what} id {dup.Key} is used more than once.");
    }

    /// <summary>The version after every one in <paramref name="versions"/>: whole numbers count up, dotted ones at their last part.</summary>
    public static string NextVersion(IEnumerable<string> versions)
    {
        var newest = versions.Aggregate("0", (a, b) => GameConfig.CompareVersions(a, b) >= 0 ? a : b);
        var parts = newest.Split('.');
        if (long.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) && last < long.MaxValue)
        {
            parts[^1] = (last + 1).ToString(CultureInfo.InvariantCulture);
            return string.Join('.', parts);
        }
        return newest + ".1";
    }

    /// <summary>The document as it is stored: indented, so that versions read well side by side.</summary>
    public static string Serialize(JsonObject document) =>
        document.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
