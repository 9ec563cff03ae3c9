/*
 * Checks what the client does with a token it could not put into an Authorization header, whether
 * it comes from a register answer, a login answer or the store. A scripted peer gives the answers
 * and records the requests, and the tests compare their order and headers with the client's token
 * and the stored `GameToken`. A bad register answer leads to another registration, a bad login
 * answer leaves the old token in place, and a bad stored token is treated as missing.
 */
using System.Text;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.ServerClient;

/// <summary>Register and login answers whose token cannot travel as a header value, from a scripted peer.</summary>
[Collection(GameCollection.Name)]
public sealed class UnsendableTokenTests : IAsyncLifetime
{
    const string Unauthorized = """{"message":"Unauthenticated."}""";
    /// <summary>
    /// Filled by `InitializeAsync`, which xUnit awaits before the test body runs, so tests may use
    /// it without a null check.
    /// </summary>
    ScriptedPeer _peer = null!;

    public async Task InitializeAsync() => _peer = await ScriptedPeer.StartAsync();
    public async Task DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// The token is pasted in without JSON escaping, so a backslash in it reaches the client as
    /// written, while a quote would end the string early.
    /// </summary>
    static PeerAnswer TokenAnswer(int status, string token) => new(status, "{\"data\":{\"token\":\"" + token + "\"}}");

    /// <summary>A register answer whose token holds the bytes C3 28, which are not UTF-8.</summary>
    static PeerAnswer BadUtf8Answer() =>
        PeerAnswer.Raw(201, [.. Encoding.UTF8.GetBytes("{\"data\":{\"token\":\"ab"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("cd\"}}")]);

    /// <summary>
    /// The flag tells whether the token can be sent. 4096 characters is the longest length that
    /// passes and 4097 the first that fails. The "bad utf-8" row is only a marker, which the test
    /// swaps for the raw-byte answer.
    /// </summary>
    public static TheoryData<string, bool> Tokens => new()
    {
        { "żółw", false },
        { "bad utf-8", false },
        { "to ken", false },
        { "", false },
        { new string('a', 4097), false },
        { new string('a', 100_000), false },
        { new string('a', 4096), true },
        { "1|Ab-._~+/=\\u0105", true },  // visible ASCII, the escape kept as written
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void A_register_answer_with_a_token_that_cannot_be_sent_stores_nothing_and_registration_tries_again(string token, bool sendable)
    {
        // Holds back the second register answer, so the state left by the first one can be
        // examined before "t8" arrives. For a sendable token the second answer is not used.
        var gate = new PeerGate();
        var first = token == "bad utf-8" ? BadUtf8Answer() : TokenAnswer(201, token);
        _peer.On("POST /api/register", first, TokenAnswer(201, "t8") with { Gate = gate })
             .On("GET /api/characters", 200, """{"data":{"characters":[]}}""");
        using var game = new TestGame(_peer.BaseAddress).StartBare();
        var calls = new Calls();
        Server.GetCharacters(calls);

        if (sendable)
        {
            game.Until(() => calls.Count == 1, "the catalogue");
            Assert.Equal(new[] { "POST /api/register", "GET /api/characters" }, _peer.Keys);
            Assert.Equal("Bearer " + token, _peer.Received[1].Header("Authorization"));
            Assert.Equal("Bearer " + token, game.Store.GetString("GameToken"));
            return;
        }
        // The peer has received the second request but its answer is still held, so the missing
        // token and key below are the result of the first answer alone.
        game.Until(() => _peer.Count("POST /api/register") == 2, "a second registration");
        Assert.Null(Server._token);
        Assert.False(game.Store.HasKey("GameToken"));
        Assert.Contains(game.Host.Log.Lines, l => l.Message.Contains("carries no usable token"));

        gate.Release();
        game.Until(() => calls.Count == 1, "the catalogue");
        Assert.Equal(200, calls.Last.Status);
        Assert.Equal(new[] { "POST /api/register", "POST /api/register", "GET /api/characters" }, _peer.Keys);
        Assert.Equal("Bearer t8", _peer.Received[2].Header("Authorization"));
        Assert.Equal("Bearer t8", game.Store.GetString("GameToken"));
    }

    [Fact]
    public void A_login_answer_with_a_token_that_cannot_be_sent_keeps_the_old_token()
    {
        // One scripted 401 serves both data requests. The login answers 200 but brings no usable
        // token, so the repeat is refused as well and the caller gets that 401 instead of another
        // login round.
        _peer.On("GET /api/data", 401, Unauthorized)
             .On("POST /api/login", TokenAnswer(200, "żółw"));
        var store = new MemoryKeyValueStore();
        store.SetString("Hash", "11111111-aaaa-bbbb-cccc-000000000001");
        store.SetString("GameToken", "Bearer old");
        using var game = new TestGame(_peer.BaseAddress, store: store).StartBare();
        var calls = new Calls();
        Server.GetData(calls);
        game.Until(() => calls.Count == 1, "the answer");

        // The login counts as done, so the request is repeated once, with the token still held.
        Assert.Equal(401, calls.Last.Status);
        Assert.Equal(new[] { "GET /api/data", "POST /api/login", "GET /api/data" }, _peer.Keys);
        Assert.Equal("Bearer old", _peer.Received[2].Header("Authorization"));
        Assert.Equal("Bearer old", Server._token);
        Assert.Equal("Bearer old", store.GetString("GameToken"));
    }

    /// <summary>
    /// The rows cover a bad character after the prefix, a prefix with nothing behind it, and a bad
    /// value without the prefix. Although a `Hash` is stored, the first request must be a
    /// registration and not a login.
    /// </summary>
    [Theory]
    [InlineData("Bearer żółw")]
    [InlineData("Bearer ")]
    [InlineData("żółw")]
    public void A_stored_token_that_cannot_be_sent_counts_as_none_and_a_new_account_is_made(string stored)
    {
        _peer.On("POST /api/register", TokenAnswer(201, "t9"))
             .On("GET /api/characters", 200, """{"data":{"characters":[]}}""");
        var store = new MemoryKeyValueStore();
        store.SetString("Hash", "11111111-aaaa-bbbb-cccc-000000000001");
        store.SetString("GameToken", stored);
        using var game = new TestGame(_peer.BaseAddress, store: store).StartBare();
        var calls = new Calls();
        Server.GetCharacters(calls);
        game.Until(() => calls.Count == 1, "the catalogue");

        Assert.Equal(new[] { "POST /api/register", "GET /api/characters" }, _peer.Keys);
        Assert.Equal("Bearer t9", _peer.Received[1].Header("Authorization"));
        Assert.Equal("Bearer t9", store.GetString("GameToken"));
    }
}
