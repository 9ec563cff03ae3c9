/*
 * Sends awkward text to the server through its forms and routes and checks that stored data
 * survives it. One theory places each value in each form field in turn on the shared server, then
 * looks at a bystander account made beforehand. A second registers each value as an account name
 * on a server of its own and reads it back through login, and a third puts such text where a
 * character id belongs. Plausible supplies the fields that are not under test.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

/// <summary>Whatever arrives in a form field is data: never a server error, never a change to other data.</summary>
public sealed class HostileInputTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    public static TheoryData<string> Values => new()
    {
        "'; DROP TABLE users; --",
        "\" OR \"1\"=\"1",
        "Robert'); DELETE FROM captures; --",
        "1; UPDATE users SET name = 'x'",
        "%' OR name LIKE '%",
        "Zażółć gęślą jaźń 🧙‍♂️",
        "\u0000\u0001\u001f",
        "<script>alert(1)</script>",
        new string('x', 10_000),
        new string('ł', 10_000),
    };

    /// <summary>
    /// The routes under attack with the full field list each form is sent with. A field named here
    /// also needs a case in Plausible, which throws for names it does not know.
    /// </summary>
    private static readonly (string Path, string[] Fields)[] Forms =
    [
        ("/api/register", ["name", "password"]),
        ("/api/login", ["name", "password"]),
        ("/api/characters/2/add-for-user", ["real_datetime"]),
        ("/api/contest", ["firstname", "lastname", "phone", "email", "paragon"]),
    ];

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Every_form_field_takes_it_without_harm(string value)
    {
        // The bystander is created, with one capture of character 5, before any hostile value is
        // sent, so the checks at the end can tell whether its name, token, captures or password
        // were touched.
        var canaryName = Guid.NewGuid().ToString();
        var canary = (await Server.Register(canaryName)).Data.GetProperty("token").GetString()!;
        await Server.Capture(canary, 5, "24-03-05 14:07:09");
        var player = await Server.NewPlayer();

        foreach (var (path, fields) in Forms)
            foreach (var field in fields)
            {
                // One field carries the value and the rest are plausible, so a refusal of one
                // field cannot hide how another is handled. The contest form, for example, is
                // posted five times per value.
                var form = fields.Select(f => (f, f == field ? value : Plausible(f))).ToArray();
                var reply = await Server.Post(path, path.StartsWith("/api/register") || path.StartsWith("/api/login") ? null : player, form);

                Assert.True((int)reply.Status < 500, $"{path} {field}: {(int)reply.Status}");
                Assert.Equal("application/json; charset=utf-8", reply.ContentType);
            }

        var me = await Server.Get("/api/is-login", canary);
        Assert.Equal(canaryName, me.Data.GetProperty("user").GetProperty("name").GetString());
        var captures = (await Server.Get("/api/characters/user", canary)).Data.GetProperty("characters");
        Assert.Equal(5, Assert.Single(captures.EnumerateArray()).GetProperty("id").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await Server.Post("/api/login", null, ("name", canaryName), ("password", TestServer.Password))).Status);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public async Task An_account_name_comes_back_exactly_as_sent(string value)
    {
        // The other theory posts these same values as names to the shared server, where a repeat
        // could be refused as a duplicate. An empty server leaves the name's own validity as the
        // only reason for a refusal.
        await using var server = await TestServer.StartAsync();

        var reply = await server.Register(value);

        // Length counts UTF-16 units, so the 10,000-letter values fail here, while the emoji value
        // is short enough and is refused for its joiner. The remaining values must be accepted and
        // returned unchanged.
        if (value.Length > 64 || value.Trim().Length == 0 || value.EnumerateRunes().Any(Hidden))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
            return;
        }

        Assert.Equal(HttpStatusCode.Created, reply.Status);
        var login = await server.Post("/api/login", null, ("name", value), ("password", TestServer.Password));
        var token = login.Data.GetProperty("token").GetString()!;
        var me = await server.Get("/api/is-login", token);
        Assert.Equal(value, me.Data.GetProperty("user").GetProperty("name").GetString());
    }

    // Control and format characters (a zero-width joiner inside an emoji too) make look-alike names.
    private static bool Hidden(System.Text.Rune r) =>
        System.Text.Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format;

    [Theory]
    [InlineData("'%20OR%201=1")]
    [InlineData("1;DROP%20TABLE%20captures")]
    [InlineData("%E2%80%8B1")]
    public async Task A_hostile_character_id_is_simply_not_found(string id)
    {
        var token = await Server.NewPlayer();

        var reply = await Server.Post($"/api/characters/{id}/add-for-user", token, ("real_datetime", "24-03-05 14:07:09"));

        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
    }

    /// <summary>
    /// The name is fresh on every call, so registering with a hostile password is not turned away
    /// as a duplicate name.
    /// </summary>
    private static string Plausible(string field) => field switch
    {
        "name" => Guid.NewGuid().ToString(),
        "password" => TestServer.Password,
        "real_datetime" => "24-03-05 14:07:09",
        "firstname" => "Jan",
        "lastname" => "Nowak",
        "phone" => "600100200",
        "email" => "jan@example.pl",
        "paragon" => "P-1",
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };
}
