/*
 * Reports the store's state to the platform's health checks by pinging it: a true result is
 * healthy, while false is unhealthy with a short description.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Hosting;

/// <summary>Healthy while the store takes reads and acknowledges writes.</summary>
internal sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        await store.PingAsync(cancellationToken) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("The store is unavailable.");
}
