using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Uwolnij.GameServer.Security;

/// <summary>
/// Account passwords as "sha256$salt$hash" (base64 parts), hash = SHA-256(salt ‖ password).
/// Every device account shares one password that ships inside the game, so it is no secret and a
/// slow hash would only slow down the server; the account's secret is its random name. Older
/// accounts hold "pbkdf2-sha256$iterations$salt$hash"; they are checked once and rehashed.
/// </summary>
internal static class PasswordHashing
{
    private const string Scheme = "sha256";
    private const string LegacyScheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return string.Join('$', Scheme, Convert.ToBase64String(salt), Convert.ToBase64String(Digest(salt, password)));
    }

    /// <summary>
    /// Checks <paramref name="password"/> against a stored hash. <paramref name="needsRehash"/> is set for
    /// a correct password held in the old slow form; that form is only computed for the current shared
    /// password, so wrong guesses never cost a slow hash.
    /// </summary>
    public static bool Verify(string password, string stored, string sharedPassword, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        if (parts.Length == 3 && parts[0] == Scheme)
            return TryDecode(parts[1], out var salt) && TryDecode(parts[2], out var expected)
                   && CryptographicOperations.FixedTimeEquals(Digest(salt, password), expected);

        if (parts.Length != 4 || parts[0] != LegacyScheme || !SecretEquals(password, sharedPassword)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1
            || !TryDecode(parts[2], out var oldSalt) || !TryDecode(parts[3], out var oldHash))
            return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), oldSalt, iterations, HashAlgorithmName.SHA256, oldHash.Length);
        needsRehash = CryptographicOperations.FixedTimeEquals(actual, oldHash);
        return needsRehash;
    }

    /// <summary>The old slow form, kept for tests of stored accounts from older servers.</summary>
    internal static string LegacyHash(string password, int iterations = 100_000)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return string.Join('$', LegacyScheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Compares two secrets in time that depends on neither (both are hashed to equal length first).</summary>
    public static bool SecretEquals(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static byte[] Digest(byte[] salt, string password)
    {
        var text = Encoding.UTF8.GetBytes(password);
        var input = new byte[salt.Length + text.Length];
        salt.CopyTo(input, 0);
        text.CopyTo(input, salt.Length);
        return SHA256.HashData(input);
    }

    private static bool TryDecode(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }
}
