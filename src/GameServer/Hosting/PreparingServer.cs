using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Uwolnij.GameServer;

/// <summary>
/// Kestrel, and beside it one request sent through the built pipeline inside the process as soon as
/// the server listens: routing's matcher, made on a first request, is then ready before the first
/// client's request has come through its connection. The request is a refused token check
/// (GET /api/data, answered 401 to nobody); it is not written to the request log, and no rate
/// limit covers that route.
/// </summary>
internal sealed class PreparingServer(IServer inner) : IServer
{
    public const string Path = "/api/data";

    private Task _prepared = Task.CompletedTask;

    public IFeatureCollection Features => inner.Features;

    /// <summary>The in-process request, done once it has been answered (or has failed).</summary>
    public Task Prepared => _prepared;

    /// <summary>The status the pipeline answered it with; null until then, or when it failed.</summary>
    public int? Status { get; private set; }

    public async Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken)
        where TContext : notnull
    {
        await inner.StartAsync(application, cancellationToken);
        _prepared = Task.Run(() => SendAsync(application, status => Status = status));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _prepared;
        await inner.StopAsync(cancellationToken);
    }

    public void Dispose() => inner.Dispose();

    /// <summary>Whether <paramref name="context"/> is the request this server sent itself.</summary>
    public static bool IsOwn(HttpContext context) => context.Features.Get<OwnRequest>() is not null;

    private static async Task SendAsync<TContext>(IHttpApplication<TContext> application, Action<int> answered) where TContext : notnull
    {
        var request = new HttpRequestFeature { Method = HttpMethods.Get, Scheme = "http", Protocol = "HTTP/1.1", Path = Path };
        request.Headers.Host = "127.0.0.1";
        request.Headers.Authorization = "Bearer prepare";
        var features = new FeatureCollection();
        features.Set<IHttpRequestFeature>(request);
        var response = new HttpResponseFeature();
        features.Set<IHttpResponseFeature>(response);
        features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(Stream.Null));
        features.Set(OwnRequest.Instance);
        // Only a head start: whatever goes wrong here, a client's request meets it again and gets its answer.
        try
        {
            var context = application.CreateContext(features);
            Exception? failure = null;
            try
            {
                await application.ProcessRequestAsync(context);
                answered(response.StatusCode);
            }
            catch (Exception ex)
            {
                failure = ex;
            }

            application.DisposeContext(context, failure);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Marks the request this server sent itself.</summary>
    private sealed class OwnRequest
    {
        public static readonly OwnRequest Instance = new();
    }
}
