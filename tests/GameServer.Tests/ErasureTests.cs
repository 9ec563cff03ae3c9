/*
 * Tests account erasure and the token cap under concurrency, on SQLite and PostgreSQL. Start
 * launches a server on the chosen store, and a connection string given to two calls makes two
 * instances share one database. A typical erasure test registers a player, looks up the id with
 * IdOf while the token still works, erases the account with the admin key and then checks that
 * later requests get 401. NoErrorsLogged runs last, to catch failures that the replies alone would
 * not show.
 */
using System.Net;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Uwolnij.GameServer.Tests;

/// <summary>
/// An erased player, on every instance and in the middle of their own requests, is a player
/// who does not exist: 401, and the game registers anew. Concurrent logins keep the token cap.
/// </summary>
public sealed class ErasureTests
{
    private const string Key = "organisers-key-0123456789-abcdef";
    private const string Time = "24-03-05 14:07:09";

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>
    /// A new database is created only for PostgreSQL and only when none is passed; for SQLite the
    /// database argument is ignored.
    /// </summary>
    private static async Task<TestServer> Start(string kind, string? database = null, int? maxTokens = null) =>
        await TestServer.StartAsync(adminKey: Key, adminPermitsPerMinute: 10_000, maxTokensPerAccount: maxTokens,
            postgres: kind == "postgres" ? database ?? await PostgresCluster.NewDatabase() : null);

    private static Task<Reply> Erase(TestServer server, long id) =>
        server.Send(new HttpRequestMessage(HttpMethod.Delete, $"/admin/players/{id}"), Key);

    private static Task<Reply> Enter(TestServer server, string token) =>
        server.Post("/api/contest", token, ("firstname", "Zofia"), ("lastname", "Nowak"), ("phone", "600100200"),
            ("email", "z@example.pl"), ("paragon", "P-1"));

    /// <summary>
    /// Needs a token that still works, so it must be called before the erasure.
    /// </summary>
    private static async Task<long> IdOf(TestServer server, string token) =>
        (await server.Get("/api/is-login", token)).Data.GetProperty("user").GetProperty("id").GetInt64();

