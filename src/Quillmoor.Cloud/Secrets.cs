using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Cloud;

/// <summary>
/// Password hashes: PBKDF2-SHA256 with a random 16-byte salt, stored as
/// "pbkdf2-sha256$iterations$salt$hash" so the count can rise later without breaking old hashes.
/// </summary>
public static class PasswordHasher
{
    /// <summary>The iteration count current guidance asks of PBKDF2-SHA256.</summary>
    public const int MinimumIterations = 600_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // A valid hash of a random password, checked against when an id is unknown, so a wrong id
    // costs the same time as a wrong password and does not reveal which ids exist.
    private static readonly Lazy<string> s_decoy = new(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)), MinimumIterations));

    public static string Hash(string password, int iterations)
    {
        if (iterations < MinimumIterations) throw new ArgumentOutOfRangeException(nameof(iterations));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        if (stored is null)
        {
            Verify(password, s_decoy.Value);
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>
/// Session tokens and account ids. A token is 32 random bytes; only its SHA-256 is stored, so a
/// copy of the database signs nobody in. A fast hash is enough for a value with 256 bits of chance.
/// </summary>
public static class Tokens
{
    public const string Prefix = "qm1.";

    public static string NewToken() => Prefix + Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>An account id: 20 characters of lowercase letters and digits (about 103 bits).</summary>
    public static string NewAccountId()
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 20);
    }

    /// <summary>A bearer token as this service issues it; anything else is refused before the database is asked.</summary>
    public static bool LooksLikeToken(string token) =>
        token.Length == Prefix.Length + 43 && token.StartsWith(Prefix, StringComparison.Ordinal);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
