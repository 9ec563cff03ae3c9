using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Security;

/// <summary>Bearer tokens: 32 random bytes as base64url text. Only their SHA-256 reaches the store.</summary>
internal sealed class AccessTokens(IGameStore store, TimeProvider clock, ServerSettings settings)
{
    // Longer than anything we issue; stops us hashing whatever arrives in a header.
    private const int MaxTokenLength = 128;

    /// <summary>A fresh token: the text for the client and what the store keeps.</summary>
    public (string Text, NewToken Stored) Create()
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        return (token, new NewToken(HashOf(token), now, now + settings.TokenLifetime));
    }

    public async Task<string> IssueAsync(long userId, CancellationToken ct)
    {
        var (text, stored) = Create();
        await store.AddTokenAsync(userId, stored, settings.MaxTokensPerAccount, ct);
        return text;
    }

    public Task<UserAccount?> FindUserAsync(string token, CancellationToken ct) =>
        token.Length is 0 or > MaxTokenLength
            ? Task.FromResult<UserAccount?>(null)
            : store.FindUserByTokenAsync(HashOf(token), clock.GetUtcNow(), ct);

    /// <summary>The token from an "Authorization: Bearer ..." header value, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    private static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
