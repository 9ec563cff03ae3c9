/*
 * Drives the static server client through whole exchanges with a running game server and checks
 * both ends: the requests that went out, and what the client then holds in its lists, its token
 * and the key-value store. A test starts a game with `Bare`, hands a `Calls` recorder to a client
 * method and steps the game with `Until` until the answer has been counted. The client's state is
 * static, so the tests belong to one xUnit collection, whose tests do not run side by side.
 */
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.ServerClient;

/// <summary>The server client against the real game server on 127.0.0.1.</summary>
[Collection(GameCollection.Name)]
public sealed class ServerWithRealServerTests(TestServer server)
{
    TestGame Bare(MemoryKeyValueStore? store = null) => new TestGame(server.BaseAddress, store: store).StartBare();

    /// <summary>
    /// Reports id 3 twice: the server answers 201, then 400, and the acquired list must hold 3 just
    /// once after both.
    /// </summary>
    [Fact]
    public void Capture_reports_settle_the_lists_and_write_the_queue()
    {
        using var game = Bare();
        var first = new Calls();
        Server.AddCharacter(3, first);
        game.Until(() => first.Count == 1, "the first report");

        Assert.Equal(201, first.Last.Status);
        Assert.Equal(new[] { 3 }, Server.AcquiredCharacters);
        // The fallback is -1, so reading 0 proves that the empty queue was written and not merely
        // absent.
        Assert.Equal(0, game.Store.GetInt("NotSendCount", -1));
        var sent = game.Transport.Sent.Single(s => s.Path == "/api/characters/3/add-for-user");
        Assert.Equal("POST", sent.Method);
        Assert.Equal(new[] { new KeyValuePair<string, string>("real_datetime", "24-03-05 14:07:09") }, sent.Form);
        Assert.Equal("application/json", sent.Header("Accept"));
        Assert.Equal(Server._token, sent.Header("Authorization"));

        var again = new Calls();
        Server.AddCharacter(3, again);
        game.Until(() => again.Count == 1, "the second report");
        Assert.Equal(400, again.Last.Status);
        Assert.Equal(new[] { 3 }, Server.AcquiredCharacters);
    }

    [Fact]
    public void Expired_token_logs_in_again_and_repeats_the_report_before_the_caller_sees_201()
    {
        using var game = Bare();
        // This call makes the client register, so there is an account to log in with once the
        // token is spoiled. It costs two requests, which `Skip(2)` drops below; the refused
        // report, the login and the repeat therefore sit at indexes 2, 3 and 4 of `Sent`.
        var warmUp = new Calls();
        Server.GetData(warmUp);
        game.Until(() => warmUp.Count == 1, "registration");
        string account = Server.Hash!;

        Server._token = "Bearer no-longer-valid";
        List<int>? acquiredWhenCalled = null;
        var calls = new Calls();
        Server.AddCharacter(5, r =>
        {
            // Copied inside the callback, so the test sees the list as the caller finds it; an id
            // added only afterwards would be missing here.
            acquiredWhenCalled = Server.AcquiredCharacters.ToList();
            calls.Callback(r);
        });
        game.Until(() => calls.Count == 1, "the repeated report");
        // Extra steps give an unwanted second callback time to arrive before the count is checked.
        game.Host.Step(30);

        Assert.Equal(1, calls.Count);
        Assert.Equal(201, calls.Last.Status);
        Assert.Equal(new[] { 5 }, acquiredWhenCalled);
        var tail = game.Transport.Paths.Skip(2).ToList();
        Assert.Equal(new[] { "POST /api/characters/5/add-for-user", "POST /api/login", "POST /api/characters/5/add-for-user" }, tail);
        var login = game.Transport.Sent[3];
        Assert.Equal(account, login.Field("name"));
        Assert.Equal(TestServer.Password, login.Field("password"));
        Assert.Null(login.Header("Authorization"));
        var repeat = game.Transport.Sent[4];
        Assert.Equal(Server._token, repeat.Header("Authorization"));
        Assert.NotEqual("Bearer no-longer-valid", Server._token);
        Assert.Equal(Server._token, game.Store.GetString("GameToken"));
        Assert.Equal("24-03-05 14:07:09", repeat.Field("real_datetime"));
        Assert.Equal(0, game.Store.GetInt("NotSendCount", -1));
    }

    [Fact]
    public void A_queued_capture_is_reported_with_its_stored_time_and_leaves_the_queue()
    {
        // The queue is stored as a count plus id and time keys that share an index. Reporting 6
        // removes index 0, so id 2 and its time move down from index 1 and the count falls from 2
        // to 1.
        var store = new MemoryKeyValueStore();
        store.SetInt("NotSendCount", 2);
        store.SetInt("NotSend0", 6);
        store.SetInt("NotSend1", 2);
        store.SetString("NotSendTime0", "23-12-31 23:59:58");
        store.SetString("NotSendTime1", "24-01-02 08:00:00");
        using var game = Bare(store);

        var calls = new Calls();
        Server.AddCharacter(6, calls);
        game.Until(() => calls.Count == 1, "the report");
        Assert.Equal(201, calls.Last.Status);
        Assert.Equal("23-12-31 23:59:58", game.Transport.Sent.Last().Field("real_datetime"));
        Assert.Equal(new[] { 2 }, Server.NotSendCharacters);
        Assert.Equal(new[] { "24-01-02 08:00:00" }, Server.NotSendCharactersTimes);
        Assert.Equal(1, store.GetInt("NotSendCount"));
        Assert.Equal(2, store.GetInt("NotSend0"));
        Assert.Equal("24-01-02 08:00:00", store.GetString("NotSendTime0"));

        // Asks the server for its own record, which shows that it kept the queued time and not the
        // time of the report.
        var mine = new Calls();
        Server.GetMyCharacters(mine);
        game.Until(() => mine.Count == 1, "own captures");
        var list = Json.Parse(mine.Last.Text)["data"]["characters"];
        Assert.Equal(6, list[0]["id"].AsInt);
        Assert.Equal("23-12-31 23:59:58", list[0]["real_datetime"].AsText);
    }

    [Fact]
    public void Contest_requests_send_their_accept_headers()
    {
        using var game = Bare();
        var time = new Calls();
        var status = new Calls();
        Server.GameTime(time);
        game.Until(() => time.Count == 1, "game time");
        Server.IsRegisteredContest(status);
        game.Until(() => status.Count == 1, "contest status");

        Assert.Equal(200, time.Last.Status);
        // Only the kind is checked, because the time itself differs from run to run.
        Assert.Equal(JsonKind.String, Json.Parse(time.Last.Text)["data"]["time"].Kind);
        Assert.Equal(200, status.Last.Status);
        Assert.False(Json.Parse(status.Last.Text)["data"]["isRegistered"].AsBool);
        var sent = game.Transport.Sent;
        // Header values are compared exactly, so the semicolon on this one route is part of the
        // expectation.
        Assert.Equal("application/json;", sent.Single(s => s.Path == "/api/contest/time").Header("Accept"));
        Assert.Equal("application/json", sent.Single(s => s.Path == "/api/contest/is-registered").Header("Accept"));
        Assert.Equal("application/json", sent.Single(s => s.Path == "/api/register").Header("Accept"));
    }
}
