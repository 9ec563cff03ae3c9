/*
 * Runs the static Server calls of a started game against a scripted peer and checks both the
 * requests that went out and what the caller got back. Each test scripts answers by method and
 * path, starts a game with or without a stored account, makes a call and steps the game until the
 * callback has counted an answer. The peer's list of received requests then shows the order of
 * logins, registrations and repeats. Because Server keeps its name, token and capture queue in
 * static members, these tests must not run beside others that use it; sharing one xUnit collection
 * keeps them apart.
 */
using System.Globalization;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.ServerClient;

/// <summary>The re-login, re-registration and capture decorators against a peer that answers as scripted.</summary>
[Collection(GameCollection.Name)]
public sealed class DecoratorTests : IAsyncLifetime
{
    const string Unauthorized = """{"message":"Unauthenticated."}""";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new instance, so no
    /// requests carry over from another test.
    /// </summary>
    ScriptedPeer _peer = null!;

    public async Task InitializeAsync() => _peer = await ScriptedPeer.StartAsync();
    public async Task DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// The token is put into the JSON text unescaped, so a test can send an escape sequence such as
    /// \/ exactly as written.
    /// </summary>
    static string Token(string token) => "{\"data\":{\"token\":\"" + token + "\"}}";

    /// <summary>
    /// The store is filled before the game is made, so the client starts with a known name and
    /// token. The stored token includes the "Bearer " prefix, as it goes into the header.
    /// </summary>
    TestGame WithAccount(string hash = "11111111-aaaa-bbbb-cccc-000000000001", string token = "Bearer old")
    {
        var store = new MemoryKeyValueStore();
        store.SetString("Hash", hash);
        store.SetString("GameToken", token);
        return new TestGame(_peer.BaseAddress, store: store).StartBare();
    }

    [Fact]
    public void A_401_logs_in_with_the_stored_name_and_the_caller_gets_the_repeat_once()
    {
        // Answers listed for one key are given in turn: the first request is refused, the repeat
        // succeeds.
        _peer.On("GET /api/data", new PeerAnswer(401, Unauthorized), new PeerAnswer(200, """{"data":{"v":2}}"""))
             .On("POST /api/login", 200, Token("t\\/2"));
        using var game = WithAccount();
        var calls = new Calls();
        Server.GetData(calls);
        game.Until(() => calls.Count == 1, "the repeat");
        // The extra steps give a wrong second callback time to arrive before the count is checked.
        game.Host.Step(20);

        Assert.Equal(1, calls.Count);
        Assert.Equal(200, calls.Last.Status);
        Assert.Equal(2, Json.Parse(calls.Last.Text)["data"]["v"].AsInt);
        Assert.Equal(new[] { "GET /api/data", "POST /api/login", "GET /api/data" }, _peer.Keys);
        var r = _peer.Received;
        Assert.Equal("Bearer old", r[0].Header("Authorization"));
        Assert.Equal("11111111-aaaa-bbbb-cccc-000000000001", r[1].Field("name"));
        Assert.Equal(TestServer.Password, r[1].Field("password"));
        // The token is kept exactly as sent, escapes and all.
        Assert.Equal("Bearer t\\/2", r[2].Header("Authorization"));
        Assert.Equal("Bearer t\\/2", game.Store.GetString("GameToken"));
    }

    [Fact]
    public void Login_for_an_unknown_user_registers_a_new_name_then_repeats()
    {
        _peer.On("GET /api/data", new PeerAnswer(401, Unauthorized), new PeerAnswer(200, """{"data":{}}"""))
             .On("POST /api/login", 400, """{"message":"User does not exist","data":{}}""")
             .On("POST /api/register", 201, Token("t3"));
        using var game = WithAccount();
        var calls = new Calls();
        Server.GetData(calls);
        game.Until(() => calls.Count == 1, "the repeat");

        Assert.Equal(200, calls.Last.Status);
        Assert.Equal(new[] { "GET /api/data", "POST /api/login", "POST /api/register", "GET /api/data" }, _peer.Keys);
        // Index 2 is the registration, after the refused request and the failed login.
        string newName = _peer.Received[2].Field("name")!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", newName);
        Assert.NotEqual("11111111-aaaa-bbbb-cccc-000000000001", newName);
        // The name in memory and in the store must be the one the peer registered, since a later
        // login sends it.
        Assert.Equal(newName, Server.Hash);
        Assert.Equal(newName, game.Store.GetString("Hash"));
        Assert.Equal("Bearer t3", _peer.Received[3].Header("Authorization"));
    }

