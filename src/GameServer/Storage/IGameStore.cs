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
}
