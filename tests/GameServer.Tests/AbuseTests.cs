/*
 * Sends the game server excessive, malformed or interrupted requests and checks the replies, the
 * log lines and what remains in the database. Most of the work goes through TestServer helpers,
 * but some tests also open the SQLite file beside the running server, to count rows or to change
 * the schema under it. Tests that use up limits, move the clock or alter tables start their own
 * server and dispose it at the end, so their effects reach no other test. Only the wrong-method
 * test uses the server shared through the class fixture.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Uwolnij.GameServer.Tests;

/// <summary>Requests as an attacker sends them: floods, broken bodies, odd methods and hosts, aborted uploads.</summary>
public sealed class AbuseTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Reads one number through a separate connection while the server is running. Pooling is off
    /// so that disposing the connection really closes the file and doesn't keep the temporary
    /// folder in use. The callers pass COUNT(*) queries, which return exactly one row even when the
    /// table is empty.
    /// </summary>
    private static async Task<long> Scalar(TestServer server, string sql)
    {
        await using var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Logins_are_limited_per_client_address_and_say_when_to_come_back()
    {
        await using var server = await TestServer.StartAsync(loginPermitsPerMinute: 3);
        var name = Guid.NewGuid().ToString();
        await server.Register(name);
        // Three wrong passwords use up the whole budget of 3, and each still gets the ordinary
        // 401.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Post("/api/login", null, ("name", name), ("password", "wrong"))).Status);

        // The password is right this time, so a 429 shows that the limit applies whatever the
        // credentials are.
        var refused = await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("Too many requests.", refused.Message);
        // Retry-After is in seconds and can't exceed the one-minute window; zero would invite an
        // immediate retry that may be refused again.
        Assert.InRange(int.Parse(refused.Header("Retry-After")!, System.Globalization.CultureInfo.InvariantCulture), 1, 60);
        Assert.Equal("nosniff", refused.Header("X-Content-Type-Options"));
        // Registrations keep their own budget.
        Assert.Equal(HttpStatusCode.Created, (await server.Register(Guid.NewGuid().ToString())).Status);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.TooManyRequests)]
    [InlineData("127.0.0.1", HttpStatusCode.BadRequest)]
    public async Task Behind_a_trusted_proxy_the_limits_count_the_forwarded_client(string? proxies, HttpStatusCode third)
    {
        await using var server = await TestServer.StartAsync(loginPermitsPerMinute: 2, trustedProxies: proxies);
        // Builds a new message on each call, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        Task<Reply> Login(string client)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/login")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("name", "nobody"), KeyValuePair.Create("password", "x")]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return server.Send(request);
        }

        await Login("203.0.113.5");
        await Login("203.0.113.5");

        Assert.Equal(third, (await Login("203.0.113.6")).Status);
        // Refused in both rows: either the shared budget or this client's own one was spent by the
        // first two calls.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login("203.0.113.5")).Status);
    }

    [Theory]
    [InlineData(64, "2001:db8:1:2::1", "2001:db8:1:2:ffff::7", "2001:db8:1:3::1")]
    [InlineData(48, "2001:db8:1:2::1", "2001:db8:1:9::1", "2001:db8:2::1")]
    [InlineData(128, "2001:db8:1:2::1", "2001:db8:1:2::1", "2001:db8:1:2::2")]
    [InlineData(64, "203.0.113.5", "::ffff:203.0.113.5", "203.0.113.6")]
    public async Task IPv6_clients_share_a_budget_across_their_prefix(int prefix, string first, string sameClient, string otherClient)
    {
        await using var server = await TestServer.StartAsync(loginPermitsPerMinute: 2, trustedProxies: "127.0.0.1", ipv6RateLimitPrefix: prefix);
        Task<Reply> Login(string client)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/login")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("name", "nobody"), KeyValuePair.Create("password", "x")]),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return server.Send(request);
        }

        // One call from each of the two addresses spends the budget of 2. If they were counted
        // apart, each would have a permit left and the next two calls would get 400 instead of
        // 429.
        Assert.Equal(HttpStatusCode.BadRequest, (await Login(first)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Login(sameClient)).Status);

        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(first)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(sameClient)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Login(otherClient)).Status);
    }

    [Fact]
    public async Task An_account_keeps_only_its_newest_tokens()
    {
        await using var server = await TestServer.StartAsync(maxTokensPerAccount: 3);
        var name = Guid.NewGuid().ToString();
        // The registration issues the first token and the 20 logins one each, so the list holds 21
        // tokens in order of issue.
        var tokens = new List<string> { (await server.Register(name)).Data.GetProperty("token").GetString()! };
        for (var i = 0; i < 20; i++)
            tokens.Add((await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password))).Data.GetProperty("token").GetString()!);

        var statuses = new List<HttpStatusCode>();
        foreach (var token in tokens)
            statuses.Add((await server.Get("/api/is-login", token)).Status);

        // With a limit of 3, the 18 oldest tokens must be refused and the 3 newest accepted.
        Assert.All(statuses[..^3], s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.All(statuses[^3..], s => Assert.Equal(HttpStatusCode.OK, s));
        // The row count shows that the surplus tokens were deleted, not merely refused.
        Assert.Equal(3, await Scalar(server, "SELECT COUNT(*) FROM access_tokens"));
    }

    [Fact]
    public async Task Expired_tokens_are_purged_when_tokens_are_issued()
    {
        await using var server = await TestServer.StartAsync(tokenLifetimeDays: 1);
        for (var i = 0; i < 5; i++)
            await server.NewPlayer();
        // Moves the server's own clock past the one-day lifetime, so the five tokens expire
        // without any waiting.
        server.Clock.Advance(TimeSpan.FromDays(2));

        var name = Guid.NewGuid().ToString();
        await server.Register(name);
        await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));

        // The registration and the login issue one token each. Were the five expired rows still
        // there, the count would be 7.
        Assert.Equal(2, await Scalar(server, "SELECT COUNT(*) FROM access_tokens"));
    }

    [Fact]
    public async Task The_shared_password_is_kept_as_a_fast_salted_hash_and_old_slow_hashes_are_replaced_at_login()
    {
        await using var server = await TestServer.StartAsync();
        var fresh = Guid.NewGuid().ToString();
        var old = Guid.NewGuid().ToString();
        await server.Register(fresh);
        await server.Register(old);
        // Gives one account a hash in the older format. The block closes this connection before
        // the logins start, so the server finds the change committed and no other writer on the
        // file.
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var update = db.CreateCommand();
            update.CommandText = "UPDATE users SET password_hash = $hash WHERE name = $name";
            update.Parameters.AddWithValue("$hash", Security.PasswordHashing.LegacyHash(TestServer.Password, iterations: 1000));
            update.Parameters.AddWithValue("$name", old);
            await update.ExecuteNonQueryAsync();
        }

        // The order matters: the wrong password is tried against the old hash, the right one then
        // passes and causes the replacement, and the third login proves that the new hash verifies
        // as well.
        var wrong = await server.Post("/api/login", null, ("name", old), ("password", "not-the-password"));
        var right = await server.Post("/api/login", null, ("name", old), ("password", TestServer.Password));
        var again = await server.Post("/api/login", null, ("name", old), ("password", TestServer.Password));

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.OK, right.Status);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        // Both accounts must now have the new format: the fresh one from its registration, the old
        // one from its login.
        Assert.Equal(2, await Scalar(server, "SELECT COUNT(*) FROM users WHERE password_hash LIKE 'sha256$%'"));
        Assert.Equal(0, await Scalar(server, "SELECT COUNT(*) FROM users WHERE password_hash LIKE 'pbkdf2%'"));
    }

    /// <summary>
    /// Gives 12 rows: two undecodable bodies for each of the four POST routes, then one case of
    /// broken UTF-8 per route. An unsupported charset expects 415, and content that can't be read
    /// in a supported type expects 422.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> UndecodableBodies()
    {
        var data = new TheoryData<string, string, string, HttpStatusCode>();
        foreach (var path in new[] { "/api/register", "/api/login", "/api/characters/1/add-for-user", "/api/contest" })
        {
            // The body never contains the boundary that its header declares, so no part can be
            // found.
            data.Add(path, "multipart/form-data; boundary=abc", "garbage", HttpStatusCode.UnprocessableEntity);
            // The body is plain ASCII and would decode without trouble; the declared charset alone
            // causes the refusal.
            data.Add(path, "application/x-www-form-urlencoded; charset=utf-7", "name=x&password=y", HttpStatusCode.UnsupportedMediaType);
        }

        // Bytes that are not UTF-8 once unescaped: refused, never turned into U+FFFD.
        data.Add("/api/register", "application/x-www-form-urlencoded", "name=%FF%FE&password=y", HttpStatusCode.UnprocessableEntity);
        // C3 opens a two-byte sequence, but 28 is an ordinary "(" and not a continuation byte.
        data.Add("/api/login", "application/x-www-form-urlencoded", "name=a%C3%28b&password=y", HttpStatusCode.UnprocessableEntity);
        // A0 is a continuation byte with no lead byte before it.
        data.Add("/api/characters/1/add-for-user", "application/x-www-form-urlencoded", "real_datetime=24-03-05%A014:07:09", HttpStatusCode.UnprocessableEntity);
        // ED A0 80 would encode the surrogate U+D800, which UTF-8 forbids.
        data.Add("/api/contest", "application/x-www-form-urlencoded", "firstname=Zofia%ED%A0%80&lastname=K", HttpStatusCode.UnprocessableEntity);

        return data;
    }

    [Theory]
    [MemberData(nameof(UndecodableBodies))]
    public async Task A_body_that_cannot_be_decoded_is_refused_with_one_short_log_line(string path, string type, string body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        // These routes need a player, and without a token the answer could be about authentication
        // instead of the body.
        var token = path.StartsWith("/api/characters") || path == "/api/contest" ? await server.NewPlayer() : null;
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        // Added without validation so that the header goes out exactly as the row spells it.
        content.Headers.TryAddWithoutValidation("Content-Type", type);

        var reply = await server.Send(new HttpRequestMessage(HttpMethod.Post, path) { Content = content }, token);

        Assert.Equal(expected, reply.Status);
        Assert.Equal("application/json; charset=utf-8", reply.ContentType);
        Assert.Equal("nosniff", reply.Header("X-Content-Type-Options"));
        // The request's log line may be written after the client has the reply, so the test waits
        // for it before examining the log.
        await server.WaitForLog(l => l.Contains($"POST {path} {(int)expected}"));
        // Fails on no matching line as well as on two, so the refusal must be reported exactly
        // once, as a warning.
        var problem = Assert.Single(server.Logs.Lines, l => l.StartsWith("Warning") || l.StartsWith("Error"));
        Assert.StartsWith("Warning", problem);
        Assert.Contains(path, problem);
        // With the trailing line end trimmed, any newline left would mean a stack trace or other
        // multi-line output.
        Assert.DoesNotContain("\n", problem.TrimEnd());
    }

    /// <summary>
    /// The accepted range is 1 to 3650. The rows test just below it, just above it, and a value
    /// that would carry a present-day date past the year 9999, where DateTime ends.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3651)]
    [InlineData(3_000_000)]
    public async Task A_token_lifetime_out_of_bounds_stops_the_start_with_a_clear_message(int days)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(tokenLifetimeDays: days));

        Assert.Equal($"TokenLifetimeDays must be between 1 and 3650, not {days}.", error.Message);
    }

    [Fact]
    public async Task A_registration_that_fails_half_way_leaves_no_account_behind()
    {
        await using var server = await TestServer.StartAsync();
        var name = Guid.NewGuid().ToString();
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var rename = db.CreateCommand();
            // With the token table out of the way the registration can't store its token, so it
            // has to fail although the users table is intact.
            rename.CommandText = "ALTER TABLE access_tokens RENAME TO access_tokens_away";
            await rename.ExecuteNonQueryAsync();
        }

        var failed = await server.Register(name);
        // The table gets its name back before the checks, because the last one registers again and
        // needs it.
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var back = db.CreateCommand();
            back.CommandText = "ALTER TABLE access_tokens_away RENAME TO access_tokens";
            await back.ExecuteNonQueryAsync();
        }

        Assert.Equal(HttpStatusCode.InternalServerError, failed.Status);
        // No user row may survive the failure; otherwise the name would be taken and the retry
        // below could not answer 201.
        Assert.Equal(0, await Scalar(server, "SELECT COUNT(*) FROM users"));
        Assert.Equal(HttpStatusCode.Created, (await server.Register(name)).Status);
    }

    [Fact]
    public async Task Every_answer_keeps_its_security_headers()
    {
        // A single registration permit makes the second registration the 429 sample, while logins
        // are still answered.
        await using var server = await TestServer.StartAsync(registerPermitsPerMinute: 1);
        var name = Guid.NewGuid().ToString();
        var registered = await server.Register(name);
        var limited = await server.Register(Guid.NewGuid().ToString());
        var login = await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));
        var badLogin = await server.Post("/api/login", null, ("name", name), ("password", "wrong"));
        var unauthenticated = await server.Get("/api/data", "not-a-token");
        var page = await server.Get("/pages/rules");

        // Covers success, rate limiting, both kinds of 401 and an HTML page, since each may be
        // produced at a different point in the server.
        foreach (var reply in new[] { registered, limited, login, badLogin, unauthenticated, page })
            Assert.Equal("nosniff", reply.Header("X-Content-Type-Options"));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.NotNull(limited.Header("Retry-After"));
        Assert.Equal("Bearer", unauthenticated.Header("WWW-Authenticate"));
        Assert.Equal("Bearer", badLogin.Header("WWW-Authenticate"));
        // Both replies carry an access token, so no cache may keep them.
        Assert.Equal("no-store", registered.Header("Cache-Control"));
        Assert.Equal("no-store", login.Header("Cache-Control"));
        Assert.Contains("frame-ancestors 'none'", page.Header("Content-Security-Policy"));
    }

    [Fact]
    public async Task A_server_error_keeps_its_security_headers()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.NewPlayer();
        await using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var drop = db.CreateCommand();
            // Dropping the table makes the query behind the next request throw, which leads to a
            // real 500. The token is fetched beforehand, while the database is still whole.
            drop.CommandText = "DROP TABLE contest_entries";
            await drop.ExecuteNonQueryAsync();
        }

        var reply = await server.Get("/api/contest/is-registered", token);

        Assert.Equal(HttpStatusCode.InternalServerError, reply.Status);
        Assert.Equal("nosniff", reply.Header("X-Content-Type-Options"));
    }

    /// <summary>
    /// No row sends a token, so the method is judged before authentication: /api/data answers 405
    /// here, not 401. HEAD is refused even where GET is allowed. The refused calls leave nothing
    /// behind, which is why the shared server will do.
    /// </summary>
    [Theory]
    [InlineData("DELETE", "/api/register", "POST")]
    [InlineData("GET", "/api/login", "POST")]
    [InlineData("HEAD", "/api/data", "GET")]
    [InlineData("PUT", "/api/characters/user", "GET")]
    [InlineData("GET", "/api/characters/3/add-for-user", "POST")]
    [InlineData("GET", "/api/contest", "POST")]
    [InlineData("HEAD", "/pages/rules", "GET")]
    [InlineData("POST", "/pages/about", "GET")]
    public async Task A_wrong_method_answers_405_with_the_allowed_ones(string method, string path, string allowed)
    {
        var reply = await Server.Send(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.Status);
        Assert.Equal(allowed, reply.Header("Allow"));
        // A reply to HEAD has no body, so there is no message to compare.
        if (method != "HEAD")
            Assert.Equal("Method not allowed.", reply.Message);
    }

    /// <summary>
    /// Both bodies stop short. The first announces 5000 bytes and sends 26. The second sends one
    /// complete chunk of 1a hex, that is 26 bytes, then announces 10 hex, that is 16, and delivers
    /// only 8 with no closing chunk.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 5000\r\n\r\nfirstname=Jan&lastname=Now")]
    [InlineData("Transfer-Encoding: chunked\r\n\r\n1a\r\nfirstname=Jan&lastname=Now\r\n10\r\nphone=60")]
    public async Task An_upload_the_client_aborts_is_logged_as_aborted_not_as_an_answer(string bodyPart)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.NewPlayer();
        // A raw socket is used because HttpClient would not send a body that contradicts its own
        // length. The host and token are valid, so the request gets as far as its body.
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "POST /api/contest HTTP/1.1\r\n" +
                $"Host: {server.Server.BaseAddress.Authority}\r\n" +
                $"Authorization: Bearer {token}\r\n" +
                "Content-Type: application/x-www-form-urlencoded\r\n" +
                bodyPart));
            await stream.FlushAsync();
            // Gives the server time to read the head and start on the body before leaving the
            // block closes the connection.
            await Task.Delay(200);
        }

        var line = await server.WaitForLog(l => l.Contains("POST /api/contest"));

        Assert.Contains("aborted", line);
        // The checks below are about lines that must not appear, so a late warning or second
        // request line gets time to arrive.
        await Task.Delay(200);
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Warning") || l.StartsWith("Error"));
        Assert.Single(server.Logs.Lines, l => l.Contains("POST /api/contest"));
    }

    [Fact]
    public async Task Page_addresses_use_the_public_base_address_whatever_the_host_header_says()
    {
        // The configured address ends in a slash and the expected ones contain just one, so the
        // server must join them without doubling it.
        await using var server = await TestServer.StartAsync(publicBaseAddress: "https://gra.example.pl/");
        var token = await server.NewPlayer();
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/data");
        request.Headers.Host = "evil.example";

        var data = (await server.Send(request, token)).Data;

        Assert.Equal("https://gra.example.pl/pages/map", data.GetProperty("map_url").GetString());
        Assert.Equal("https://gra.example.pl/pages/rules", data.GetProperty("regulamin_konkursu_url").GetString());
    }

    [Theory]
    [InlineData("/pages/map", "evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("/api/register", "evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("/pages/map", "gra.example.pl", HttpStatusCode.OK)]
    [InlineData("/pages/map", "127.0.0.1", HttpStatusCode.OK)]
    [InlineData("/healthz", "10.1.2.3", HttpStatusCode.OK)]
    [InlineData("/readyz", "10.1.2.3", HttpStatusCode.OK)]
    public async Task Only_allowed_hosts_are_answered_but_health_probes_always_are(string path, string host, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(allowedHosts: "gra.example.pl;127.0.0.1");
        // Registration accepts only POST, so the method is matched to the path to keep a 405 from
        // hiding the host check.
        var request = new HttpRequestMessage(path == "/api/register" ? HttpMethod.Post : HttpMethod.Get, path);
        request.Headers.Host = host;

        Assert.Equal(expected, (await server.Send(request)).Status);
    }

    [Fact]
    public async Task The_data_folder_and_database_files_are_private_to_the_server()
    {
        // Unix file modes don't exist on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var parent = TestServer.NewTempDir();
        var fresh = Path.Combine(parent, "fresh");
        // This folder already exists with read access for group and others, while "fresh" is left
        // for the server to create. Both must end up open to the owner only.
        var loose = Path.Combine(parent, "loose");
        Directory.CreateDirectory(loose, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            foreach (var dir in new[] { fresh, loose })
            {
                await using var server = await TestServer.StartAsync(dataDir: dir);
                // A capture writes to the database, so its files exist before their modes are
                // read.
                await server.Capture(await server.NewPlayer(), 1, "24-03-05 14:07:09");

                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // The name is part of the compared pair only so that a failure says which file has
                // the wrong mode.
                foreach (var file in Directory.GetFiles(dir))
                    Assert.Equal((Path.GetFileName(file), UnixFileMode.UserRead | UnixFileMode.UserWrite), (Path.GetFileName(file), File.GetUnixFileMode(file)));
                // Makes sure that the loop above really covered the write-ahead log. This has to
                // run while the server is up, as SQLite normally removes that file when the last
                // connection closes.
                Assert.Contains(Path.Combine(dir, "game.db-wal"), Directory.GetFiles(dir));
            }
        }
        finally
        {
            // Each server is disposed at the end of its loop pass, so its files are closed before
            // the folder is deleted.
            TestServer.DeleteDir(parent);
        }
    }
}
