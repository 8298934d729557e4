namespace Pegfall.Server.Infrastructure;

/// <summary>What a handler tells the request log about its request: the result code and the caller's token fingerprint.</summary>
public sealed class RequestNote
{
    public int? Code { get; set; }

    /// <summary>The first bytes of the token's hash as hex: tells one caller's lines apart without revealing the token.</summary>
    public string? Token { get; set; }

    public static RequestNote Of(HttpContext http)
    {
        var note = http.Features.Get<RequestNote>();
        if (note is null)
        {
            note = new RequestNote();
            http.Features.Set(note);
        }
        return note;
    }
}
