/*
 * Sends requests through HttpTransport to RawHttpPeer on loopback and checks both ends: the bytes
 * the peer recorded, and the status, text and error flags left on the WebRequest. Send does not
 * wait for an answer, so Finished polls until the request is done and the assertions read a
 * settled result. Refused addresses are the exception, as they must be done when Send returns. The
 * transport's log lines are collected in _log, where tokens and form values must not turn up.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Uwolnij.Desktop.Services;
using Uwolnij.Game.Platform;
using WebRequest = Uwolnij.Game.Platform.WebRequest;

namespace Uwolnij.Desktop.Tests.Services;

public sealed class HttpTransportTests : IDisposable
{
    readonly List<string> _log = new();
    readonly HttpTransport _transport;

    /// <summary>
    /// The callback locks _log because the transport may log from a thread other than the test's,
    /// and List is not made for concurrent writes.
    /// </summary>
    public HttpTransportTests() => _transport = new HttpTransport(line => { lock (_log) _log.Add(line); });

    public void Dispose() => _transport.Dispose();

    [Fact]
    public void Headers_are_sent_exactly_and_in_order()
    {
        using var peer = new RawHttpPeer(_ => RawHttpPeer.Response(200, "{}"));
        var request = new WebRequest(peer.BaseAddress + "/api/contest/time");
        request.SetHeader("Accept", "application/json;");
        request.SetHeader("Authorization", "Bearer 1|sekret");

        _transport.Send(request);
        request.Finished();

        var raw = Assert.Single(peer.Received);
        Assert.Equal("GET /api/contest/time HTTP/1.1", raw.RequestLine);
        Assert.Contains("Accept: application/json;", raw.HeaderLines);
        Assert.Contains("Authorization: Bearer 1|sekret", raw.HeaderLines);
        // IndexOf gives -1 for a missing header, which would pass this comparison; the two
        // Contains checks above rule that out.
        Assert.True(raw.IndexOf("Accept") < raw.IndexOf("Authorization"));
        Assert.Null(raw.Header("Cookie"));
        Assert.Empty(raw.Body);
        Assert.True(request.Sent);
        // The log names the request, never its token.
        Assert.Contains("http: GET /api/contest/time", _log);
        Assert.DoesNotContain(_log, l => l.Contains("sekret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_form_goes_url_encoded_in_utf8_in_field_order()
    {
        using var peer = new RawHttpPeer(_ => RawHttpPeer.Response(201, "{\"data\":{}}"));
        var request = new WebRequest(peer.BaseAddress + "/api/contest", "POST");
        request.SetHeader("Accept", "application/json;");
        request.AddField("firstname", "Zażółć gęślą");
        request.AddField("lastname", "Jaźń-Łęcka");
        request.AddField("email", "a+b@example.pl");
        request.AddField("paragon", "A/1&x=2");

        _transport.Send(request);
        request.Finished();

        var raw = Assert.Single(peer.Received);
        Assert.StartsWith("POST /api/contest ", raw.RequestLine);
        Assert.StartsWith("application/x-www-form-urlencoded", raw.Header("Content-Type"));
        // Splitting on bare & and = works only if the values were escaped. Sent raw, "A/1&x=2"
        // would yield a fifth field named x, and the comparison of names below would fail.
        var fields = raw.BodyText.Split('&').Select(p => p.Split('=')).ToList();
        Assert.Equal(["firstname", "lastname", "email", "paragon"], fields.Select(f => f[0]));
        Assert.Equal(["Zażółć gęślą", "Jaźń-Łęcka", "a+b@example.pl", "A/1&x=2"], fields.Select(f => WebUtility.UrlDecode(f[1])));
        // In UTF-8 ż is C5 BC and ó is C3 B3. Case is ignored because hex digits may be written
        // either way.
        Assert.Contains("Za%C5%BC%C3%B3%C5%82%C4%87", raw.BodyText, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(_log, l => l.Contains("Zażółć", StringComparison.Ordinal));
        Assert.Equal(201, request.Status);
    }

    [Theory]
    [InlineData(200, "{\"data\":{\"name\":\"Czarodziej\"}}")]
    [InlineData(201, "")]
    [InlineData(400, "{\"message\":\"Character already acquired.\"}")]
    [InlineData(401, "{\"message\":\"Unauthenticated.\"}")]
    [InlineData(422, "{\"message\":\"Zły format\",\"data\":{}}")]
    [InlineData(500, "{\"message\":\"Server error.\"}")]
    public void Status_and_body_come_back_as_answered(int status, string body)
    {
        using var peer = new RawHttpPeer(_ => RawHttpPeer.Response(status, body));
        var request = new WebRequest(peer.BaseAddress + "/api/data");

        _transport.Send(request);
        request.Finished();

        Assert.Equal(status, request.Status);
        Assert.Equal(body, request.Text);
        Assert.False(request.NetworkError);
        // An answer of 400 or above sets HttpError while NetworkError stays false, since the
        // server was reached; callers can tell a refusal from a lost connection.
        Assert.Equal(status >= 400, request.HttpError);
    }

    [Fact]
    public void Redirects_are_not_followed_and_cookies_not_kept()
    {
        using var target = new RawHttpPeer(_ => RawHttpPeer.Response(200, "elsewhere"));
        // The redirect leads to a second live peer, so following it would leave a request in
        // target.Received.
        using var peer = new RawHttpPeer(_ => RawHttpPeer.Response(302, "", $"Location: {target.BaseAddress}/x", "Set-Cookie: session=abc; Path=/"));
        var first = new WebRequest(peer.BaseAddress + "/api/data");
        _transport.Send(first);
        first.Finished();
        var second = new WebRequest(peer.BaseAddress + "/api/data");
        _transport.Send(second);
        second.Finished();

        Assert.Equal(302, first.Status);
        Assert.Empty(target.Received);
        Assert.Equal(2, peer.Received.Count);
        // The second request goes through the same transport, which is where a remembered cookie
        // would be sent back.
        Assert.Null(peer.Received[1].Header("Cookie"));
    }

    const int MiB = 1024 * 1024;

    static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, because the last block and the
        // trailer are written on disposal; without it the data would be cut short.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize)) gzip.Write(data);
        return packed.ToArray();
    }

    /// <summary>A JSON text of exactly <paramref name="length"/> bytes.</summary>
    static byte[] JsonOf(int length)
    {
        // The array is filled with x, then its first 8 and last 2 bytes are overwritten, so length
        // must be at least 10. A length of 12 gives {"pad":"xx"}.
        var bytes = new byte[length];
        Array.Fill(bytes, (byte)'x');
        "{\"pad\":\""u8.CopyTo(bytes);
        "\"}"u8.CopyTo(bytes.AsSpan(length - 2));
        return bytes;
    }

    /// <summary>
    /// The answers lie around the cap of 8 MiB and reach it in different ways: with a declared
    /// length, with no length at all, and by inflation. The 256 MiB of zeros pack into well under 1
    /// MiB, so a limit on the received bytes alone would let them through.
    /// </summary>
    static byte[] Answer(string what) => what switch
    {
        "1 MiB" => RawHttpPeer.Response(200, JsonOf(MiB)),
        "the cap exactly" => RawHttpPeer.Response(200, JsonOf(HttpTransport.DefaultMaxAnswerBytes)),
        "9 MiB with its length" => RawHttpPeer.Response(200, JsonOf(9 * MiB)),
        "9 MiB until the connection closes" => [.. "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"u8, .. JsonOf(9 * MiB)],
        "4 MiB inflated from gzip" => RawHttpPeer.Response(200, Gzip(JsonOf(4 * MiB)), "Content-Encoding: gzip"),
        "256 MiB inflated from gzip" => RawHttpPeer.Response(200, Gzip(new byte[256 * MiB]), "Content-Encoding: gzip"),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("1 MiB", true)]
    [InlineData("the cap exactly", true)]
    [InlineData("9 MiB with its length", false)]
    [InlineData("9 MiB until the connection closes", false)]
    [InlineData("4 MiB inflated from gzip", true)]
    [InlineData("256 MiB inflated from gzip", false)]
    public void An_answer_larger_than_the_cap_once_decompressed_is_a_failed_request(string what, bool whole)
    {
        // The answer is built once and before Send, so the time spent packing it does not count
        // towards the wait in Finished.
        var response = Answer(what);
        using var peer = new RawHttpPeer(_ => response);
        var request = new WebRequest(peer.BaseAddress + "/api/data");
        _transport.Send(request);
        request.Finished();

        if (whole)
        {
            Assert.Equal(200, request.Status);
            Assert.False(request.NetworkError, what);
            Assert.StartsWith("{\"pad\":\"xxx", request.Text);
            Assert.EndsWith("xxx\"}", request.Text);
            return;
        }
        // An answer over the cap is reported as if none had come: status 0 in spite of the 200 in
        // its head, and no partial text that a caller could take for the whole.
        Assert.Equal(0, request.Status);
        Assert.True(request.NetworkError, what);
        Assert.Equal("", request.Text);
        // 8388608 is 8 × 1024 × 1024.
        Assert.Contains("larger than 8388608 bytes", request.FailureReason);
    }

    [Fact]
    public void No_listener_gives_status_0_and_a_network_error()
    {
        int port = LoopbackPort.Free();
        var request = new WebRequest($"http://127.0.0.1:{port}/api/data");

        _transport.Send(request);
        request.Finished();

        Assert.Equal(0, request.Status);
        Assert.True(request.NetworkError);
        // HttpError stays false because no status was received; the two flags mark different
        // failures.
        Assert.False(request.HttpError);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrEmpty(request.FailureReason));
    }

    [Theory]
    [InlineData("http://example.com/api/data")]
    [InlineData("http://10.0.0.1/api/data")]
    [InlineData("http://192.168.1.5:8080/api/register")]
    [InlineData("http://[2001:db8::1]/api/data")]
    [InlineData("http://127.0.0.1.example.com/api/data")]
    [InlineData("ftp://127.0.0.1/api/data")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/api/data")]
    public void Addresses_other_than_https_or_loopback_http_fail_at_once_without_sending(string url)
    {
        var request = new WebRequest(url, "POST");
        request.AddField("password", "tajne");

        _transport.Send(request);

        // There is no call to Finished here: the refusal has to be complete when Send returns.
        Assert.True(request.IsDone);
        Assert.False(request.Sent);
        Assert.True(request.NetworkError);
        Assert.Equal(0, request.Status);
        Assert.Contains("https", request.FailureReason, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/api/data", true)]
    [InlineData("http://127.4.5.6/api/data", true)]
    [InlineData("http://[::1]:5080/api/data", true)]
    [InlineData("http://localhost:5080/api/data", true)]
    [InlineData("http://LOCALHOST/api/data", true)]
    [InlineData("https://gra.example.pl/api/data", true)]
    [InlineData("https://10.0.0.1/api/data", true)]
    [InlineData("http://128.0.0.1/api/data", false)]
    [InlineData("http://localhost.example.com/api/data", false)]
    public void Plain_http_is_allowed_only_to_loopback(string url, bool allowed) =>
        Assert.Equal(allowed, HttpTransport.CheckAddress(url) is null);
}
