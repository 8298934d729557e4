namespace Pegfall.Server.Tests;

/// <summary>
/// One server for the cases of a test class that neither move its clock nor need an empty store: each such case signs
/// in players of its own, so the cases cannot see each other. Started on first use, stopped after the class.
/// </summary>
public abstract class SharedServer(StoreKind store) : IAsyncLifetime
{
    private readonly Lazy<Task<TestServer>> _server = new(() => TestServer.StartAsync(store: store));

    public sealed class OnSqlite() : SharedServer(StoreKind.Sqlite);

    public sealed class OnPostgres() : SharedServer(StoreKind.Postgres);

    public Task<TestServer> GetAsync() => _server.Value;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server.IsValueCreated) await (await _server.Value).DisposeAsync();
    }
}