    private static void NoErrorsLogged(TestServer server) =>
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));

    /// <summary>Every request an erased player can make, each answered 401.</summary>
    private static async Task AllRefused(TestServer server, string token)
    {
        // The requests run one after another. Some of them reach the store and /api/data does not,
        // so both ways of recognising a token are covered.
        var replies = new[]
        {
            await server.Capture(token, 3, Time),
            await Enter(server, token),
            await server.Get("/api/characters/user", token),
            await server.Get("/api/contest/is-registered", token),
            await server.Get("/api/contest/time", token),
            await server.Get("/api/is-login", token),
            await server.Get("/api/data", token),
        };
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.Unauthorized, r.Status));
        Assert.All(replies, r => Assert.Equal("Unauthenticated.", r.Message));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Requests_in_flight_during_an_erasure_are_stored_or_answered_401(string kind)
    {
        await using var server = await Start(kind);
        // Where the erasure lands among the requests differs from run to run; four rounds, each
        // with a new player, give it more chances to hit a narrow gap.
        for (var round = 0; round < 4; round++)
        {
            var token = await server.NewPlayer();
            var id = await IdOf(server, token);

            // Each capture is of its own character, so 400 would be a lie; the entry is single.
            var writes = Enumerable.Range(1, 7).Select(c => server.Capture(token, c, Time))
                .Concat(Enumerable.Range(0, 6).Select(_ => Enter(server, token)))
                .Concat(Enumerable.Range(0, 6).Select(_ => server.Get("/api/characters/user", token)))
                .ToList();
            // ToList has already started all 19 requests, so the erasure competes with them. With
            // a lazy sequence they would be sent only after it, and nothing would be in flight.
            var erased = await Erase(server, id);
            var replies = await Task.WhenAll(writes);

            Assert.Equal(HttpStatusCode.NoContent, erased.Status);
            // WhenAll keeps the order in which the tasks were listed: positions 0 to 6 are
            // captures, 7 to 12 entries and 13 to 18 reads.
            Assert.All(replies[..7], r => Assert.Contains(r.Status, new[] { HttpStatusCode.Created, HttpStatusCode.Unauthorized }));
            // Conflict is allowed here because six entries compete for the player's single place.
            Assert.All(replies[7..13], r => Assert.Contains(r.Status, new[] { HttpStatusCode.Created, HttpStatusCode.Conflict, HttpStatusCode.Unauthorized }));
            Assert.All(replies[13..], r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.Unauthorized }));
            await AllRefused(server, token);
        }

        NoErrorsLogged(server);
    }

    [Fact]
    public async Task An_account_erased_on_one_instance_is_gone_on_the_other_at_once()
    {
        // Both servers must get this one connection string; left to itself, Start would give each
        // its own database.
        var database = await PostgresCluster.NewDatabase();
        await using var one = await Start("postgres", database);
        await using var two = await Start("postgres", database);
        var token = await one.NewPlayer();
        var id = await IdOf(one, token);
        // The other instance now believes the token for a while.
        Assert.Equal(HttpStatusCode.Created, (await two.Capture(token, 1, Time)).Status);

        Assert.Equal(HttpStatusCode.NoContent, (await Erase(one, id)).Status);

        // Writes and store reads find the account gone whatever the instance believes.
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.Capture(token, 2, Time)).Status);
        // These calls must be refused even if the second instance still remembers the token,
        // because the account is missing from the shared store.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Enter(two, token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.Get("/api/characters/user", token)).Status);
        // And the erasure reaches the other instance's memory of tokens, so the rest follows.
        await AllRefused(two, token);
        await AllRefused(one, token);
        NoErrorsLogged(one);
        NoErrorsLogged(two);
    }

    [Fact]
    public async Task An_erasure_notice_reaches_an_instance_that_only_remembers_the_token()
    {
        var database = await PostgresCluster.NewDatabase();
        await using var one = await Start("postgres", database);
        await using var two = await Start("postgres", database);
        var token = await one.NewPlayer();
        var id = await IdOf(one, token);
        // Makes the second instance remember the token before the erasure; without this call there
        // would be no memory for the notice to clear.
        Assert.Equal(HttpStatusCode.OK, (await two.Get("/api/data", token)).Status);

        Assert.Equal(HttpStatusCode.NoContent, (await Erase(one, id)).Status);

        // /api/data does not touch the store; the notice is what ends the token there.
        var status = HttpStatusCode.OK;
        // The notice arrives asynchronously, so the test polls: up to 100 tries with 20 ms pauses,
        // about two seconds plus the requests. If it never arrives, the status stays OK and the
        // final assertion fails.
        for (var i = 0; i < 100 && status == HttpStatusCode.OK; i++)
        {
            status = (await two.Get("/api/data", token)).Status;
            if (status == HttpStatusCode.OK)
                await Task.Delay(20);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_token_cap_holds_under_64_concurrent_logins(string kind)
    {
        // The connection string is created here and not left to Start, because the row count at
        // the end needs it again.
        var database = kind == "postgres" ? await PostgresCluster.NewDatabase() : null;
        await using var server = await Start(kind, database, maxTokens: 5);
        var name = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.Created, (await server.Register(name)).Status);

        var logins = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ =>
            Task.Run(() => server.Post("/api/login", null, ("name", name), ("password", TestServer.Password)))));

        // No login is refused for exceeding the cap: all 64 succeed, and 59 of the tokens they
        // return must have stopped working by the time they are tried.
        Assert.All(logins, l => Assert.Equal(HttpStatusCode.OK, l.Status));
        var live = 0;
        foreach (var login in logins)
            if ((await server.Get("/api/is-login", login.Data.GetProperty("token").GetString()!)).Status == HttpStatusCode.OK)
                live++;
        Assert.Equal(5, live);
        // Reads the store directly to prove that surplus tokens are gone from the table and not
        // merely rejected. The count has no account filter, so it relies on this player being the
        // only one in the database. Pooling is off for SQLite so that no pooled connection keeps
        // the file open after disposal.
        await using System.Data.Common.DbConnection db = database is null
            ? new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False")
            : new NpgsqlConnection(database);
        Assert.Equal(5L, await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM access_tokens"));
    }
}
