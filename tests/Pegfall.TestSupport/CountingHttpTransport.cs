using Pegfall.Engine.Net;

namespace Pegfall.TestSupport;

/// <summary>Wraps a transport and counts the requests still in flight, so a headless run knows when to let real time pass.</summary>
public sealed class CountingHttpTransport : IHttpTransport
{
    private readonly IHttpTransport _inner;
    private int _inFlight;
    private int _completed;

    public CountingHttpTransport(IHttpTransport inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public IHttpTransport Inner => _inner;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Requests answered (or failed) so far.</summary>
    public int Completed => Volatile.Read(ref _completed);

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            return await _inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Increment(ref _completed);
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
