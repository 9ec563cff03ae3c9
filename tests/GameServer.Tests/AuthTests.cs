/*
 * Checks that the routes needing a player refuse requests without a valid token, and that tokens
 * expire, renew and stay out of the log. Two static lists, routes and malformed headers, are
 * combined into theory data. Tests that move the clock or read the log start their own server,
 * because an advanced clock would expire other tests' tokens and a shared log would mix in their
 * requests; the rest use the fixture's server.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

public sealed class AuthTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Character 999 is listed next to character 1 so that a caller without a token gets 401 for
    /// both and learns nothing about which characters exist. A new route that needs a token belongs
    /// here.
    /// </summary>
    private static readonly (string Method, string Path)[] AuthenticatedRoutes =
    [
        ("GET", "/api/is-login"),
        ("GET", "/api/data"),
        ("GET", "/api/characters"),
        ("GET", "/api/characters/user"),
        ("POST", "/api/characters/1/add-for-user"),
        ("POST", "/api/characters/999/add-for-user"),
        ("POST", "/api/contest"),
        ("GET", "/api/contest/is-registered"),
        ("GET", "/api/contest/time"),
    ];

    // null: no header at all.
    private static readonly string?[] BadHeaders =
    [
        null,
        "",
        "Bearer",
        "Bearer ",
        "Bearer not-a-token",
        "Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
        "Basic dXNlcjpwYXNz",
        "Bearer " + new string('x', 5000),
    ];

    /// <summary>
    /// Pairs every route with every header: 9 routes and 8 headers make 72 cases.
    /// </summary>
    public static TheoryData<string, string, string?> RoutesWithBadHeaders()
    {
        var data = new TheoryData<string, string, string?>();
        foreach (var (method, path) in AuthenticatedRoutes)
            foreach (var header in BadHeaders)
                data.Add(method, path, header);
        return data;
    }

    public static TheoryData<string, string> Routes()
    {
        var data = new TheoryData<string, string>();
        foreach (var (method, path) in AuthenticatedRoutes)
            data.Add(method, path);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoutesWithBadHeaders))]
    public async Task Authenticated_routes_refuse_a_missing_or_unknown_token(string method, string path, string? header)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Gives the capture routes a date to work with, so the 401 comes from the token and not
        // from a missing field.
        if (method == "POST")
            request.Content = new FormUrlEncodedContent([KeyValuePair.Create("real_datetime", "24-03-05 14:07:09")]);
        // The header text is added without parsing, as malformed values are the point of the test.
        if (header is not null)
            request.Headers.TryAddWithoutValidation("Authorization", header);

        var reply = await Server.Send(request);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal("Unauthenticated.", reply.Message);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Authenticated_routes_refuse_an_expired_token(string method, string path)
    {
        await using var server = await TestServer.StartAsync(tokenLifetimeDays: 2);
        var token = await server.NewPlayer();
        // One second past the two-day lifetime. The server reads this clock, so nothing has to
        // wait.
        server.Clock.Advance(TimeSpan.FromDays(2) + TimeSpan.FromSeconds(1));

        // The POST form is empty on purpose: the answer must be 401 and not a validation error, so
        // the token is checked before the fields.
        var reply = await server.Send(new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = method == "POST" ? new FormUrlEncodedContent([]) : null,
        }, token);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal("Unauthenticated.", reply.Message);
    }

    [Fact]
    public async Task A_token_works_until_its_lifetime_ends_and_login_renews_it()
    {
        await using var server = await TestServer.StartAsync();
        var name = Guid.NewGuid().ToString();
        var token = (await server.Register(name)).Data.GetProperty("token").GetString()!;

        // Tests the default lifetime of 30 days from both sides: one minute before the end the
        // token works, and two minutes later, at 30 days and one minute, it does not. The
        // successful request in between must not extend it.
        server.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/api/is-login", token)).Status);

        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get("/api/is-login", token)).Status);

        // Logging in needs only name and password, so an expired token does not lock the player
        // out.
        var login = await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));
        var renewed = login.Data.GetProperty("token").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/api/is-login", renewed)).Status);
    }

    [Fact]
    public async Task The_bearer_scheme_name_is_not_case_sensitive()
    {
        var token = await Server.NewPlayer();
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/is-login");
        request.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);

        Assert.Equal(HttpStatusCode.OK, (await Server.Send(request)).Status);
    }

    [Fact]
    public async Task Secrets_never_reach_the_log()
    {
        await using var server = await TestServer.StartAsync();
        var name = Guid.NewGuid().ToString();
        var token = (await server.Register(name)).Data.GetProperty("token").GetString()!;
        var login = await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));
        var second = login.Data.GetProperty("token").GetString()!;
        // The query string carries a marker value, because the log should hold the path alone.
        await server.Get("/api/is-login?secret=query-value", token);
        await server.Get("/api/data", "wrong-token-value");

        // Log lines may arrive after the reply, so the test waits for one line of each kind.
        // Without that, the search for secrets could pass on an incomplete log. The status
        // directly after the path also shows that the query was left out.
        await server.WaitForLog(l => l.Contains("GET /api/is-login 200"));
        await server.WaitForLog(l => l.Contains("POST /api/register 201"));
        await server.WaitForLog(l => l.Contains("GET /api/data 401"));
        var lines = server.Logs.Lines;

        // Includes the rejected token, since a mistyped real one would be just as sensitive, and
        // the word Bearer, which would reveal a logged header.
        foreach (var secret in new[] { token, second, TestServer.Password, "query-value", "wrong-token-value", "Bearer" })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
