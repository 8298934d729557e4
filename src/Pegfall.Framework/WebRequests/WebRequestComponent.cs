using Pegfall.Engine.Net;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;

namespace Pegfall.Framework.WebRequests;

/// <summary>
/// The web request manager: GET (no body) or POST requests through the engine's HTTP transport; the answer
/// fires <see cref="WebRequestSuccessEventArgs"/> (2xx, with the bytes) or <see cref="WebRequestFailureEventArgs"/>,
/// on the main thread, with the caller's user data.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    private readonly HashSet<int> _pending = new();
    private int _serial;
    private bool _shutdown;

    /// <summary>Seconds before a request gives up.</summary>
    public float Timeout { get; set; } = 30f;

    public int PendingCount => _pending.Count;

    protected internal override void OnRegistered() => Timeout = Root.Options.WebRequestTimeout;

    public int AddWebRequest(string webRequestUri, object? userData = null) => AddWebRequest(webRequestUri, null, userData);

    /// <summary>Sends the request; <paramref name="postData"/> makes it a POST with the given content type.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData = null, string contentType = "application/x-www-form-urlencoded")
    {
        ArgumentNullException.ThrowIfNull(webRequestUri);
        var serial = ++_serial;
        if (_shutdown) return serial;
        _pending.Add(serial);
        var request = new HttpRequestData(postData == null ? "GET" : "POST", webRequestUri)
        {
            Body = postData,
            ContentType = postData == null ? null : contentType,
            Timeout = TimeSpan.FromSeconds(Timeout),
        };
        FireEvent(WebRequestStartEventArgs.Create(serial, webRequestUri, userData));
        Runtime.Send(request, result =>
        {
            // A request removed (or a framework shut down) meanwhile reports nothing.
            if (_shutdown || !_pending.Remove(serial)) return;
            if (result.IsSuccessStatus)
                FireEvent(WebRequestSuccessEventArgs.Create(serial, webRequestUri, result.StatusCode, result.Body, userData));
            else
                FireEvent(WebRequestFailureEventArgs.Create(serial, webRequestUri, result.StatusCode,
                    result.TransportOk ? $"HTTP {result.StatusCode}" : result.Error ?? "transport failure", userData));
        });
        return serial;
    }

    public bool RemoveWebRequest(int serialId) => _pending.Remove(serialId);

    public void RemoveAllWebRequests() => _pending.Clear();

    protected internal override void OnShutdown(ShutdownType type)
    {
        _shutdown = true;
        _pending.Clear();
    }
}