    [Fact]
    public void A_taken_name_is_replaced_by_another_registration()
    {
        _peer.On("POST /api/register",
            new PeerAnswer(400, """{"message":"The given data was invalid.","data":{"name":"The name has already been taken."}}"""),
            new PeerAnswer(201, Token("t4")));
        using var game = WithAccount();
        var calls = new Calls();
        Server.Register(calls);
        game.Until(() => calls.Count == 1, "the second registration");

        Assert.Equal(201, calls.Last.Status);
        Assert.Equal(new[] { "POST /api/register", "POST /api/register" }, _peer.Keys);
        Assert.NotEqual(_peer.Received[0].Field("name"), _peer.Received[1].Field("name"));
        // Registration carries no Authorization header even though the store holds an old token.
        Assert.Null(_peer.Received[0].Header("Authorization"));
        Assert.Equal("Bearer t4", Server._token);
    }

    [Theory]
    [InlineData(200, 401)] // the repeat is refused again: it goes to the caller, no third attempt
    [InlineData(500, 401)] // the login fails: the caller gets the first 401
    public void A_401_that_the_login_cannot_cure_reaches_the_caller(int loginStatus, int expected)
    {
        // This single answer serves every request for the data, so the repeat after a good login
        // is refused as well.
        _peer.On("GET /api/data", 401, Unauthorized)
             .On("POST /api/login", loginStatus, loginStatus == 200 ? Token("t5") : """{"message":"Server Error"}""");
        using var game = WithAccount();
        var calls = new Calls();
        Server.GetData(calls);
        game.Until(() => calls.Count == 1, "the answer");
        game.Host.Step(30);

        Assert.Equal(1, calls.Count);
        Assert.Equal(expected, calls.Last.Status);
        // The caller sees 401 in both cases, so only the requests tell them apart: a good login
        // leads to one repeat, a failed one to none.
        var keys = loginStatus == 200
            ? new[] { "GET /api/data", "POST /api/login", "GET /api/data" }
            : new[] { "GET /api/data", "POST /api/login" };
        Assert.Equal(keys, _peer.Keys);
    }

    [Fact]
    public void Registration_without_a_token_in_the_answer_is_tried_again_before_the_request()
    {
        // A 201 alone is not enough: the first answer has no token and the second has a number
        // where a string is needed, so only the third ends the attempts.
        _peer.On("POST /api/register", new PeerAnswer(201, "{}"), new PeerAnswer(201, """{"data":{"token":7}}"""), new PeerAnswer(201, Token("t6")))
             .On("GET /api/characters", 200, """{"data":{"characters":[]}}""");
        // Without a stored account the client has to register before it can ask for the
        // characters.
        using var game = new TestGame(_peer.BaseAddress).StartBare();
        var calls = new Calls();
        Server.GetCharacters(calls);
        game.Until(() => calls.Count == 1, "the catalogue");

        Assert.Equal(new[] { "POST /api/register", "POST /api/register", "POST /api/register", "GET /api/characters" }, _peer.Keys);
        Assert.Equal("Bearer t6", _peer.Received[3].Header("Authorization"));
        // The stored name is the one from the third registration, the one that brought a usable
        // token.
        Assert.Equal(_peer.Received[2].Field("name"), game.Store.GetString("Hash"));
    }

    [Theory]
    [InlineData(201, true)]
    [InlineData(400, true)]
    [InlineData(500, false)]
    [InlineData(422, false)]
    public void Capture_answers_201_and_400_settle_the_lists_others_leave_them(int status, bool held)
    {
        _peer.On("POST /api/characters/8/add-for-user", status, "{}");
        using var game = WithAccount();
        // The two lists are parallel: the time at an index belongs to the character at the same
        // index. Character 8 is queued twice, with times ending in 08 and 09.
        Server.NotSendCharacters.AddRange(new[] { 4, 8, 8 });
        Server.NotSendCharactersTimes.AddRange(new[] { "24-01-01 00:00:04", "24-01-01 00:00:08", "24-01-01 00:00:09" });
        var calls = new Calls();
        Server.AddCharacter(8, calls);
        game.Until(() => calls.Count == 1, "the report");

        // The report takes the time of the first entry for the character.
        Assert.Equal("24-01-01 00:00:08", _peer.Received[0].Field("real_datetime"));
        Assert.Equal(held ? new[] { 8 } : Array.Empty<int>(), Server.AcquiredCharacters);
        // A settled capture removes one pair only, the first 8 with its time, leaving 4 and the
        // later 8. With 500 or 422 all three pairs stay.
        Assert.Equal(held ? new[] { 4, 8 } : new[] { 4, 8, 8 }, Server.NotSendCharacters);
        Assert.Equal(held ? new[] { "24-01-01 00:00:04", "24-01-01 00:00:09" } : new[] { "24-01-01 00:00:04", "24-01-01 00:00:08", "24-01-01 00:00:09" },
            Server.NotSendCharactersTimes);
        // The default of -1 would show that nothing was written, so a 3 proves that the queue is
        // saved even when the answer settles nothing.
        Assert.Equal(held ? 2 : 3, game.Store.GetInt("NotSendCount", -1));
    }

