using System.Collections.Concurrent;

namespace Pegfall.Server.Tests;

public class LoggingTests
{
    private sealed class Capture : ILoggerProvider
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        private sealed class Logger(Capture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => true;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
                owner.Lines.Enqueue($"{category}: {format(state, ex)} {ex}");
        }
    }

    [Fact]
    public async Task One_line_per_request_without_tokens_or_full_addresses()
    {
        var capture = new Capture();
        string token;
        await using (var server = await TestServer.StartAsync(logging: b =>
        {
            b.ClearProviders();
            b.SetMinimumLevel(LogLevel.Information);
            b.AddProvider(capture);
        }))
        {
            var client = server.Game();
            await client.RegisterAsync(2);
            server.Clock.Advance(TimeSpan.FromSeconds(10));
            await client.SyncAsync("{}", """{"10":20}""");
            await client.OkAsync("agiotage/shop", new Dictionary<string, string> { ["agiotageId"] = "gift_usd_10", ["email"] = "secret.person@example.com" });
            token = client.Token!;
        }
        // Read once the server has stopped: a request's line is written after its answer has gone out, so the
        // caller can hold the last answer before its line is there; stopping waits for requests in flight.
        var all = string.Join("\n", capture.Lines);
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain("secret.person@example.com", all);
        Assert.DoesNotContain("secret.person", all);
        Assert.Contains("s***n@e***e.com", all);
        var requests = capture.Lines.Where(l => l.StartsWith("Pegfall.Requests:", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, requests.Count);
        // Lines of one caller can be told apart by the token's fingerprint, which does not give the token away.
        var fingerprint = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)), 0, 4);
        Assert.Contains(requests, l => l.Contains("/app/agiotage/shop") && l.Contains("-> 200") && l.Contains(" ms") && l.Contains("token " + fingerprint));
        Assert.Contains(requests, l => l.Contains("/app/user/signin") && l.Contains("token -"));
    }
}
