/*
 * Maps the provider name in the settings to a SQLite or PostgreSQL store, which the caller still
 * has to initialize and dispose.
 */
using Pegfall.Server.Settings;

namespace Pegfall.Server.Storage;

/// <summary>The one place that turns the storage settings into a store.</summary>
public static class GameStores
{
    /// <summary>
    /// Must stay lower case, because Create lower-cases the provider before matching.
    /// </summary>
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>
    /// A blank provider means SQLite, the only store using dataDir; PostgreSQL clamps MaxBatch, so
    /// the default 256 becomes 32.
    /// </summary>
    public static IGameStore Create(StorageSettings settings, string dataDir) => settings.Provider.Trim().ToLowerInvariant() switch
    {
        "" or Sqlite => new SqliteGameStore(Path.Combine(dataDir, "pegfall.db"), settings.Synchronous, settings.MaxBatch),
        Postgres => new PostgresGameStore(settings.ConnectionString, settings.Connections, settings.MaxBatch),
        _ => throw new InvalidOperationException($"Pegfall:Storage:Provider must be \"{Sqlite}\" or \"{Postgres}\", not \"{settings.Provider}\"."),
    };
}
