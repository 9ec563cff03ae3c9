using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer.Http;

/// <summary>One line per request: method, path (never the query), status and time taken. Headers and bodies stay out.</summary>
internal sealed partial class RequestLogging(RequestDelegate next, ILogger<RequestLogging> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Finished(logger, context.Request.Method, context.Request.PathBase + context.Request.Path, context.Response.StatusCode, elapsed);
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.0} ms")]
    private static partial void Finished(ILogger logger, string method, PathString path, int status, double elapsedMs);
}
