using System.Globalization;
using System.Runtime.CompilerServices;
using Pegfall.Server.Configuration;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Settings;

namespace Pegfall.Server.Game;

/// <summary>The outcome of one slot spin, before it is stored.</summary>
public sealed record RaffleResult(IReadOnlyList<int> Multipliers, ConfigPrize? Prize, ConfigChip? Chip, decimal PrizeMp, bool MustAdv);

/// <summary>The slot machine's rules. Chances and weights are server settings; the client's configuration only lists the prizes.</summary>
public static class RaffleDraw
{
    public const int Holes = 9;

    public static RaffleResult Draw(GameConfig config, RaffleSettings settings, RandomSource random, IReadOnlyList<string> ownedItems, bool bought)
    {
        var tables = TablesOf(config, settings);
        var set = config.MultiplierSet;
        var multipliers = new int[Holes];
        for (var i = 0; i < Holes; i++) multipliers[i] = set[Math.Max(0, random.PickWeighted(tables.MultiplierWeights))];

        if (!random.Chance(bought ? settings.PaidWinChance : settings.FreeWinChance))
            return new RaffleResult(multipliers, null, null, 0, false);

        var lacking = config.Chips.Where(c => !ownedItems.Contains(c.Id)).ToList();
        // The chip prize only makes sense while a chip is missing.
        var (reel, weights) = lacking.Count > 0 ? (tables.Reel, tables.ReelWeights) : (tables.ReelWithoutChip, tables.ReelWithoutChipWeights);
        var pick = random.PickWeighted(weights);
        if (pick < 0) return new RaffleResult(multipliers, null, null, 0, false);
        var prize = reel[pick];

        ConfigChip? chip = null;
        if (lacking.Count > 0 && (prize.Type == PrizeTypes.Energy || random.Chance(settings.ChipChance)))
            chip = lacking[random.Next(0, lacking.Count)];

        decimal mp = 0;
        var mustAdv = false;
        if (prize.Type is PrizeTypes.Dollars or PrizeTypes.Coins)
        {
            if (prize.CreditedByServer && random.Chance(settings.MustAdvChance)) mustAdv = true;
            else if (settings.PrizeMpValues.Length > 0 && random.Chance(settings.PrizeMpChance))
                mp = (decimal)settings.PrizeMpValues[random.Next(0, settings.PrizeMpValues.Length)];
        }
        return new RaffleResult(multipliers, prize, chip, mp, mustAdv);
    }

    /// <summary>What a draw needs of a configuration and the settings, worked out once per configuration.</summary>
    private sealed record Tables(
        RaffleSettings Settings, double[] MultiplierWeights, ConfigPrize[] Reel, double[] ReelWeights,
        ConfigPrize[] ReelWithoutChip, double[] ReelWithoutChipWeights);

    private static readonly ConditionalWeakTable<GameConfig, Tables> Cache = new();

    private static Tables TablesOf(GameConfig config, RaffleSettings settings)
    {
        if (Cache.TryGetValue(config, out var known) && ReferenceEquals(known.Settings, settings)) return known;
        // The configuration's own weights (set in the operator console) come before the settings'.
        double PrizeWeight(ConfigPrize p) => config.SlotWeights.TryGetValue(p.Id, out var w)
            ? w
            : settings.PrizeWeights.GetValueOrDefault(p.Id, settings.DefaultPrizeWeight);
        var reel = config.ByFeature("slots").ToArray();
        var withoutChip = reel.Where(p => p.Type != PrizeTypes.Energy).ToArray();
        var tables = new Tables(
            settings,
            config.MultiplierSet.Select(m => settings.MultiplierWeights.GetValueOrDefault(m.ToString(CultureInfo.InvariantCulture), 1)).ToArray(),
            reel, reel.Select(PrizeWeight).ToArray(),
            withoutChip, withoutChip.Select(PrizeWeight).ToArray());
        Cache.AddOrUpdate(config, tables);
        return tables;
    }

    /// <summary>Tokens a rained prize drops, as the board counts them (dollar tokens by whole cents per token).</summary>
    public static long RainTokens(ConfigPrize prize, decimal multiplier, int centsPerDollarToken)
    {
        var amount = (long)Math.Round(prize.Amount * multiplier, MidpointRounding.AwayFromZero);
        return prize.Type switch
        {
            PrizeTypes.Coins => Math.Max(0, amount),
            PrizeTypes.Dollars => Math.Max(0, amount / Math.Max(1, centsPerDollarToken)),
            _ => 0,
        };
    }
}

/// <summary>
/// How many tokens a collector sync may report: a bucket that fills at the catch rate while the player plays (capped),
/// plus the tokens of prize rains the server granted. Unused allowance carries over to the next sync, because tokens
/// still falling at one sync land before the next.
/// </summary>
public static class TokenAllowance
{
    public readonly record struct Result(bool Accepted, double Bucket, long RainTokens);

    public static Result Check(Storage.Player p, long total, DateTimeOffset now, double perSecond, int max)
    {
        var elapsed = Math.Max(0, now.ToUnixTimeSeconds() - p.SyncAt);
        var available = Math.Min(max, p.SyncBucket + perSecond * elapsed);
        if (total > Math.Floor(available) + p.RainTokens) return new Result(false, p.SyncBucket, p.RainTokens);
        var fromTime = Math.Min(total, Math.Floor(available));
        return new Result(true, available - fromTime, p.RainTokens - (long)(total - fromTime));
    }
}
