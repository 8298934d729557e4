using System.Net;
using System.Net.Sockets;

namespace Pegfall.Server.Tests;

public class ListenSocketTests
{
    [Fact]
    public async Task A_server_on_a_socket_bound_beforehand_answers_a_request_sent_before_it_started_and_frees_the_port_when_stopped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-test-" + Guid.NewGuid().ToString("N"));
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Sent while nothing accepts yet: it waits in the socket's queue.
            var early = client.GetStringAsync($"http://127.0.0.1:{port}/health");
            await Task.Delay(100);
            Assert.False(early.IsCompleted);

            var server = await ServerHost.StartAsync(new ServerStartOptions { DataDirectory = dir, ListenSocket = socket });
            Assert.Equal($"http://127.0.0.1:{port}", server.BaseUrl);
            Assert.Equal("ok", await early);
            await server.DisposeAsync();

            // The server closed its copy of the handle and the caller closes its own: nothing listens on the port any more
            // (connections just closed may linger, which address reuse allows, but a listener would refuse the bind).
            socket.Dispose();
            using var again = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            again.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            again.Bind(new IPEndPoint(IPAddress.Loopback, port));
            again.Listen(1);
        }
        finally
        {
            socket.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
