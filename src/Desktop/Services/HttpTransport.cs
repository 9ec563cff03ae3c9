using System.Net;
using System.Net.Http.Headers;
using Uwolnij.Game.Platform;
using WebRequest = Uwolnij.Game.Platform.WebRequest;

namespace Uwolnij.Desktop.Services;

/// <summary>
/// Sends the game's web requests with one shared <see cref="HttpClient"/>. Each request is
/// completed from a background thread; <see cref="WebRequest.IsDone"/> is set last, and the
/// game's frame task picks the outcome up on the main thread.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most an answer may hold once decompressed, 8 MiB: the largest real answer is a few
    /// kilobytes. A larger one, a gzip bomb included, is a failed request and is not read further.
    /// </summary>
    public const int DefaultMaxAnswerBytes = 8 * 1024 * 1024;

    readonly HttpClient _client;
    readonly Action<string>? _log;
    readonly bool _logEachRequest;

    /// <param name="log">Called on the sending (main) thread with the method and path of each request; never with headers or bodies.</param>
    /// <param name="logEachRequest">False: only refused requests reach the log (the caller logs outcomes itself).</param>
    /// <param name="maxAnswerBytes">The most an answer may hold once decompressed; <see cref="DefaultMaxAnswerBytes"/> when null.</param>
    public HttpTransport(Action<string>? log = null, TimeSpan? timeout = null, bool logEachRequest = true, int? maxAnswerBytes = null)
    {
        _log = log;
        _logEachRequest = logEachRequest;
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        // Decompression happens while the answer is buffered, so the buffer's limit counts decompressed bytes.
        _client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = timeout ?? DefaultTimeout,
            MaxResponseContentBufferSize = maxAnswerBytes ?? DefaultMaxAnswerBytes,
        };
    }

    Task<Uri>? _server;
    Uri? _expected;

    /// <summary>
    /// Requests wait until <paramref name="listening"/> gives the address a starting server listens on;
    /// those for <paramref name="expected"/> go to that address (the same, unless its port was taken meanwhile).
    /// </summary>
    public void WaitFor(Task<Uri> listening, Uri expected)
    {
        _expected = expected;
        _server = listening;
    }

    public void Send(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (CheckAddress(request.Url) is { } refusal)
        {
            _log?.Invoke($"http: {request.Method} refused: {refusal}");
            request.Fail(refusal);
            return;
        }
        var uri = new Uri(request.Url, UriKind.Absolute);
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request, uri);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            request.Fail($"the request could not be built: {e.Message}");
            return;
        }
        if (_logEachRequest) _log?.Invoke($"http: {request.Method} {uri.AbsolutePath}");
        request.Sent = true;
        _ = SendAsync(message, request);
    }

    /// <summary>Why <paramref name="url"/> may not be used, or null when it may: http and https only, plain http on loopback only.</summary>
    public static string? CheckAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return $"'{Redacted(url)}' is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return $"the address scheme '{uri.Scheme}' is not allowed; use https";
        if (!IsLoopback(uri.IdnHost))
            return $"plain http is allowed only to this machine (127.0.0.1, ::1, localhost), not to '{uri.Host}'; use https";
        return null;
    }

    /// <summary>127.0.0.0/8, ::1 and "localhost".</summary>
    public static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        string bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip);
    }

    public void Dispose() => _client.Dispose();

    static HttpRequestMessage BuildMessage(WebRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Form is { } form)
            message.Content = new FormUrlEncodedContent(form.ToList());
        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type…) go on the body, when there is one.
            if (message.Content is null)
                message.Content = new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException($"the header '{name}' cannot be sent");
        }
        return message;
    }

    async Task SendAsync(HttpRequestMessage message, WebRequest request)
    {
        try
        {
            if (_server is { } server)
            {
                Uri actual;
                try { actual = await server.ConfigureAwait(false); }
                catch (Exception e)
                {
                    message.Dispose();
                    request.Fail($"the game server did not start: {e.Message}");
                    return;
                }
                if (_expected is { } expected && message.RequestUri is { } uri && actual != expected
                    && Uri.Compare(uri, expected, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0)
                    message.RequestUri = new Uri(actual, uri.PathAndQuery);
            }
            using (message)
            using (var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                string body;
                try
                {
                    body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                }
                catch (InvalidOperationException)
                {
                    // An unknown charset: the body is buffered, read it as UTF-8.
                    body = System.Text.Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
                }
                request.Complete((int)response.StatusCode, body);
            }
        }
        catch (TaskCanceledException)
        {
            request.Fail($"no answer within {_client.Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            request.Fail($"the answer is larger than {_client.MaxResponseContentBufferSize} bytes");
        }
        catch (HttpRequestException e)
        {
            request.Fail(e.HttpRequestError == HttpRequestError.Unknown ? e.Message : $"{e.HttpRequestError}: {e.Message}");
        }
        catch (Exception e)
        {
            // Whatever happens, the waiting frame task must see the request finish.
            request.Fail($"{e.GetType().Name}: {e.Message}");
        }
    }

    // Query strings may carry values the log must not keep.
    static string Redacted(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        string s = q >= 0 ? url[..q] : url;
        return s.Length > 80 ? s[..80] + "…" : s;
    }
}
