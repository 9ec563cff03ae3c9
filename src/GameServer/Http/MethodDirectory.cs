using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Template;

namespace Uwolnij.GameServer.Http;

/// <summary>Which methods the routes take at a path, so that a wrong method answers 405 with Allow instead of 404.</summary>
internal sealed class MethodDirectory(EndpointDataSource endpoints)
{
    private (TemplateMatcher Matcher, IReadOnlyList<string> Methods)[]? _routes;

    public IReadOnlyList<string> MethodsAt(PathString path)
    {
        _routes ??= endpoints.Endpoints
            .OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>() is { HttpMethods.Count: > 0 })
            .Select(e => (new TemplateMatcher(new RouteTemplate(e.RoutePattern), new RouteValueDictionary()),
                e.Metadata.GetMetadata<IHttpMethodMetadata>()!.HttpMethods))
            .ToArray();
        var methods = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (matcher, allowed) in _routes)
            if (matcher.TryMatch(path, new RouteValueDictionary()))
                methods.UnionWith(allowed);
        return methods.ToList();
    }

    /// <summary>The fallback: 405 with Allow when the path is known under other methods, else 404.</summary>
    public Task Answer(HttpContext context)
    {
        var methods = MethodsAt(context.Request.Path);
        if (methods.Count == 0)
            return ErrorResponses.Write(context, StatusCodes.Status404NotFound);
        context.Response.Clear();
        context.Response.Headers.Allow = string.Join(", ", methods);
        return TypedResults.Json(
            ApiError.Plain(ErrorResponses.MessageFor(StatusCodes.Status405MethodNotAllowed)),
            statusCode: StatusCodes.Status405MethodNotAllowed).ExecuteAsync(context);
    }
}
