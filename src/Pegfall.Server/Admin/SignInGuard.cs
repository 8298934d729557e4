using System.Collections.Concurrent;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Admin;

/// <summary>
/// Paces sign-in attempts per address on the server's clock: at most a number an hour, and after each wrong password
/// the address waits before the next attempt, twice as long each time (1 s, 2 s, 4 s … at most 5 minutes) until a
/// sign-in succeeds. Kept per instance, like the game server's limits.
/// </summary>
public sealed class SignInGuard(TimeProvider clock)
{
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);

    private readonly RateLimiter _hourly = new();
    private readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset NextAt)> _failures = new(StringComparer.Ordinal);

    /// <summary>How long the address must still wait (zero when it may try now); counts the attempt when it may.</summary>
    public TimeSpan Admit(string address, int perHour)
    {
        var now = clock.GetUtcNow();
        if (_failures.TryGetValue(address, out var f) && f.NextAt > now) return f.NextAt - now;
        var hour = now.ToUnixTimeSeconds() / 3600;
        if (!_hourly.Allow(address, hour, perHour)) return DateTimeOffset.FromUnixTimeSeconds((hour + 1) * 3600) - now;
        return TimeSpan.Zero;
    }

    public TimeSpan Failed(string address)
    {
        var now = clock.GetUtcNow();
        if (_failures.Count > 10_000)
        {
            foreach (var (key, value) in _failures)
                if (value.NextAt + LongestWait < now) _failures.TryRemove(key, out _);
        }
        var entry = _failures.AddOrUpdate(address,
            _ => (1, now + TimeSpan.FromSeconds(1)),
            (_, old) =>
            {
                var n = old.Failures + 1;
                var wait = TimeSpan.FromSeconds(Math.Min(LongestWait.TotalSeconds, Math.Pow(2, Math.Min(n - 1, 20))));
                return (n, now + wait);
            });
        return entry.NextAt - now;
    }

    public void Succeeded(string address) => _failures.TryRemove(address, out _);
}
