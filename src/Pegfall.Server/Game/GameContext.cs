using Pegfall.Server.Configuration;
using Pegfall.Server.Infrastructure;
using Pegfall.Server.Settings;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Game;

/// <summary>What every request handler shares.</summary>
public sealed class GameContext
{
    public required PegfallSettings Settings { get; init; }
    public required IGameStore Store { get; init; }
    public required ConfigCatalog Configs { get; init; }
    public required TimeProvider Clock { get; init; }
    public required RandomSource Random { get; init; }

    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    public static string TimeText(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The UTC day of a Unix time, as days since 1970-01-01 (the economy's days).</summary>
    public static int DayOf(long unixSeconds) => (int)Math.Floor(unixSeconds / 86_400.0);

    public static string TimeText(long unixSeconds) => TimeText(DateTimeOffset.FromUnixTimeSeconds(unixSeconds));
}

/// <summary>One accepted request: the player (absent before login) and where the answer goes.</summary>
public sealed class GameCall
{
    public required HttpContext Http { get; init; }
    public Player? Player { get; init; }

    public Player RequirePlayer => Player ?? throw new InvalidOperationException("This path needs a logged-in player.");
}
