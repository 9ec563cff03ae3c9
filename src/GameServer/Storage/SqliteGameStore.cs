/*
 * Keeps the game's users, tokens, captures, contest entries and console records in one SQLite
 * file. InitializeAsync has to finish first: it brings the schema up to date and only then creates
 * the writer and the readers, and calls that need either throw until it has. Writes are handed as
 * delegates to the one writer thread and complete after its commit. The player lookups run at once
 * on kept reader connections, while the organisers' queries open a pooled connection and map rows
 * with Dapper. A player's captures are also cached, and the writes that change them invalidate
 * that cache after they finish.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using static Uwolnij.GameServer.Storage.StoreSql;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// The store in one SQLite file. Reads use pooled connections side by side (WAL); every write
/// goes to <see cref="SqliteWriter"/>, which commits whatever has queued up in one transaction.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IDisposable
{
    /// <summary>
    /// Must equal the number of entries in Migrations, because InitializeAsync counts up to it and
    /// indexes that array. A new version needs both a new entry at the end and this number raised:
    /// raised alone, the loop would run past the array; left alone, the new entry would not run.
    /// </summary>
    public const int SchemaVersion = 3;
    public const int DefaultBusyTimeoutMs = 1000;

    /// <summary>Statements that take schema version N-1 to N; version 1 is the first released one.</summary>
    internal static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)",
            """
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS access_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX IF NOT EXISTS access_tokens_user ON access_tokens (user_id)",
            """
            CREATE TABLE IF NOT EXISTS captures (
                id INTEGER PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
                character_id INTEGER NOT NULL,
                captured_at TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                UNIQUE (user_id, character_id)
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS contest_entries (
                user_id BIGINT PRIMARY KEY REFERENCES users (id) ON DELETE CASCADE,
                first_name TEXT NOT NULL,
                last_name TEXT NOT NULL,
                phone TEXT NOT NULL,
                email TEXT NOT NULL,
                paragon TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
        ],
        [
            // Expired tokens are purged across accounts; the organisers count captures per character.
            "CREATE INDEX IF NOT EXISTS access_tokens_expiry ON access_tokens (expires_at)",
            "CREATE INDEX IF NOT EXISTS captures_character ON captures (character_id)",
        ],
        [
            // The organisers' console: its sign-ins and what was done through them.
            """
            CREATE TABLE IF NOT EXISTS console_sessions (
                token_hash TEXT PRIMARY KEY,
                label TEXT NOT NULL,
                client TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE IF NOT EXISTS console_audit (
                id INTEGER PRIMARY KEY,
                at BIGINT NOT NULL,
                session TEXT NOT NULL,
                client TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL
            )
            """,
        ],
    ];

    // Of the user's tokens, the newest by insertion order stay: one range of the (user_id, rowid) index.
    internal const string DropUsersOldestTokens =
        """
        DELETE FROM access_tokens WHERE user_id = @userId AND rowid <= (
            SELECT rowid FROM access_tokens WHERE user_id = @userId ORDER BY rowid DESC LIMIT 1 OFFSET @maxLive)
        """;

    /// <summary>
    /// At most 100 rows per call, earliest expiry first, so a large backlog cannot hold the
    /// writer's transaction for long. With 250 expired tokens, three logins clear them: 100, 100
    /// and 50.
    /// </summary>
    internal const string DropSomeExpiredTokens =
        "DELETE FROM access_tokens WHERE rowid IN (SELECT rowid FROM access_tokens WHERE expires_at <= @nowMs ORDER BY expires_at LIMIT 100)";

    /// <summary>
    /// Shared by all connections of this store. The pool is keyed by this exact text, which is how
    /// Dispose can find and clear it.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Kept only to name the file in the error about a newer schema.
    /// </summary>
    private readonly string _path;
    private readonly int _busyTimeoutMs;
    // Every write of this process goes through the writer (one file, one server), so a player's
    // captures stay valid until the next write for that player.
    private readonly CaptureCache _captures = new();
    /// <summary>
    /// Null until InitializeAsync has committed the schema; read through the Writer property, which
    /// turns null into an exception. The same holds for the readers.
    /// </summary>
    private SqliteWriter? _writer;
    private SqliteReaders? _readers;

    /// <param name="busyTimeoutMs">How long a statement waits for a file locked by another process before it fails.</param>
    public SqliteGameStore(string databasePath, int busyTimeoutMs = DefaultBusyTimeoutMs)
    {
        // Only settings are stored here. The file is opened, and created if it is missing, by the
        // first connection.
        _path = databasePath;
        _busyTimeoutMs = busyTimeoutMs;
        // SQLite enforces foreign keys per connection, so the setting belongs in the shared
        // string. DeleteUserAsync relies on it: the ON DELETE CASCADE clauses remove the user's
        // tokens, captures and contest entry.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            // Microsoft.Data.Sqlite retries a busy statement for this many seconds on top of
            // busy_timeout; one second is its least, and busy_timeout has taken that long already.
            DefaultTimeout = 1,
        }.ToString();
    }

    /// <summary>Only this process erases (one file, one server).</summary>
    public event Action<long>? UserErased;

    /// <summary>
    /// All missing versions are applied in one transaction, so a failed statement or a cancellation
    /// leaves the file at the version it had. A second call finds nothing to migrate and keeps the
    /// existing writer and readers.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var db = await OpenAsync(ct))
        {
            // Has to come before the transaction, since SQLite cannot switch to WAL inside one.
            // The mode is stored in the file, so the other connections need not set it.
            await db.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode = WAL", cancellationToken: ct));
            // Takes the write lock at once, so the version read next cannot be changed by another
            // process before the migrations run.
            await using var tx = (SqliteTransaction)await db.BeginTransactionAsync(ct);
            var version = await CurrentVersionAsync(db, tx, ct);
            // A file from a newer server is refused before any statement has changed its schema;
            // the transaction is dropped without a commit.
            if (version > SchemaVersion)
                throw NewerSchema(_path, version, SchemaVersion);
            // A new file has version 0 and runs all three entries. A file at version 1 starts with
            // next = 2 and runs Migrations[1] and Migrations[2]. At version 3 the loop body is
            // skipped.
            for (var next = (int)version + 1; next <= SchemaVersion; next++)
            {
                foreach (var statement in Migrations[next - 1])
                    await db.ExecuteAsync(new CommandDefinition(statement, transaction: tx, cancellationToken: ct));
                // One row is added per version and none is updated, so a new file ends up with 1,
                // 2 and 3, and the highest is the current one. The table itself comes from the
                // first statement of version 1.
                await db.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO schema_version (version) VALUES (@next)", new { next }, tx, cancellationToken: ct));
            }

            await tx.CommitAsync(ct);
        }

        // Created only after the commit, so that no queued write or read can meet a half-built
        // schema. Both open their connections on first use, not here.
        _writer ??= new SqliteWriter(() => Open());
        _readers ??= new SqliteReaders(() => Open(reader: true));
    }

    /// <summary>
    /// Returns 0 when the table is missing, which the catalogue is asked about first because
    /// selecting from a missing table would throw. MAX over an empty table yields one NULL row,
    /// hence the nullable type and the fallback to 0.
    /// </summary>
    private static async Task<long> CurrentVersionAsync(SqliteConnection db, SqliteTransaction tx, CancellationToken ct)
    {
        var hasTable = await db.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'", transaction: tx, cancellationToken: ct)) > 0;
        return hasTable
            ? await db.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", transaction: tx, cancellationToken: ct)) ?? 0
            : 0;
    }

    /// <summary>
    /// Works without InitializeAsync, as it opens its own connection. A file without the version
    /// table makes the query throw and counts as not reachable, and so does an empty version table.
    /// Cancellation is not caught and goes to the caller.
    /// </summary>
    public async Task<bool> IsReachableAsync(CancellationToken ct = default)
    {
        try
        {
            await using var db = await OpenAsync(ct);
            return await db.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM schema_version", cancellationToken: ct)) > 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// The user and the first token are written in one delegate, hence in one transaction: neither
    /// is kept without the other. The cancellation token is not passed on, so a write that has been
    /// queued still runs.
    /// </summary>
    public Task<long?> CreateUserAsync(string name, string passwordHash, NewToken token, CancellationToken ct = default) =>
        Writer.RunAsync(w =>
        {
            var nowMs = token.IssuedAt.ToUnixTimeMilliseconds();
            // No id means that no user was inserted; the token is then skipped and the caller gets
            // null.
            var id = w.Scalar(InsertUser, ("name", name), ("passwordHash", passwordHash), ("nowMs", nowMs)) is { } value
                ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)
                : (long?)null;
            if (id is { } userId)
                w.Execute(InsertToken, ("tokenHash", token.Hash), ("userId", userId), ("nowMs", nowMs), ("expiresMs", token.ExpiresAt.ToUnixTimeMilliseconds()));
            return id;
        });

    /// <summary>
    /// Runs on the calling thread and returns a finished task, so a failure is thrown by the call
    /// itself and not by awaiting the task.
    /// </summary>
    public Task<StoredCredentials?> FindCredentialsAsync(string name, CancellationToken ct = default) =>
        Task.FromResult(Readers.Read(r =>
        {
            // Disposed when the lambda ends, which is before the session goes back to the idle
            // readers. An open reader would otherwise still hold the prepared command when the
            // next caller takes it.
            using var row = r.Query(FindCredentials, ("name", name));
            // Columns are read by position, so their order in the SELECT is part of the contract.
            return row.Read() ? new StoredCredentials(row.GetInt64(0), row.GetString(1), row.GetString(2)) : null;
        }));

    /// <summary>
    /// The number of changed rows is dropped, so the caller is not told when no row matched.
    /// </summary>
    public Task UpdatePasswordHashAsync(long userId, string passwordHash, CancellationToken ct = default) =>
        Writer.RunAsync(w => w.Execute(UpdatePasswordHash, ("passwordHash", passwordHash), ("userId", userId)));

    // The one writer runs these one after another, so the cap holds under concurrent logins.
    public Task<bool> AddTokenAsync(long userId, NewToken token, int maxLive, CancellationToken ct = default) =>
        Writer.RunAsync(w =>
        {
            // Tokens reference users, and a write that throws makes the writer roll back the whole
            // batch and run each write again alone. A missing user is therefore answered with
            // false before anything is inserted.
            if (!UserIsThere(w, userId))
                return false;
            var nowMs = token.IssuedAt.ToUnixTimeMilliseconds();
            // Expired tokens go first, so that they do not take up places under maxLive.
            w.Execute(DropUsersExpiredTokens, ("userId", userId), ("nowMs", nowMs));
            // The argument order must match the one in CreateUserAsync. Both share one prepared
            // command, found by its SQL text, and its parameters are filled by position.
            w.Execute(InsertToken, ("tokenHash", token.Hash), ("userId", userId), ("nowMs", nowMs), ("expiresMs", token.ExpiresAt.ToUnixTimeMilliseconds()));
            // Runs after the insert so that the new token counts. With maxLive 3 and rowids 1 to
            // 4, skipping the three newest gives rowid 1, which is deleted. With three or fewer
            // the subquery is NULL, the comparison matches nothing and all stay.
            w.Execute(DropUsersOldestTokens, ("userId", userId), ("maxLive", maxLive));
            w.Execute(DropSomeExpiredTokens, ("nowMs", nowMs));
            return true;
        });

    /// <summary>
    /// Runs inside the write transaction of its caller, so the user cannot be erased between this
    /// check and the insert it belongs to.
    /// </summary>
    private static bool UserIsThere(WriteSession w, long userId) =>
        Convert.ToInt64(w.Scalar(UserExists, ("userId", userId)), System.Globalization.CultureInfo.InvariantCulture) > 0;

    /// <summary>An insert that changed <paramref name="rows"/> rows: stored, there before, or no such user.</summary>
    private static WriteOutcome OutcomeOf(WriteSession w, int rows, long userId) =>
        rows == 1 ? WriteOutcome.Stored : UserIsThere(w, userId) ? WriteOutcome.AlreadyThere : WriteOutcome.NoSuchUser;

    /// <summary>
    /// Expiry is judged against the caller's clock, passed in as Unix milliseconds, the unit of the
    /// stored times. No matching row gives null.
    /// </summary>
    public Task<TokenOwner?> FindUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        Task.FromResult(Readers.Read(r =>
        {
            using var row = r.Query(FindUserByToken, ("tokenHash", tokenHash), ("nowMs", now.ToUnixTimeMilliseconds()));
            return row.Read() ? new TokenOwner(row.GetInt64(0), row.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(2))) : null;
        }));

    public async Task<WriteOutcome> AddCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now, CancellationToken ct = default)
    {
        try
        {
            // Awaited here and not returned as a task, so that the finally block runs after the
            // commit and not as soon as the write is queued.
            return await AddOneCaptureAsync(userId, capture, now);
        }
        finally
        {
            // Comes after the commit, because a read in between could put the old list back into
            // the cache. It also runs when the write throws; at worst that costs one extra read.
            _captures.Invalidate(userId);
        }
    }

    /// <summary>
    /// The insert is evaluated first, and its row count then decides the outcome. A player has one
    /// row per character, so sending the same character twice gives Stored and then AlreadyThere.
    /// </summary>
    private Task<WriteOutcome> AddOneCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now) =>
        Writer.RunAsync(w => OutcomeOf(w, w.Execute(InsertCapture,
            ("userId", userId), ("characterId", capture.CharacterId), ("capturedAt", CaptureText(capture.CapturedAt)),
            ("nowMs", now.ToUnixTimeMilliseconds())), userId));

    public Task<IReadOnlyList<CaptureRecord>?> GetCapturesAsync(long userId, CancellationToken ct = default)
    {
        if (_captures.TryGet(userId, out var known))
            return Task.FromResult<IReadOnlyList<CaptureRecord>?>(known);
        // Taken before the read and handed to Keep with the result. If it were taken afterwards, a
        // write that landed during the read would go unnoticed and an outdated list could be kept.
        var seen = _captures.Version;
        var read = Readers.Read(r =>
        {
            using var row = r.Query(Captures, ("userId", userId));
            return ReadCaptures(row);
        });
        // Null is returned but not cached, so the next call asks the database again.
        if (read is not null)
            _captures.Keep(userId, read, seen);
        return Task.FromResult(read);
    }

    /// <summary>
    /// The user id is the primary key of the table, so a player has at most one entry. When the
    /// insert changes no row, OutcomeOf tells a player who has entered already from one who does
    /// not exist.
    /// </summary>
    public Task<WriteOutcome> AddContestEntryAsync(long userId, ContestEntry entry, DateTimeOffset now, CancellationToken ct = default) =>
        Writer.RunAsync(w => OutcomeOf(w, w.Execute(InsertContestEntry,
            ("userId", userId), ("FirstName", entry.FirstName), ("LastName", entry.LastName), ("Phone", entry.Phone),
            ("Email", entry.Email), ("Paragon", entry.Paragon), ("nowMs", now.ToUnixTimeMilliseconds())), userId));

    /// <summary>
    /// Three answers: null when the query yields no value, false for a count of 0, true for
    /// anything above.
    /// </summary>
    public Task<bool?> IsContestEntrantAsync(long userId, CancellationToken ct = default) =>
        Task.FromResult(Readers.Read(r => r.Scalar(IsContestEntrant, ("userId", userId)) is { } count
            ? Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture) > 0
            : (bool?)null));

    public async Task<IReadOnlyList<ContestEntryRow>> GetContestEntriesAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return ToEntries(await db.QueryAsync<EntryRow>(new CommandDefinition(ContestEntries, cancellationToken: ct)));
    }

    public async Task<StoreStats> GetStatsAsync(IReadOnlyCollection<int> characterIds, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // One transaction gives all the counts the same snapshot; without it, a capture committed
        // between two queries could make the totals disagree. While it is open, each command on
        // this connection has to carry it or Microsoft.Data.Sqlite refuses to run it.
        await using var tx = await db.BeginTransactionAsync(ct);
        var players = await db.ExecuteScalarAsync<long>(new CommandDefinition(CountUsers, transaction: tx, cancellationToken: ct));
        var perCharacter = await db.QueryAsync<CountRow>(new CommandDefinition(CapturesPerCharacter, transaction: tx, cancellationToken: ct));
        // Repeated ids are dropped first. A player holds one row per character, so for [1, 2, 2]
        // nobody could reach three, only two.
        var complete = await db.ExecuteScalarAsync<long>(new CommandDefinition(
            CountPlayersWithAll(characterIds.Distinct().ToList()), transaction: tx, cancellationToken: ct));
        var entries = await db.ExecuteScalarAsync<long>(new CommandDefinition(CountEntries, transaction: tx, cancellationToken: ct));
        // SQLite integers arrive as long. An id outside the range of int throws here instead of
        // wrapping round to some other character's id.
        return new StoreStats(players, perCharacter.ToDictionary(r => checked((int)r.CharacterId), r => r.Count), complete, entries);
    }

    /// <summary>
    /// Deletes the users row alone; the dependent rows follow by cascade in the same transaction.
    /// False means there was no such user.
    /// </summary>
    public async Task<bool> DeleteUserAsync(long userId, CancellationToken ct = default)
    {
        bool erased;
        try
        {
            erased = await Writer.RunAsync(w => w.Execute(DeleteUser, ("userId", userId)) == 1);
        }
        finally
        {
            // Cleared on failure too, and before the event, so that a handler asking for captures
            // does not get the erased player's list from the cache.
            _captures.Invalidate(userId);
        }

        // Raised only after the commit and only if a row was deleted. Handlers run inside this
        // call, so an exception from one reaches the caller although the user is already gone.
        if (erased)
            UserErased?.Invoke(userId);
        return erased;
    }

    public async Task<StoreOverview> GetOverviewAsync(IReadOnlyCollection<int> characterIds, int wizardId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // Binds each count to the same connection and transaction, so that all figures of the
        // overview describe one moment.
        Task<long> Count(string sql, object? args = null) =>
            db.ExecuteScalarAsync<long>(new CommandDefinition(sql, args, tx, cancellationToken: ct));
        var players = await Count(CountUsers);
        // A sliding window ending at the caller's now: at 12:30 it starts at 11:30, not at the
        // full hour.
        var lastHour = await Count(CountActiveSince, new { sinceMs = (now - TimeSpan.FromHours(1)).ToUnixTimeMilliseconds() });
        var lastDay = await Count(CountActiveSince, new { sinceMs = (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds() });
        var perCharacter = await db.QueryAsync<CountRow>(new CommandDefinition(CapturesPerCharacter, transaction: tx, cancellationToken: ct));
        var withFirst = await Count(CountPlayersWithCaptures);
        // The wizard is taken out of the set. With ids [1, 2, 3] and wizard 3, this asks who holds
        // both 1 and 2.
        var withAllButWizard = await Count(CountPlayersWithAll(characterIds.Where(id => id != wizardId).Distinct().ToList()));
        var withWizard = await Count(CountHolders, new { characterId = wizardId });
        var entries = await Count(CountEntries);
        var perHour = await db.QueryAsync<HourRow>(new CommandDefinition(CapturesPerHour, transaction: tx, cancellationToken: ct));
        return ToOverview(players, lastHour, lastDay, perCharacter, withFirst, withAllButWizard, withWizard, entries, perHour);
    }

    public async Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return ToPlayers(await db.QueryAsync<PlayerRow>(new CommandDefinition(FindPlayers, FindPlayersArgs(text, limit), cancellationToken: ct)));
    }

    /// <summary>
    /// The three queries share one transaction, so a player erased meanwhile is seen either whole
    /// or not at all. An unknown id gives null.
    /// </summary>
    public async Task<PlayerDetail?> GetPlayerAsync(long userId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        var user = await db.QuerySingleOrDefaultAsync<PlayerRow>(new CommandDefinition(FindUser, new { userId }, tx, cancellationToken: ct));
        if (user is null)
            return null;
        var captures = await db.QueryAsync<ReceiptRow>(new CommandDefinition(CapturesWithReceipt, new { userId }, tx, cancellationToken: ct));
        // At most one row can match, since the user id is the primary key; the result is null for
        // a player without an entry.
        var entry = await db.QuerySingleOrDefaultAsync<EntryRow>(new CommandDefinition(ContestEntryOf, new { userId }, tx, cancellationToken: ct));
        return ToPlayer(user, captures, entry);
    }

    /// <summary>
    /// Each sign-in also clears out expired sessions, with the new session's creation time as now,
    /// so no separate clean-up job is needed here.
    /// </summary>
    public Task AddConsoleSessionAsync(ConsoleSession session, CancellationToken ct = default) =>
        Writer.RunAsync(w =>
        {
            var createdMs = session.CreatedAt.ToUnixTimeMilliseconds();
            w.Execute(DropExpiredConsoleSessions, ("nowMs", createdMs));
            // The count is returned only because RunAsync needs a result; callers see a plain
            // Task.
            return w.Execute(InsertConsoleSession, ("TokenHash", session.TokenHash), ("Label", session.Label), ("Client", session.Client),
                ("createdMs", createdMs), ("expiresMs", session.ExpiresAt.ToUnixTimeMilliseconds()));
        });

    public async Task<ConsoleSession?> FindConsoleSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var row = await db.QuerySingleOrDefaultAsync<SessionRow>(new CommandDefinition(
            FindConsoleSession, new { tokenHash, nowMs = now.ToUnixTimeMilliseconds() }, cancellationToken: ct));
        return row is null ? null : ToSession(row);
    }

    /// <summary>
    /// An unknown or already ended session deletes nothing and is not an error.
    /// </summary>
    public Task EndConsoleSessionAsync(string tokenHash, CancellationToken ct = default) =>
        Writer.RunAsync(w => w.Execute(DeleteConsoleSession, ("tokenHash", tokenHash)));

    /// <summary>
    /// The task ends after the commit, so a caller that awaits it knows the record is stored. The
    /// session column has no foreign key, so audit rows outlive the sessions they mention.
    /// </summary>
    public Task AddAuditAsync(AuditRecord record, CancellationToken ct = default) =>
        Writer.RunAsync(w => w.Execute(InsertAudit, ("atMs", record.At.ToUnixTimeMilliseconds()), ("Session", record.Session),
            ("Client", record.Client), ("Action", record.Action), ("Detail", record.Detail)));

    public async Task<IReadOnlyList<AuditRecord>> GetAuditAsync(int limit, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return ToAudit(await db.QueryAsync<AuditRow>(new CommandDefinition(Audit, new { limit }, cancellationToken: ct)));
    }

    /// <summary>Finishes queued writes and lets go of the pooled connections, so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        // The writer goes first: it accepts no more work, commits what is queued and ends its
        // thread. Then the idle readers are closed.
        _writer?.Dispose();
        _readers?.Dispose();
        // This connection is never opened; it only tells ClearPool which pool is meant. Without
        // that call, pooled connections would keep the file open.
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }

    private SqliteWriter Writer => _writer ?? throw new InvalidOperationException("The store is not initialised.");

    private SqliteReaders Readers => _readers ?? throw new InvalidOperationException("The store is not initialised.");

    /// <summary>
    /// Opens the long-lived connections of the writer and the readers. It is synchronous because
    /// both call it from synchronous code.
    /// </summary>
    private SqliteConnection Open(bool reader = false)
    {
        var db = new SqliteConnection(_connectionString);
        try
        {
            db.Open();
            db.Execute($"PRAGMA busy_timeout = {_busyTimeoutMs}");
            // Each commit is on the disk before its callers hear of it.
            if (!reader)
                db.Execute("PRAGMA synchronous = FULL");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// For short use: the caller disposes the connection, which returns it to the pool. Apart from
    /// InitializeAsync, its callers only read, so the synchronous setting is left alone.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        try
        {
            await db.OpenAsync(ct);
            await db.ExecuteAsync(new CommandDefinition($"PRAGMA busy_timeout = {_busyTimeoutMs}", cancellationToken: ct));
            return db;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }
}
