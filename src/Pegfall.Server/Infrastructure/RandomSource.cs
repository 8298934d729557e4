namespace Pegfall.Server.Infrastructure;

/// <summary>Draws for prizes and segments. Seedable so a test can fix the draws; safe to share between requests.</summary>
public sealed class RandomSource
{
    // Unseeded draws use the shared generator, which needs no lock; a seeded one is shared under a lock so its sequence holds.
    private readonly Random? _seeded;
    private readonly object _gate = new();

    public RandomSource(int? seed) => _seeded = seed is { } s ? new Random(s) : null;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        if (_seeded is null) return Random.Shared.NextDouble();
        lock (_gate) return _seeded.NextDouble();
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Next(int min, int max)
    {
        if (_seeded is null) return Random.Shared.Next(min, max);
        lock (_gate) return _seeded.Next(min, max);
    }

    public bool Chance(double p) => p > 0 && NextDouble() < p;

    /// <summary>Index picked in proportion to the weights; -1 when no weight is positive.</summary>
    public int PickWeighted(IReadOnlyList<double> weights)
    {
        double total = 0;
        foreach (var w in weights) if (w > 0) total += w;
        if (total <= 0) return -1;
        var r = NextDouble() * total;
        for (var i = 0; i < weights.Count; i++)
        {
            if (weights[i] <= 0) continue;
            r -= weights[i];
            if (r < 0) return i;
        }
        for (var i = weights.Count - 1; i >= 0; i--) if (weights[i] > 0) return i;
        return -1;
    }
}
