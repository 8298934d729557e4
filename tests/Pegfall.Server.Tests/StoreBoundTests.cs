using Microsoft.Extensions.Time.Testing;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Tests;

/// <summary>
/// A test class whose servers run on one store provider; it runs once per provider through its nested OnSqlite and
/// OnPostgres classes.
/// </summary>
public abstract class StoreBoundTests(StoreKind store)
{
    protected StoreKind Store { get; } = store;

    protected Task<TestServer> StartServerAsync(
        IDictionary<string, string?>? settings = null, DateTimeOffset? start = null, string? dataDir = null, int? seed = 1234,
        FakeTimeProvider? clock = null, Action<ILoggingBuilder>? logging = null) =>
        TestServer.StartAsync(settings, start, dataDir, seed, clock, logging, Store);
}
