/*
 * Starts a fresh test server for each case and checks over HTTP how the console behaves at its
 * limits. Whether an admin key is passed to the start decides if the console routes exist, while
 * the map page is served without one. Bad map tile settings are expected to fail the start itself,
 * so that test never sends a request.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests.Organisers;

/// <summary>The console's edges that need no browser: absent without a key, its settings checked at start.</summary>
public sealed class ConsoleTests
{
    [Theory]
    [InlineData("/admin")]
    [InlineData("/admin/signin")]
    [InlineData("/admin/area")]
    [InlineData("/admin/entries.csv")]
    [InlineData("/admin/assets/console.css")]
    public async Task Without_an_admin_key_the_console_does_not_exist_but_the_map_page_does(string path)
    {
        await using var server = await TestServer.StartAsync();

        // The key is left out of the start above, so even the stylesheet and the CSV path must
        // answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get(path)).Status);
        var map = await server.Get("/pages/map");
        Assert.Equal(HttpStatusCode.OK, map.Status);
        Assert.Contains("<svg", map.Text);
        // Compared as a whole string, so reordering the directives also fails; with no tile server
        // set, images may come only from the server's own origin.
        Assert.Equal(
            "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'",
            map.Header("Content-Security-Policy"));
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/pages/assets/map.js")).Status);
    }

    /// <summary>
    /// Each case breaks one thing: no {y}, plain http, markup after a good address, a wrong scheme
    /// with all three placeholders, then a null and a blank credit beside a good template.
    /// </summary>
    [Theory]
    [InlineData("https://tiles.example.org/{z}/{x}.png", "© Ktoś", "MapTileTemplate")]
    [InlineData("http://tiles.example.org/{z}/{x}/{y}.png", "© Ktoś", "MapTileTemplate")]
    [InlineData("https://tiles.example.org/{z}/{x}/{y}.png\"><script>", "© Ktoś", "MapTileTemplate")]
    [InlineData("javascript:{z}{x}{y}", "© Ktoś", "MapTileTemplate")]
    [InlineData("https://tiles.example.org/{z}/{x}/{y}.png", null, "MapTileAttribution")]
    [InlineData("https://tiles.example.org/{z}/{x}/{y}.png", " ", "MapTileAttribution")]
    public async Task A_tile_server_the_maps_cannot_use_or_credit_stops_the_start(string template, string? attribution, string named)
    {
        // ThrowsAsync accepts this exact exception type only, not a derived one.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartAsync(adminKey: WatchedPage.Key, mapTileTemplate: template, mapTileAttribution: attribution));

        Assert.StartsWith(named + " must", error.Message);
    }

    [Fact]
    public async Task The_console_stays_off_the_players_routes()
    {
        await using var server = await TestServer.StartAsync(adminKey: WatchedPage.Key);
        var token = await server.NewPlayer();

        // A player's token opens no console page (it leads to the sign-in), and the API answers as ever.
        var page = await server.Send(new HttpRequestMessage(HttpMethod.Get, "/admin/players"), token);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        // The sign-in page also answers 200, so the form's markup, not the status, shows that the
        // token was refused.
        Assert.Contains("<form class=\"card signin\"", page.Text);
        var data = await server.Get("/api/data", token);
        Assert.Equal(HttpStatusCode.OK, data.Status);
        Assert.Null(data.Header("Content-Security-Policy"));
        // The property must be absent: TryGetProperty returns true even when the value is null or
        // false.
        Assert.False(data.Data.TryGetProperty("map_shows_characters", out _));
    }

    [Fact]
    public async Task A_database_that_stops_answering_gets_a_page_saying_so_not_an_error()
    {
        await using var server = await TestServer.StartAsync(adminKey: WatchedPage.Key);
        // The sign-in post must send back the form value from the page just fetched; group 1 is
        // empty if the pattern finds nothing.
        var form = System.Text.RegularExpressions.Regex.Match((await server.Get("/admin/signin")).Text, "name=\"form\" value=\"([^\"]+)\"").Groups[1].Value;
        var signedIn = await server.Post("/admin/signin", null, ("form", form), ("key", WatchedPage.Key));
        // Proves the sign-in worked before the fault, so the later 503 can't be blamed on it.
        Assert.Contains("data-figure=\"players\"", signedIn.Text);

        // A scripted fault: the sign-ins' table is gone from under the server.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var drop = db.CreateCommand();
            drop.CommandText = "DROP TABLE console_sessions";
            await drop.ExecuteNonQueryAsync();
        }

        var page = await server.Get("/admin");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.Status);
        // Retry-After is in seconds here, compared as header text.
        Assert.Equal("10", page.Header("Retry-After"));
        Assert.Contains("Baza danych nie odpowiada", page.Text);
    }
}
