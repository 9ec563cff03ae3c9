/*
 * Runs many capture reads at once against PostgreSQL and compares each answer with what was
 * written before it. Each test gets its own database, creates players, stores captures and reads
 * them back, either on PostgresGameStore directly or over HTTP through two servers on one
 * database. The last test puts a TcpGate between store and database to cut, freeze and restore the
 * connection.
 */
using System.Net;
using Npgsql;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Tests;

/// <summary>
/// PostgreSQL reads of concurrent requests go out together; each still sees every capture stored
/// before it was asked, on this instance or another, and a failed query fails only its own reads.
/// </summary>
public sealed class CaptureReadTests
{
    private const string Time = "24-03-05 14:07:09";
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTime Taken = new(2024, 3, 5, 14, 7, 9);

    /// <summary>
    /// The store is called directly and nobody signs in with these tokens, so any unique text will
    /// do as a hash.
    /// </summary>
    private static NewToken Token(string hash) => new(hash, Now, Now + TimeSpan.FromDays(30));

    /// <summary>
    /// Creates the players concurrently; WhenAll returns the ids in the order of the numbers, so
    /// index i stays tied to player i. The Value call throws if a user was not created.
    /// </summary>
    private static async Task<long[]> Players(IGameStore store, int count) =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(async p =>
            (await store.CreateUserAsync($"p{p}-{Guid.NewGuid():N}", "h", Token(Guid.NewGuid().ToString())))!.Value));

    [Fact]
    public async Task Reads_of_many_players_at_once_each_get_their_own_captures_and_a_missing_player_none()
    {
        var database = await PostgresCluster.NewDatabase();
        await using var store = new PostgresGameStore(database);
        await store.InitializeAsync();
        var players = await Players(store, 30);
        // Player i gets i % 8 captures, with ids counting down from 7 and times going up. Player
        // 10 gets two: character 7 at one minute, then 6 at two. Differing lists expose an answer
        // handed to the wrong player, and the falling ids expose a list sorted by id. Players 0,
        // 8, 16 and 24 have none.
        for (var i = 0; i < players.Length; i++)
            for (var c = 1; c <= i % 8; c++)
                Assert.Equal(WriteOutcome.Stored, await store.AddCaptureAsync(players[i], new CaptureRecord(8 - c, Taken.AddMinutes(c)), Now));

        // Each player asked several times, with a few that never existed, all at once.
        var asked = players.Concat(players).Concat(players).Append(-5).Append(999_999).ToArray();
        // Task.Run starts the 92 reads on the thread pool so that they overlap: three for each of
        // the 30 players and two for ids that do not exist.
        var lists = await Task.WhenAll(asked.Select(id => Task.Run(() => store.GetCapturesAsync(id))));

        for (var i = 0; i < asked.Length; i++)
        {
            var index = Array.IndexOf(players, asked[i]);
            // An unknown player must give null, whereas a known player without captures gives an
            // empty list.
            if (index < 0)
            {
                Assert.Null(lists[i]);
                continue;
            }

            var expected = Enumerable.Range(1, index % 8).Select(c => new CaptureRecord(8 - c, Taken.AddMinutes(c)));
            Assert.Equal(expected, lists[i]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_sees_every_capture_stored_before_it_on_this_store_or_another(bool otherInstance)
    {
        var database = await PostgresCluster.NewDatabase();
        await using var writer = new PostgresGameStore(database);
        await writer.InitializeAsync();
        await using var other = new PostgresGameStore(database);
        await other.InitializeAsync();
        // With otherInstance set, reads go through a store that did not do the writing, so it
        // cannot rely on having seen the write itself.
        var reader = otherInstance ? other : writer;
        var players = await Players(writer, 24);

        // Every player stores its seven captures one after another and reads right after each,
        // while the others do the same: the reads overlap queries in flight and share batches.
        var background = new CancellationTokenSource();
        // Keeps queries in flight for the whole test, so the checked reads arrive while older ones
        // are still running.
        var noise = Task.Run(async () =>
        {
            while (!background.IsCancellationRequested)
                await Task.WhenAll(players.Select(id => reader.GetCapturesAsync(id)));
        });
        await Task.WhenAll(players.Select(id => Task.Run(async () =>
        {
            for (var c = 1; c <= 7; c++)
            {
                Assert.Equal(WriteOutcome.Stored, await writer.AddCaptureAsync(id, new CaptureRecord(c, Taken), Now));
                // A read attached to a query that began before the write would miss capture c, and
                // the comparison would fail. That is the mistake to avoid when changing how reads
                // are batched.
                var seen = await reader.GetCapturesAsync(id);
                Assert.Equal(Enumerable.Range(1, c), seen!.Select(x => x.CharacterId));
            }
        })));
        // The loop finishes its current round and is awaited, so its errors surface and no read is
        // left running when the stores are disposed.
        await background.CancelAsync();
        await noise;

        // An erasure is seen by the next read as well.
        Assert.True(await writer.DeleteUserAsync(players[0]));
        Assert.Null(await reader.GetCapturesAsync(players[0]));
        // The neighbour keeps all seven captures, so the erasure touched only its own player.
        Assert.Equal(7, (await reader.GetCapturesAsync(players[1]))!.Count);
    }

    [Fact]
    public async Task Two_instances_answer_every_capture_201_in_the_next_list_on_either()
    {
        var database = await PostgresCluster.NewDatabase();
        // Both servers start at the same time on the same new database, so their set-up has to
        // tolerate running side by side.
        var started = await Task.WhenAll(TestServer.StartAsync(postgres: database), TestServer.StartAsync(postgres: database));
        await using var one = started[0];
        await using var two = started[1];
        // All tokens come from the first server but are used on both.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => one.NewPlayer()));

        await Task.WhenAll(tokens.Select((token, p) => Task.Run(async () =>
        {
            for (var c = 1; c <= 7; c++)
            {
                // Swaps the roles at each step and always reads on the server that did not write.
                // For player 0, capture 1 is written on two and read on one, and capture 2 the
                // other way round.
                var (writes, reads) = (c + p) % 2 == 0 ? (one, two) : (two, one);
                Assert.Equal(HttpStatusCode.Created, (await writes.Capture(token, c, Time)).Status);
                var list = await reads.Get("/api/characters/user", token);
                Assert.Equal(HttpStatusCode.OK, list.Status);
                Assert.Equal(Enumerable.Range(1, c), list.Data.GetProperty("characters").EnumerateArray().Select(x => x.GetProperty("id").GetInt32()));
            }
        })));
    }

    [Fact]
    public async Task A_failed_query_fails_its_reads_and_the_next_ones_are_answered_once_the_database_is_back()
    {
        var database = new NpgsqlConnectionStringBuilder(await PostgresCluster.NewDatabase());
        // The gate has to take the real port before the next line overwrites it with its own; in
        // the other order it would forward to itself.
        await using var gate = new TcpGate(database.Port);
        database.Port = gate.Port;
        // Connecting and commands give up after 2 seconds and cancelling after 300 milliseconds,
        // which keeps the outage short to test.
        database.Timeout = 2;
        database.CommandTimeout = 2;
        database.CancellationTimeout = 300;
        await using var store = new PostgresGameStore(database.ConnectionString);
        await store.InitializeAsync();
        // Players and the capture have to be stored while the gate still lets traffic through.
        var players = await Players(store, 3);
        Assert.Equal(WriteOutcome.Stored, await store.AddCaptureAsync(players[0], new CaptureRecord(4, Taken), Now));

        gate.Set(TcpGate.Mode.Down);
        // Each read returns its exception instead of throwing, so all six can be checked; null
        // means that a read was answered although the database was unreachable.
        var failed = await Task.WhenAll(players.Concat(players).Select(id => Task.Run(async () =>
        {
            try
            {
                await store.GetCapturesAsync(id);
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        })));
        Assert.All(failed, ex => Assert.True(ex is not null && StoreFailures.IsOutage(ex), ex?.ToString() ?? "answered"));

        // A read given up by its request stops waiting at once, whatever its query does.
        gate.Set(TcpGate.Mode.Frozen);
        // The read is cancelled after 200 ms and must end within 1.5 seconds. That is below the
        // 2-second command timeout, so only the cancellation can have ended it in time.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => store.GetCapturesAsync(players[1], giveUp.Token));
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(1.5));

        gate.Set(TcpGate.Mode.Open);
        IReadOnlyList<CaptureRecord>? back = null;
        // Recovery may take a few attempts, so outages are retried up to 100 times with 100 ms
        // between them. Any other exception fails the test at once, and if no attempt succeeds,
        // back stays null and the comparison fails.
        for (var i = 0; i < 100 && back is null; i++)
        {
            try
            {
                back = await store.GetCapturesAsync(players[0]);
            }
            catch (Exception ex) when (StoreFailures.IsOutage(ex))
            {
                await Task.Delay(100);
            }
        }

        Assert.Equal([new CaptureRecord(4, Taken)], back);
        // A player whose reads failed earlier gets a normal empty list, so the failure was not
        // kept as an answer.
        Assert.Empty((await store.GetCapturesAsync(players[2]))!);
    }
}
