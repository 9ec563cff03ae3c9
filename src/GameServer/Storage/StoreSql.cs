/*
 * Supplies the SQL text for accounts, tokens, captures, contest entries and the console, together
 * with the conversions on either side of it. A store runs a statement, has the result read into
 * one of the row classes at the bottom, and passes those rows to the matching To method, which
 * turns millisecond numbers and capture text into dates and domain records. The aliases in the
 * SELECT lists match the row classes' property names, so the two must be renamed together. Nothing
 * here opens a connection or keeps state, and statements that depend on the current time take it
 * as a parameter.
 */
using System.Globalization;

namespace Uwolnij.GameServer.Storage;

/// <summary>
/// SQL that both stores run unchanged: BIGINT times in Unix milliseconds, capture times as ISO
/// text (so text order is time order), ON CONFLICT and RETURNING for uniqueness.
/// </summary>
internal static class StoreSql
{
    /// <summary>
    /// Fixed width with the largest unit first is what lets MIN and MAX on captured_at pick the
    /// earliest and latest time. CaptureText and ParseCaptureText share this format, so changing it
    /// would make rows already stored unreadable.
    /// </summary>
    public const string CaptureTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// A name already taken yields no row instead of an error, so a missing id is the sign of a
    /// duplicate.
    /// </summary>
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

    /// <summary>
    /// Zero affected rows can mean either that the user is gone or that they have already entered;
    /// UserExists tells the two apart. An existing entry is left as it was, not overwritten.
    /// </summary>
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

    /// <summary>
    /// Ends without WHERE or ORDER BY so that the two statements below can append their own, each
    /// starting with a space to keep the SQL words apart. The subqueries give null for an entrant
    /// without captures, and being subqueries they keep one row per entry however many captures
    /// there are.
    /// </summary>
    private const string EntryColumns =
        """
        SELECT e.user_id AS UserId, e.first_name AS FirstName, e.last_name AS LastName, e.phone AS Phone, e.email AS Email,
               e.paragon AS Paragon, e.created_at AS CreatedAt,
               (SELECT MIN(c.captured_at) FROM captures c WHERE c.user_id = e.user_id) AS FirstCapture,
               (SELECT MAX(c.captured_at) FROM captures c WHERE c.user_id = e.user_id) AS LastCapture
        FROM contest_entries e
        """;

    /// <summary>
    /// The user id settles the order of entries created in the same millisecond, so repeated reads
    /// list them alike.
    /// </summary>
    public const string ContestEntries = EntryColumns + " ORDER BY e.created_at, e.user_id";

    public const string ContestEntryOf = EntryColumns + " WHERE e.user_id = @userId";

    public const string CountUsers = "SELECT COUNT(*) FROM users";

    public const string CountEntries = "SELECT COUNT(*) FROM contest_entries";

    /// <summary>
    /// A character nobody holds has no row here, rather than a row with zero.
    /// </summary>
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

    /// <summary>Players with anything stored since @sinceMs: registered, signed in, captured or entered.</summary>
    public const string CountActiveSince =
        """
        SELECT COUNT(DISTINCT uid) FROM (
            SELECT id AS uid FROM users WHERE created_at >= @sinceMs
            UNION ALL SELECT user_id FROM access_tokens WHERE created_at >= @sinceMs
            UNION ALL SELECT user_id FROM captures WHERE received_at >= @sinceMs
            UNION ALL SELECT user_id FROM contest_entries WHERE created_at >= @sinceMs
        ) AS active
        """;

    public const string CountPlayersWithCaptures = "SELECT COUNT(DISTINCT user_id) FROM captures";

    /// <summary>
    /// Counting rows equals counting players, because InsertCapture keeps at most one row per user
    /// and character.
    /// </summary>
    public const string CountHolders = "SELECT COUNT(*) FROM captures WHERE character_id = @characterId";

    /// <summary>
    /// Integer division groups receipts by whole hours since the Unix epoch: 7200000 to 10799999
    /// all give 2. Hours without captures are absent, so a reader wanting a continuous series must
    /// fill the gaps.
    /// </summary>
    public const string CapturesPerHour =
        "SELECT received_at / 3600000 AS Hour, COUNT(*) AS Count FROM captures GROUP BY received_at / 3600000 ORDER BY 1";

