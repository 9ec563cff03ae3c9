using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer.Http;

/// <summary>Turns failures into JSON answers: request errors keep their status (400 becomes 422), anything unexpected a bare 500.</summary>
internal sealed partial class ErrorResponses(RequestDelegate next, ILogger<ErrorResponses> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted && ex.StatusCode != StatusCodes.Status400BadRequest)
        {
            await Write(context, ex.StatusCode);
        }
        catch (Exception ex) when (!context.Response.HasStarted && ex is UnreadableFormException or BadHttpRequestException)
        {
            // 400 is kept for the answers the game acts on (name taken, character already held),
            // so a body that cannot be read is invalid data.
            context.Response.Clear();
            await TypedResults.UnprocessableEntity(ApiError.Plain(ApiError.InvalidData)).ExecuteAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone; nobody is left to answer.
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            Unhandled(logger, ex, context.Request.Method, context.Request.Path);
            await Write(context, StatusCodes.Status500InternalServerError);
        }
    }

    public static Task Write(HttpContext context, int status)
    {
        context.Response.Clear();
        return TypedResults.Json(ApiError.Plain(MessageFor(status)), statusCode: status).ExecuteAsync(context);
    }

    /// <summary>Fills in a JSON body for error statuses that were set without one (405, 415 and the like).</summary>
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
        StatusCodes.Status429TooManyRequests => "Too many requests.",
        >= 500 => "Server error.",
        _ => "Request failed.",
    };

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Unhandled error in {Method} {Path}")]
    private static partial void Unhandled(ILogger logger, Exception ex, string method, PathString path);
}
