/*
 * Checks the content the server hands to the game: settings, HTML pages and characters, both built
 * in and loaded from a file. Tests of the built-in content use the shared fixture server and read
 * the JSON member by member, because the kind and spelling of each value matter as much as the
 * value itself. Tests of a content file write a temporary one with WriteContent, start their own
 * server on it and delete it afterwards. Parse and Metres turn the string coordinates into
 * distances for the placement checks.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Uwolnij.GameServer.Tests;

public sealed class ContentTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    private static readonly string[] UrlMembers = ["konkurs_url", "regulamin_konkursu_url", "o_co_chodzi_url", "map_url"];

    [Fact]
    public async Task Game_data_has_the_member_types_the_game_reads()
    {
        var token = await Server.NewPlayer();

        var data = (await Server.Get("/api/data", token)).Data;

        Assert.Equal(JsonValueKind.Number, data.GetProperty("lat").ValueKind);
        Assert.Equal(JsonValueKind.Number, data.GetProperty("lon").ValueKind);
        // The value must be a JSON true; a string or the number 1 would have another kind and
        // fail.
        foreach (var flag in new[] { "o_co_chodzi_button", "konkurs_android", "szkolenie_android" })
            Assert.Equal(JsonValueKind.True, data.GetProperty(flag).ValueKind);
        // The raw text is matched because a parsed 20.0 equals 20 and would hide the decimal
        // point. The pattern also rules out zero, a sign and quotes.
        foreach (var distance in new[] { "distance_characters", "distance_field" })
        {
            // The game reads a number with a decimal point as 0.
            Assert.Matches("^[1-9][0-9]*$", data.GetProperty(distance).GetRawText());
        }
        Assert.Equal("Konkurs", data.GetProperty("konkurs_text").GetString());
        Assert.Equal("Regulamin konkursu", data.GetProperty("regulamin_konkursu_text").GetString());
        Assert.Equal("O co chodzi?", data.GetProperty("o_co_chodzi_text").GetString());
    }

    [Fact]
    public async Task Page_addresses_are_absolute_on_this_server_and_serve_utf8_html()
    {
        var token = await Server.NewPlayer();
        var data = (await Server.Get("/api/data", token)).Data;

        foreach (var member in UrlMembers)
        {
            var url = new Uri(data.GetProperty(member).GetString()!, UriKind.Absolute);
            // On Unix a bare path such as /pages/map parses as an absolute file address, so this
            // comparison of scheme, host and port is what proves that the link points at the
            // server.
            Assert.Equal(Server.Server.BaseAddress.GetLeftPart(UriPartial.Authority), url.GetLeftPart(UriPartial.Authority));

            // No token is passed: the pages must open without a login.
            var page = await Server.Get(url.PathAndQuery);
            Assert.Equal(HttpStatusCode.OK, page.Status);
            Assert.Equal("text/html; charset=utf-8", page.ContentType);
            Assert.Contains("<meta charset=\"utf-8\">", page.Text);
            Assert.Contains("lang=\"pl\"", page.Text);
        }
    }

    /// <summary>
    /// The largest 64-bit signed number is shown and the next one is not. A leading zero, a sign
    /// and non-ASCII digits are refused too. The row that looks like a plain 123 has an invisible
    /// character inside; retyping it would turn it into a valid number and fail the test.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("9223372036854775807", true)]
    [InlineData("<script>alert(1)</script>", false)]
    [InlineData("WYGRAŁEŚ iPhone! Zadzwoń +48 700 000 000", false)]
    [InlineData("9223372036854775808", false)]
    [InlineData("042", false)]
    [InlineData("-1", false)]
    [InlineData("١٢٣", false)]
    [InlineData("12​3", false)]
    [InlineData("", false)]
    public async Task The_about_page_shows_only_what_an_account_number_can_be(string user, bool shown)
    {
        // Escaping delivers the value to the page unchanged; a raw plus sign, for example, would
        // be read as a space. A value that is not shown still gets the normal page with status
        // 200.
        var page = await Server.Get("/pages/about?user=" + Uri.EscapeDataString(user));

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("O co chodzi?", page.Text);
        // This applies to the whole page, so a bare script tag added to the page itself would fail
        // each row as well.
        Assert.DoesNotContain("<script>", page.Text);
        Assert.DoesNotContain("iPhone", page.Text);
        if (shown)
            Assert.Contains($"Twój numer gracza: <strong>{user}</strong>", page.Text);
        else
            Assert.DoesNotContain("Twój numer gracza", page.Text);
    }

    [Fact]
    public async Task Seven_characters_with_string_coordinates_all_inside_the_game_area()
    {
        var token = await Server.NewPlayer();
        var data = (await Server.Get("/api/data", token)).Data;
        var (lat, lon, field) = (data.GetProperty("lat").GetDouble(), data.GetProperty("lon").GetDouble(), data.GetProperty("distance_field").GetInt32());

        var characters = (await Server.Get("/api/characters", token)).Data.GetProperty("characters").EnumerateArray().ToList();

        Assert.Equal(7, characters.Count);
        // Ids are sorted before comparing, so the order of the characters in the reply is left
        // open.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], characters.Select(c => c.GetProperty("id").GetInt32()).Order());
        foreach (var c in characters)
        {
            Assert.Matches("^[0-9]+$", c.GetProperty("id").GetRawText());
            Assert.False(string.IsNullOrWhiteSpace(c.GetProperty("name").GetString()));
            foreach (var member in new[] { "lat", "lon", "wsp", "y", "z" })
            {
                // GetString throws on a JSON number, so this line also proves that the coordinates
                // are sent as strings.
                var text = c.GetProperty(member).GetString();
                Assert.True(double.TryParse(text, NumberStyles.Float, CultureInfo.GetCultureInfo("en-US"), out _), $"{member} = {text}");
                Assert.DoesNotContain(",", text);
            }

            var distance = Metres(lat, lon, Parse(c, "lat"), Parse(c, "lon"));
            // Characters must keep a margin from the edge: with a field of 500 m, none may stand
            // 400 m or more from the centre.
            Assert.True(distance < field * 0.8, $"character {c.GetProperty("id")} is {distance:0} m from the centre");
        }

        var wizard = characters.Single(c => c.GetProperty("id").GetInt32() == 7);
        Assert.Equal("Czarnoksiężnik", wizard.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Characters_stand_apart_from_each_other()
    {
        var token = await Server.NewPlayer();
        var fightRange = (await Server.Get("/api/data", token)).Data.GetProperty("distance_characters").GetInt32();
        var characters = (await Server.Get("/api/characters", token)).Data.GetProperty("characters").EnumerateArray().ToList();

        // Taking only a higher id for the second character visits each pair once and never
        // compares a character with itself: 21 pairs for seven. With a range of 20 m, each pair
        // must be more than 80 m apart.
        foreach (var a in characters)
            foreach (var b in characters.Where(b => b.GetProperty("id").GetInt32() > a.GetProperty("id").GetInt32()))
                Assert.True(Metres(Parse(a, "lat"), Parse(a, "lon"), Parse(b, "lat"), Parse(b, "lon")) > 4 * fightRange);
    }

    [Fact]
    public async Task A_content_file_replaces_the_built_in_one()
    {
        var file = WriteContent(characters: """
            [{ "id": 12, "name": "Smok", "lat": 50.0614, "lon": 19.9366, "scale": 2, "offset_y": 0.25, "offset_z": -1 }]
            """, mapUrl: "https://example.org/mapa");
        try
        {
            // The server is declared inside the try block, so it is disposed before the finally
            // block deletes its file.
            await using var server = await TestServer.StartAsync(configFile: file);
            var token = await server.NewPlayer();

            var data = (await server.Get("/api/data", token)).Data;
            var characters = (await server.Get("/api/characters", token)).Data.GetProperty("characters");

            Assert.Equal("https://example.org/mapa", data.GetProperty("map_url").GetString());
            Assert.Equal(50.0614, data.GetProperty("lat").GetDouble());
            var smok = Assert.Single(characters.EnumerateArray());
            Assert.Equal(12, smok.GetProperty("id").GetInt32());
            Assert.Equal("0.25", smok.GetProperty("y").GetString());
            Assert.Equal("-1", smok.GetProperty("z").GetString());
            Assert.Equal(HttpStatusCode.Created, (await server.Capture(token, 12, "24-03-05 14:07:09")).Status);
            // Id 7 exists in the built-in content, so a 404 here shows that the file replaces that
            // set and is not merged into it.
            Assert.Equal(HttpStatusCode.NotFound, (await server.Capture(token, 7, "24-03-05 14:07:09")).Status);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each row breaks one rule in a file that is otherwise valid. The first character stands about
    /// 250 km from a centre whose field is 500 m; the third row lacks the scale.
    /// </summary>
    public static TheoryData<string, string> BrokenContent => new()
    {
        { "outside the area", """[{ "id": 1, "name": "Daleko", "lat": 52.2297, "lon": 21.0122, "scale": 1, "offset_y": 0, "offset_z": 0 }]""" },
        { "duplicate id", """
            [{ "id": 1, "name": "A", "lat": 50.0614, "lon": 19.9366, "scale": 1, "offset_y": 0, "offset_z": 0 },
             { "id": 1, "name": "B", "lat": 50.0615, "lon": 19.9367, "scale": 1, "offset_y": 0, "offset_z": 0 }]
            """ },
        { "missing member", """[{ "id": 1, "name": "A", "lat": 50.0614, "lon": 19.9366, "offset_y": 0, "offset_z": 0 }]""" },
        { "no characters", "[]" },
        { "not json", "[{ id: 1 " },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public async Task A_broken_content_file_stops_the_start_with_a_clear_error(string why, string characters)
    {
        var file = WriteContent(characters, areaName: why);
        try
        {
            // ThrowsAsync wants this exact exception type, so a JSON parser error that escapes
            // unwrapped would fail the test. The message must also name the file.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(configFile: file));
            Assert.Contains(file, error.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Arguments are pasted into the JSON unescaped, which lets a caller pass broken characters but
    /// means that a quote in the other two would break the file. The caller must delete the file
    /// returned.
    /// </summary>
    private static string WriteContent(string characters, string mapUrl = "/pages/map", string areaName = "Rynek Główny, Kraków")
    {
        var path = Path.Combine(Path.GetTempPath(), $"uwolnij-content-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""
            {
              "area_name": "{{areaName}}",
              "settings": {
                "lat": 50.0614, "lon": 19.9366,
                "o_co_chodzi_button": false, "konkurs_android": false, "szkolenie_android": true,
                "konkurs_text": "Konkurs", "regulamin_konkursu_text": "Regulamin", "o_co_chodzi_text": "O grze",
                "konkurs_url": "/pages/contest", "regulamin_konkursu_url": "/pages/rules",
                "o_co_chodzi_url": "/pages/about", "map_url": "{{mapUrl}}",
                "distance_characters": 20, "distance_field": 500
              },
              "characters": {{characters}}
            }
            """);
        return path;
    }

    private static double Parse(JsonElement character, string member) =>
        double.Parse(character.GetProperty(member).GetString()!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Works in degrees and converts at the end. A degree of longitude shrinks with the cosine of
    /// the latitude, to about 0.64 of its equatorial length near 50° north, so x is scaled by the
    /// mean latitude. A latitude step of 0.001° comes to about 111 m.
    /// </summary>
    private static double Metres(double lat1, double lon1, double lat2, double lon2)
    {
        // Equirectangular approximation: plenty for distances of a few kilometres.
        var x = (lon2 - lon1) * Math.Cos((lat1 + lat2) / 2 * Math.PI / 180);
        var y = lat2 - lat1;
        return Math.Sqrt(x * x + y * y) * Math.PI / 180 * 6_371_000;
    }
}
