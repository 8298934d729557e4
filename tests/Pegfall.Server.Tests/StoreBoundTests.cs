using Microsoft.Extensions.Time.Testing;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Tests;

/// <summary>
/// A test class whose servers run on one store provider; it runs once per provider through its nested OnSqlite and
/// OnPostgres classes. A class given a <see cref="SharedServer"/> of its provider runs its cases that do not interfere on
/// that one server.
/// </summary>
public abstract class StoreBoundTests(StoreKind store, SharedServer? shared = null)
{
    protected StoreKind Store { get; } = store;

    /// <summary>The class's shared server: for a case that neither moves the clock nor needs an empty store.</summary>
    protected Task<TestServer> SharedServerAsync() =>
        shared?.GetAsync() ?? throw new InvalidOperationException($"{GetType().Name} has no shared server.");

    protected Task<TestServer> StartServerAsync(
        IDictionary<string, string?>? settings = null, DateTimeOffset? start = null, string? dataDir = null, int? seed = 1234,
        FakeTimeProvider? clock = null, Action<ILoggingBuilder>? logging = null) =>
        TestServer.StartAsync(settings, start, dataDir, seed, clock, logging, Store);
}
