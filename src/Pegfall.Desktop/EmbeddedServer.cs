using System.Net;
using System.Net.Sockets;
using Pegfall.Framework.Logging;
using Pegfall.Server;

namespace Pegfall.Desktop;

/// <summary>
/// The game and activity servers in this process. Its socket is bound before anything else, so the game knows the
/// address at once and never waits for the start: the server starts on a worker beside the window, and the game's
/// first requests wait in the socket's queue until it takes them.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly Task<RunningServer> _start;

    private EmbeddedServer(Socket socket, Task<RunningServer> start)
    {
        _socket = socket;
        BaseUrl = "http://" + socket.LocalEndPoint;
        _start = start;
    }

    /// <summary>e.g. "http://127.0.0.1:43123", known before the server has started.</summary>
    public string BaseUrl { get; }

    /// <summary>Why the server could not start, or null while it starts or runs.</summary>
    public string? Failure => _start.IsFaulted ? _start.Exception?.GetBaseException().Message ?? "unknown failure" : null;

    /// <summary>Binds a free loopback port and starts the server on it.</summary>
    public static EmbeddedServer Start(string dataDirectory, IReadOnlyDictionary<string, string?> settings)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(512);
        var start = Task.Run(async () =>
        {
            var server = await ServerHost.StartAsync(new ServerStartOptions
            {
                DataDirectory = dataDirectory,
                Settings = settings,
                ListenSocket = socket,
            });
            await WarmUpAsync(server.BaseUrl);
            StartupClock.Mark("Server ready");
            return server;
        });
        return new EmbeddedServer(socket, start);
    }

    /// <summary>
    /// One request through the client's HTTP stack and the server's pipeline, so the game's first request does not
    /// pay for compiling both alone.
    /// </summary>
    private static async Task WarmUpAsync(string baseUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(baseUrl + "/health");
            await answer.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start; the game's own requests report any real trouble.
        }
    }

    /// <summary>Stops the server, waiting for a start still under way, then closes its socket.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await (await _start).DisposeAsync();
        }
        catch (Exception)
        {
            // It never started; nothing to stop.
        }
        _socket.Dispose();
    }
}
