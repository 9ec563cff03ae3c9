/*
 * Exercises the admin and metrics routes with the key missing, wrong and right, then checks what
 * they return. Each HTTP test starts its own server, because the key and the rate limit are fixed
 * at start and the statistics count everyone on that server. Tests set up players through the
 * public API, then read or erase them through the Admin helper, which sends the right key unless
 * told otherwise. Only the cell test calls the server's code directly.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

/// <summary>The organisers' routes: absent without a key, behind it with one.</summary>
public sealed class AdminTests
{
    /// <summary>
    /// 32 characters, above the minimum of 24 that the server enforces at start. It contains
    /// lower-case letters, so its upper-case form is a different key in the wrong-key test.
    /// </summary>
    private const string Key = "organisers-key-0123456789-abcdef";
    private const string Time = "24-03-05 14:07:09";

    /// <summary>
    /// Feeds both access theories through AdminRoutes, so a route added here is checked with and
    /// without a key set.
    /// </summary>
    private static readonly (string Method, string Path)[] Routes =
    [
        ("GET", "/admin/contest.csv"),
        ("GET", "/admin/stats"),
        ("DELETE", "/admin/players/1"),
        ("GET", "/metrics"),
    ];

    public static TheoryData<string, string> AdminRoutes()
    {
        var data = new TheoryData<string, string>();
        foreach (var (method, path) in Routes)
            data.Add(method, path);
        return data;
    }

    /// <summary>
    /// Leaving out the key sends the right one; a request without a key has to pass null
    /// explicitly.
    /// </summary>
    private static Task<Reply> Admin(TestServer server, string method, string path, string? key = Key) =>
        server.Send(new HttpRequestMessage(new HttpMethod(method), path), key);

    [Theory]
    [MemberData(nameof(AdminRoutes))]
    public async Task Without_a_key_set_the_routes_do_not_exist(string method, string path)
    {
        await using var server = await TestServer.StartAsync();

        // Asked with and without a key, since the answer must be the same 404 either way and not
        // hint that the route could be switched on.
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(server, method, path)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(server, method, path, key: null)).Status);
    }

    [Theory]
    [MemberData(nameof(AdminRoutes))]
    public async Task With_a_key_set_they_want_exactly_that_key(string method, string path)
    {
        await using var server = await TestServer.StartAsync(adminKey: Key);

        // Covers a missing and an empty key, one a character too short, one a character too long,
        // one differing only in case, and the token of a real player, which must not open
        // organisers' routes.
        foreach (var wrong in new[] { null, "", Key[..^1], Key + "x", Key.ToUpperInvariant(), await server.NewPlayer() })
        {
            var refused = await Admin(server, method, path, wrong);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.Equal("Bearer", refused.Header("WWW-Authenticate"));
        }

        // The routes differ in their normal answer: the GETs give 200, and the DELETE gives 204,
        // or 404 when there is no player 1.
        Assert.True((await Admin(server, method, path)).Status is HttpStatusCode.OK or HttpStatusCode.NoContent or HttpStatusCode.NotFound);
        // Waits for the request's log line first; otherwise the next check could pass simply
        // because nothing had been logged yet.
        await server.WaitForLog(l => l.Contains($"{method} {path} "));
        // Searching for the first ten characters also catches a shortened key, and the two wrong
        // keys that begin the same way.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(Key[..10], StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_routes_are_rate_limited_per_client_address()
    {
        await using var server = await TestServer.StartAsync(adminKey: Key, adminPermitsPerMinute: 3);
        // Wrong keys use up permits as well: three guesses spend all three, so the fourth request
        // is refused with 429 although its key is right.
        for (var i = 0; i < 3; i++)
            await Admin(server, "GET", "/admin/stats", "guess-" + i);

        var limited = await Admin(server, "GET", "/admin/stats");

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.NotNull(limited.Header("Retry-After"));
    }

    [Fact]
    public async Task A_short_key_stops_the_start()
    {
        // The failure must come from StartAsync itself, so a server with a weak key never gets to
        // answer requests.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(adminKey: "short"));

        Assert.Contains("AdminKey must be at least 24 characters", error.Message);
    }

    [Fact]
    public async Task The_contest_list_holds_every_entry_safe_for_spreadsheets()
    {
        // Zofia's phone, email and paragon start with +, = and -, which a spreadsheet would read
        // as formulas. Jan has no captures, which shows that an entry does not depend on them and
        // what the game time is then.
        await using var server = await TestServer.StartAsync(adminKey: Key);
        var zofia = await server.NewPlayer();
        // These two times are the source of the expected game time: from 10:00:00 to 11:15:30 is
        // 01:15:30.
        await server.Capture(zofia, 1, "24-03-05 10:00:00");
        await server.Capture(zofia, 2, "24-03-05 11:15:30");
        await server.Post("/api/contest", zofia, ("firstname", "Zofia"), ("lastname", "Kowalska-Wąs"), ("phone", "+48 600 100 200"),
            ("email", "=cmd|x@example.pl"), ("paragon", "-1"));
        var jan = await server.NewPlayer();
        await server.Post("/api/contest", jan, ("firstname", "Jan"), ("lastname", "O’Brien"), ("phone", "600100200"),
            ("email", "jan@example.pl"), ("paragon", "P/2"));
        // The ids are asked from the server, so the expected rows do not depend on how ids are
        // handed out.
        var janId = (await server.Get("/api/is-login", jan)).Data.GetProperty("user").GetProperty("id").GetInt64();
        var zofiaId = (await server.Get("/api/is-login", zofia)).Data.GetProperty("user").GetProperty("id").GetInt64();

        var csv = await Admin(server, "GET", "/admin/contest.csv");

        Assert.Equal(HttpStatusCode.OK, csv.Status);
        Assert.Equal("text/csv; charset=utf-8", csv.ContentType);
        Assert.Equal("no-store", csv.Header("Cache-Control"));
        // The byte order mark is dropped so that the header compares equal. The last row also ends
        // in CRLF, so the split leaves an empty final element, which the expected list includes.
        var lines = csv.Text.TrimStart('\uFEFF').Split("\r\n");
        // The header is unquoted while data cells are all quoted, and the rows follow the order of
        // entry. Jan's typographic apostrophe and the slash in P/2 pass through unchanged, as
        // neither starts a formula.
        Assert.Equal(
            [
                "id,first_name,last_name,phone,email,paragon,game_time,registered_at",
                $"\"{zofiaId}\",\"Zofia\",\"Kowalska-Wąs\",\"'+48 600 100 200\",\"'=cmd|x@example.pl\",\"'-1\",\"01:15:30\",\"2024-03-05T12:00:00Z\"",
                $"\"{janId}\",\"Jan\",\"O’Brien\",\"600100200\",\"jan@example.pl\",\"P/2\",\"00:00:00\",\"2024-03-05T12:00:00Z\"",
                "",
            ],
            lines);
    }

    /// <summary>
    /// A cell is wrapped in quotes and its inner quotes are doubled. If it starts with =, +, -, @
    /// or a tab, an apostrophe goes in front, inside the quotes. Only the first character counts,
    /// so a=1 stays as it is. The call is qualified from GameServer because Routes and AdminRoutes
    /// alone would mean this class's own members.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("", "\"\"")]
    [InlineData("say \"hi\", then go", "\"say \"\"hi\"\", then go\"")]
    [InlineData("line\r\nbreak", "\"line\r\nbreak\"")]
    [InlineData("=1+2", "\"'=1+2\"")]
    [InlineData("+48", "\"'+48\"")]
    [InlineData("-2", "\"'-2\"")]
    [InlineData("@SUM(A1)", "\"'@SUM(A1)\"")]
    [InlineData("\tx", "\"'\tx\"")]
    [InlineData("a=1", "\"a=1\"")]
    public void Cells_are_quoted_and_formulas_defused(string value, string cell) =>
        Assert.Equal(cell, GameServer.Routes.AdminRoutes.Cell(value));

    [Fact]
    public async Task Stats_count_players_captures_finishers_and_entries()
    {
        // Three players are set up: one with all seven characters, one with only character 3 and
        // one with none. Character 3 is therefore counted twice, character 7 once, and only one
        // player has them all.
        await using var server = await TestServer.StartAsync(adminKey: Key);
        var all = await server.NewPlayer();
        for (var c = 1; c <= 7; c++)
            await server.Capture(all, c, Time);
        var some = await server.NewPlayer();
        await server.Capture(some, 3, Time);
        // A player without captures must still be counted among the players.
        await server.NewPlayer();
        await server.Post("/api/contest", all, ("firstname", "Zofia"), ("lastname", "Nowak"), ("phone", "600100200"),
            ("email", "z@example.pl"), ("paragon", "P-1"));

        var stats = (await Admin(server, "GET", "/admin/stats")).Data;

        Assert.Equal(3, stats.GetProperty("players").GetInt32());
        Assert.Equal(1, stats.GetProperty("players_with_all").GetInt32());
        Assert.Equal(1, stats.GetProperty("contest_entries").GetInt32());
        var perCharacter = stats.GetProperty("captures_per_character");
        Assert.Equal(7, perCharacter.EnumerateObject().Count());
        Assert.Equal(2, perCharacter.GetProperty("3").GetInt32());
        Assert.Equal(1, perCharacter.GetProperty("7").GetInt32());
    }

    [Fact]
    public async Task Erasing_a_player_removes_the_entry_and_the_account()
    {
        await using var server = await TestServer.StartAsync(adminKey: Key);
        var token = await server.NewPlayer();
        var id = (await server.Get("/api/is-login", token)).Data.GetProperty("user").GetProperty("id").GetInt64();
        await server.Capture(token, 1, Time);
        await server.Post("/api/contest", token, ("firstname", "Zofia"), ("lastname", "Nowak"), ("phone", "600100200"),
            ("email", "z@example.pl"), ("paragon", "P-1"));

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(server, "DELETE", $"/admin/players/{id}")).Status);
        // The second call finds nobody, so repeating an erasure gives 404 rather than another 204.
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(server, "DELETE", $"/admin/players/{id}")).Status);

        // The token was valid a moment ago; erasing the account has to end its sessions too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get("/api/is-login", token)).Status);
        Assert.DoesNotContain("Zofia", (await Admin(server, "GET", "/admin/contest.csv")).Text);
        // This was the server's only player, so the count has to drop to zero.
        Assert.Equal(0, (await Admin(server, "GET", "/admin/stats")).Data.GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task Metrics_are_in_the_prometheus_text_format()
    {
        await using var server = await TestServer.StartAsync(adminKey: Key);
        // A stored capture comes first, so that the capture counter has something to report.
        await server.Capture(await server.NewPlayer(), 1, Time);

        var metrics = await Admin(server, "GET", "/metrics");

        Assert.Equal(HttpStatusCode.OK, metrics.Status);
        // Only the start is compared, because the content type may carry parameters after it.
        Assert.StartsWith("text/plain", metrics.ContentType);
        Assert.Contains("# TYPE uwolnij_captures_stored_total counter", metrics.Text);
        Assert.Contains("http_requests_received_total", metrics.Text);
    }
}
