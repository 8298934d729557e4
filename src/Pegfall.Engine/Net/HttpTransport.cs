using System.Net.Http.Headers;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Net;

public sealed record HttpRequestData(string Method, string Url)
{
    public Dictionary<string, string> Headers { get; init; } = new();
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// The outcome of one request. <see cref="TransportOk"/> is false when no HTTP answer came
/// (connection refused, time-out, rejected certificate); then <see cref="StatusCode"/> is 0.
/// </summary>
public sealed record HttpResult(bool TransportOk, int StatusCode, byte[] Body, string? Error = null)
{
    public bool IsSuccessStatus => TransportOk && StatusCode is >= 200 and < 300;
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    public static HttpResult Failed(string error) => new(false, 0, Array.Empty<byte>(), error);
}

/// <summary>Sends HTTP requests. Tests swap in one that fails, delays or answers chosen bodies.</summary>
public interface IHttpTransport
{
    Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default);
}

/// <summary>The real transport over <see cref="HttpClient"/>; the platform's certificate validation applies.</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;

    public HttpClientTransport(HttpMessageHandler? handler = null)
    {
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(request.Timeout);
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body != null)
            {
                msg.Content = new ByteArrayContent(request.Body);
                if (request.ContentType != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            foreach (var (k, v) in request.Headers)
                msg.Headers.TryAddWithoutValidation(k, v);
            using var resp = await _client.SendAsync(msg, cts.Token).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return new HttpResult(true, (int)resp.StatusCode, bytes);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Failed("Request timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException
                                       or FormatException or ArgumentException)
        {
            // No HTTP answer: refused, reset, unsupported scheme, malformed URL, method or content type.
            return HttpResult.Failed(e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}

public static class HttpRuntimeExtensions
{
    /// <summary>
    /// Sends a request and calls <paramref name="onComplete"/> on the main thread at a later frame than the one
    /// that sent it, even when the transport answers at once. A transport that throws or faults gives a
    /// transport failure instead of an exception.
    /// </summary>
    public static void Send(this EngineRuntime runtime, HttpRequestData request, Action<HttpResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        var sentInFrame = runtime.MainThread.Frame;
        Task<HttpResult> task;
        try
        {
            task = runtime.Http.SendAsync(request);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpResult.Failed(e.Message));
        }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully && t.Result != null
                ? t.Result
                : HttpResult.Failed(t.Exception?.GetBaseException().Message ?? "Request cancelled");
            runtime.MainThread.PostAfterFrame(sentInFrame, () => onComplete(result));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
