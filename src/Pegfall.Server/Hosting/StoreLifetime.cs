using Microsoft.Extensions.Options;
using Pegfall.Server.Configuration;
using Pegfall.Server.Settings;
using Pegfall.Server.Storage;

namespace Pegfall.Server.Hosting;

/// <summary>
/// Opens the store and seeds the configurations before the server takes requests, and closes the store once the
/// server has stopped taking them (hosted services stop in reverse order, after the web server).
/// </summary>
internal sealed class StoreLifetime(IGameStore store, ConfigCatalog configs, IOptions<PegfallSettings> settings) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.InitializeAsync(cancellationToken);
        var configDir = settings.Value.ConfigDir;
        await configs.SeedAsync(string.IsNullOrEmpty(configDir) ? null : configDir, cancellationToken);
    }

    public async Task StopAsync(CancellationToken cancellationToken) => await store.DisposeAsync();
}
