using Microsoft.AspNetCore.Diagnostics;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Hosting;

/// <summary>
/// The last line behind the request checks: a fault nothing else caught is logged by the platform's handler and
/// answered as a result code, because the client repeats an activity request at once on any HTTP error.
/// </summary>
internal sealed class EnvelopeExceptionHandler : IExceptionHandler
{
    public const int Code = 500;
    public const string Msg = "The server could not complete the request. Please try again later.";

    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancellationToken)
    {
        switch (exception)
        {
            case BodyReader.TooLargeException:
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return true;
            case OperationCanceledException when http.RequestAborted.IsCancellationRequested:
                return true;
        }
        var path = http.Request.Path;
        string body;
        if (path.StartsWithSegments("/app")) body = $$"""{"code":{{Code}},"data":null,"msg":"{{Msg}}","title":"{{Protocol.Codes.Title}}"}""";
        else if (path.StartsWithSegments("/activity")) body = $$"""{"code":{{Code}},"msg":"{{Msg}}"}""";
        else return false;
        RequestNote.Of(http)?.Code = Code;
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(body, cancellationToken);
        return true;
    }
}
