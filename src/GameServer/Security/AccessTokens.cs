using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Security;

/// <summary>
/// Bearer tokens: 32 random bytes as base64url text. Only their SHA-256 reaches the store (the
/// believed ones are kept in memory by their text). A token
/// found in the store is believed for <see cref="CacheFor"/> without asking again (never past its
/// expiry), so a token revoked elsewhere can still pass for that long.
/// </summary>
internal sealed class AccessTokens
{
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(10);

    // Longer than anything we issue; stops us hashing whatever arrives in a header.
    private const int MaxTokenLength = 128;
    private const int MaxCached = 100_000;

    private readonly ConcurrentDictionary<string, Recent> _recent = new(StringComparer.Ordinal);
    // Counted by hand: the dictionary's own Count takes every one of its locks.
    private int _cached;

    private readonly IGameStore store;
    private readonly TimeProvider clock;
    private readonly ServerSettings settings;

    public AccessTokens(IGameStore store, TimeProvider clock, ServerSettings settings)
    {
        this.store = store;
        this.clock = clock;
        this.settings = settings;
        // An account erased here or by another instance: nothing believed may outlive it.
        store.UserErased += _ => Forget();
    }

    /// <summary>A fresh token: the text for the client and what the store keeps.</summary>
    public (string Text, NewToken Stored) Create()
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        return (token, new NewToken(HashOf(token), now, now + settings.TokenLifetime));
    }

    /// <summary>A new token for the account; null when the account no longer exists.</summary>
    public async Task<string?> IssueAsync(long userId, CancellationToken ct)
    {
        var (text, stored) = Create();
        return await store.AddTokenAsync(userId, stored, settings.MaxTokensPerAccount, ct) ? text : null;
    }

    public async ValueTask<UserAccount?> FindUserAsync(string token, CancellationToken ct)
    {
        if (token.Length is 0 or > MaxTokenLength)
            return null;
        var now = clock.GetUtcNow();
        // Kept by the token's own text: a believed token costs no hashing.
        if (_recent.TryGetValue(token, out var recent) && recent.Until > now)
            return recent.User;

        var owner = await store.FindUserByTokenAsync(HashOf(token), now, ct);
        if (owner is null)
        {
            if (_recent.TryRemove(token, out _))
                Interlocked.Decrement(ref _cached);
            return null;
        }

        if (Volatile.Read(ref _cached) >= MaxCached)
            Forget();
        var user = new UserAccount(owner.Id, owner.Name);
        var entry = new Recent(user, owner.ExpiresAt < now + CacheFor ? owner.ExpiresAt : now + CacheFor);
        if (_recent.TryAdd(token, entry))
            Interlocked.Increment(ref _cached);
        else
            _recent[token] = entry;
        return user;
    }

    /// <summary>Stops believing one token, e.g. of an account found erased.</summary>
    public void Forget(string token)
    {
        if (_recent.TryRemove(token, out _))
            Interlocked.Decrement(ref _cached);
    }

    /// <summary>Drops every believed token, e.g. after an account was erased.</summary>
    public void Forget()
    {
        _recent.Clear();
        Volatile.Write(ref _cached, 0);
    }

    /// <summary>The token from an "Authorization: Bearer ..." header value, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    private sealed record Recent(UserAccount User, DateTimeOffset Until);

    private static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
