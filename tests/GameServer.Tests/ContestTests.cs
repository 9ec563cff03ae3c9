/*
 * Tests entering the contest: one entry per player, and validation of the five form fields. Each
 * test registers its own player on the shared server, builds a form with FormWith, which changes
 * chosen fields of a valid form, and posts it with Enter. Since the untouched fields stay valid, a
 * refusal can be traced to the changed ones. The is-registered endpoint then shows whether an
 * entry was stored.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

public sealed class ContestTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    /// <summary>
    /// Shared by all tests in the class, so it must stay unchanged; FormWith works on a copy.
    /// </summary>
    private static readonly Dictionary<string, string> ValidForm = new()
    {
        ["firstname"] = "Zofia",
        ["lastname"] = "Kowalska",
        ["phone"] = "+48 600 100 200",
        ["email"] = "zofia.kowalska@example.pl",
        ["paragon"] = "PAR-2024/0012",
    };

    /// <summary>
    /// A field whose value is null is left out of the request, while an empty string is sent as an
    /// empty field.
    /// </summary>
    private Task<Reply> Enter(string token, IReadOnlyDictionary<string, string?> form) =>
        Server.Post("/api/contest", token, form.Where(f => f.Value is not null).Select(f => (f.Key, f.Value!)).ToArray());

    private static Dictionary<string, string?> FormWith(params (string Field, string? Value)[] changes)
    {
        var form = ValidForm.ToDictionary(f => f.Key, f => (string?)f.Value);
        foreach (var (field, value) in changes)
            form[field] = value;
        return form;
    }

    [Fact]
    public async Task A_player_enters_once()
    {
        var token = await Server.NewPlayer();
        Assert.False((await Server.Get("/api/contest/is-registered", token)).Data.GetProperty("isRegistered").GetBoolean());

        var entered = await Enter(token, FormWith());
        var status = await Server.Get("/api/contest/is-registered", token);
        // The second entry has a different receipt value, so the conflict comes from the player
        // having entered and not from a repeated receipt.
        var again = await Enter(token, FormWith(("paragon", "OTHER-1")));

        Assert.Equal(HttpStatusCode.Created, entered.Status);
        Assert.True(status.Data.GetProperty("isRegistered").GetBoolean());
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal("Already registered.", again.Message);
    }

    [Fact]
    public async Task Entries_belong_to_one_player()
    {
        var alice = await Server.NewPlayer();
        var bob = await Server.NewPlayer();
        await Enter(alice, FormWith());

        Assert.False((await Server.Get("/api/contest/is-registered", bob)).Data.GetProperty("isRegistered").GetBoolean());
        // Bob sends the very same form as Alice and must succeed: phone, email and receipt need
        // not be unique across players.
        Assert.Equal(HttpStatusCode.Created, (await Enter(bob, FormWith())).Status);
    }

    /// <summary>
    /// Several rows sit on a limit whose other side is in RefusedForms: 50 letters against 51 in a
    /// name, 9 and 15 digits against 8 and 16 in a phone number, 40 characters against 41 in a
    /// receipt. The long email has 64 + 1 + 60 + 1 + 60 + 1 + 60 + 3 = 250 characters.
    /// </summary>
    public static TheoryData<string, string?> AcceptedValues => new()
    {
        { "firstname", "Żaneta" },
        { "firstname", "Anna Maria" },
        { "firstname", new string('a', 50) },
        { "lastname", "O'Neil" },
        { "lastname", "Nowak-Jeziorańska" },
        { "lastname", "  Kowalski  " },
        { "phone", "600100200" },
        { "phone", "+48-600-100-200" },
        { "phone", "123456789012345" },
        { "email", "a@b.pl" },
        { "email", "first.last+tag@sub.example.com" },
        { "email", new string('a', 64) + "@" + new string('b', 60) + "." + new string('c', 60) + "." + new string('d', 60) + ".pl" },
        { "paragon", "1" },
        { "paragon", "AB/12-34" },
        { "paragon", new string('9', 40) },
    };

    [Theory]
    [MemberData(nameof(AcceptedValues))]
    public async Task Valid_values_are_accepted(string field, string? value)
    {
        var token = await Server.NewPlayer();

        var reply = await Enter(token, FormWith((field, value)));

        Assert.Equal(HttpStatusCode.Created, reply.Status);
    }

    /// <summary>
    /// Each row pairs the changes with the fields that must be reported. The names are in
    /// alphabetical order because they are compared as a sequence. The long email has 260
    /// characters with no label above 63, so its total length is what refuses it. The phone ending
    /// in 2OO contains letters, not zeros. Spaces around a name are accepted, but a double space
    /// inside one is not.
    /// </summary>
    public static TheoryData<(string Field, string? Value)[], string[]> RefusedForms => new()
    {
        { [("firstname", null)], ["firstname"] },
        { [("firstname", "")], ["firstname"] },
        { [("firstname", "   ")], ["firstname"] },
        { [("firstname", "Jan2")], ["firstname"] },
        { [("firstname", "Jan  Maria")], ["firstname"] },
        { [("firstname", new string('a', 51))], ["firstname"] },
        { [("lastname", "-Nowak")], ["lastname"] },
        { [("lastname", "Nowak;")], ["lastname"] },
        { [("phone", "12345678")], ["phone"] },
        { [("phone", "1234567890123456")], ["phone"] },
        { [("phone", "600 100 2OO")], ["phone"] },
        { [("phone", "600--100-200")], ["phone"] },
        { [("phone", "48+600100200")], ["phone"] },
        { [("email", "no-at-sign.pl")], ["email"] },
        { [("email", "a@b")], ["email"] },
        { [("email", "a b@c.pl")], ["email"] },
        { [("email", "a@@c.pl")], ["email"] },
        { [("email", new string('a', 64) + "@" + new string('b', 63) + "." + new string('c', 63) + "." + new string('d', 63) + ".pl")], ["email"] },
        { [("paragon", "")], ["paragon"] },
        { [("paragon", "AB 12")], ["paragon"] },
        { [("paragon", new string('9', 41))], ["paragon"] },
        { [("firstname", "1"), ("email", "x"), ("paragon", "#")], ["email", "firstname", "paragon"] },
        { [("firstname", null), ("lastname", null), ("phone", null), ("email", null), ("paragon", null)], ["email", "firstname", "lastname", "paragon", "phone"] },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public async Task Invalid_values_are_refused_naming_exactly_those_fields((string Field, string? Value)[] changes, string[] fields)
    {
        var token = await Server.NewPlayer();

        var reply = await Enter(token, FormWith(changes));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Equal("The given data was invalid.", reply.Message);
        // An exact match: a valid field reported by mistake fails the test just as a missing one
        // does.
        Assert.Equal(fields, reply.ErrorFields);
        Assert.All(fields, f => Assert.False(string.IsNullOrEmpty(reply.Data.GetProperty(f).GetString())));
        // A refused form must leave no entry behind, so the player can still enter.
        Assert.False((await Server.Get("/api/contest/is-registered", token)).Data.GetProperty("isRegistered").GetBoolean());
    }
}