    [Fact]
    public void Capture_without_an_answer_is_not_kept_but_the_queue_is_written()
    {
        using var game = new TestGame(DeadAddress.Get(), store: Stored()).StartBare();
        var calls = new Calls();
        Server.AddCharacter(12, calls);
        game.Until(() => calls.Count == 1, "the failed report");
        // Without any HTTP answer the status is 0, and the error flag is what marks the failure.
        Assert.Equal(0, calls.Last.Status);
        Assert.True(calls.Last.NetworkError);
        Assert.Empty(Server.AcquiredCharacters);
        Assert.Empty(Server.NotSendCharacters);
        Assert.Equal(0, game.Store.GetInt("NotSendCount", -1));
        // Single also proves that the failed report was not sent again.
        Assert.Equal("/api/characters/12/add-for-user", game.Transport.Sent.Single().Path);
    }

    [Fact]
    public void Without_a_clock_service_a_capture_goes_out_with_the_system_local_time()
    {
        _peer.On("POST /api/characters/3/add-for-user", 201, "{}");
        using var game = new TestGame(_peer.BaseAddress, store: Stored(), localClock: false).StartBare();
        var calls = new Calls();
        // The queued times above have whole seconds. A time cut that way can fall just before the
        // call, 05.7 becoming 05, hence the margin.
        var before = DateTime.Now.AddSeconds(-1);
        Server.AddCharacter(3, calls);
        game.Until(() => calls.Count == 1, "the report");
        var after = DateTime.Now.AddSeconds(1);

        Assert.Equal(201, calls.Last.Status);
        Assert.Equal(new[] { 3 }, Server.AcquiredCharacters);
        var sent = DateTime.ParseExact(_peer.Received.Single().Field("real_datetime")!, Server.CaptureTimeFormat, CultureInfo.InvariantCulture);
        // The comparison ignores the kind of the DateTime and looks at the clock reading alone, so
        // a UTC time would fail wherever local time differs from it.
        Assert.InRange(sent, before, after);
    }

    [Fact]
    public void Contest_registration_sends_five_fields_in_order_and_a_repeated_game_time_loses_its_semicolon()
    {
        _peer.On("POST /api/contest", 201, """{"data":{"isRegistered":true}}""")
             .On("GET /api/contest/time", new PeerAnswer(401, Unauthorized), new PeerAnswer(200, """{"data":{"time":"01:02:03"}}"""))
             .On("POST /api/login", 200, Token("t7"));
        using var game = WithAccount();
        var contest = new Calls();
        // The empty last name and paragon are still sent, as empty fields, and the checks below
        // compare the fields in order.
        Server.RegisterContest("Ala", "", "+48 600", "ala@example.org", "", contest);
        game.Until(() => contest.Count == 1, "the contest entry");
        var time = new Calls();
        Server.GameTime(time);
        game.Until(() => time.Count == 1, "the game time");

        var entry = _peer.Received[0];
        Assert.Equal(new[] { "firstname", "lastname", "phone", "email", "paragon" }, entry.Form.Select(f => f.Key));
        Assert.Equal(new[] { "Ala", "", "+48 600", "ala@example.org", "" }, entry.Form.Select(f => f.Value));
        Assert.Equal("application/json", entry.Header("Accept"));
        // The login lies between the two time requests, so they are picked out by path.
        var times = _peer.Received.Where(r => r.Path == "/api/contest/time").ToList();
        Assert.Equal("application/json;", times[0].Header("Accept"));
        Assert.Equal("application/json", times[1].Header("Accept"));
        Assert.Equal(200, time.Last.Status);
    }

    /// <summary>
    /// With a name and token already stored, a capture report goes out without a registration
    /// before it.
    /// </summary>
    static MemoryKeyValueStore Stored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("Hash", "h");
        store.SetString("GameToken", "Bearer x");
        return store;
    }
}
