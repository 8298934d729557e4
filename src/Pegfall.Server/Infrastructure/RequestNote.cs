namespace Pegfall.Server.Infrastructure;

/// <summary>What a handler tells the request log about its request: the result code and the caller's token fingerprint.</summary>
public sealed class RequestNote
{
    public int? Code { get; set; }

    /// <summary>The first bytes of the token's hash as hex: tells one caller's lines apart without revealing the token.</summary>
    public string? Token { get; set; }

    /// <summary>The note of a request the log is writing a line for; null when request lines are off.</summary>
    public static RequestNote? Of(HttpContext http) => http.Features.Get<RequestNote>();
}
