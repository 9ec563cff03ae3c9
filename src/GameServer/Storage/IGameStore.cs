namespace Uwolnij.GameServer.Storage;

public sealed record UserAccount(long Id, string Name);

public sealed record StoredCredentials(long Id, string Name, string PasswordHash);

/// <summary>A capture as the player reported it: character and the device's local time of the capture.</summary>
public sealed record CaptureRecord(int CharacterId, DateTime CapturedAt);

/// <summary>A contest entry; the paragon is the number of the purchase ticket.</summary>
public sealed record ContestEntry(string FirstName, string LastName, string Phone, string Email, string Paragon);

/// <summary>
/// Everything the server keeps. Implementations must make each call atomic and safe to run
/// concurrently; uniqueness (account names, one capture per character, one contest entry) is
/// enforced by the store itself, not by a check before the write.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates or upgrades the schema.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>The new account's id, or null when the name is already taken.</summary>
    Task<long?> CreateUserAsync(string name, string passwordHash, DateTimeOffset now, CancellationToken ct = default);

    Task<StoredCredentials?> FindCredentialsAsync(string name, CancellationToken ct = default);

    /// <summary>Stores a token hash; the user's expired tokens are dropped on the way.</summary>
    Task AddTokenAsync(long userId, string tokenHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>The owner of a token that has not expired at <paramref name="now"/>.</summary>
    Task<UserAccount?> FindUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>False when the user already holds the character.</summary>
    Task<bool> AddCaptureAsync(long userId, CaptureRecord capture, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The user's captures in the order they reached the server.</summary>
    Task<IReadOnlyList<CaptureRecord>> GetCapturesAsync(long userId, CancellationToken ct = default);

    /// <summary>False when the user has already entered the contest.</summary>
    Task<bool> AddContestEntryAsync(long userId, ContestEntry entry, DateTimeOffset now, CancellationToken ct = default);

    Task<bool> IsContestEntrantAsync(long userId, CancellationToken ct = default);
}