    public const string FindPlayers =
        """
        SELECT u.id AS Id, u.created_at AS CreatedAt,
               (SELECT COUNT(*) FROM captures c WHERE c.user_id = u.id) AS Captures,
               e.first_name AS FirstName, e.last_name AS LastName
        FROM users u LEFT JOIN contest_entries e ON e.user_id = u.id
        WHERE @all = 1 OR u.id = @id
           OR LOWER(e.first_name || ' ' || e.last_name) LIKE @pattern ESCAPE '\' OR (e.first_name || ' ' || e.last_name) LIKE @typed ESCAPE '\'
           OR LOWER(e.email) LIKE @pattern ESCAPE '\'
           OR REPLACE(REPLACE(e.phone, ' ', ''), '-', '') LIKE @digits
        ORDER BY u.id DESC
        LIMIT @limit
        """;

    public const string FindUser = "SELECT id AS Id, created_at AS CreatedAt FROM users WHERE id = @userId";

    public const string CapturesWithReceipt =
        "SELECT character_id AS CharacterId, captured_at AS CapturedAt, received_at AS ReceivedAt FROM captures WHERE user_id = @userId ORDER BY id";

    public const string InsertConsoleSession =
        "INSERT INTO console_sessions (token_hash, label, client, created_at, expires_at) VALUES (@TokenHash, @Label, @Client, @createdMs, @expiresMs)";

    /// <summary>
    /// Removes sessions from the very millisecond at which FindConsoleSession stops returning them.
    /// </summary>
    public const string DropExpiredConsoleSessions = "DELETE FROM console_sessions WHERE expires_at <= @nowMs";

    public const string FindConsoleSession =
        """
        SELECT token_hash AS TokenHash, label AS Label, client AS Client, created_at AS CreatedAt, expires_at AS ExpiresAt
        FROM console_sessions WHERE token_hash = @tokenHash AND expires_at > @nowMs
        """;

    public const string DeleteConsoleSession = "DELETE FROM console_sessions WHERE token_hash = @tokenHash";

    public const string InsertAudit =
        "INSERT INTO console_audit (at, session, client, action, detail) VALUES (@atMs, @Session, @Client, @Action, @Detail)";

    /// <summary>
    /// Sorting by id rather than by time puts the latest inserted records first, even when several
    /// share a millisecond.
    /// </summary>
    public const string Audit =
        "SELECT at AS At, session AS Session, client AS Client, action AS Action, detail AS Detail FROM console_audit ORDER BY id DESC LIMIT @limit";

    /// <summary>The arguments of <see cref="FindPlayers"/> for a search text.</summary>
    public static object FindPlayersArgs(string text, int limit)
    {
        // Trimming comes first so that a search of blanks counts as empty and lists everyone, up
        // to the limit.
        text = text.Trim();
        // NumberStyles.None accepts plain digits alone: "42" becomes id 42, while "-42", "4 2" or
        // a number too large for a long leaves id null and is searched as text.
        long? id = long.TryParse(text, System.Globalization.NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        // Drops separators so that the digits can be compared with the phone column, which the
        // query strips of spaces and hyphens.
        var digits = new string(text.Where(char.IsAsciiDigit).ToArray());
        // The property names must equal the parameter names in FindPlayers. For "600 100 200"
        // there are 9 digits in 11 characters, and 18 >= 11, so the phone is searched;
        // "anna1985@mail" has 4 in 13, and 8 < 13, so it is not. A bare number of four digits or
        // more is tried both as an id and as part of a phone.
        return new
        {
            all = text.Length == 0 ? 1 : 0,
            id,
            // An account number is looked up as a number, not as a piece of an e-mail address.
            pattern = id is null ? "%" + EscapeLike(text.ToLowerInvariant()) + "%" : null,
            typed = id is null ? "%" + EscapeLike(text) + "%" : null,
            // A phone is found by four digits or more, written with or without spaces and hyphens.
            digits = digits.Length >= 4 && digits.Length * 2 >= text.Length ? "%" + digits + "%" : null,
            limit,
        };
    }

    /// <summary>
    /// The backslash must be doubled first; done last, it would also double the ones added before %
    /// and _. "5%_a" becomes "5\%\_a", which matches those characters literally.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);

    /// <summary>
    /// Multiplying by 3600000 undoes the division in CapturesPerHour and gives the start of the
    /// hour: 2 becomes 02:00 UTC on the epoch day. ToDictionary throws on a repeated character id,
    /// which the GROUP BY rules out, and checked throws on an id beyond int instead of wrapping it.
    /// </summary>
    public static StoreOverview ToOverview(
        long players, long lastHour, long lastDay, IEnumerable<CountRow> perCharacter, long withFirst, long withAllButWizard,
        long withWizard, long entries, IEnumerable<HourRow> perHour) =>
        new(players, lastHour, lastDay, perCharacter.ToDictionary(r => checked((int)r.CharacterId), r => r.Count), withFirst,
            withAllButWizard, withWizard, entries,
            perHour.Select(h => new HourCount(DateTimeOffset.FromUnixTimeMilliseconds(h.Hour * 3_600_000), h.Count)).ToList());

