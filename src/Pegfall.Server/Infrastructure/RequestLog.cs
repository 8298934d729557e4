using System.Diagnostics;

namespace Pegfall.Server.Infrastructure;

/// <summary>
/// One log line per request: method, path, result code, time taken. Paths never carry tokens or addresses (those
/// travel in headers and bodies, which are not logged).
/// </summary>
public sealed class RequestLog
{
    private const string CodeKey = "pegfall.code";
    private readonly RequestDelegate _next;
    private readonly ILogger _log;

    public RequestLog(RequestDelegate next, ILoggerFactory loggers)
    {
        _next = next;
        _log = loggers.CreateLogger("Pegfall.Requests");
    }

    public static void SetCode(HttpContext http, int code) => http.Items[CodeKey] = code;

    public async Task InvokeAsync(HttpContext http)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await _next(http);
        }
        catch (BodyReader.TooLargeException)
        {
            if (!http.Response.HasStarted) http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Request {Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
            if (!http.Response.HasStarted) http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        if (_log.IsEnabled(LogLevel.Information))
        {
            var code = http.Items.TryGetValue(CodeKey, out var c) ? c : null;
            _log.LogInformation("{Method} {Path} -> {Code} (HTTP {Status}) in {Elapsed:0.0} ms",
                http.Request.Method, http.Request.Path.Value, code ?? "-", http.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
}
