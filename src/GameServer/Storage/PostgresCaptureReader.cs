using System.Collections.Concurrent;
using System.Diagnostics;
using Npgsql;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// Reads of players' captures on PostgreSQL, coalesced: the reads that arrive while a query is
/// in flight go out together, as one query for all their players, once a reader is free. A read
/// is only ever answered by a query sent after it arrived, so it sees every capture committed
/// before it, by this instance or any other. Each reader is a thread of its own on a connection
/// of its own, waiting on the socket itself: no hand-offs between a query and its answer.
/// </summary>
internal sealed class PostgresCaptureReader : IAsyncDisposable
{
    public const int MaxBatch = 256;

    // Every asked player that still exists, with their captures in the order they were stored.
    internal const string ReadBatch =
        """
        SELECT u.id, c.character_id, c.captured_at
        FROM unnest(@ids::bigint[]) AS q(id)
        JOIN users u ON u.id = q.id
        LEFT JOIN captures c ON c.user_id = u.id
        ORDER BY u.id, c.id
        """;

    private static readonly Prometheus.Histogram BatchSize = Prometheus.Metrics.CreateHistogram(
        "uwolnij_postgres_read_batch", "Capture reads answered together by one PostgreSQL query.",
        new Prometheus.HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256] });

    private readonly BlockingCollection<Pending> _queue = new(new ConcurrentQueue<Pending>());
    private readonly NpgsqlDataSource _source;
    private readonly TimeSpan _longest;
    private readonly Lock _gate = new();
    private readonly List<Reader> _readers = [];
    private readonly Timer _watch;
    private int _started;

    /// <param name="source">Without multiplexing: each reader holds one of its connections.</param>
    /// <param name="readers">How many queries may be in flight at once.</param>
    /// <param name="longest">The longest a read waits for its answer; then it is a timeout, whatever its reader does.</param>
    public PostgresCaptureReader(NpgsqlDataSource source, int readers, TimeSpan longest)
    {
        _source = source;
        _longest = longest;
        lock (_gate)
        {
            for (var i = 0; i < readers; i++)
                StartReader();
        }

        _watch = new Timer(_ => ReplaceStuckReaders(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void StartReader()
    {
        var reader = new Reader();
        reader.Thread = new Thread(() => Run(reader)) { IsBackground = true, Name = $"Capture reader {++_started}" };
        _readers.Add(reader);
        reader.Thread.Start();
    }

    // A reader whose query outlived every limit is left to finish on its own; another takes its place.
    private void ReplaceStuckReaders()
    {
        if (_longest == Timeout.InfiniteTimeSpan || _queue.IsAddingCompleted)
            return;
        lock (_gate)
        {
            for (var i = _readers.Count - 1; i >= 0; i--)
            {
                var busySince = Volatile.Read(ref _readers[i].BusySince);
                if (busySince == 0 || Stopwatch.GetElapsedTime(busySince) <= _longest)
                    continue;
                _readers[i].Abandoned = true;
                _readers.RemoveAt(i);
                StartReader();
            }
        }
    }

    /// <summary>The player's captures; null when there is no such player.</summary>
    public Task<IReadOnlyList<CaptureRecord>?> ReadAsync(long userId, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var pending = new Pending(userId);
        try
        {
            _queue.Add(pending, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresCaptureReader));
        }

        // A request that goes away stops waiting; its batch goes on for the others. A reader held
        // up by a hanging database holds nobody past the longest wait.
        return pending.Task.WaitAsync(_longest, ct);
    }

    private void Run(Reader me)
    {
        var batch = new List<Pending>(MaxBatch);
        var ids = new List<long>(MaxBatch);
        var seen = new HashSet<long>();
        var found = new Dictionary<long, List<CaptureRecord>>();
        NpgsqlConnection? db = null;
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                batch.Clear();
                batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var pending))
                    batch.Add(pending);
                BatchSize.Observe(batch.Count);
                Volatile.Write(ref me.BusySince, Stopwatch.GetTimestamp());
                try
                {
                    ids.Clear();
                    seen.Clear();
                    found.Clear();
                    foreach (var pending in batch)
                        if (seen.Add(pending.UserId))
                            ids.Add(pending.UserId);
                    db ??= _source.OpenConnection();
                    Query(db, ids, found);
                    foreach (var pending in batch)
                        pending.TrySetResult(found.TryGetValue(pending.UserId, out var list) ? list : null);
                }
                catch (Exception ex)
                {
                    // A broken connection is not used again; the next batch opens another.
                    if (db is not null && db.FullState != System.Data.ConnectionState.Open)
                    {
                        db.Dispose();
                        db = null;
                    }

                    foreach (var pending in batch)
                        pending.TrySetException(ex);
                }

                Volatile.Write(ref me.BusySince, 0);
                if (me.Abandoned)
                    return;
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    private static void Query(NpgsqlConnection db, List<long> ids, Dictionary<long, List<CaptureRecord>> found)
    {
        using var command = new NpgsqlCommand(ReadBatch, db);
        command.Parameters.Add(new NpgsqlParameter<long[]>("ids", ids.ToArray()));
        using var row = command.ExecuteReader();
        while (row.Read())
        {
            var id = row.GetInt64(0);
            if (!found.TryGetValue(id, out var list))
                found[id] = list = [];
            if (!row.IsDBNull(1))
                list.Add(new CaptureRecord(row.GetInt32(1), StoreSql.ParseCaptureText(row.GetString(2))));
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.CompleteAdding();
        await _watch.DisposeAsync();
        Reader[] readers;
        lock (_gate)
            readers = [.. _readers];
        // A reader stuck on a hanging database does not hold up the shutdown; its thread is a background one.
        var stopped = true;
        foreach (var reader in readers)
            stopped &= reader.Thread!.Join(TimeSpan.FromSeconds(2));
        if (stopped)
            _queue.Dispose();
    }

    private sealed class Reader
    {
        public Thread? Thread;
        // When its current query started (a Stopwatch timestamp); 0 while it waits for reads.
        public long BusySince;
        public volatile bool Abandoned;
    }

    private sealed class Pending(long userId) : TaskCompletionSource<IReadOnlyList<CaptureRecord>?>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public long UserId { get; } = userId;
    }
}
