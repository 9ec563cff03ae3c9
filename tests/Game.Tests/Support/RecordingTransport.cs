/*
 * Captures the game's HTTP requests for tests while still passing them to the wrapped transport.
 * Send stores a copy under a lock, and Sent, Paths and Count work on snapshots taken under that
 * lock, so reading while another thread sends is possible.
 */
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Support;

/// <summary>What the game sent: copied when the request went out.</summary>
public sealed record SentRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, IReadOnlyList<KeyValuePair<string, string>>? Form)
{
    /// <summary>
    /// A missing header gives the default pair, whose Value is null.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    public string? Field(string name) => Form?.FirstOrDefault(f => f.Key == name).Value;
    public override string ToString() => $"{Method} {Path}";
}

/// <summary>Records every request the game sends, then hands it to the real transport.</summary>
public sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    readonly List<SentRequest> _sent = new();

    public IReadOnlyList<SentRequest> Sent { get { lock (_sent) return _sent.ToList(); } }

    public IReadOnlyList<string> Paths => Sent.Select(s => s.ToString()).ToList();

    public int Count(string methodAndPath) => Paths.Count(p => p == methodAndPath);

    public void Send(WebRequest request)
    {
        var uri = new Uri(request.Url);
        // Recorded before sending, so a request that then fails still counts. AbsolutePath leaves
        // out the query.
        lock (_sent) _sent.Add(new SentRequest(request.Method, uri.AbsolutePath, request.Headers.ToList(), request.Form?.ToList()));
        inner.Send(request);
    }
}
