using System.Security.Cryptography;

namespace Karsk.Server;

/// <summary>
/// A player's secret: 32 random bytes, given to the player once as base64url text; only its SHA-256 is stored, and
/// the check compares hashes in constant time.
/// </summary>
public static class PlayerTokens
{
    // Compared against when the player is unknown, so an unknown id costs the same as a wrong token.
    private static readonly byte[] s_absent = SHA256.HashData(new byte[32]);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Whether <paramref name="token"/> is the one whose hash is stored (none stored: never).</summary>
    public static bool Matches(byte[]? storedHash, string token)
    {
        var hash = Hash(token);
        bool same = CryptographicOperations.FixedTimeEquals(hash, storedHash is { Length: 32 } ? storedHash : s_absent);
        return same && storedHash != null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
