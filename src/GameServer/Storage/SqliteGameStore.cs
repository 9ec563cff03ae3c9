using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// The store in one SQLite file. The SQL stays close to standard so that a PostgreSQL store can
/// share it: BIGINT times in Unix milliseconds, capture times as ISO text, RETURNING on insert.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IDisposable
{
    private const int SchemaVersion = 1;
    private const int BusyTimeoutMs = 5000;

    // SQLITE_CONSTRAINT_UNIQUE and SQLITE_CONSTRAINT_PRIMARYKEY
    private const int UniqueViolation = 2067;
    private const int PrimaryKeyViolation = 1555;

    private const string CaptureTimeFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS schema_version (
            version INTEGER NOT NULL
        )
        """,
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
    ];

    private readonly string _connectionString;

    public SqliteGameStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await db.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode = WAL", cancellationToken: ct));

        await using var tx = await db.BeginTransactionAsync(ct);
        foreach (var statement in Schema)
            await db.ExecuteAsync(new CommandDefinition(statement, transaction: tx, cancellationToken: ct));

        var version = await db.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT MAX(version) FROM schema_version", transaction: tx, cancellationToken: ct));
        if (version is null)
            await db.ExecuteAsync(new CommandDefinition(
                "INSERT INTO schema_version (version) VALUES (@SchemaVersion)", new { SchemaVersion }, tx, cancellationToken: ct));
        else if (version > SchemaVersion)
            throw new InvalidOperationException(
                $"The database was written by a newer server (schema {version}, this server knows {SchemaVersion}).");
        await tx.CommitAsync(ct);
    }

    public async Task<long?> CreateUserAsync(string name, string passwordHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        try
        {
            return await db.ExecuteScalarAsync<long>(new CommandDefinition(
                "INSERT INTO users (name, password_hash, created_at) VALUES (@name, @passwordHash, @now) RETURNING id",
                new { name, passwordHash, now = now.ToUnixTimeMilliseconds() }, cancellationToken: ct));
        }
        catch (SqliteException ex) when (IsUniqueViolation(ex))
        {
            return null;
        }
    }

    public async Task<StoredCredentials?> FindCredentialsAsync(string name, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var row = await db.QuerySingleOrDefaultAsync<UserRow>(new CommandDefinition(
            "SELECT id AS Id, name AS Name, password_hash AS PasswordHash FROM users WHERE name = @name",
            new { name }, cancellationToken: ct));
        return row is null ? null : new StoredCredentials(row.Id, row.Name, row.PasswordHash);
    }

    public async Task AddTokenAsync(long userId, string tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await db.ExecuteAsync(new CommandDefinition(
            "DELETE FROM access_tokens WHERE user_id = @userId AND expires_at <= @nowMs",
            new { userId, nowMs }, tx, cancellationToken: ct));
        await db.ExecuteAsync(new CommandDefinition(
            "INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at) VALUES (@tokenHash, @userId, @nowMs, @expiresMs)",
            new { tokenHash, userId, nowMs, expiresMs = expiresAt.ToUnixTimeMilliseconds() }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
    }

    public async Task<UserAccount?> FindUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var row = await db.QuerySingleOrDefaultAsync<UserRow>(new CommandDefinition(
            """
            SELECT u.id AS Id, u.name AS Name
            FROM access_tokens t JOIN users u ON u.id = t.user_id
            WHERE t.token_hash = @tokenHash AND t.expires_at > @nowMs
            """,
            new { tokenHash, nowMs = now.ToUnixTimeMilliseconds() }, cancellationToken: ct));
        return row is null ? null : new UserAccount(row.Id, row.Name);
    }

    public async Task<bool> AddCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        try
        {
            await db.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO captures (user_id, character_id, captured_at, received_at)
                VALUES (@userId, @characterId, @capturedAt, @nowMs)
                """,
                new
                {
                    userId,
                    characterId = capture.CharacterId,
                    capturedAt = capture.CapturedAt.ToString(CaptureTimeFormat, CultureInfo.InvariantCulture),
                    nowMs = now.ToUnixTimeMilliseconds(),
                },
                cancellationToken: ct));
            return true;
        }
        catch (SqliteException ex) when (IsUniqueViolation(ex))
        {
            return false;
        }
    }

    public async Task<IReadOnlyList<CaptureRecord>> GetCapturesAsync(long userId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var rows = await db.QueryAsync<CaptureRow>(new CommandDefinition(
            "SELECT character_id AS CharacterId, captured_at AS CapturedAt FROM captures WHERE user_id = @userId ORDER BY id",
            new { userId }, cancellationToken: ct));
        return rows
            .Select(r => new CaptureRecord(
                checked((int)r.CharacterId),
                DateTime.ParseExact(r.CapturedAt, CaptureTimeFormat, CultureInfo.InvariantCulture)))
            .ToList();
    }

    public async Task<bool> AddContestEntryAsync(long userId, ContestEntry entry, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        try
        {
            await db.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO contest_entries (user_id, first_name, last_name, phone, email, paragon, created_at)
                VALUES (@userId, @FirstName, @LastName, @Phone, @Email, @Paragon, @nowMs)
                """,
                new { userId, entry.FirstName, entry.LastName, entry.Phone, entry.Email, entry.Paragon, nowMs = now.ToUnixTimeMilliseconds() },
                cancellationToken: ct));
            return true;
        }
        catch (SqliteException ex) when (IsUniqueViolation(ex))
        {
            return false;
        }
    }

    public async Task<bool> IsContestEntrantAsync(long userId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return await db.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM contest_entries WHERE user_id = @userId", new { userId }, cancellationToken: ct)) > 0;
    }

    /// <summary>Lets go of the pooled connections, so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        try
        {
            await db.OpenAsync(ct);
            await db.ExecuteAsync(new CommandDefinition($"PRAGMA busy_timeout = {BusyTimeoutMs}", cancellationToken: ct));
            return db;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static bool IsUniqueViolation(SqliteException ex) =>
        ex.SqliteExtendedErrorCode is UniqueViolation or PrimaryKeyViolation;

    private sealed class UserRow
    {
        public long Id { get; init; }
        public string Name { get; init; } = "";
        public string PasswordHash { get; init; } = "";
    }

    private sealed class CaptureRow
    {
        public long CharacterId { get; init; }
        public string CapturedAt { get; init; } = "";
    }
}
