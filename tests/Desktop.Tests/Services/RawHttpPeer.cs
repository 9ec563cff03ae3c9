/*
 * Plays an HTTP server at socket level, so tests can see requests as sent and answer with
 * arbitrary bytes. The constructor starts the listener and runs Loop in the background; Loop takes
 * one connection at a time, reads one request with Read, records it in Received, writes what the
 * callback returns and closes the connection. The Response helpers build a head whose
 * Content-Length fits the body. Dispose ends the loop by cancelling the accept.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Uwolnij.Desktop.Tests.Services;

/// <summary>One HTTP request as it arrived on the socket.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>
    /// The colon is part of the match, so "Accept" does not find "Accept-Encoding". The first match
    /// wins, and an absent header gives null.
    /// </summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].TrimStart(' ')).FirstOrDefault();

    public int IndexOf(string name) =>
        HeaderLines.ToList().FindIndex(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase));

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A scripted HTTP/1.1 peer on 127.0.0.1 that records each request's exact bytes and answers as told.</summary>
public sealed class RawHttpPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseAddress reads the real one, which is known once
    /// Start has run.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<RawRequest, byte[]> _answer;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    /// <param name="answer">The whole response head and body for a request.</param>
    public RawHttpPeer(Func<RawRequest, string> answer) : this(r => Encoding.UTF8.GetBytes(answer(r))) { }

    /// <param name="answer">The whole response, head and body, as bytes (a compressed body, say).</param>
    public RawHttpPeer(Func<RawRequest, byte[]> answer)
    {
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public List<RawRequest> Received { get; } = new();

    public static string Response(int status, string body, params string[] headers)
    {
        // Content-Length counts bytes, not characters: "Zły" is 3 characters but 4 bytes, and the
        // smaller number would make the client drop the end of the body.
        var bytes = Encoding.UTF8.GetByteCount(body);
        var head = new StringBuilder($"HTTP/1.1 {status} Status\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes}\r\nConnection: close\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        return head.Append("\r\n").Append(body).ToString();
    }

    /// <summary>A response head with the given headers, followed by <paramref name="body"/> as it is.</summary>
    public static byte[] Response(int status, byte[] body, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} Status\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        // The body is joined on as bytes, because compressed data would not survive a trip through
        // a string.
        return [.. Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), .. body];
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, and that is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                if (request is null) continue;
                // The request is recorded before the answer is written, so a test that has its
                // answer finds the entry in the list.
                lock (Received) Received.Add(request);
                try
                {
                    await stream.WriteAsync(_answer(request));
                    await stream.FlushAsync();
                }
                // A client that stops reading (an answer it refuses) closes the connection.
                catch (IOException) { }
            }
        }
    }

    static async Task<RawRequest?> Read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            // The whole buffer is searched after each read, since the blank line that ends the
            // head may be split between two reads.
            headEnd = IndexOfHeadEnd(buffer);
        }
        // Latin-1 maps each byte to one character, so no header byte is lost or replaced.
        var head = Encoding.Latin1.GetString(buffer.GetRange(0, headEnd).ToArray());
        var lines = head.Split("\r\n");
        var headers = lines.Skip(1).ToList();
        // Without a Content-Length header this is 0, as for a plain GET, and the loop below reads
        // nothing more.
        int length = headers.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
        // The read that completed the head may have brought part of the body. headEnd is the index
        // of the first \r, so 4 more skips \r\n\r\n.
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) break;
            body.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return new RawRequest(lines[0], headers, body.ToArray());
    }

    static int IndexOfHeadEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The wait is bounded so that a loop stuck on a client cannot hang the test run, and a
        // fault inside the loop surfaces here as an AggregateException. The token source is
        // disposed last because the loop reads it.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
