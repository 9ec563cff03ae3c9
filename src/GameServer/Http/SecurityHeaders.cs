using Microsoft.AspNetCore.Http;

namespace Uwolnij.GameServer.Http;

/// <summary>
/// Headers every answer carries, set just before the answer starts, so that answers written after
/// a reset (401, 429, 500) keep them too.
/// </summary>
internal static class SecurityHeaders
{
    private static readonly Func<object, Task> Apply = state =>
    {
        var response = ((HttpContext)state).Response;
        response.Headers.XContentTypeOptions = "nosniff";
        if (response.StatusCode == StatusCodes.Status401Unauthorized && response.Headers.WWWAuthenticate.Count == 0)
            response.Headers.WWWAuthenticate = "Bearer";
        return Task.CompletedTask;
    };

    public static Task Add(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(Apply, context);
        return next(context);
    }
}

/// <summary>
/// Answers 421 to a Host header that is not one of ours, before anything reads it. The health
/// probes are left out: load balancers call them by the instance's own address.
/// </summary>
internal sealed class HostCheck(RequestDelegate next, ServerSettings settings)
{
    private readonly Microsoft.Extensions.Primitives.StringSegment[] _allowed =
        settings.AllowedHosts.Select(h => new Microsoft.Extensions.Primitives.StringSegment(h)).ToArray();

    public Task InvokeAsync(HttpContext context) =>
        HostString.MatchesAny(context.Request.Host.Host, _allowed) || IsProbe(context.Request.Path)
            ? next(context)
            : ErrorResponses.Write(context, StatusCodes.Status421MisdirectedRequest);

    private static bool IsProbe(PathString path) => path == "/healthz" || path == "/readyz";
}
