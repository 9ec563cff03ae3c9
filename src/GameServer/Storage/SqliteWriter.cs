using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// The one writer of a SQLite file (group commit). Writes queue up while the previous commit is
/// being flushed; the writer then runs all of them in one transaction and completes every caller
/// only after that transaction's commit has returned, that is after the flush. The writes are
/// made so that they do not fail in normal use (ON CONFLICT, WHERE EXISTS); should one throw all
/// the same, the batch is rolled back and each write of it runs in a transaction of its own, so
/// that only the faulty one fails.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    public const int MaxBatch = 1024;

    private static readonly Prometheus.Histogram BatchSize = Prometheus.Metrics.CreateHistogram(
        "uwolnij_sqlite_batch_writes", "Writes committed together in one SQLite transaction.",
        new Prometheus.HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024] });

    private static readonly Prometheus.Histogram CommitSeconds = Prometheus.Metrics.CreateHistogram(
        "uwolnij_sqlite_batch_seconds", "Time to run and commit one batch of writes.",
        new Prometheus.HistogramConfiguration { Buckets = Prometheus.Histogram.ExponentialBuckets(0.0001, 2, 14) });

    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<SqliteConnection> _open;
    private readonly Thread _thread;

    public SqliteWriter(Func<SqliteConnection> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="write"/> on the writer's connection; the task ends once it is committed.</summary>
    public Task<T> RunAsync<T>(Func<WriteSession, T> write)
    {
        var work = new Work<T>(write);
        if (!_queue.Writer.TryWrite(work))
            throw new ObjectDisposedException(nameof(SqliteWriter));
        return work.Task;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _thread.Join();
    }

    private void Run()
    {
        WriteSession? session = null;
        var batch = new List<Work>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var work))
                    batch.Add(work);
                try
                {
                    session ??= new WriteSession(_open());
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (!TryCommit(session, batch, out var failure))
                    {
                        if (StoreFailures.IsOutage(failure!))
                        {
                            // Locked by another process or no disk: one by one would only wait
                            // again for each write. All of them learn it now.
                            foreach (var work in batch)
                                work.Fail(failure!);
                        }
                        else
                        {
                            foreach (var work in batch)
                                TryCommit(session, [work], out _);
                        }
                    }
                    BatchSize.Observe(batch.Count);
                    CommitSeconds.Observe(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                }
                catch (Exception ex)
                {
                    // No connection: nothing of the batch was written.
                    foreach (var work in batch)
                        work.Fail(ex);
                    session?.Dispose();
                    session = null;
                }
            }
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>One transaction for <paramref name="batch"/>; false (all rolled back, a single write failed) when a write or the commit throws.</summary>
    private static bool TryCommit(WriteSession session, List<Work> batch, out Exception? failure)
    {
        failure = null;
        SqliteTransaction tx;
        try
        {
            tx = session.Connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException ex)
        {
            // The write lock was not to be had (another process holds it): nothing was run.
            failure = ex;
            if (batch.Count == 1)
                batch[0].Fail(ex);
            return false;
        }

        try
        {
            session.Transaction = tx;
            foreach (var work in batch)
                work.Run(session);
            tx.Commit();
        }
        catch (Exception ex)
        {
            try
            {
                tx.Rollback();
            }
            catch (SqliteException)
            {
                // SQLite may have rolled back already.
            }

            failure = ex;
            if (batch.Count == 1)
                batch[0].Fail(ex);
            return false;
        }
        finally
        {
            session.Transaction = null;
            tx.Dispose();
        }

        // Waking the callers is left to the thread pool: the writer goes straight on to the next batch.
        ThreadPool.UnsafeQueueUserWorkItem(static done =>
        {
            foreach (var work in done)
                work.Complete();
        }, batch.ToArray(), preferLocal: false);
        return true;
    }

    private abstract class Work
    {
        public abstract void Run(WriteSession session);

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    private sealed class Work<T>(Func<WriteSession, T> write) : Work
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Run(WriteSession session) => _result = write(session);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception ex) => _done.TrySetException(ex);
    }
}

/// <summary>A connection with its statements prepared once and kept: the writer's, or one of the readers'.</summary>
internal sealed class WriteSession(SqliteConnection connection) : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    public SqliteTransaction? Transaction { get; set; }

    /// <summary>Runs a statement; the arguments fill its @parameters in the order given, the same order every time.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] args) => Prepare(sql, args).ExecuteNonQuery();

    /// <summary>The first column of the first row, or null when there is none.</summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        var value = Prepare(sql, args).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>The rows of a query; dispose the reader before the next statement.</summary>
    public SqliteDataReader Query(string sql, params (string Name, object? Value)[] args) => Prepare(sql, args).ExecuteReader();

    private SqliteCommand Prepare(string sql, (string Name, object? Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in args)
                command.Parameters.Add(new SqliteParameter("@" + name, null));
            _commands[sql] = command;
        }

        command.Transaction = Transaction;
        for (var i = 0; i < args.Length; i++)
            command.Parameters[i].Value = args[i].Value ?? DBNull.Value;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
            command.Dispose();
        Connection.Dispose();
    }
}

/// <summary>
/// Open read connections kept for reuse, each with its statements prepared, so that a read is one
/// step of a prepared statement: no open, no parse. WAL lets them read while the writer writes.
/// </summary>
internal sealed class SqliteReaders(Func<SqliteConnection> open) : IDisposable
{
    private const int MaxIdle = 64;

    private readonly System.Collections.Concurrent.ConcurrentBag<WriteSession> _idle = [];
    private int _idleCount;

    public T Read<T>(Func<WriteSession, T> read)
    {
        WriteSession? session = null;
        if (_idle.TryTake(out session))
            Interlocked.Decrement(ref _idleCount);
        session ??= new WriteSession(open());
        try
        {
            var result = read(session);
            if (Interlocked.Increment(ref _idleCount) <= MaxIdle)
            {
                _idle.Add(session);
                session = null;
            }
            else
            {
                Interlocked.Decrement(ref _idleCount);
            }

            return result;
        }
        finally
        {
            // Broken or surplus: closed, not kept.
            session?.Dispose();
        }
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var session))
            session.Dispose();
    }
}
