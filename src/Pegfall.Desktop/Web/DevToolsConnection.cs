/*
 * Carries DevTools commands and events as JSON text over one WebSocket, with one background loop
 * for sending and one for receiving. A command is given an id, stored as a pending task and
 * queued; the send loop writes it, and the receive loop later finds the task by the id in the
 * answer and completes it. Messages without an integer id are raised as events. A close or socket
 * failure in either loop, or disposal, fails the commands still waiting and makes later ones fail
 * at once. ConnectAsync has to succeed before anything queued is sent.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Pegfall.Desktop.Web;

/// <summary>
/// One WebSocket to the browser's DevTools endpoint on the loopback: commands get their answers by id, events
/// (of the browser or of an attached page's session) go to <see cref="EventReceived"/> on the receiving thread.
/// </summary>
internal sealed class DevToolsConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands awaiting an answer, by id. Whoever removes an entry completes its task, so an
    /// answer and a shutdown racing for the same id cannot both claim it.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    /// <summary>
    /// Callers on several threads may queue here, but SendLoop alone reads, because a WebSocket
    /// allows only one outstanding send at a time.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private int _nextId;

    /// <summary>PEGFALL_WEB_TRACE=1 prints every command and event name, to see what a page and the game said.</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("PEGFALL_WEB_TRACE") == "1";
    private Task? _receiver;
    private Task? _sender;

    /// <summary>(method, params, sessionId) of every event.</summary>
    public event Action<string, JsonObject, string?>? EventReceived;

    /// <summary>Set once the socket has closed or failed; every later command fails.</summary>
    public string? Closed { get; private set; }

    public async Task ConnectAsync(Uri endpoint, CancellationToken ct)
    {
        // Screencast frames are large; the default 16 KiB buffer would split each into many reads.
        _socket.Options.SetBuffer(1 << 20, 1 << 16);
        await _socket.ConnectAsync(endpoint, ct);
        // The loops start only once the socket is open. If connecting throws, both tasks stay
        // null, which DisposeAsync allows for.
        _receiver = Task.Run(ReceiveLoop);
        _sender = Task.Run(SendLoop);
    }

    /// <summary>Sends a command; the task ends with its result, or fails with the browser's error.</summary>
    public Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        // Without this option, code awaiting the answer could run inside Dispatch on the receiving
        // thread and hold up the messages behind it.
        var done = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Closed != null)
        {
            done.SetException(new IOException("The browser connection is closed: " + Closed));
            return done.Task;
        }
        // Registered before the message is queued, otherwise a quick answer could arrive with no
        // entry to match and be dropped.
        _pending[id] = done;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId != null) message["sessionId"] = sessionId;
        if (Trace) Console.WriteLine($"web > {id} {method} {(method.StartsWith("Input.", StringComparison.Ordinal) ? parameters?.ToJsonString() : "")}");
        _outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(message.ToJsonString()));
        return done.Task;
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var bytes in _outgoing.Reader.ReadAllAsync(_stop.Token))
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>
    /// A message may span several reads, so pieces gather in the stream until EndOfMessage. One of
    /// 150,000 bytes needs at least three reads of this 65,536-byte buffer.
    /// </summary>
    private async Task ReceiveLoop()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Fail("closed by the browser");
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // GetBuffer returns the stream's own array, which can be longer than the message,
                // hence the slice. Dispatch must finish parsing before the length is reset and the
                // array overwritten.
                Dispatch(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            Fail(e.Message);
        }
    }

    private void Dispatch(ReadOnlySpan<byte> bytes)
    {
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(bytes) as JsonObject;
        }
        catch (JsonException)
        {
            // Text that does not parse is skipped, so one bad message does not end the loop.
            return;
        }
        if (obj == null) return;
        if (obj["id"] is JsonValue idValue && idValue.TryGetValue<int>(out var id))
        {
            if (!_pending.TryRemove(id, out var done)) return;
            if (Trace && obj["error"] is JsonObject traced) Console.WriteLine($"web < {id} error {traced.ToJsonString()}");
            // An error without a message text is reported as its whole JSON. An answer with
            // neither error nor result completes with an empty object, so callers never receive
            // null.
            if (obj["error"] is JsonObject error) done.TrySetException(new DevToolsException(error["message"]?.ToString() ?? error.ToJsonString()));
            else done.TrySetResult(obj["result"] as JsonObject ?? new JsonObject());
            return;
        }
        var method = obj["method"]?.GetValue<string>();
        if (method == null) return;
        if (Trace && method != "Page.screencastFrame") Console.WriteLine($"web < {method}");
        EventReceived?.Invoke(method, obj["params"] as JsonObject ?? new JsonObject(), obj["sessionId"]?.GetValue<string>());
    }

    /// <summary>
    /// Both loops and DisposeAsync may call this; the first reason stays in Closed. It is set
    /// before the pending tasks are failed, so a caller resuming from that failure already sees the
    /// connection as closed.
    /// </summary>
    private void Fail(string reason)
    {
        Closed ??= reason;
        foreach (var id in _pending.Keys)
            if (_pending.TryRemove(id, out var done)) done.TrySetException(new IOException("The browser connection is closed: " + reason));
    }

    public async ValueTask DisposeAsync()
    {
        // Done first so that waiting commands end with this reason rather than the cancellation
        // message the loops report afterwards.
        Fail("closed by the game");
        _outgoing.Writer.TryComplete();
        await _stop.CancelAsync();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // Closing anyway.
        }
        // Each started loop gets up to one second to finish before the socket and the token source
        // it uses are disposed.
        foreach (var task in new[] { _receiver, _sender })
        {
            if (task == null) continue;
            try
            {
                await task.WaitAsync(TimeSpan.FromSeconds(1));
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                // A loop stuck in the socket ends with it.
            }
        }
        _socket.Dispose();
        _stop.Dispose();
    }
}

internal sealed class DevToolsException(string message) : Exception(message);
