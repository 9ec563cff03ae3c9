/*
 * Checks that server instances keep shared state in PostgreSQL and not in their own memory. The
 * first test runs two instances on one database and alternates between them for registration,
 * login, captures and the contest entry, then races them for one capture. The second runs one
 * instance and damages its database to see which health route notices. Each test asks
 * PostgresCluster for a database of its own, so the damage stays within one test.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

/// <summary>Two server instances on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class MultiInstanceTests
{
    private const string Time = "24-03-05 14:07:09";

    [Fact]
    public async Task An_account_made_on_one_instance_plays_on_the_other_and_a_duplicate_capture_is_stored_once()
    {
        var database = await PostgresCluster.NewDatabase();
        // Both start at once: the schema is created once.
        var started = await Task.WhenAll(TestServer.StartAsync(postgres: database), TestServer.StartAsync(postgres: database));
        await using var one = started[0];
        await using var two = started[1];

        var name = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.Created, (await one.Register(name)).Status);
        var login = await two.Post("/api/login", null, ("name", name), ("password", TestServer.Password));
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var token = login.Data.GetProperty("token").GetString()!;

        Assert.Equal(HttpStatusCode.Created, (await two.Capture(token, 1, Time)).Status);
        // The capture was stored through the other instance, so this refusal has to come from the
        // shared database.
        Assert.Equal(HttpStatusCode.BadRequest, (await one.Capture(token, 1, Time)).Status);
        var entry = await two.Post("/api/contest", token,
            ("firstname", "Zofia"), ("lastname", "Kowalska"), ("phone", "600100200"), ("email", "z@example.pl"), ("paragon", "P-1"));
        Assert.Equal(HttpStatusCode.Created, entry.Status);
        Assert.True((await one.Get("/api/contest/is-registered", token)).Data.GetProperty("isRegistered").GetBoolean());
        Assert.Single((await one.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray());

        // Forty identical captures are started together, twenty per instance. Exactly one may be
        // created and the other 39 must be refused as duplicates, not fail with a server error.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? one : two).Capture(token, 5, Time)));

        Assert.Single(replies, r => r.Status == HttpStatusCode.Created);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.Created), r => Assert.Equal(HttpStatusCode.BadRequest, r.Status));
        // Character 1 comes from the earlier capture and 5 from the race. A second stored row for
        // 5 would make this list longer.
        Assert.Equal([1, 5], (await two.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray()
            .Select(c => c.GetProperty("id").GetInt32()));
        Assert.Equal(HttpStatusCode.OK, (await one.Get("/readyz")).Status);
        Assert.Equal(HttpStatusCode.OK, (await two.Get("/readyz")).Status);
    }

    [Fact]
    public async Task Readiness_follows_the_database()
    {
        var database = await PostgresCluster.NewDatabase();
        await using var server = await TestServer.StartAsync(postgres: database);
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/readyz")).Status);

        await using (var admin = new Npgsql.NpgsqlConnection(database))
        {
            await admin.OpenAsync();
            // Losing this table makes /readyz fail while /healthz still answers OK: readiness
            // depends on the database's schema and the health route does not.
            await using var drop = new Npgsql.NpgsqlCommand("DROP TABLE schema_version", admin);
            await drop.ExecuteNonQueryAsync();
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Get("/readyz")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/healthz")).Status);
    }
}
