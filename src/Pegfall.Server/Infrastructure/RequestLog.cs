using System.Diagnostics;

namespace Pegfall.Server.Infrastructure;

/// <summary>
/// One structured log line per request: method, path, result code, HTTP status, time taken and the token's fingerprint.
/// Paths never carry tokens or addresses (those travel in headers and bodies, which are not logged).
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    public const string Category = "Pegfall.Requests";

    private readonly ILogger _log = loggers.CreateLogger(Category);

    public async Task InvokeAsync(HttpContext http)
    {
        if (!_log.IsEnabled(LogLevel.Information))
        {
            await next(http);
            return;
        }
        var start = Stopwatch.GetTimestamp();
        var note = new RequestNote();
        http.Features.Set(note);
        try
        {
            await next(http);
        }
        finally
        {
            Logged(_log, http.Request.Method, http.Request.Path.Value ?? "", note.Code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-",
                http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, note.Token ?? "-");
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} -> {Code} (HTTP {Status}) in {ElapsedMs:0.0} ms, token {Token}")]
    private static partial void Logged(ILogger logger, string method, string path, string code, int status, double elapsedMs, string token);
}
