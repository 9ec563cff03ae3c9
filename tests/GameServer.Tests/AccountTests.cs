/*
 * Drives registration and login over HTTP and checks the status, message and JSON body of the
 * replies. The tests share the one server that the class fixture holds, so they register random
 * GUID names to keep out of each other's way. The two that need their own rate limit or data
 * folder start and dispose a server themselves. Issued tokens are proved by using them on a route
 * that needs one, not only by their shape.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

public sealed class AccountTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    [Fact]
    public async Task Register_gives_a_token_that_signs_the_player_in()
    {
        var name = Guid.NewGuid().ToString();

        var registered = await Server.Register(name);

        Assert.Equal(HttpStatusCode.Created, registered.Status);
        var token = registered.Data.GetProperty("token").GetString()!;
        // 43 URL-safe characters is the length of 32 bytes in unpadded Base64: 256 bits at 6 bits
        // a character is 42.7, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        var me = await Server.Get("/api/is-login", token);
        Assert.Equal(HttpStatusCode.OK, me.Status);
        var user = me.Data.GetProperty("user");
        Assert.Equal(name, user.GetProperty("name").GetString());
        Assert.True(user.GetProperty("id").TryGetInt32(out var id) && id > 0);
        // Looks at the raw JSON text, so an id written as 5 passes and one written as 5.0 fails.
        Assert.DoesNotContain(".", user.GetProperty("id").GetRawText());
    }

    [Fact]
    public async Task A_taken_name_is_refused_in_the_form_the_game_recognises()
    {
        var name = Guid.NewGuid().ToString();
        await Server.Register(name);

        var again = await Server.Register(name);

        // A taken name is answered with 400, while a malformed one gets 422 in the theory below; a
        // client has to tell the two apart.
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal("The given data was invalid.", again.Message);
        Assert.Equal("The name has already been taken.", again.Data.GetProperty("name").GetString());
    }

    /// <summary>
    /// Each row is name, password and the fields expected in the reply, in that order, because the
    /// lists are compared element by element. The 65-character name is one over the limit, and the
    /// password with a trailing space shows that passwords are not trimmed before the check. Rows
    /// can share "fresh-name" because a refused registration must not create an account.
    /// </summary>
    public static TheoryData<string?, string?, string[]> BadRegistrations => new()
    {
        { null, TestServer.Password, ["name"] },
        { "", TestServer.Password, ["name"] },
        { "   ", TestServer.Password, ["name"] },
        { new string('a', 65), TestServer.Password, ["name"] },
        { "fresh-name", "wrong", ["password"] },
        { "fresh-name", "", ["password"] },
        { "fresh-name", null, ["password"] },
        { "fresh-name", TestServer.Password + " ", ["password"] },
        { null, null, ["name", "password"] },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Invalid_registration_names_the_bad_fields(string? name, string? password, string[] fields)
    {
        // Null leaves the field out of the form altogether, while an empty string is sent as an
        // empty field; both have to be refused.
        var form = new List<(string, string)>();
        if (name is not null) form.Add(("name", name));
        if (password is not null) form.Add(("password", password));

        var reply = await Server.Post("/api/register", null, form.ToArray());

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Equal(fields, reply.ErrorFields);
        Assert.All(fields, f => Assert.False(string.IsNullOrEmpty(reply.Data.GetProperty(f).GetString())));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    public async Task Names_up_to_64_characters_are_accepted(int length)
    {
        // The "N" format gives 32 hex digits. For 64, PadRight adds 32 x's and the slice keeps
        // them all; for 1, padding does nothing and the slice keeps one digit. That short name is
        // not random enough to be unique, so no other test on this server should register a
        // one-character name.
        var name = Guid.NewGuid().ToString("N").PadRight(length, 'x')[..length];

        var reply = await Server.Register(name);

        Assert.Equal(HttpStatusCode.Created, reply.Status);
    }

    [Fact]
    public async Task Login_issues_a_new_token_and_both_work()
    {
        var name = Guid.NewGuid().ToString();
        var first = (await Server.Register(name)).Data.GetProperty("token").GetString()!;

        var login = await Server.Post("/api/login", null, ("name", name), ("password", TestServer.Password));

        Assert.Equal(HttpStatusCode.OK, login.Status);
        var second = login.Data.GetProperty("token").GetString()!;
        // A login must add a token rather than replace the earlier one, so a second device does
        // not sign the first one out.
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.OK, (await Server.Get("/api/is-login", first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server.Get("/api/is-login", second)).Status);
    }

    [Fact]
    public async Task Login_with_an_unknown_name_says_the_user_does_not_exist()
    {
        var reply = await Server.Post("/api/login", null, ("name", Guid.NewGuid().ToString()), ("password", TestServer.Password));

        // An unknown name gives 400 and a wrong password 401, each with its own message, so the
        // two cases stay distinguishable.
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("User does not exist", reply.Message);
    }

    [Fact]
    public async Task Login_with_a_wrong_password_is_refused()
    {
        var name = Guid.NewGuid().ToString();
        await Server.Register(name);

        var reply = await Server.Post("/api/login", null, ("name", name), ("password", "not-it"));

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal("Invalid credentials.", reply.Message);
    }

    /// <summary>
    /// "someone" is not registered here, yet a missing password must give 422 and not the
    /// unknown-user 400: the fields are checked before the name is looked up.
    /// </summary>
    [Theory]
    [InlineData(null, TestServer.Password, "name")]
    [InlineData("someone", null, "password")]
    public async Task Login_with_a_missing_field_names_it(string? name, string? password, string field)
    {
        var form = new List<(string, string)>();
        if (name is not null) form.Add(("name", name));
        if (password is not null) form.Add(("password", password));

        var reply = await Server.Post("/api/login", null, form.ToArray());

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Equal([field], reply.ErrorFields);
    }

    [Fact]
    public async Task Registration_is_limited_per_client_address()
    {
        // Needs a server of its own: using up the permits on the shared one would make
        // registrations in the other tests fail.
        await using var server = await TestServer.StartAsync(registerPermitsPerMinute: 3);
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Created, (await server.Register(Guid.NewGuid().ToString())).Status);

        var refused = await server.Register(Guid.NewGuid().ToString());

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("Too many requests.", refused.Message);
        // Logging in is not part of that limit.
        var name = Guid.NewGuid().ToString();
        // The name was never registered, so 400 is the normal login answer; a 429 here would mean
        // that login draws on the same permits.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Post("/api/login", null, ("name", name), ("password", TestServer.Password))).Status);
    }

    [Fact]
    public async Task Accounts_and_captures_survive_a_restart_on_the_same_data_folder()
    {
        var dataDir = TestServer.NewTempDir();
        try
        {
            var name = Guid.NewGuid().ToString();
            string token;
            // The block disposes the first server before the second opens the same folder, which
            // is what makes this a restart and not two servers side by side. The token is declared
            // outside it to be used afterwards.
            await using (var first = await TestServer.StartAsync(dataDir: dataDir))
            {
                token = (await first.Register(name)).Data.GetProperty("token").GetString()!;
                Assert.Equal(HttpStatusCode.Created, (await first.Capture(token, 2, "24-03-05 14:07:09")).Status);
            }

            // Ties the data to this folder, so the reads below cannot succeed from storage kept
            // elsewhere.
            Assert.True(File.Exists(Path.Combine(dataDir, "game.db")));
            // Disposed at the end of the try block, hence before the finally block deletes the
            // folder it is using.
            await using var second = await TestServer.StartAsync(dataDir: dataDir);
            var captures = await second.Get("/api/characters/user", token);
            Assert.Equal(HttpStatusCode.OK, captures.Status);
            Assert.Equal(2, captures.Data.GetProperty("characters")[0].GetProperty("id").GetInt32());
            // The old token working shows that sessions were kept; this login shows that the name
            // and password were kept too.
            var login = await second.Post("/api/login", null, ("name", name), ("password", TestServer.Password));
            Assert.Equal(HttpStatusCode.OK, login.Status);
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }
}
