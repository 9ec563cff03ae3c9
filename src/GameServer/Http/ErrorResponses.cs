using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Http;

/// <summary>
/// Turns failures into JSON answers: request errors keep their status (400 becomes 422), an
/// unavailable store 503 with Retry-After, anything unexpected a bare 500.
/// </summary>
internal sealed partial class ErrorResponses(RequestDelegate next, ILogger<ErrorResponses> logger)
{
    /// <summary>What a client is told to wait while the store is unavailable.</summary>
    public static readonly TimeSpan RetryAfterOutage = TimeSpan.FromSeconds(5);

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception ex) when (context.RequestAborted.IsCancellationRequested || ex is ClientGoneException)
        {
            // The client has gone; nobody is left to answer. The request line says "aborted".
            RequestLogging.MarkAborted(context);
            context.Abort();
        }
        catch (StoreUnavailableException) when (!context.Response.HasStarted)
        {
            // Logged once per outage by StoreHealth, not once per request.
            await Write(context, StatusCodes.Status503ServiceUnavailable, RetryAfterOutage);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted && ex.StatusCode != StatusCodes.Status400BadRequest)
        {
            await Write(context, ex.StatusCode);
        }
        catch (UnsupportedFormException ex) when (!context.Response.HasStarted)
        {
            Unreadable(logger, context.Request.Method, context.Request.Path, ex.Message);
            await Write(context, StatusCodes.Status415UnsupportedMediaType);
        }
        catch (Exception ex) when (!context.Response.HasStarted && ex is UnreadableFormException or BadHttpRequestException)
        {
            // 400 is kept for the answers the game acts on (name taken, character already held),
            // so a body that cannot be read is invalid data.
            Unreadable(logger, context.Request.Method, context.Request.Path, (ex.InnerException ?? ex).Message);
            context.Response.Clear();
            await TypedResults.UnprocessableEntity(ApiError.Plain(ApiError.InvalidData)).ExecuteAsync(context);
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            Unhandled(logger, ex, context.Request.Method, context.Request.Path);
            await Write(context, StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>A JSON error answer in place of anything set so far; security headers are added when it starts.</summary>
    public static Task Write(HttpContext context, int status, TimeSpan? retryAfter = null)
    {
        context.Response.Clear();
        if (retryAfter is { } wait)
            context.Response.Headers.RetryAfter = ((long)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return TypedResults.Json(ApiError.Plain(MessageFor(status)), statusCode: status).ExecuteAsync(context);
    }

    /// <summary>Fills in a JSON body for error statuses that were set without one (415 and the like).</summary>
    public static Task WriteStatusBody(Microsoft.AspNetCore.Diagnostics.StatusCodeContext context)
    {
        var http = context.HttpContext;
        return TypedResults.Json(ApiError.Plain(MessageFor(http.Response.StatusCode)), statusCode: http.Response.StatusCode).ExecuteAsync(http);
    }

    public static string MessageFor(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "Bad request.",
        StatusCodes.Status401Unauthorized => "Unauthenticated.",
        StatusCodes.Status404NotFound => "Not found.",
        StatusCodes.Status405MethodNotAllowed => "Method not allowed.",
        StatusCodes.Status408RequestTimeout => "Request timeout.",
        StatusCodes.Status413PayloadTooLarge => "Request body too large.",
        StatusCodes.Status415UnsupportedMediaType => "Unsupported media type.",
        StatusCodes.Status421MisdirectedRequest => "Unknown host.",
        StatusCodes.Status429TooManyRequests => "Too many requests.",
        StatusCodes.Status503ServiceUnavailable => "Service unavailable.",
        >= 500 => "Server error.",
        _ => "Request failed.",
    };

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Unhandled error in {Method} {Path}")]
    private static partial void Unhandled(ILogger logger, Exception ex, string method, PathString path);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "Unreadable body in {Method} {Path}: {Reason}")]
    private static partial void Unreadable(ILogger logger, string method, PathString path, string reason);
}
