/*
 * Drives the organisers' console and the players' map page in a headless browser and compares what
 * they show with the SQLite file, the game content or the audit log. Each test starts its own
 * server, opens a watched page in a fresh browser context and signs in where needed; the browser
 * itself is shared by the class. Count, Active and AuditActions read the database directly,
 * Geometry and Check read the page, and Eventually waits for changes the page makes by itself.
 * Most tests end with the page's AssertClean, which also fails on requests to other hosts, script
 * errors and sideways scrolling.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Uwolnij.GameServer.Tests.Organisers;

/// <summary>The organisers' console in a real headless Chromium against a real server and its SQLite file.</summary>
public sealed class ConsoleBrowserTests(Chromium chromium) : IClassFixture<Chromium>
{
    private const string Key = WatchedPage.Key;

    /// <summary>
    /// The attribution is supplied exactly when a tile address is, so a test without tiles
    /// configures neither.
    /// </summary>
    private static Task<TestServer> Start(string? configFile = null, string? tiles = null) =>
        TestServer.StartAsync(adminKey: Key, configFile: configFile, mapTileTemplate: tiles,
            mapTileAttribution: tiles is null ? null : "© Testowe Kafelki i współtwórcy");

    /// <summary>
    /// Read-only mode keeps a check from changing what it measures, and without pooling the file is
    /// released when the connection is disposed.
    /// </summary>
    private static SqliteConnection Database(TestServer server) =>
        new($"Data Source={Path.Combine(server.DataDir, "game.db")};Mode=ReadOnly;Pooling=False");

    private static async Task<long> Count(TestServer server, string sql, object? args = null)
    {
        await using var db = Database(server);
        return await db.ExecuteScalarAsync<long>(sql, args);
    }

    [Fact]
    public async Task Sign_in_gives_a_strict_expiring_cookie_and_sign_out_ends_it()
    {
        await using var server = await Start();
        await using var w = await chromium.Open(server);

        // Without a session a console page leads to the sign-in form. After signing in the browser
        // lands on the overview, not on the players page asked for first.
        await w.Page.GotoAsync("/admin/players");
        Assert.EndsWith("/admin/signin", w.Page.Url);
        await w.SignIn();

        Assert.EndsWith("/admin", w.Page.Url);
        Assert.Equal("Przegląd", await w.Page.InnerTextAsync("h1"));
        var cookie = Assert.Single(await w.Context.CookiesAsync(), c => c.Name == "uwolnij_console");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/admin", cookie.Path);
        Assert.False(cookie.Secure); // plain http is served on loopback only
        var expires = DateTimeOffset.FromUnixTimeSeconds((long)cookie.Expires);
        // The lifetime must be about twelve hours; an hour either way leaves room for the time the
        // test takes and for rounding to whole seconds.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromHours(11), TimeSpan.FromHours(13));
        // The session is also a row in the database. Signing out deletes that row, so ending a
        // session does not rest on the browser giving up its cookie.
        Assert.Equal(1L, await Count(server, "SELECT COUNT(*) FROM console_sessions"));
        // Scripts keep their bearer-key routes beside the console.
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/admin/stats", Key)).Status);

        await w.Page.ClickAsync("form.signout button");
        Assert.EndsWith("/admin/signin", w.Page.Url);
        Assert.Equal(0L, await Count(server, "SELECT COUNT(*) FROM console_sessions"));
        // The old cookie value is worth nothing once signed out.
        await w.Context.AddCookiesAsync([new Microsoft.Playwright.Cookie { Name = cookie.Name, Value = cookie.Value, Domain = cookie.Domain, Path = cookie.Path }]);
        await w.Page.GotoAsync("/admin");
        Assert.EndsWith("/admin/signin", w.Page.Url);
        Assert.Equal(["Zalogowanie", "Wylogowanie"], await AuditActions(server));
        await w.AssertClean();
    }

    [Fact]
    public async Task A_wrong_key_is_refused_and_sign_in_attempts_are_limited()
    {
        await using var server = await Start();
        await using var w = await chromium.Open(server);

        // Each value is close to the key or hostile: one character short, one too many, upper
        // case, SQL text and a leading space. They show that the key is compared exactly, without
        // trimming or ignoring case. Their number also matters, because five attempts use up the
        // minute's limit.
        foreach (var wrong in new[] { Key[..^1], Key + "x", Key.ToUpperInvariant(), "' OR 1=1 --", " " + Key })
        {
            await w.Page.GotoAsync("/admin/signin");
            await w.Page.FillAsync("#key", wrong);
            // Waiting starts before the click, so a fast answer cannot be missed. The POST filter
            // skips the page's other requests.
            var answer = await w.Page.RunAndWaitForResponseAsync(
                () => w.Page.ClickAsync("form.signin button"), r => r.Request.Method == "POST");
            Assert.Equal(401, answer.Status);
            Assert.Contains("Zły klucz.", await w.Page.InnerTextAsync("main"));
        }

        // Five attempts a minute: now even the right key waits.
        await w.Page.GotoAsync("/admin/signin");
        await w.Page.FillAsync("#key", Key);
        var limited = await w.Page.RunAndWaitForResponseAsync(
            () => w.Page.ClickAsync("form.signin button"), r => r.Request.Method == "POST");

        Assert.Equal(429, limited.Status);
        Assert.Equal("60", await limited.HeaderValueAsync("retry-after"));
        Assert.Contains("Za dużo prób logowania", await w.Page.InnerTextAsync("main"));
        await w.Page.GotoAsync("/admin");
        Assert.EndsWith("/admin/signin", w.Page.Url);
        Assert.Equal(0L, await Count(server, "SELECT COUNT(*) FROM console_sessions"));
        // Six attempts were made but only five are recorded as failed sign-ins: the one stopped by
        // the limit never reached the key check.
        Assert.Equal(5L, await Count(server, "SELECT COUNT(*) FROM console_audit WHERE action = 'Nieudane logowanie' AND client = '127.0.0.1'"));
    }

    [Fact]
    public async Task After_a_scripted_event_the_overview_shows_the_databases_figures_and_refreshes_by_itself()
    {
        await using var server = await Start();
        var players = await ScriptedEvent.Run(server, players: 300);
        await using var w = await chromium.Open(server);
        // The fake clock has to be installed before the pages load, so that their refresh timer
        // runs on it and can be wound forward later.
        await w.Page.Clock.InstallAsync();
        await w.SignIn();

        // The activity windows are measured from the server's own clock, as the stored times come
        // from it, and not from the test machine's.
        var now = server.Clock.GetUtcNow();
        // The keys are the data-figure names on the page and the values come from separate SQL
        // over the stored rows. The page's figures are thus checked against an independent count.
        var expected = new Dictionary<string, long>
        {
            ["players"] = await Count(server, "SELECT COUNT(*) FROM users"),
            ["entries"] = await Count(server, "SELECT COUNT(*) FROM contest_entries"),
            ["captures"] = await Count(server, "SELECT COUNT(*) FROM captures"),
            ["funnel-registered"] = await Count(server, "SELECT COUNT(*) FROM users"),
            ["funnel-first"] = await Count(server, "SELECT COUNT(*) FROM users WHERE id IN (SELECT user_id FROM captures)"),
            ["funnel-all-but-wizard"] = await Count(server,
                "SELECT COUNT(*) FROM users u WHERE (SELECT COUNT(*) FROM captures c WHERE c.user_id = u.id AND c.character_id <> 7) = 6"),
            ["funnel-wizard"] = await Count(server, "SELECT COUNT(*) FROM captures WHERE character_id = 7"),
            ["funnel-entry"] = await Count(server, "SELECT COUNT(*) FROM contest_entries"),
            ["active-hour"] = await Active(server, now - TimeSpan.FromHours(1)),
            ["active-day"] = await Active(server, now - TimeSpan.FromDays(1)),
        };
        for (var id = 1; id <= 7; id++)
            expected[$"character-{id}"] = await Count(server, "SELECT COUNT(*) FROM captures WHERE character_id = @id", new { id });

        // The database holds what the script did, and the page shows what the database holds.
        Assert.Equal(300L, expected["players"]);
        Assert.Equal(players.Sum(p => p.Freed.Length), expected["captures"]);
        Assert.Equal(players.Count(p => p.Email is not null), expected["entries"]);
        foreach (var (figure, value) in expected)
            Assert.True(value == await w.Figure(figure), $"{figure}: page {await w.Figure(figure)}, database {value}");
        // Without this, a script that produced no entries would let zeros match zeros. It also
        // makes sure the last two funnel steps differ, so swapped figures would be noticed.
        Assert.True(expected["funnel-entry"] > 0 && expected["funnel-wizard"] > expected["funnel-entry"]);
        // The chart's bars carry their counts as data. Their sum must equal all captures, so none
        // may fall outside the hours shown.
        var hours = await w.Page.EvaluateAsync<long[]>("() => [...document.querySelectorAll('#hour-chart g.hour')].map(g => +g.dataset.count)");
        Assert.Equal(expected["captures"], hours.Sum());
        Assert.Equal(4, hours.Count(h => h > 0)); // four waves an hour apart
        Assert.Contains("odpowiada", await w.Page.InnerTextAsync("[data-figure=\"store-state\"]"));
        await w.AssertClean();
        await w.Shot("overview-event");

        // A new player registers; the open page picks it up at its next refresh.
        await server.NewPlayer();
        // Moves only the page's clock by 31 seconds, which sets off its refresh timer without real
        // waiting. The request that follows takes real time, so the new figure is polled for.
        await w.Page.Clock.RunForAsync(31_000);
        await Eventually(async () => await w.Figure("players") == 301);
        await w.Page.SetViewportSizeAsync(Chromium.Phone.Width, Chromium.Phone.Height);
        await w.AssertClean();
        await w.Shot("overview-event");
    }

    /// <summary>Players with anything stored since the time: registered, signed in, captured or entered.</summary>
    private static async Task<long> Active(TestServer server, DateTimeOffset since)
    {
        // Gathers every stored time per player and keeps the latest. A player who registered five
        // hours ago and captured something twenty minutes ago counts for both the hour and the
        // day. A time exactly on the boundary counts too.
        await using var db = Database(server);
        var times = await db.QueryAsync<(long User, long At)>(
            """
            SELECT id, created_at FROM users UNION ALL SELECT user_id, created_at FROM access_tokens
            UNION ALL SELECT user_id, received_at FROM captures UNION ALL SELECT user_id, created_at FROM contest_entries
            """);
        return times.GroupBy(t => t.User).Count(g => g.Max(t => t.At) >= since.ToUnixTimeMilliseconds());
    }

    [Fact]
    public async Task A_player_is_found_and_erased_the_entries_are_ranked_and_downloaded_and_the_audit_log_says_so()
    {
        await using var server = await Start();
        var players = await ScriptedEvent.Run(server, players: 80, waves: 2);
        await using var w = await chromium.Open(server);
        await w.SignIn();
        // The header shows the sign-in's label after a fixed word. The bare label is kept to check
        // later that the audit log names the same sign-in.
        var label = (await w.Page.InnerTextAsync(".who")).Replace("Logowanie ", "", StringComparison.Ordinal);
        var entrants = players.Where(p => p.Email is not null).ToList();
        // The second entrant is erased, so the first stays available for the check that other
        // entries are still in the download.
        var target = entrants[1];

        // Found by account number, e-mail, phone and last name (among others of that name).
        foreach (var (text, single) in new[]
                 {
                     (target.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), true), (target.Email!, true),
                     (target.Phone!, true), (target.LastName!, false),
                 })
        {
            await w.Page.GotoAsync("/admin/players");
            await w.Page.FillAsync("#q", text);
            await w.Page.ClickAsync("form.search button");
            var found = await w.Page.EvaluateAsync<long[]>("() => [...document.querySelectorAll('#players tr[data-player]')].map(r => +r.dataset.player)");
            Assert.Contains(target.Id, found);
            if (single)
                Assert.Single(found);
        }

        // This follows the link in the results of the last search, by last name, which are still
        // on the page.
        await w.Page.ClickAsync($"#players tr[data-player=\"{target.Id}\"] a");
        Assert.Equal($"Gracz nr {target.Id}", await w.Page.InnerTextAsync("h1"));
        Assert.Equal(7, await w.Page.Locator("#captures tbody tr").CountAsync());
        Assert.Contains(target.Email!, await w.Page.InnerTextAsync("#entry"));
        await w.Page.ClickAsync("a.button.danger");
        // The confirmation page must name the account, the captures and the contest entry before
        // anything is deleted. The button pressed next is the one in the form following this list.
        var goes = await w.Page.InnerTextAsync("#what-goes");
        Assert.Contains($"konto nr {target.Id}", goes);
        Assert.Contains("7 uwolnionych postaci: ", goes);
        Assert.Contains($"zgłoszenie konkursowe: Gracz {target.LastName}, {target.Email}", goes);
        await w.Shot("erase");
        await w.Page.ClickAsync("#what-goes ~ form button.danger");

        Assert.Contains($"Gracz nr {target.Id} został usunięty.", await w.Page.InnerTextAsync("main"));
        foreach (var table in new[] { "users WHERE id", "captures WHERE user_id", "contest_entries WHERE user_id", "access_tokens WHERE user_id" })
            Assert.Equal(0L, await Count(server, $"SELECT COUNT(*) FROM {table} = @id", new { id = target.Id }));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Get("/api/is-login", target.Token)).Status);

        // Entries in the contest's order: shortest game time first.
        await w.Page.GotoAsync("/admin/entries");
        var times = await w.Page.EvaluateAsync<string[]>("() => [...document.querySelectorAll('#entries td.time')].map(t => t.textContent)");
        Assert.Equal(entrants.Count - 1, times.Length);
        // The times are sorted as plain text and compared with the page's order, so this relies on
        // a format whose text order is also its time order.
        Assert.Equal(times.Order(StringComparer.Ordinal), times);
        Assert.DoesNotContain(target.Email!, await w.Page.InnerTextAsync("#entries"));
        var download = await w.Page.RunAndWaitForDownloadAsync(() => w.Page.ClickAsync("a[href=\"/admin/entries.csv\"]"));
        var csv = await File.ReadAllTextAsync((await download.PathAsync())!, new UTF8Encoding(false));
        Assert.Equal("contest.csv", download.SuggestedFilename);
        Assert.StartsWith("\uFEFFid,first_name,last_name,phone,email,paragon,game_time,registered_at\r\n", csv);
        // The header line plus one line for each remaining entry makes entrants.Count: one entrant
        // was erased and one line was added.
        Assert.Equal(entrants.Count, csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains($"\"{entrants[0].Email}\"", csv);

        await w.Page.GotoAsync("/admin/audit");
        var rows = await w.Page.EvaluateAsync<string[][]>(
            "() => [...document.querySelectorAll('#audit tbody tr')].map(r => [...r.cells].map(c => c.textContent))");
        // The page lists the newest action first, the reverse of AuditActions. Searching and
        // viewing a player leave no record; only the sign-in, the erasure and the download do.
        Assert.Equal(["Pobranie zgłoszeń (CSV)", "Usunięcie gracza", "Zalogowanie"], rows.Select(r => r[3]));
        // By position, the cells hold the sign-in's label in 1, the client address in 2, the
        // action in 3 and the details in 4.
        var erased = rows[1];
        Assert.Equal((label, "127.0.0.1"), (erased[1], erased[2]));
        Assert.Contains($"konto nr {target.Id}", erased[4]);
        Assert.Contains(target.Email!, erased[4]);
        Assert.Equal($"{entrants.Count - 1} zgłoszeń", rows[0][4]);
        await w.AssertClean();
    }

    [Fact]
    public async Task A_change_without_the_form_token_is_refused()
    {
        await using var server = await Start();
        var token = await server.NewPlayer();
        var id = (await server.Get("/api/is-login", token)).Data.GetProperty("user").GetProperty("id").GetInt64();
        await using var w = await chromium.Open(server);
        await w.SignIn();
        await w.Page.GotoAsync($"/admin/players/{id}/erase");
        // A real token is taken from the erase form, so that the altered ones below differ from a
        // valid one in a single respect.
        var good = await w.Page.InputValueAsync("input[name=csrf]");

        // The four bodies have no field at all, an empty token, a token with its last two
        // characters replaced, and the right token under the wrong field name.
        foreach (var body in new[] { "", "csrf=", "csrf=" + Uri.EscapeDataString(good[..^2] + "xx"), "other=" + Uri.EscapeDataString(good) })
        {
            // The request is sent from inside the page, so the session cookie goes with it. Only
            // the token can be the reason for the refusal.
            var status = await w.Page.EvaluateAsync<int>(
                "([url, body]) => fetch(url, { method: 'POST', headers: { 'Content-Type': 'application/x-www-form-urlencoded' }, body }).then(r => r.status)",
                new[] { $"/admin/players/{id}/erase", body });
            Assert.Equal(403, status);
        }

        var json = await w.Page.EvaluateAsync<int>(
            "url => fetch(url, { method: 'POST', headers: { 'Content-Type': 'application/json' }, body: '{}' }).then(r => r.status)",
            $"/admin/players/{id}/erase");
        Assert.Equal(403, json);
        Assert.Equal(1L, await Count(server, "SELECT COUNT(*) FROM users WHERE id = @id", new { id }));
        // Four form bodies and one JSON body were refused, and each refusal leaves its own audit
        // row.
        Assert.Equal(5L, await Count(server, "SELECT COUNT(*) FROM console_audit WHERE action = 'Odrzucona zmiana'"));
        // Signed out, a change is refused as well, token or not.
        await w.Context.ClearCookiesAsync();
        // Here the token is the good one and the session is missing, the opposite of the cases
        // above. Neither is enough without the other.
        var signedOut = await w.Page.EvaluateAsync<int>(
            "([url, body]) => fetch(url, { method: 'POST', headers: { 'Content-Type': 'application/x-www-form-urlencoded' }, body }).then(r => r.status)",
            new[] { $"/admin/players/{id}/erase", "csrf=" + Uri.EscapeDataString(good) });
        Assert.Equal(403, signedOut);
        Assert.Equal(1L, await Count(server, "SELECT COUNT(*) FROM users WHERE id = @id", new { id }));
    }

    /// <summary>The map's geometry as drawn: area circle, metres per unit from the scale bar, the places.</summary>
    private sealed record MapGeometry(double Cx, double Cy, double R, double MetresPerUnit, Place[] Places, int Tiles);

    private sealed record Place(int Id, string Name, double X, double Y);

    /// <summary>
    /// The script returns JSON text, which is then read into the records, so its keys must be
    /// spelled like their properties. A selector that matches nothing makes the script throw and
    /// fails the test.
    /// </summary>
    private static async Task<MapGeometry> Geometry(IPage page, string map = "svg.area-map") =>
        JsonSerializer.Deserialize<MapGeometry>(await page.EvaluateAsync<string>(
            """
            map => {
              const svg = document.querySelector(map), a = svg.querySelector('.area'), s = svg.querySelector('.scale');
              return JSON.stringify({
                Cx: +a.getAttribute('cx'), Cy: +a.getAttribute('cy'), R: +a.getAttribute('r'),
                MetresPerUnit: +s.dataset.metres / +s.dataset.length,
                Places: [...svg.querySelectorAll('g.place')].map(g => ({ Id: +g.dataset.id, Name: g.dataset.name, X: +g.dataset.x, Y: +g.dataset.y })),
                Tiles: svg.querySelectorAll('image').length
              });
            }
            """, map))!;

    [Fact]
    public async Task The_map_draws_the_area_and_the_seven_places_where_they_are_and_shows_the_players_own_position()
    {
        await using var server = await Start();
        // The content is loaded without a file name, just as this server is started without one,
        // so both work from the same places.
        var content = Content.GameContent.Load(null);
        var s = content.Settings;
        await using var w = await chromium.Open(server, configure: o =>
        {
            // The browser is placed at the first character and the permission is granted
            // beforehand, so no prompt can block the page. Geolocation takes floats, hence the
            // casts.
            o.Geolocation = new Geolocation { Latitude = (float)content.Characters[0].Lat, Longitude = (float)content.Characters[0].Lon, Accuracy = 10 };
            o.Permissions = ["geolocation"];
        });
        await w.SignIn();

        foreach (var (path, view) in new[] { ("/admin/area", "svg.area-map"), ("/admin/area", "svg.places-map"), ("/pages/map", "svg.area-map"), ("/pages/map", "svg.places-map") })
        {
            await w.Page.GotoAsync(path);
            var map = await Geometry(w.Page, view);
            Assert.Equal(0, map.Tiles);
            // The circle's radius, converted with the scale bar, must equal the configured field
            // distance to within one percent. This ties the drawn circle and the drawn scale
            // together.
            Assert.Equal(s.DistanceField, map.R * map.MetresPerUnit, s.DistanceField * 0.01);
            Assert.Equal(content.Characters.Select(c => (c.Id, c.Name)), map.Places.Select(p => (p.Id, p.Name)));
            foreach (var (c, p) in content.Characters.Zip(map.Places))
            {
                // East and north of the centre, in metres, as drawn and as the coordinates say.
                var east = (p.X - map.Cx) * map.MetresPerUnit;
                // Vertical positions in an SVG grow downwards, so north is the centre minus the
                // place, while east is the place minus the centre.
                var north = (map.Cy - p.Y) * map.MetresPerUnit;
                // Degrees become metres on a sphere of radius 6,371 km: 0.001 degrees of latitude
                // is about 111 m. A degree of longitude shrinks with the cosine of the latitude,
                // so at 52 degrees the same 0.001 is about 68 m.
                var expectedEast = 6_371_000 * ((double)c.Lon - s.Lon) * Math.PI / 180 * Math.Cos(s.Lat * Math.PI / 180);
                var expectedNorth = 6_371_000 * ((double)c.Lat - s.Lat) * Math.PI / 180;
                Assert.True(Math.Abs(east - expectedEast) < 10 && Math.Abs(north - expectedNorth) < 10,
                    $"{c.Name}: drawn {east:0} m E {north:0} m N, expected {expectedEast:0} m E {expectedNorth:0} m N");
            }

            foreach (var name in content.Characters.Select(c => c.Name))
                Assert.Contains(name, await w.Page.TextContentAsync(view));
            Assert.Equal("N", await w.Page.TextContentAsync(view + " .north text"));
            await w.AssertClean();
            await w.Shot(path == "/pages/map" ? "player-map" : "area");
        }

        // The player's position: asked for on the page, drawn at the place, and nothing sent anywhere.
        var before = w.Requests.Count;
        await w.Page.ClickAsync("#locate");
        // The distance is computed from the same rounded float coordinates the browser receives,
        // so the whole metres in the sentence match exactly.
        var fromCentre = Content.Geo.DistanceMetres(s.Lat, s.Lon, (float)content.Characters[0].Lat, (float)content.Characters[0].Lon);
        await Eventually(async () => await w.Page.InnerTextAsync("#distance") == $"Jesteś w obszarze gry, {fromCentre:0} m od jego środka.",
            () => w.Page.InnerTextAsync("#distance"));
        foreach (var view in new[] { "svg.area-map", "svg.places-map" })
        {
            var placedHere = await Geometry(w.Page, view);
            var dot = await w.Page.EvaluateAsync<double[]>(
                "map => { const d = document.querySelector(map + ' .me-dot'); return [+d.getAttribute('cx'), +d.getAttribute('cy')]; }", view);
            Assert.Equal("visible", await w.Page.GetAttributeAsync(view + " .me", "visibility"));
            // The player stands at the first character, so the dot must lie on the first place,
            // within one drawing unit, on both maps.
            Assert.Equal(placedHere.Places[0].X, dot[0], 1.0);
            Assert.Equal(placedHere.Places[0].Y, dot[1], 1.0);
        }
        // Moves the player more than eight kilometres away. The page must follow without another
        // click, give the distance in kilometres and say that the position is off the map.
        await w.Context.SetGeolocationAsync(new Geolocation { Latitude = 52.30f, Longitude = 21.034f, Accuracy = 10 });
        await Eventually(async () => (await w.Page.InnerTextAsync("#distance")).StartsWith("Do obszaru gry masz 8,", StringComparison.Ordinal),
            () => w.Page.InnerTextAsync("#distance"));
        Assert.Contains("Jesteś poza mapą.", await w.Page.InnerTextAsync("#distance"));
        // Leaves time for a late request to show up before the count is compared.
        await Task.Delay(300);
        Assert.Equal(before, w.Requests.Count);
        await w.Page.SetViewportSizeAsync(Chromium.Phone.Width, Chromium.Phone.Height);
        // Adding 0.0004 degrees of latitude puts the player about 44 m north of the third
        // character, back inside the game area.
        await w.Context.SetGeolocationAsync(new Geolocation { Latitude = (float)content.Characters[2].Lat + 0.0004f, Longitude = (float)content.Characters[2].Lon, Accuracy = 15 });
        await Eventually(async () => (await w.Page.InnerTextAsync("#distance")).StartsWith("Jesteś w obszarze gry", StringComparison.Ordinal));
        await w.AssertClean();
        await w.Shot("player-map-position");
    }

    [Fact]
    public async Task Tiles_come_from_the_configured_server_only_and_the_content_setting_hides_the_places_from_players()
    {
        var file = Path.Combine(Path.GetTempPath(), $"uwolnij-hidden-{Guid.NewGuid():N}.json");
        // Copies the built-in content with just one setting turned off. If the replaced text were
        // not found, the places would still be drawn and the check for none on the player's map
        // would fail.
        await using (var builtIn = typeof(ServerHost).Assembly.GetManifestResourceStream("Uwolnij.GameServer.content.game.json")!)
        using (var reader = new StreamReader(builtIn))
            await File.WriteAllTextAsync(file, (await reader.ReadToEndAsync()).Replace("\"map_shows_characters\": true", "\"map_shows_characters\": false"));
        try
        {
            await using var server = await Start(configFile: file, tiles: "https://tiles.example.test/{z}/{x}/{y}.png");
            await using var w = await chromium.Open(server);
            var tile = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
            // Answers tile requests inside the browser with a fixed image, so nothing has to exist
            // at that address. It must be in place before the first map is opened.
            await w.Context.RouteAsync("https://tiles.example.test/**", route => route.FulfillAsync(new RouteFulfillOptions { BodyBytes = tile, ContentType = "image/png" }));
            await w.SignIn();

            // The setting concerns only the players' page: it shows no places, while the
            // organisers' area page still shows all seven.
            foreach (var (path, places) in new[] { ("/pages/map", 0), ("/admin/area", 7) })
            {
                var answer = await w.Page.GotoAsync(path);
                var map = await Geometry(w.Page);
                Assert.Equal(places, map.Places.Length);
                Assert.InRange(map.Tiles, 4, 16);
                // The map of the places is left out entirely when they are hidden. No such map
                // gives 0 * 7 = 0 and one gives 1 * 7 = 7.
                Assert.Equal(places, await w.Page.Locator("svg.places-map").CountAsync() * 7);
                Assert.Contains("img-src 'self' https://tiles.example.test;", (await answer!.AllHeadersAsync())["content-security-policy"]);
                Assert.Contains("© Testowe Kafelki i współtwórcy", await w.Page.TextContentAsync("svg.area-map .attribution"));
                var caption = await w.Page.InnerTextAsync("figcaption");
                Assert.Contains("Podkład mapy: © Testowe Kafelki i współtwórcy", caption);
                // The sentence about the radar belongs only to the map without places, so it must
                // be present in one case and absent in the other.
                Assert.Equal(places == 0, caption.Contains("prowadzi do nich radar", StringComparison.Ordinal));
                // Requests to another host are expected here, so the page's AssertClean, which
                // forbids them, cannot be used. They must all go to the tile server, and there
                // must be some, or the check would pass on an empty list.
                Assert.All(w.Foreign, url => Assert.StartsWith("https://tiles.example.test/", url));
                Assert.NotEmpty(w.Foreign);
                Assert.Empty(w.Errors);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task The_content_check_lists_a_broken_files_problems_and_offers_the_target_sheet()
    {
        await using var server = await Start();
        await using var w = await chromium.Open(server);
        await w.SignIn();
        await w.Page.GotoAsync("/admin/content");
        Assert.Equal("Bez zastrzeżeń.", await w.Page.InnerTextAsync("#loaded-problems"));

        // The file is readable but has four faults: an empty button text, a contest address
        // without https, the third character about 2,068 m north of the centre against a 500 m
        // area, and the first two characters too close. Those two are 11 m apart northwards and 7
        // m eastwards, so about 13 m in all, with a capture range of 30 m.
        var broken = """
            {
              "area_name": "Rynek Główny, Kraków",
              "settings": {
                "lat": 50.0614, "lon": 19.9366,
                "o_co_chodzi_button": true, "konkurs_android": true, "szkolenie_android": true,
                "konkurs_text": "", "regulamin_konkursu_text": "Regulamin", "o_co_chodzi_text": "O grze",
                "konkurs_url": "http://konkurs.example.pl/", "regulamin_konkursu_url": "/pages/rules",
                "o_co_chodzi_url": "/pages/about", "map_url": "/pages/map",
                "distance_characters": 30, "distance_field": 500
              },
              "characters": [
                { "id": 1, "name": "Smok", "lat": 50.0614, "lon": 19.9366, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 2, "name": "Lajkonik", "lat": 50.0615, "lon": 19.9367, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 3, "name": "Hejnalista", "lat": 50.0800, "lon": 19.9366, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 4, "name": "Krakus", "lat": 50.0600, "lon": 19.9320, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 5, "name": "Wanda", "lat": 50.0630, "lon": 19.9400, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 6, "name": "Twardowski", "lat": 50.0590, "lon": 19.9390, "scale": 1, "offset_y": 0, "offset_z": 0 },
                { "id": 7, "name": "Czarnoksiężnik", "lat": 50.0620, "lon": 19.9350, "scale": 1, "offset_y": 0, "offset_z": 0 }
              ]
            }
            """;
        var problems = await Check(w.Page, "krakow.json", broken);

        // The exact count shows that nothing else is reported, such as the page addresses that
        // begin with a slash.
        Assert.Equal(4, problems.Length);
        Assert.Contains(problems, p => p.StartsWith("Brak tekstu przycisku konkurs_text", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Adres strony konkurs_url („http://konkurs.example.pl/”) nie zaczyna się od https://", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Postać „Hejnalista” (id 3) stoi 20", StringComparison.Ordinal) && p.Contains(" m od środka, poza obszarem gry (500 m)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Postacie „Smok” i „Lajkonik” stoją 13 m od siebie, bliżej niż zasięg łapania (30 m)", StringComparison.Ordinal));
        Assert.Contains("krakow.json", await w.Page.InnerTextAsync("#checked h2"));
        await w.Shot("content");

        var unreadable = Assert.Single(await Check(w.Page, "notes.txt", "to nie jest JSON"));
        Assert.StartsWith("Pliku nie da się odczytać jako pliku treści gry", unreadable);
        // This is valid JSON but lacks the settings and the characters. It gets the same single
        // message as a file that is not JSON at all.
        var missing = Assert.Single(await Check(w.Page, "short.json", """{ "area_name": "X" }"""));
        Assert.StartsWith("Pliku nie da się odczytać", missing);

        var download = await w.Page.RunAndWaitForDownloadAsync(() => w.Page.ClickAsync("a[href=\"/admin/targets.pdf\"]"));
        var pdf = await File.ReadAllBytesAsync((await download.PathAsync())!);
        Assert.Equal("%PDF", Encoding.ASCII.GetString(pdf, 0, 4));
        // Every check is recorded, also those of the two unreadable files. Opening the content
        // page is not.
        Assert.Equal(["Zalogowanie", "Sprawdzenie pliku treści", "Sprawdzenie pliku treści", "Sprawdzenie pliku treści", "Pobranie arkusza celów"],
            await AuditActions(server));
        await w.AssertClean();
    }

    /// <summary>
    /// Uploads the text from memory under the given name, so no file is needed on disk. It returns
    /// one string per problem listed, and an empty array if the page lists none.
    /// </summary>
    private static async Task<string[]> Check(IPage page, string name, string text)
    {
        await page.SetInputFilesAsync("#file", new FilePayload { Name = name, MimeType = "application/json", Buffer = Encoding.UTF8.GetBytes(text) });
        await page.ClickAsync("form[action=\"/admin/content/check\"] button");
        return await page.EvaluateAsync<string[]>("() => [...document.querySelectorAll('#checked-problems li')].map(l => l.textContent)");
    }

    [Fact]
    public async Task Every_page_reads_on_a_desktop_and_on_a_phone()
    {
        await using var server = await Start();
        var players = await ScriptedEvent.Run(server, players: 40, waves: 3);
        // An entrant is chosen so that the player and erase pages have captures and a contest
        // entry to lay out, which is their fullest form.
        var entrant = players.First(p => p.Email is not null);
        foreach (var size in new[] { Chromium.Desktop, Chromium.Phone })
        {
            // Each size gets a new context without cookies, so the sign-in page can be seen before
            // signing in again.
            await using var w = await chromium.Open(server, size);
            await w.Page.GotoAsync("/admin/signin");
            await w.AssertClean();
            await w.Shot("signin");
            await w.SignIn();
            foreach (var (path, name) in new[]
                     {
                         ("/admin", "overview"), ("/admin/area", "area"), ("/admin/content", "content"), ("/admin/players", "players"),
                         ($"/admin/players/{entrant.Id}", "player"), ($"/admin/players/{entrant.Id}/erase", "erase"), ("/admin/entries", "entries"),
                         ("/admin/audit", "audit"), ("/pages/map", "player-map"),
                     })
            {
                var answer = await w.Page.GotoAsync(path);
                Assert.Equal(200, answer!.Status);
                Assert.Equal("pl", await w.Page.GetAttributeAsync("html", "lang"));
                // Checked on every page in turn, since the sideways-scrolling test looks only at
                // the page now open, and errors are then reported close to where they arose.
                await w.AssertClean();
                await w.Shot(name);
            }
        }
    }

    private static async Task<string[]> AuditActions(TestServer server)
    {
        // Ordering by id gives the actions in the order they were stored, oldest first.
        await using var db = Database(server);
        return (await db.QueryAsync<string>("SELECT action FROM console_audit ORDER BY id")).ToArray();
    }

    /// <summary>
    /// Tries the condition up to 100 times with 50 ms between tries and returns as soon as it
    /// holds. An exception from the condition is not caught and ends the test at once. The optional
    /// second function is called only on failure, to put the page's current text into the message.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition, Func<Task<string>>? what = null)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition())
                return;
            await Task.Delay(50);
        }

        Assert.Fail("The page did not get there in 5 s." + (what is null ? "" : " It shows: " + await what()));
    }
}