    /// <summary>
    /// A null first name means the LEFT JOIN found no contest entry, so the whole display name is
    /// null rather than a lone space.
    /// </summary>
    public static IReadOnlyList<PlayerSummary> ToPlayers(IEnumerable<PlayerRow> rows) =>
        rows.Select(r => new PlayerSummary(r.Id, DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt), r.Captures,
            r.FirstName is null ? null : $"{r.FirstName} {r.LastName}")).ToList();

    /// <summary>
    /// Reads just Id and CreatedAt from the user row, the two columns FindUser selects. The capture
    /// list follows the order of the rows given.
    /// </summary>
    public static PlayerDetail ToPlayer(PlayerRow user, IEnumerable<ReceiptRow> captures, EntryRow? entry) =>
        new(user.Id, DateTimeOffset.FromUnixTimeMilliseconds(user.CreatedAt),
            captures.Select(c => new PlayerCapture(checked((int)c.CharacterId), ParseCaptureText(c.CapturedAt),
                DateTimeOffset.FromUnixTimeMilliseconds(c.ReceivedAt))).ToList(),
            entry is null ? null : ToEntries([entry])[0]);

    public static ConsoleSession ToSession(SessionRow r) =>
        new(r.TokenHash, r.Label, r.Client, DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt), DateTimeOffset.FromUnixTimeMilliseconds(r.ExpiresAt));

    public static IReadOnlyList<AuditRecord> ToAudit(IEnumerable<AuditRow> rows) =>
        rows.Select(r => new AuditRecord(DateTimeOffset.FromUnixTimeMilliseconds(r.At), r.Session, r.Client, r.Action, r.Detail)).ToList();

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 09:07:03.9 is written as 09:07:03. The time
    /// zone kind is not written either.
    /// </summary>
    public static string CaptureText(DateTime time) => time.ToString(CaptureTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Text in any other shape throws FormatException. The result has an unspecified kind, since
    /// the text carries no zone.
    /// </summary>
    public static DateTime ParseCaptureText(string text) =>
        DateTime.ParseExact(text, CaptureTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The rows of <see cref="Captures"/>: null when there was none (no such user).</summary>
    public static IReadOnlyList<CaptureRecord>? ReadCaptures(System.Data.Common.DbDataReader row)
    {
        // The first read decides between null and a list, and leaves the reader on a row that must
        // still be used; hence the do loop below, which reads again only after handling it.
        if (!row.Read())
            return null;
        var list = new List<CaptureRecord>();
        do
        {
            // A null character id is the LEFT JOIN's row for a user without captures; skipping it
            // returns an empty list, distinct from null.
            if (!row.IsDBNull(0))
                list.Add(new CaptureRecord(row.GetInt32(0), ParseCaptureText(row.GetString(1))));
        }
        while (row.Read());
        return list;
    }

    /// <summary>
    /// First and last capture stay null for an entrant who has captured nothing.
    /// </summary>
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

    /// <summary>
    /// Matches the columns of both FindCredentials and FindUserByToken. Each selects a different
    /// subset, so PasswordHash is meaningful after the first and ExpiresAt after the second; the
    /// other keeps its default.
    /// </summary>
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

    internal sealed class HourRow
    {
        /// <summary>
        /// Whole hours since the Unix epoch, not an hour of the day.
        /// </summary>
        public long Hour { get; init; }
        public long Count { get; init; }
    }

    internal sealed class PlayerRow
    {
        public long Id { get; init; }
        public long CreatedAt { get; init; }
        public long Captures { get; init; }
        public string? FirstName { get; init; }
        public string? LastName { get; init; }
    }

    /// <summary>
    /// Pairs two times in different forms: the reported capture time as text, and the receipt time
    /// in Unix milliseconds.
    /// </summary>
    internal sealed class ReceiptRow
    {
        public long CharacterId { get; init; }
        public string CapturedAt { get; init; } = "";
        public long ReceivedAt { get; init; }
    }

    internal sealed class SessionRow
    {
        public string TokenHash { get; init; } = "";
        public string Label { get; init; } = "";
        public string Client { get; init; } = "";
        public long CreatedAt { get; init; }
        public long ExpiresAt { get; init; }
    }

    internal sealed class AuditRow
    {
        public long At { get; init; }
        public string Session { get; init; } = "";
        public string Client { get; init; } = "";
        public string Action { get; init; } = "";
        public string Detail { get; init; } = "";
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
        /// <summary>
        /// Nullable because MIN and MAX over no captures give null.
        /// </summary>
        public string? FirstCapture { get; init; }
        public string? LastCapture { get; init; }
    }
}
