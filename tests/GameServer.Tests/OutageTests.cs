/*
 * Drives a running test server through a store that fails and then recovers, once with PostgreSQL
 * behind a TcpGate and once with a SQLite file locked from a second connection. Both outage tests
 * take the same path: store a capture while healthy, break the store, send concurrent requests
 * that must be answered as an outage, restore the store, then poll until a capture is taken again.
 * The log lines are counted last, because the closing line can only be there once the outage has
 * ended. The remaining test checks that a busy timeout outside its bounds stops the start.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Uwolnij.GameServer.Tests;

/// <summary>
/// A store that is down, hangs or is locked is an outage, not a crash: 503 with Retry-After,
/// one log line when it starts and one when it ends, /readyz 503 within a second.
/// </summary>
public sealed class OutageTests
{
    private const string Time = "24-03-05 14:07:09";

    private static void AnsweredAsOutage(Reply reply)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.Equal("Service unavailable.", reply.Message);
        // The header must be a whole number of seconds: a missing header or an HTTP date makes the
        // parse throw, which fails the test as well. Both ends of the range are allowed.
        Assert.InRange(int.Parse(reply.Header("Retry-After")!, System.Globalization.CultureInfo.InvariantCulture), 1, 60);
    }

    /// <summary>
    /// Returns the time the whole probe took and leaves the limit to the caller.
    /// </summary>
    private static async Task<TimeSpan> ReadyzNotReady(TestServer server)
    {
        var watch = Stopwatch.StartNew();
        var reply = await server.Get("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        return watch.Elapsed;
    }

    /// <summary>Retries until the store takes the capture again; anything but 503 on the way fails.</summary>
    private static async Task CapturedOnceBack(TestServer server, string token, int character)
    {
        // The pauses alone add up to 15 s (150 times 100 ms). The character must not be held yet:
        // the loop ends on 201 alone, and an answer for a repeated capture would be neither 201
        // nor 503.
        for (var i = 0; i < 150; i++)
        {
            var reply = await server.Capture(token, character, Time);
            if (reply.Status == HttpStatusCode.Created)
                return;
            AnsweredAsOutage(reply);
            await Task.Delay(100);
        }

        Assert.Fail("The store did not come back.");
    }

    private static void OneLinePerOutage(TestServer server, int outages)
    {
        var lines = server.Logs.Lines;
        // The counts are exact, so a line for each failed request would fail here: the PostgreSQL
        // test sends ten requests and two probes into a single outage.
        Assert.Equal(outages, lines.Count(l => l.Contains("Store unavailable, answering 503")));
        Assert.Equal(outages, lines.Count(l => l.Contains("Store available again")));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
        // Stack trace frames in .NET start with this text, so its absence shows that no exception
        // was logged with its trace.
        Assert.DoesNotContain(lines, l => l.Contains("   at "));
    }

    [Theory]
    [InlineData(TcpGate.Mode.Frozen)]
    [InlineData(TcpGate.Mode.Down)]
    public async Task A_postgres_that_hangs_or_goes_away_is_answered_503_and_readyz_says_so_within_a_second(TcpGate.Mode outage)
    {
        var database = new NpgsqlConnectionStringBuilder(await PostgresCluster.NewDatabase());
        // The gate takes the real port first; then the connection string is pointed at the gate,
        // so the server reaches the database through it. Swapping the two steps would lose the
        // real port.
        await using var gate = new TcpGate(database.Port);
        database.Port = gate.Port;
        // Short limits keep the test short; the server's own defaults are a few seconds.
        database.Timeout = 2;
        database.CommandTimeout = 2;
        database.CancellationTimeout = 300;
        await using var server = await TestServer.StartAsync(postgres: database.ConnectionString);
        var token = await server.NewPlayer();
        // A stored capture and a ready probe show that the path through the gate works, so the
        // 503s below come from the gate's change of mode.
        Assert.Equal(HttpStatusCode.Created, (await server.Capture(token, 1, Time)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/readyz")).Status);

        gate.Set(outage);

        // The half second above the promised one is slack for the test machine. A probe that sat
        // out the 2 s limits set above would still fail.
        Assert.InRange(await ReadyzNotReady(server), TimeSpan.Zero, TimeSpan.FromSeconds(1.5));
        // Ten requests at once cover the three kinds of store use: eight reads, one capture and
        // one registration.
        var during = await Task.WhenAll(
            Enumerable.Range(0, 8).Select(_ => server.Get("/api/characters/user", token))
                .Append(server.Capture(token, 2, Time))
                .Append(server.Register(Guid.NewGuid().ToString())));
        Assert.All(during, AnsweredAsOutage);
        Assert.InRange(await ReadyzNotReady(server), TimeSpan.Zero, TimeSpan.FromSeconds(1.5));
        // Liveness does not depend on the store: the process stays healthy while it is not ready.
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/healthz")).Status);

        gate.Set(TcpGate.Mode.Open);

        await CapturedOnceBack(server, token, 2);
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/readyz")).Status);
        // Character 1 from before the outage and character 2 from the recovery.
        Assert.Equal(2, (await server.Get("/api/characters/user", token)).Data.GetProperty("characters").GetArrayLength());
        OneLinePerOutage(server, outages: 1);
    }

    [Fact]
    public async Task A_sqlite_file_locked_by_another_process_waits_only_as_long_as_set_then_answers_503()
    {
        await using var server = await TestServer.StartAsync(sqliteBusyTimeoutMs: 200);
        var token = await server.NewPlayer();
        Assert.Equal(HttpStatusCode.Created, (await server.Capture(token, 1, Time)).Status);

        await using (var other = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "game.db")};Pooling=False"))
        {
            await other.OpenAsync();
            // A non-deferred transaction takes SQLite's write lock at once; a deferred one would
            // hold nothing until its first write. Leaving the block rolls it back and frees the
            // lock.
            await using var hold = other.BeginTransaction(deferred: false);

            var watch = Stopwatch.StartNew();
            // Characters 2 to 6 and one registration: six writes that compete for the held lock.
            var writes = await Task.WhenAll(
                Enumerable.Range(2, 5).Select(c => server.Capture(token, c, Time)).Append(server.Register(Guid.NewGuid().ToString())));
            var waited = watch.Elapsed;

            Assert.All(writes, AnsweredAsOutage);
            // The old wait was 5 to 10 s; a second of retrying is the driver's least.
            Assert.InRange(waited, TimeSpan.Zero, TimeSpan.FromSeconds(4));
            // Reads go on beside the lock (WAL).
            Assert.Equal(HttpStatusCode.OK, (await server.Get("/api/characters/user", token)).Status);
        }

        await CapturedOnceBack(server, token, 2);
        // Character 1 and the retried 2. Characters 3 to 6 were refused during the lock and must
        // not turn up later.
        Assert.Equal(2, (await server.Get("/api/characters/user", token)).Data.GetProperty("characters").GetArrayLength());
        OneLinePerOutage(server, outages: 1);
    }

    /// <summary>
    /// The two values lie one step outside the inclusive range 0 to 60000.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(60_001)]
    public async Task A_busy_wait_out_of_bounds_stops_the_start(int ms)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(sqliteBusyTimeoutMs: ms));

        Assert.Equal($"SqliteBusyTimeoutMs must be between 0 and 60000, not {ms}.", error.Message);
    }
}
