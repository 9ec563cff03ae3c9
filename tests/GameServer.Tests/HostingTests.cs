/*
 * Checks how the server starts and how it answers at its edges: permitted addresses, required
 * settings, body limits, unknown routes, internal failures and malformed transfer data. Tests that
 * only send requests use the shared server through the class fixture. Those that need other
 * settings, damage the database or inspect the log start their own, and the address tests call
 * ServerHost directly with a temporary data folder. The last three look at which IServer is
 * registered, to see whether the server sends itself a request at start.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer.Tests;

public sealed class HostingTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Port 0 lets the system choose a free port, so a port already in use cannot be the cause of a
    /// failure. In the two-address case the first is loopback and the second is not: one forbidden
    /// address is enough to refuse the whole start.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://+:0")]
    [InlineData("http://[::]:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("http://example.com:0")]
    [InlineData("http://127.0.0.1:0;http://10.0.0.1:0")]
    [InlineData("ftp://127.0.0.1:0")]
    public async Task Plain_http_off_loopback_is_refused_at_start(string urls)
    {
        var dataDir = TestServer.NewTempDir();
        try
        {
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(new ServerStartOptions
            {
                DataDir = dataDir,
                AccountPassword = TestServer.Password,
                Urls = urls,
                ConfigureLogging = l => l.ClearProviders(),
            }));
            // A missing account password throws the same exception type, so the message is checked
            // to prove that the address caused the refusal.
            Assert.Contains("loopback", error.Message);
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://127.0.0.2:0")]
    [InlineData("http://[::1]:0")]
    public async Task Loopback_addresses_start_and_report_the_bound_port(string urls)
    {
        var dataDir = TestServer.NewTempDir();
        try
        {
            // The server is scoped inside the try block, so it is disposed before the finally
            // block deletes the data folder it uses.
            await using var server = await ServerHost.StartAsync(new ServerStartOptions
            {
                DataDir = dataDir,
                AccountPassword = TestServer.Password,
                Urls = urls,
                ConfigureLogging = l => l.ClearProviders(),
            });

            // The configured port is 0, so a non-zero value shows that BaseAddress reports the
            // port really bound. The request after it proves that the address can be reached.
            Assert.NotEqual(0, server.BaseAddress.Port);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/pages/about")).StatusCode);
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    [Theory]
    [InlineData("https://0.0.0.0:443", true)]
    [InlineData("https://example.com:8443", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://127.255.0.1:80", true)]
    [InlineData("http://[::1]:80", true)]
    [InlineData("http://[::ffff:127.0.0.1]:80", true)]
    [InlineData("http://[::ffff:10.0.0.1]:80", false)]
    [InlineData("http://localhost.example.com:80", false)]
    [InlineData("not a url", false)]
    public void Which_addresses_are_allowed(string url, bool allowed) =>
        Assert.Equal(allowed, TransportGuard.IsAllowed(url));

    [Fact]
    public async Task A_missing_account_password_stops_the_start()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(new ServerStartOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "uwolnij-server-tests", "never-created"),
            ConfigureLogging = l => l.ClearProviders(),
        }));
        Assert.Contains("AccountPassword", error.Message);
    }

    /// <summary>
    /// The columns are path, whether a token is sent, number of filler bytes and whether the body
    /// is chunked. The smallest case is 65 * 1024 = 66,560 bytes plus the 5 of "name=".
    /// </summary>
    public static TheoryData<string, bool, int, bool> OversizedBodies => new()
    {
        { "/api/register", false, 100 * 1024, false },
        { "/api/register", false, 100 * 1024, true },
        { "/api/login", false, 65 * 1024, false },
        { "/api/contest", true, 100 * 1024, false },
        { "/api/characters/1/add-for-user", true, 1024 * 1024, true },
    };

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public async Task A_body_over_the_limit_is_refused(string path, bool withToken, int size, bool chunked)
    {
        // Routes that need a player get a valid token, so the refusal is about size and not about
        // a missing sign-in.
        var token = withToken ? await Server.NewPlayer() : null;
        var body = Encoding.ASCII.GetBytes("name=" + new string('a', size));
        HttpContent content = chunked
            ? new StreamContent(new MemoryStream(body))
            : new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // A memory stream has a known length, which would otherwise be announced in
        // Content-Length. Chunked sending leaves the length out, so the server can only find the
        // excess while reading the body.
        if (chunked)
            request.Headers.TransferEncodingChunked = true;

        var reply = await Server.Send(request, token);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal("Request body too large.", reply.Message);
    }

    [Fact]
    public async Task The_body_limit_is_configurable_and_bodies_under_it_pass()
    {
        await using var server = await TestServer.StartAsync(maxRequestBodyBytes: 2048);

        var small = await server.Register(new string('a', 1500));
        var large = await server.Register(new string('a', 2500));

        // The smaller body fits into 2,048 bytes and fails only because a 1,500-letter name is too
        // long. A 422 therefore proves that the body was read and validated, while the larger one
        // is stopped by its size.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, small.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.Status);
    }

    [Theory]
    [InlineData("GET", "/api/nope")]
    [InlineData("GET", "/api")]
    [InlineData("POST", "/api/characters/1/remove")]
    [InlineData("GET", "/api/contest/time/extra")]
    [InlineData("GET", "/nothing-here")]
    public async Task Unknown_routes_answer_json_not_found(string method, string path)
    {
        // With a valid token, the 404 can only be about the route and not about a missing sign-in.
        var token = await Server.NewPlayer();

        var reply = await Server.Send(new HttpRequestMessage(new HttpMethod(method), path), token);

        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        Assert.Equal("Not found.", reply.Message);
    }

    [Fact]
    public async Task A_failure_inside_answers_a_bare_server_error_and_is_logged()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.NewPlayer();
        // Dropping the table makes the next query fail inside the server, which is why this test
        // has its own instance. The player is created first, while the schema is whole. Without
        // pooling, the connection releases the file when it is disposed.
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE captures";
            await drop.ExecuteNonQueryAsync();
        }

        var reply = await server.Get("/api/characters/user", token);

        Assert.Equal(HttpStatusCode.InternalServerError, reply.Status);
        // The whole body is compared, so no exception detail can slip into the answer. The table's
        // name may appear only in the log, where the next check looks for it.
        Assert.Equal("""{"message":"Server error.","data":{}}""", reply.Text);
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error") && l.Contains("captures"));
    }

    [Fact]
    public async Task A_body_that_is_not_valid_chunked_data_is_invalid_data_not_a_bad_request()
    {
        var token = await Server.NewPlayer();
        // HttpClient writes the chunk framing itself and cannot send a broken one, so the request
        // goes out over a raw socket. The chunk size "zz" is not a hexadecimal number.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(Server.Server.BaseAddress.Host, Server.Server.BaseAddress.Port);
        var stream = client.GetStream();
        var request =
            "POST /api/characters/1/add-for-user HTTP/1.1\r\n" +
            $"Host: {Server.Server.BaseAddress.Authority}\r\n" +
            $"Authorization: Bearer {token}\r\n" +
            "Content-Type: application/x-www-form-urlencoded\r\n" +
            "Transfer-Encoding: chunked\r\n" +
            "Connection: close\r\n\r\n" +
            "zz\r\nreal_datetime=x\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        // Reading to the end returns only once the server closes the connection, which the
        // request's "Connection: close" header asks for.
        var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 422", answer);
    }

    [Fact]
    public async Task The_request_a_server_sends_itself_at_start_is_refused_and_neither_logged_nor_limited()
    {
        // With a single registration allowed per minute, a start-up request that used up the
        // permit would make the first player's registration fail with 429.
        await using var server = await TestServer.StartAsync(registerPermitsPerMinute: 1, prepareFirstRequest: true);
        var own = Assert.IsType<PreparingServer>(server.Server.Services.GetRequiredService<IServer>());
        await own.Prepared.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(401, own.Status);
        // The one registration a minute allowed is still there, for the first client.
        Assert.Equal(HttpStatusCode.Created, (await server.Register("first-player")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Register("second-player")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get("/api/data", "no-such-token")).Status);
        // Lines are written in order: once the client's refused request is there, the server's own would be too.
        await server.WaitForLog(l => l.Contains("GET /api/data 401"));
        // The server's own request and the client's go to the same path and both get 401. Exactly
        // one matching line means that only the client's was logged.
        Assert.Single(server.Logs.Lines, l => l.Contains("GET /api/data"));
        Assert.Single(server.Logs.Lines, l => l.Contains("POST /api/register 201"));
    }

    [Fact]
    public async Task Without_asking_no_request_is_sent_at_start()
    {
        await using var server = await TestServer.StartAsync();

        Assert.IsNotType<PreparingServer>(server.Server.Services.GetRequiredService<IServer>());
    }

    [Fact]
    public async Task With_the_organisers_routes_no_request_is_sent_at_start()
    {
        // An admin key switches the start-up request off even though prepareFirstRequest asks for
        // it, so the plain server type is expected.
        await using var server = await TestServer.StartAsync(adminKey: "organiser-key-0123456789", prepareFirstRequest: true);

        Assert.IsNotType<PreparingServer>(server.Server.Services.GetRequiredService<IServer>());
    }
}
