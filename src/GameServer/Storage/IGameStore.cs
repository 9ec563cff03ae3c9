namespace Uwolnij.GameServer.Storage;

public sealed record UserAccount(long Id, string Name);

/// <summary>The owner of a live token, and when the token expires.</summary>
public sealed record TokenOwner(long Id, string Name, DateTimeOffset ExpiresAt);

public sealed record StoredCredentials(long Id, string Name, string PasswordHash);

/// <summary>A capture as the player reported it: character and the device's local time of the capture.</summary>
public sealed record CaptureRecord(int CharacterId, DateTime CapturedAt);

/// <summary>A contest entry; the paragon is the number of the purchase ticket.</summary>
public sealed record ContestEntry(string FirstName, string LastName, string Phone, string Email, string Paragon);

/// <summary>A token to store: its hash and its lifetime.</summary>
public sealed record NewToken(string Hash, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>A contest entry with what the organisers need beside it.</summary>
public sealed record ContestEntryRow(
    long UserId, ContestEntry Entry, DateTimeOffset RegisteredAt, DateTime? FirstCapture, DateTime? LastCapture);

/// <summary>What became of a write that at most one of may exist (a capture of a character, a contest entry).</summary>
public enum WriteOutcome
{
    Stored,
    /// <summary>The same thing was stored before; nothing changed.</summary>
    AlreadyThere,
    /// <summary>The account no longer exists (erased); nothing was stored.</summary>
    NoSuchUser,
}

/// <summary>Counts for the organisers.</summary>
public sealed record StoreStats(long Players, IReadOnlyDictionary<int, long> CapturesPerCharacter, long PlayersWithAll, long ContestEntries);

/// <summary>Captures counted in one hour (UTC) by the time they reached the server.</summary>
public sealed record HourCount(DateTimeOffset Hour, long Captures);

/// <summary>The figures of the organisers' overview, all read in one snapshot.</summary>
public sealed record StoreOverview(
    long Players,
    long ActiveLastHour,
    long ActiveLastDay,
    IReadOnlyDictionary<int, long> CapturesPerCharacter,
    long WithFirstCapture,
    long WithAllButWizard,
    long WithWizard,
    long ContestEntries,
    IReadOnlyList<HourCount> CapturesPerHour);

/// <summary>A player in a search result.</summary>
public sealed record PlayerSummary(long Id, DateTimeOffset RegisteredAt, long Captures, string? EntryName);

/// <summary>A capture with the time it reached the server.</summary>
public sealed record PlayerCapture(int CharacterId, DateTime CapturedAt, DateTimeOffset ReceivedAt);

/// <summary>One player with everything kept about them.</summary>
public sealed record PlayerDetail(long Id, DateTimeOffset RegisteredAt, IReadOnlyList<PlayerCapture> Captures, ContestEntryRow? Entry);

/// <summary>A console sign-in: the hash of its cookie value and a short label that the audit log names it by.</summary>
public sealed record ConsoleSession(string TokenHash, string Label, string Client, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

/// <summary>One line of the organisers' audit log.</summary>
public sealed record AuditRecord(DateTimeOffset At, string Session, string Client, string Action, string Detail);

/// <summary>
/// Everything the server keeps. Implementations must make each call atomic and safe to run
/// concurrently, also from several server processes where the store is shared; uniqueness
/// (account names, one capture per character, one contest entry) is enforced by the store
/// itself, not by a check before the write. A write has reached the disk when its task ends.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates the schema or brings an older one up to date; refuses a newer one.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>True when the store answers.</summary>
    Task<bool> IsReachableAsync(CancellationToken ct = default);

    /// <summary>Creates the account and its first token together; null (and nothing stored) when the name is taken.</summary>
    Task<long?> CreateUserAsync(string name, string passwordHash, NewToken token, CancellationToken ct = default);

    Task<StoredCredentials?> FindCredentialsAsync(string name, CancellationToken ct = default);

    Task UpdatePasswordHashAsync(long userId, string passwordHash, CancellationToken ct = default);

    /// <summary>
    /// Stores a token hash. Tokens expired at its issue time are dropped, and of the user's live
    /// tokens only the newest <paramref name="maxLive"/> are kept, also against concurrent calls
    /// for the same user. False (nothing stored) when the user no longer exists.
    /// </summary>
    Task<bool> AddTokenAsync(long userId, NewToken token, int maxLive, CancellationToken ct = default);

    /// <summary>The owner of a token that has not expired at <paramref name="now"/>.</summary>
    Task<TokenOwner?> FindUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task<WriteOutcome> AddCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The user's captures in the order they reached the server; null when the user no longer exists.</summary>
    Task<IReadOnlyList<CaptureRecord>?> GetCapturesAsync(long userId, CancellationToken ct = default);

    Task<WriteOutcome> AddContestEntryAsync(long userId, ContestEntry entry, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Null when the user no longer exists.</summary>
    Task<bool?> IsContestEntrantAsync(long userId, CancellationToken ct = default);

    /// <summary>Every contest entry, oldest first.</summary>
    Task<IReadOnlyList<ContestEntryRow>> GetContestEntriesAsync(CancellationToken ct = default);

    /// <param name="characterIds">The catalogue; a player holding all of them counts in PlayersWithAll.</param>
    Task<StoreStats> GetStatsAsync(IReadOnlyCollection<int> characterIds, CancellationToken ct = default);

    /// <summary>Erases the account with its tokens, captures and contest entry; false when there is none.</summary>
    Task<bool> DeleteUserAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// Raised after an account was erased, by this process or (where the store is shared) by
    /// another one, with its id; -1 when erasures may have been missed (a lost connection).
    /// </summary>
    event Action<long>? UserErased;
    /// <summary>The console's overview: counts, activity since now - 1 h and now - 24 h, the completion funnel, captures per hour.</summary>
    /// <param name="characterIds">The catalogue.</param>
    /// <param name="wizardId">The last character; "all but the wizard" counts the others of the catalogue.</param>
    Task<StoreOverview> GetOverviewAsync(IReadOnlyCollection<int> characterIds, int wizardId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>
    /// Players whose account number is <paramref name="text"/>, or whose contest entry's name, e-mail or phone
    /// contains it; the newest accounts when the text is empty. Newest first, at most <paramref name="limit"/>.
    /// </summary>
    Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct = default);

    Task<PlayerDetail?> GetPlayerAsync(long userId, CancellationToken ct = default);

    /// <summary>Stores a console sign-in and drops the expired ones.</summary>
    Task AddConsoleSessionAsync(ConsoleSession session, CancellationToken ct = default);

    Task<ConsoleSession?> FindConsoleSessionAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task EndConsoleSessionAsync(string tokenHash, CancellationToken ct = default);

    Task AddAuditAsync(AuditRecord record, CancellationToken ct = default);

    /// <summary>The newest lines of the audit log, newest first.</summary>
    Task<IReadOnlyList<AuditRecord>> GetAuditAsync(int limit, CancellationToken ct = default);
}
