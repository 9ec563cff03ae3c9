using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// The one writer of a SQLite file (group commit). Writes queue up while the previous commit is
/// being flushed; the writer then runs all of them in one transaction, each inside its own
/// savepoint so that one failing write rolls back only itself, and completes every caller only
/// after that transaction's commit has returned, that is after the flush.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    public const int MaxBatch = 512;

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
    public Task<T> RunAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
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
        SqliteConnection? db = null;
        var batch = new List<Work>(MaxBatch);
        var failures = new Exception?[MaxBatch];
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
                    db ??= _open();
                    Commit(db, batch, failures);
                }
                catch (Exception ex)
                {
                    foreach (var work in batch)
                        work.Fail(ex);
                    // A fresh connection for the next batch, in case this one is broken.
                    db?.Dispose();
                    db = null;
                }
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    private static void Commit(SqliteConnection db, List<Work> batch, Exception?[] failures)
    {
        using (var tx = db.BeginTransaction(deferred: false))
        {
            for (var i = 0; i < batch.Count; i++)
            {
                tx.Save("w");
                try
                {
                    batch[i].Run(db, tx);
                    tx.Release("w");
                    failures[i] = null;
                }
                catch (SqliteException ex) when (ex.SqliteErrorCode is not (SQLITE_BUSY or SQLITE_IOERR or SQLITE_FULL or SQLITE_CORRUPT))
                {
                    tx.Rollback("w");
                    tx.Release("w");
                    failures[i] = ex;
                }
                catch (Exception ex) when (ex is not SqliteException)
                {
                    tx.Rollback("w");
                    tx.Release("w");
                    failures[i] = ex;
                }
            }

            tx.Commit();
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (failures[i] is { } failure)
                batch[i].Fail(failure);
            else
                batch[i].Complete();
        }
    }

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_IOERR = 10;
    private const int SQLITE_FULL = 13;

    private abstract class Work
    {
        public abstract void Run(SqliteConnection db, SqliteTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    private sealed class Work<T>(Func<SqliteConnection, SqliteTransaction, T> write) : Work
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Run(SqliteConnection db, SqliteTransaction tx) => _result = write(db, tx);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception ex) => _done.TrySetException(ex);
    }
}
