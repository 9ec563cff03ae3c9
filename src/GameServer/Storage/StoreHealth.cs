/*
 * Watches the calls to a store and tells outages from ordinary errors. MonitoredStore wraps
 * another IGameStore and sends its data calls through Watch, which times the start, awaits the
 * call and reports the result to StoreHealth. StoreFailures decides whether an exception means an
 * outage; if so, the caller gets a StoreUnavailableException, and other exceptions pass unchanged.
 * StoreHealth is shared by concurrent calls and keeps one up or down state, so that only the
 * changes are logged.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Uwolnij.GameServer.Storage;

/// <summary>The store cannot be reached (down, hanging, or its file locked by another process); nothing was done.</summary>
public sealed class StoreUnavailableException(Exception inner) : Exception("The store is unavailable: " + inner.Message, inner);

/// <summary>Which failures mean "the store is not there" rather than a fault of the request.</summary>
internal static class StoreFailures
{
    // SQLITE_BUSY, SQLITE_LOCKED, SQLITE_IOERR, SQLITE_FULL, SQLITE_CANTOPEN.
    private static readonly int[] SqliteOutages = [5, 6, 10, 13, 14];

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm comes first and errors sent by
    /// the server are judged by SqlState alone. For example 57P01 is an outage, while 40001, a
    /// serialization failure, is not, although Npgsql calls it transient. SqliteWriter uses this
    /// too, to decide whether retrying the writes of a batch one by one is worthwhile.
    /// </summary>
    public static bool IsOutage(Exception ex) => ex switch
    {
        // Connection trouble (08), out of resources (53), shutting down or starting up (57P).
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal)
                                || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                                || pg.SqlState.StartsWith("57P", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.InnerException is TimeoutException or IOException or System.Net.Sockets.SocketException
                                  || npgsql.IsTransient,
        SqliteException sqlite => SqliteOutages.Contains(sqlite.SqliteErrorCode),
        TimeoutException => true,
        _ => false,
    };
}

/// <summary>
/// Whether the store is answering, as the requests find it: one log line when an outage starts
/// and one when it ends, however many requests it turned away in between.
/// </summary>
internal sealed partial class StoreHealth(ILogger<StoreHealth> logger)
{
    /// <summary>
    /// Guards the change between up and down, together with _downSince. The counter is updated with
    /// Interlocked instead, since failing calls raise it outside the lock.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Volatile because it is also read without the lock, on each call.
    /// </summary>
    private volatile bool _down;
    /// <summary>
    /// A Stopwatch timestamp, meaningful only while _down is true.
    /// </summary>
    private long _downSince;
    private long _turnedAway;

    public bool IsDown => _down;

    /// <summary>A call that found the store unavailable.</summary>
    public void Failed(string reason)
    {
        // Counted before the check, so the call that starts the outage is included: one that
        // starts it and four more are logged as 5.
        Interlocked.Increment(ref _turnedAway);
        if (_down)
            return;
        lock (_gate)
        {
            // Several calls can fail at once and all pass the check above; the second look under
            // the lock lets just one of them go on to log.
            if (_down)
                return;
            _downSince = Stopwatch.GetTimestamp();
            _down = true;
        }

        // Logged outside the lock, so a slow logger does not hold up other calls.
        Unavailable(logger, reason);
    }

    /// <summary>
    /// For Npgsql the actual cause, such as a refused connection, is often in the inner exception,
    /// so its message is added. Only the first line is kept, to hold the log entry to one line.
    /// </summary>
    public void Failed(Exception ex) => Failed(FirstLine(ex.InnerException is { } inner && ex is NpgsqlException ? $"{ex.Message} ({inner.Message})" : ex.Message));

    /// <summary>A call started at <paramref name="startedAt"/> (a Stopwatch timestamp) that the store answered.</summary>
    public void Succeeded(long startedAt)
    {
        // The usual case while the store is up: one read of the flag and no lock.
        if (!_down)
            return;
        long turnedAway;
        double seconds;
        // If the outage began at 100, a call started at 90 that succeeds at 110 is ignored, while
        // one started at 105 ends it. Of several such calls, only the first finds _down still set
        // and logs.
        lock (_gate)
        {
            // A call that began before the outage proves nothing about its end.
            if (!_down || startedAt < _downSince)
                return;
            _down = false;
            seconds = Stopwatch.GetElapsedTime(_downSince).TotalSeconds;
            // Reads and resets in one step, so a failure counted at the same moment is not lost
            // but falls to this outage or the next.
            turnedAway = Interlocked.Exchange(ref _turnedAway, 0);
        }

        Available(logger, seconds, turnedAway);
    }

    /// <summary>
    /// Cuts at the first CR or LF: "a\r\nb" becomes "a", and text without a line break is returned
    /// whole.
    /// </summary>
    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// The body is generated. Placeholders are matched to parameters by name, so rename both
    /// together.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "Store unavailable, answering 503 until it is back: {Reason}")]
    private static partial void Unavailable(ILogger logger, string reason);

    [LoggerMessage(EventId = 11, Level = LogLevel.Information, Message = "Store available again after {Seconds:0.0} s; {Calls} calls found it unavailable")]
    private static partial void Available(ILogger logger, double seconds, long calls);
}

/// <summary>
/// The store as the server uses it: every call reports to <see cref="StoreHealth"/>, and a call
/// that finds the store unavailable throws <see cref="StoreUnavailableException"/>.
/// </summary>
internal sealed class MonitoredStore(IGameStore inner, StoreHealth health) : IGameStore, IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Calls made through this are neither counted nor translated.
    /// </summary>
    public IGameStore Inner => inner;

    /// <summary>
    /// Handlers are attached to the inner store itself, so nothing is kept here and removal works
    /// as usual.
    /// </summary>
    public event Action<long>? UserErased
    {
        add => inner.UserErased += value;
        remove => inner.UserErased -= value;
    }

    /// <summary>
    /// Not watched: a failure while starting up reaches the caller as it is and does not mark the
    /// store as down.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct = default) => inner.InitializeAsync(ct);

    /// <summary>Readiness keeps its own account of the answer (see <c>Readiness</c>).</summary>
    public Task<bool> IsReachableAsync(CancellationToken ct = default) => inner.IsReachableAsync(ct);

    public Task<long?> CreateUserAsync(string name, string passwordHash, NewToken token, CancellationToken ct = default) =>
        Watch(() => inner.CreateUserAsync(name, passwordHash, token, ct));

    public Task<StoredCredentials?> FindCredentialsAsync(string name, CancellationToken ct = default) =>
        Watch(() => inner.FindCredentialsAsync(name, ct));

    public Task UpdatePasswordHashAsync(long userId, string passwordHash, CancellationToken ct = default) =>
        Watch(() => Done(inner.UpdatePasswordHashAsync(userId, passwordHash, ct)));

    public Task<bool> AddTokenAsync(long userId, NewToken token, int maxLive, CancellationToken ct = default) =>
        Watch(() => inner.AddTokenAsync(userId, token, maxLive, ct));

    public Task<TokenOwner?> FindUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        Watch(() => inner.FindUserByTokenAsync(tokenHash, now, ct));

    public Task<WriteOutcome> AddCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now, CancellationToken ct = default) =>
        Watch(() => inner.AddCaptureAsync(userId, capture, now, ct));

    public Task<IReadOnlyList<CaptureRecord>?> GetCapturesAsync(long userId, CancellationToken ct = default) =>
        Watch(() => inner.GetCapturesAsync(userId, ct));

    public Task<WriteOutcome> AddContestEntryAsync(long userId, ContestEntry entry, DateTimeOffset now, CancellationToken ct = default) =>
        Watch(() => inner.AddContestEntryAsync(userId, entry, now, ct));

    public Task<bool?> IsContestEntrantAsync(long userId, CancellationToken ct = default) =>
        Watch(() => inner.IsContestEntrantAsync(userId, ct));

    public Task<IReadOnlyList<ContestEntryRow>> GetContestEntriesAsync(CancellationToken ct = default) =>
        Watch(() => inner.GetContestEntriesAsync(ct));

    public Task<StoreStats> GetStatsAsync(IReadOnlyCollection<int> characterIds, CancellationToken ct = default) =>
        Watch(() => inner.GetStatsAsync(characterIds, ct));

    public Task<bool> DeleteUserAsync(long userId, CancellationToken ct = default) =>
        Watch(() => inner.DeleteUserAsync(userId, ct));

    public Task<StoreOverview> GetOverviewAsync(IReadOnlyCollection<int> characterIds, int wizardId, DateTimeOffset now, CancellationToken ct = default) =>
        Watch(() => inner.GetOverviewAsync(characterIds, wizardId, now, ct));

    public Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct = default) =>
        Watch(() => inner.FindPlayersAsync(text, limit, ct));

    public Task<PlayerDetail?> GetPlayerAsync(long userId, CancellationToken ct = default) =>
        Watch(() => inner.GetPlayerAsync(userId, ct));

    public Task AddConsoleSessionAsync(ConsoleSession session, CancellationToken ct = default) =>
        Watch(() => Done(inner.AddConsoleSessionAsync(session, ct)));

    public Task<ConsoleSession?> FindConsoleSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        Watch(() => inner.FindConsoleSessionAsync(tokenHash, now, ct));

    public Task EndConsoleSessionAsync(string tokenHash, CancellationToken ct = default) =>
        Watch(() => Done(inner.EndConsoleSessionAsync(tokenHash, ct)));

    public Task AddAuditAsync(AuditRecord record, CancellationToken ct = default) =>
        Watch(() => Done(inner.AddAuditAsync(record, ct)));

    public Task<IReadOnlyList<AuditRecord>> GetAuditAsync(int limit, CancellationToken ct = default) =>
        Watch(() => inner.GetAuditAsync(limit, ct));

    /// <summary>
    /// Gives a task without a result a dummy value so that it fits Watch. Awaiting it lets its
    /// exception through unchanged.
    /// </summary>
    private static async Task<bool> Done(Task call)
    {
        await call;
        return true;
    }

    /// <summary>
    /// Takes a delegate, not a task, so that the call starts inside the try; the SQLite reads throw
    /// before they return a task. Errors that are no outage, cancellation among them, pass through
    /// and change nothing in the health state.
    /// </summary>
    private async Task<T> Watch<T>(Func<Task<T>> call)
    {
        // Taken before the call, because Succeeded compares it with the start of the outage.
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await call();
            health.Succeeded(started);
            return result;
        }
        catch (Exception ex) when (StoreFailures.IsOutage(ex))
        {
            health.Failed(ex);
            throw new StoreUnavailableException(ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Asynchronous disposal is preferred and only one of the two runs. SqliteGameStore offers
        // just the synchronous one, which also waits for its queued writes.
        switch (inner)
        {
            case IAsyncDisposable async:
                await async.DisposeAsync();
                break;
            case IDisposable sync:
                sync.Dispose();
                break;
        }
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
