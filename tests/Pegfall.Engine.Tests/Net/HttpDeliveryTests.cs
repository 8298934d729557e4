/*
 * Follows an HTTP answer from the transport through EngineRuntime.Send to a callback that runs
 * inside Tick, on the thread that calls it. The first group of tests uses a scripted
 * FakeHttpTransport and ticks frames by hand, so the frame of delivery can be checked exactly. The
 * second group runs HttpClientTransport against LoopbackResponder, a small TCP server in the same
 * process. Both groups rely on one rule: a failure to get an answer is returned as an HttpResult
 * with TransportOk false, not thrown at the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pegfall.Engine.Core;
using Pegfall.Engine.Net;

namespace Pegfall.Engine.Tests.Net;

/// <summary>A system that runs before the main-thread queue, as event handlers do.</summary>
internal sealed class EarlySlot(Action action) : IFrameUpdate
{
    public int Order => FrameOrder.Events;

    /// <summary>
    /// Holds the action until the next FrameUpdate; setting it again arms the slot for one more
    /// run.
    /// </summary>
    public Action? Once { get; set; } = action;

    public void FrameUpdate(GameTime time)
    {
        // The slot is emptied before the action runs, so an action may arm it again without having
        // its own value wiped afterwards.
        var a = Once;
        Once = null;
        a?.Invoke();
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so rules, recorded requests and the frame count start
/// fresh every time.
/// </summary>
public class FakeTransportDeliveryTests
{
    private readonly FakeHttpTransport _fake = new();
    private readonly EngineRuntime _runtime;

    public FakeTransportDeliveryTests()
    {
        // The runtime gets the same fake instance that the tests keep, which lets them add or
        // change rules after construction.
        _runtime = new EngineRuntime(new EngineServices
        {
            Http = _fake,
            DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-http-tests"),
        });
    }

    private static HttpRequestData Post(string url, string body = "") =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(body), ContentType = "application/x-www-form-urlencoded" };

    [Fact]
    public void An_answer_arrives_on_the_main_thread_at_a_later_frame_even_when_the_transport_answers_at_once()
    {
        _fake.Respond("http://game.test/version", "{\"code\":200}");
        // Frame and thread are captured inside the callback, because afterwards nothing would tell
        // when or where it ran.
        var got = new List<(long frame, int thread, string text)>();
        _runtime.Send(Post("http://game.test/version"), r => got.Add((_runtime.Time.FrameCount, Environment.CurrentManagedThreadId, r.Text)));

        // The fake has its answer ready at once, so an empty list here shows that Send does not
        // call back inline.
        Assert.Empty(got);
        _runtime.Tick(0.016f);

        var (frame, thread, text) = Assert.Single(got);
        Assert.Equal(1, frame);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("{\"code\":200}", text);
    }

    [Fact]
    public void A_request_sent_early_in_a_frame_is_not_answered_in_that_same_frame()
    {
        _fake.Respond("http://game.test/user/login", "ok");
        // -1 stands for not answered yet; real frames count from 1 in these tests.
        long answeredIn = -1;
        var early = new EarlySlot(() => _runtime.Send(Post("http://game.test/user/login"), _ => answeredIn = _runtime.Time.FrameCount));
        _runtime.Register(early);

        // The slot sends before the queue's turn in the same Tick. A queue that ran whatever it
        // found would answer in frame 1, whereas the answer has to wait for frame 2.
        _runtime.Tick(0.016f); // sends in frame 1, before the queue's turn
        Assert.Equal(-1, answeredIn);
        _runtime.Tick(0.016f);
        Assert.Equal(2, answeredIn);
    }

    [Fact]
    public void Held_requests_wait_until_released_then_arrive_with_the_rule_of_that_moment()
    {
        // The hold covers the request although a matching answer already exists, so five ticks
        // pass with one request pending and no callback.
        _fake.Hold("http://game.test/slots/*").Respond("http://game.test/slots/raffle", "first");
        HttpResult? result = null;
        _runtime.Send(Post("http://game.test/slots/raffle"), r => result = r);
        for (var i = 0; i < 5; i++) _runtime.Tick(0.016f);
        Assert.Null(result);
        Assert.Equal(1, _fake.PendingCount);

        // The answer is replaced while the request is held. Getting "second" shows that the rule
        // is looked up at release and not when the request was sent.
        _fake.Respond("http://game.test/slots/raffle", "second");
        Assert.Equal(1, _fake.Release("http://game.test/slots/*"));
        // Without this wait the next Tick could run before the released answer is queued, and the
        // test would fail now and then.
        WaitForQueue();
        _runtime.Tick(0.016f);

        Assert.NotNull(result);
        Assert.Equal("second", result.Text);
        Assert.Equal(0, _fake.PendingCount);
    }

    [Fact]
    public void Failures_one_shot_answers_and_unmatched_urls_become_transport_results()
    {
        // The enqueued answer is used once and goes before the standing failure rule. The first
        // chip request therefore gets 503, the second gets "Connection reset", and the third
        // matches no rule and also fails.
        _fake.Fail("http://game.test/sync/*", "Connection reset")
            .Enqueue("http://game.test/sync/chip", new HttpResult(true, 503, Array.Empty<byte>()));
        var results = new List<HttpResult>();
        _runtime.Send(Post("http://game.test/sync/chip"), results.Add);
        _runtime.Send(Post("http://game.test/sync/chip"), results.Add);
        _runtime.Send(Post("http://elsewhere.test/"), results.Add);
        // One Tick delivers all three answers, and the indexes below rely on their arriving in
        // sending order.
        _runtime.Tick(0.016f);

        Assert.Equal(3, results.Count);
        Assert.True(results[0].TransportOk);
        // A 503 is still an answer: the transport succeeded and only IsSuccessStatus is false.
        // Status 0, as in the last result, goes with having no answer.
        Assert.Equal(503, results[0].StatusCode);
        Assert.False(results[0].IsSuccessStatus);
        Assert.False(results[1].TransportOk);
        Assert.Equal("Connection reset", results[1].Error);
        Assert.False(results[2].TransportOk);
        Assert.Equal(0, results[2].StatusCode);
    }

    [Fact]
    public void The_fake_records_requests_and_lets_a_rule_read_them()
    {
        // A rule may be a function of the request; a request without a body is echoed as an empty
        // one.
        _fake.Respond("http://game.test/echo", r => new HttpResult(true, 200, r.Body ?? Array.Empty<byte>()));
        string? echoed = null;
        _runtime.Send(Post("http://game.test/echo", "uid=7&sign=abc"), r => echoed = r.Text);
        _runtime.Tick(0.016f);

        Assert.Equal("uid=7&sign=abc", echoed);
        var sent = Assert.Single(_fake.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(1, _fake.CountRequests("http://game.test/*"));
    }

    [Fact]
    public void A_transport_that_throws_gives_a_failure_instead_of_an_exception()
    {
        // This test needs its own runtime, since the shared one is wired to the fake transport.
        var runtime = new EngineRuntime(new EngineServices { Http = new ThrowingTransport(), DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-http-tests") });
        HttpResult? result = null;
        runtime.Send(Post("http://game.test/"), r => result = r);
        runtime.Tick(0.016f);
        Assert.NotNull(result);
        Assert.False(result.TransportOk);
        Assert.Contains("socket gone", result.Error);
    }

    /// <summary>
    /// Polls until something is queued, so it has to be called before the Tick that empties the
    /// queue. After ten seconds it returns without an error, and the caller's own assertions then
    /// report the missing answer.
    /// </summary>
    private void WaitForQueue()
    {
        // Released answers are posted from the completing thread; wait (bounded) until they are queued.
        var sw = Stopwatch.StartNew();
        while (_runtime.MainThread.Pending == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
    }

    private sealed class ThrowingTransport : IHttpTransport
    {
        /// <summary>
        /// The method is not async, so the exception leaves the call itself and no Task is ever
        /// returned. Send has to cope with that as well as with a faulted task.
        /// </summary>
        public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default) =>
            throw new IOException("socket gone");
    }
}

/// <summary>A tiny HTTP responder on 127.0.0.1 that answers, answers slowly, or never answers.</summary>
internal sealed class LoopbackResponder : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so test classes running in parallel do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string?> _respond;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by a lock on the list itself, because the accept loop adds to it on other threads
    /// while Dispose walks it.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    /// <param name="respond">Raw response for a request line, or null to hold the connection open without a word.</param>
    public LoopbackResponder(Func<string, string?> respond)
    {
        // The order matters: the delegate must be in place before a connection can be served, and
        // the listener must be started before the loop accepts and before BaseUrl can report the
        // chosen port.
        _respond = respond;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task AcceptLoop()
    {
        // Cancelling the token or stopping the listener ends the pending accept with one of the
        // exceptions caught below, which is the normal way out of this loop.
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                // Not awaited, so a connection that is held open does not keep the next one from
                // being accepted.
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new StringBuilder();
            // Headers may arrive in several reads, so text is collected until the blank line that
            // ends them. A request body is not waited for.
            while (!text.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                // Zero bytes means the client closed the connection before finishing its headers,
                // so there is nobody to answer.
                if (n == 0) return;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Only the first line, such as "GET /ping HTTP/1.1", is passed on to choose the
            // response.
            var requestLine = text.ToString()[..text.ToString().IndexOf("\r\n", StringComparison.Ordinal)];
            var response = _respond(requestLine);
            if (response == null)
            {
                // Keeps the socket open and silent until Dispose cancels the token, so it is the
                // client's own timeout that ends the request.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(response), _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes and not characters: a body of "é" is one character but two
    /// bytes, and a wrong length would cut the body or leave the client waiting.
    /// </summary>
    public static string Ok(string body, int status = 200) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        // Cancelling first releases the accept, the reads and the endless delays; then the port is
        // closed, and last the sockets. Clients that Serve has already closed are still in the
        // list, and disposing them again does no harm.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}

public class RealTransportTests
{
    /// <summary>
    /// Ten seconds is only an upper bound for answers that should come at once; tests that expect a
    /// timeout pass 0.3.
    /// </summary>
    private static HttpRequestData Get(string url, double timeoutSeconds = 10) => new("GET", url) { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public async Task Any_http_answer_is_a_transport_success_whatever_its_status(int status, bool success)
    {
        using var server = new LoopbackResponder(_ => LoopbackResponder.Ok("body " + status, status));
        using var transport = new HttpClientTransport();
        var result = await transport.SendAsync(Get(server.BaseUrl + "/version"));

        Assert.True(result.TransportOk);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(success, result.IsSuccessStatus);
        Assert.Equal("body " + status, result.Text);
    }

    [Fact]
    public async Task A_server_that_never_answers_becomes_a_time_out_failure()
    {
        using var server = new LoopbackResponder(_ => null);
        using var transport = new HttpClientTransport();
        // The expired timeout must come back as a result; an exception here would fail the test
        // before its first assertion.
        var result = await transport.SendAsync(Get(server.BaseUrl + "/slots/raffle", timeoutSeconds: 0.3));

        Assert.False(result.TransportOk);
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("timed out", result.Error);
    }

    [Fact]
    public async Task A_refused_connection_becomes_a_transport_failure()
    {
        // Borrows a free port from the system and gives it back. The number has to be read before
        // Stop, while the listener still has an endpoint.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now

        using var transport = new HttpClientTransport();
        var result = await transport.SendAsync(Get($"http://127.0.0.1:{port}/user/login"));

        Assert.False(result.TransportOk);
        Assert.Equal(0, result.StatusCode);
        // The wording comes from the platform and varies, so only the presence of a message is
        // checked.
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    /// <summary>
    /// Each row breaks at a different point: a string that is no absolute address, a scheme
    /// HttpClient does not support, and a method name with a space in it. None of them needs a
    /// server.
    /// </summary>
    [Theory]
    [InlineData("GET", "not a url")]
    [InlineData("GET", "ftp://127.0.0.1/file")]
    [InlineData("BAD METHOD", "http://127.0.0.1/")]
    public async Task Malformed_requests_fail_as_transport_failures(string method, string url)
    {
        using var transport = new HttpClientTransport();
        var result = await transport.SendAsync(new HttpRequestData(method, url));
        Assert.False(result.TransportOk);
    }

    [Fact]
    public void Real_answers_and_failures_reach_the_main_thread_through_the_frame_queue()
    {
        // The responder chooses by request line: "/stall" is held without an answer, anything else
        // gets "pong".
        using var server = new LoopbackResponder(line => line.Contains("/stall") ? null : LoopbackResponder.Ok("pong"));
        using var transport = new HttpClientTransport();
        var runtime = new EngineRuntime(new EngineServices { Http = transport, DataDirectory = Path.Combine(Path.GetTempPath(), "pegfall-http-tests") });
        var mainThread = Environment.CurrentManagedThreadId;
        var results = new Dictionary<string, (HttpResult result, int thread)>();
        // Both callbacks write to an ordinary dictionary without a lock, which works because they
        // run inside Tick on the test's own thread.
        runtime.Send(Get(server.BaseUrl + "/ping"), r => results["ping"] = (r, Environment.CurrentManagedThreadId));
        runtime.Send(Get(server.BaseUrl + "/stall", timeoutSeconds: 0.3), r => results["stall"] = (r, Environment.CurrentManagedThreadId));

        // Frames are driven by hand; the clock only bounds how long the test may wait.
        var sw = Stopwatch.StartNew();
        // Ends as soon as both results are in, and after 20 seconds gives up so that the count
        // check below can fail. The short sleep gives the network threads time between frames.
        while (results.Count < 2 && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            runtime.Tick(0.016f);
            Thread.Sleep(5);
        }

        Assert.Equal(2, results.Count);
        Assert.True(results["ping"].result.IsSuccessStatus);
        Assert.Equal("pong", results["ping"].result.Text);
        Assert.False(results["stall"].result.TransportOk);
        Assert.All(results.Values, v => Assert.Equal(mainThread, v.thread));
    }
}
