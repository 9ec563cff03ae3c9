using System.Threading.Channels;
using Npgsql;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// Group commit of captures on PostgreSQL: the captures that arrive while a batch is being
/// committed go together, as one statement, in the next one, so a burst costs a few flushes
/// instead of one per capture. Each caller hears of its own capture once its batch is committed.
/// Should a batch fail on an account erased meanwhile, its captures are written one by one.
/// </summary>
internal sealed class PostgresCaptureWriter : IAsyncDisposable
{
    public const int MaxBatch = 512;
    private const int Writers = 2;

    // One row per capture in arrival order; stored, or else whether the account is still there.
    private const string InsertBatch =
        """
        WITH input AS (
            SELECT * FROM unnest(@users::bigint[], @characters::integer[], @times::text[], @received::bigint[])
                WITH ORDINALITY AS i(user_id, character_id, captured_at, received_at, n)),
        ins AS (
            INSERT INTO captures (user_id, character_id, captured_at, received_at)
            SELECT user_id, character_id, captured_at, received_at FROM input
            WHERE EXISTS (SELECT 1 FROM users u WHERE u.id = input.user_id)
            ORDER BY n
            ON CONFLICT (user_id, character_id) DO NOTHING
            RETURNING user_id, character_id)
        SELECT i.n, ins.user_id IS NOT NULL, EXISTS (SELECT 1 FROM users u WHERE u.id = i.user_id)
        FROM input i LEFT JOIN ins ON ins.user_id = i.user_id AND ins.character_id = i.character_id
        ORDER BY i.n
        """;

    private static readonly Prometheus.Histogram BatchSize = Prometheus.Metrics.CreateHistogram(
        "uwolnij_postgres_capture_batch", "Captures committed together in one PostgreSQL statement.",
        new Prometheus.HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });

    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    private readonly NpgsqlDataSource _source;
    private readonly Func<long, CaptureRecord, DateTimeOffset, CancellationToken, Task<WriteOutcome>> _single;
    private readonly Task[] _writers;

    /// <param name="single">Writes one capture on its own, for a batch that failed as a whole.</param>
    public PostgresCaptureWriter(NpgsqlDataSource source, Func<long, CaptureRecord, DateTimeOffset, CancellationToken, Task<WriteOutcome>> single)
    {
        _source = source;
        _single = single;
        _writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(Run)).ToArray();
    }

    public Task<WriteOutcome> AddAsync(long userId, CaptureRecord capture, DateTimeOffset now)
    {
        var pending = new Pending(userId, capture, now);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(PostgresCaptureWriter));
        return pending.Done.Task;
    }

    private async Task Run()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
                batch.Add(pending);
            if (batch.Count == 0)
                continue;
            BatchSize.Observe(batch.Count);
            try
            {
                await Commit(batch);
            }
            catch (PostgresException ex) when (ex.SqlState == "23503")
            {
                // An account erased between the check and the insert: one at a time, so only its captures learn it.
                foreach (var pending in batch)
                    pending.Settle(_single(pending.UserId, pending.Capture, pending.Now, CancellationToken.None));
            }
            catch (Exception ex)
            {
                foreach (var pending in batch)
                    pending.Done.TrySetException(ex);
            }
        }
    }

    private async Task Commit(List<Pending> batch)
    {
        // The same capture twice in one batch: the first one speaks for both.
        var first = new Dictionary<(long, int), int>();
        var rows = new List<Pending>(batch.Count);
        var twinOf = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var key = (batch[i].UserId, batch[i].Capture.CharacterId);
            if (first.TryGetValue(key, out var row))
            {
                twinOf[i] = row;
                continue;
            }

            first[key] = rows.Count;
            twinOf[i] = -1;
            rows.Add(batch[i]);
        }

        await using var command = _source.CreateCommand(InsertBatch);
        command.Parameters.AddWithValue("users", rows.Select(r => r.UserId).ToArray());
        command.Parameters.AddWithValue("characters", rows.Select(r => r.Capture.CharacterId).ToArray());
        command.Parameters.AddWithValue("times", rows.Select(r => StoreSql.CaptureText(r.Capture.CapturedAt)).ToArray());
        command.Parameters.AddWithValue("received", rows.Select(r => r.Now.ToUnixTimeMilliseconds()).ToArray());
        var outcomes = new WriteOutcome[rows.Count];
        await using (var reader = await command.ExecuteReaderAsync())
        {
            var i = 0;
            while (await reader.ReadAsync())
                outcomes[i++] = reader.GetBoolean(1) ? WriteOutcome.Stored : reader.GetBoolean(2) ? WriteOutcome.AlreadyThere : WriteOutcome.NoSuchUser;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            var outcome = twinOf[i] < 0 ? outcomes[first[(batch[i].UserId, batch[i].Capture.CharacterId)]] : outcomes[twinOf[i]];
            if (twinOf[i] >= 0 && outcome == WriteOutcome.Stored)
                outcome = WriteOutcome.AlreadyThere;
            batch[i].Done.TrySetResult(outcome);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private sealed record Pending(long UserId, CaptureRecord Capture, DateTimeOffset Now)
    {
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async void Settle(Task<WriteOutcome> outcome)
        {
            try
            {
                Done.TrySetResult(await outcome);
            }
            catch (Exception ex)
            {
                Done.TrySetException(ex);
            }
        }
    }
}
