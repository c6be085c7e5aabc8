using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Services.Backend;

/// <summary>Random tokens and ids, and the one-way forms the database keeps of secrets.</summary>
internal static class SecretTokens
{
    /// <summary>PBKDF2-SHA256 rounds of a password hashed now.</summary>
    internal const int PasswordIterations = 600_000;

    /// <summary>The rounds of a hash stored bare (32 bytes, without its count), as the first accounts were.</summary>
    internal const int LegacyPasswordIterations = 100_000;

    private const int HashBytes = 32;
    private const int CountBytes = 4;
    // A stored count past this is not one this code wrote; checking it would stall the server.
    private const int MaxStoredIterations = 10_000_000;
    private const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly byte[] DecoySalt = NewSalt();

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId(int length = 24) => RandomNumberGenerator.GetString(IdAlphabet, length);

    /// <summary>Tokens are stored only as hashes, so a copied database does not hand out sessions.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    /// <summary>The stored form of a password: the rounds (4 bytes, big-endian), then the PBKDF2-SHA256 hash.</summary>
    public static byte[] HashPassword(string password, byte[] salt) => HashPassword(password, salt, PasswordIterations);

    internal static byte[] HashPassword(string password, byte[] salt, int iterations)
    {
        var stored = new byte[CountBytes + HashBytes];
        BinaryPrimitives.WriteInt32BigEndian(stored, iterations);
        Rfc2898DeriveBytes.Pbkdf2(password, salt, stored.AsSpan(CountBytes), iterations, HashAlgorithmName.SHA256);
        return stored;
    }

    /// <summary>
    /// Whether the password gives the stored hash, in either stored form; <paramref name="isOutdated"/>
    /// says that it was hashed with fewer rounds than a new one would be.
    /// </summary>
    public static bool PasswordMatches(string password, byte[] salt, byte[] stored, out bool isOutdated)
    {
        int iterations;
        ReadOnlySpan<byte> expected;
        if (stored.Length == HashBytes)
        {
            iterations = LegacyPasswordIterations;
            expected = stored;
        }
        else if (stored.Length == CountBytes + HashBytes
            && BinaryPrimitives.ReadInt32BigEndian(stored) is > 0 and <= MaxStoredIterations and var count)
        {
            iterations = count;
            expected = stored.AsSpan(CountBytes);
        }
        else
        {
            isOutdated = false;
            SpendPasswordTime(password);
            return false;
        }

        isOutdated = iterations < PasswordIterations;
        Span<byte> actual = stackalloc byte[HashBytes];
        Rfc2898DeriveBytes.Pbkdf2(password, salt, actual, iterations, HashAlgorithmName.SHA256);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>The work of checking a password, spent where there is nothing to check it against.</summary>
    public static void SpendPasswordTime(string password)
    {
        Span<byte> ignored = stackalloc byte[HashBytes];
        Rfc2898DeriveBytes.Pbkdf2(password, DecoySalt, ignored, PasswordIterations, HashAlgorithmName.SHA256);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
