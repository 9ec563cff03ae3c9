using System.Globalization;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// SQL that both stores run unchanged: BIGINT times in Unix milliseconds, capture times as ISO
/// text (so text order is time order), ON CONFLICT and RETURNING for uniqueness.
/// </summary>
internal static class StoreSql
{
    public const string CaptureTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public const string InsertUser =
        "INSERT INTO users (name, password_hash, created_at) VALUES (@name, @passwordHash, @nowMs) ON CONFLICT (name) DO NOTHING RETURNING id";

    public const string InsertToken =
        "INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at) VALUES (@tokenHash, @userId, @nowMs, @expiresMs)";

    public const string DropUsersExpiredTokens =
        "DELETE FROM access_tokens WHERE user_id = @userId AND expires_at <= @nowMs";

    public const string FindCredentials =
        "SELECT id AS Id, name AS Name, password_hash AS PasswordHash FROM users WHERE name = @name";

    public const string UpdatePasswordHash = "UPDATE users SET password_hash = @passwordHash WHERE id = @userId";

    public const string FindUserByToken =
        """
        SELECT u.id AS Id, u.name AS Name, t.expires_at AS ExpiresAt
        FROM access_tokens t JOIN users u ON u.id = t.user_id
        WHERE t.token_hash = @tokenHash AND t.expires_at > @nowMs
        """;

    // The user must still exist: an erased player's late report stores nothing.
    public const string InsertCapture =
        """
        INSERT INTO captures (user_id, character_id, captured_at, received_at)
        SELECT @userId, @characterId, @capturedAt, @nowMs WHERE EXISTS (SELECT 1 FROM users WHERE id = @userId)
        ON CONFLICT (user_id, character_id) DO NOTHING
        """;

    /// <summary>No row when the user no longer exists; one row of nulls when they hold nothing.</summary>
    public const string Captures =
        """
        SELECT c.character_id, c.captured_at
        FROM users u LEFT JOIN captures c ON c.user_id = u.id
        WHERE u.id = @userId
        ORDER BY c.id
        """;

    public const string InsertContestEntry =
        """
        INSERT INTO contest_entries (user_id, first_name, last_name, phone, email, paragon, created_at)
        SELECT @userId, @FirstName, @LastName, @Phone, @Email, @Paragon, @nowMs WHERE EXISTS (SELECT 1 FROM users WHERE id = @userId)
        ON CONFLICT (user_id) DO NOTHING
        """;

    /// <summary>1 when the user exists, 0 when not.</summary>
    public const string UserExists = "SELECT COUNT(*) FROM users WHERE id = @userId";

    /// <summary>No row when the user no longer exists, else the number of their entries (0 or 1).</summary>
    public const string IsContestEntrant =
        "SELECT (SELECT COUNT(*) FROM contest_entries e WHERE e.user_id = u.id) FROM users u WHERE u.id = @userId";

    public const string ContestEntries =
        """
        SELECT e.user_id AS UserId, e.first_name AS FirstName, e.last_name AS LastName, e.phone AS Phone, e.email AS Email,
               e.paragon AS Paragon, e.created_at AS CreatedAt,
               (SELECT MIN(c.captured_at) FROM captures c WHERE c.user_id = e.user_id) AS FirstCapture,
               (SELECT MAX(c.captured_at) FROM captures c WHERE c.user_id = e.user_id) AS LastCapture
        FROM contest_entries e
        ORDER BY e.created_at, e.user_id
        """;

    public const string CountUsers = "SELECT COUNT(*) FROM users";

    public const string CountEntries = "SELECT COUNT(*) FROM contest_entries";

    public const string CapturesPerCharacter =
        "SELECT character_id AS CharacterId, COUNT(*) AS Count FROM captures GROUP BY character_id";

    /// <summary>Players holding every one of the ids; the ids are numbers written in, so the same text runs on both stores.</summary>
    public static string CountPlayersWithAll(IReadOnlyCollection<int> characterIds) =>
        characterIds.Count == 0
            ? "SELECT 0"
            : $"""
               SELECT COUNT(*) FROM (
                   SELECT user_id FROM captures WHERE character_id IN ({string.Join(", ", characterIds.Select(i => i.ToString(CultureInfo.InvariantCulture)))})
                   GROUP BY user_id HAVING COUNT(*) = {characterIds.Count.ToString(CultureInfo.InvariantCulture)}
               ) AS complete
               """;

    public const string DeleteUser = "DELETE FROM users WHERE id = @userId";

    public static string CaptureText(DateTime time) => time.ToString(CaptureTimeFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseCaptureText(string text) =>
        DateTime.ParseExact(text, CaptureTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The rows of <see cref="Captures"/>: null when there was none (no such user).</summary>
    public static IReadOnlyList<CaptureRecord>? ReadCaptures(System.Data.Common.DbDataReader row)
    {
        if (!row.Read())
            return null;
        var list = new List<CaptureRecord>();
        do
        {
            if (!row.IsDBNull(0))
                list.Add(new CaptureRecord(row.GetInt32(0), ParseCaptureText(row.GetString(1))));
        }
        while (row.Read());
        return list;
    }

    public static IReadOnlyList<ContestEntryRow> ToEntries(IEnumerable<EntryRow> rows) =>
        rows.Select(r => new ContestEntryRow(
                r.UserId,
                new ContestEntry(r.FirstName, r.LastName, r.Phone, r.Email, r.Paragon),
                DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt),
                r.FirstCapture is null ? null : ParseCaptureText(r.FirstCapture),
                r.LastCapture is null ? null : ParseCaptureText(r.LastCapture)))
            .ToList();

    /// <summary>The newer-schema refusal both stores give.</summary>
    public static InvalidOperationException NewerSchema(string where, long found, int known) =>
        new($"The database {where} has schema version {found}, newer than this server's {known}: it was written by a newer " +
            "server. Run that version (or newer), or restore a backup; this server does not downgrade it.");

    internal sealed class UserRow
    {
        public long Id { get; init; }
        public string Name { get; init; } = "";
        public string PasswordHash { get; init; } = "";
        public long ExpiresAt { get; init; }
    }

    internal sealed class CountRow
    {
        public long CharacterId { get; init; }
        public long Count { get; init; }
    }

    internal sealed class EntryRow
    {
        public long UserId { get; init; }
        public string FirstName { get; init; } = "";
        public string LastName { get; init; } = "";
        public string Phone { get; init; } = "";
        public string Email { get; init; } = "";
        public string Paragon { get; init; } = "";
        public long CreatedAt { get; init; }
        public string? FirstCapture { get; init; }
        public string? LastCapture { get; init; }
    }
}
