using System.Collections.Concurrent;
using System.Reflection;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Configuration;

/// <summary>
/// The configurations by user type. Shipped (or operator-supplied) documents go into storage at start when storage
/// has none or an older version; afterwards storage is the truth, read through a short-lived cache.
/// </summary>
public sealed class ConfigCatalog
{
    public const int Organic = 0;
    public const int Paid = 2;

    private static readonly TimeSpan CacheLife = TimeSpan.FromSeconds(5);
    private readonly IGameStore _store;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<int, (GameConfig Config, string Document, DateTimeOffset ReadAt)> _cache = new();

    public ConfigCatalog(IGameStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    public static string FileName(int userType) => userType == Paid ? "paid.json" : "organic.json";

    /// <summary>Loads the documents from <paramref name="configDir"/> (when it has them) or the shipped ones.</summary>
    public async Task SeedAsync(string? configDir, CancellationToken ct)
    {
        foreach (var userType in new[] { Organic, Paid })
        {
            var json = ReadSource(configDir, userType);
            var parsed = GameConfig.Parse(userType, json);
            var now = _clock.GetUtcNow().ToUnixTimeSeconds();
            await _store.WriteAsync(s =>
            {
                var stored = s.GetConfig(userType);
                var known = s.GetConfigVersions(userType, 1).Count > 0;
                if (stored is null || GameConfig.CompareVersions(parsed.DataVersion, stored.DataVersion) > 0)
                {
                    s.PutConfig(new StoredConfig(userType, parsed.DataVersion, json), now);
                    s.InsertConfigVersion(new ConfigVersion(0, userType, parsed.DataVersion, json, now, string.IsNullOrEmpty(configDir) ? "shipped" : "ConfigDir"));
                }
                else if (!known)
                {
                    // A store from before versions were kept: what it holds is the first one listed.
                    s.InsertConfigVersion(new ConfigVersion(0, userType, stored.DataVersion, stored.Document, now, "stored"));
                }
                return 0;
            }, ct);
        }
        _cache.Clear();
    }

    private static string ReadSource(string? configDir, int userType)
    {
        if (!string.IsNullOrEmpty(configDir))
        {
            var path = Path.Combine(configDir, FileName(userType));
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        var name = "Pegfall.Server.Configuration.Defaults." + FileName(userType);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("Missing shipped configuration " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Forgets the cached documents after a change, so this instance serves it at once (others within the cache's life).</summary>
    public void Invalidate() => _cache.Clear();

    /// <summary>The current configuration of a user type (anything but paid counts as organic).</summary>
    public async Task<GameConfig> GetAsync(int userType, CancellationToken ct = default)
    {
        userType = userType == Paid ? Paid : Organic;
        var now = _clock.GetUtcNow();
        var hit = _cache.TryGetValue(userType, out var h) ? h : default;
        if (hit.Config is not null && now >= hit.ReadAt && now - hit.ReadAt < CacheLife) return hit.Config;
        var stored = await _store.ReadAsync(s => s.GetConfig(userType), ct)
            ?? throw new InvalidOperationException("No configuration stored for user type " + userType);
        var config = hit.Config is not null && hit.Document == stored.Document ? hit.Config : GameConfig.Parse(userType, stored.Document);
        _cache[userType] = (config, stored.Document, now);
        return config;
    }
}
