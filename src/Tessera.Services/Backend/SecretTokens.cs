using System.Security.Cryptography;
using System.Text;

namespace Tessera.Services.Backend;

/// <summary>Random tokens and ids, and the one-way forms the database keeps of secrets.</summary>
internal static class SecretTokens
{
    private const int PasswordIterations = 100_000;
    private const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId(int length = 24) => RandomNumberGenerator.GetString(IdAlphabet, length);

    /// <summary>Tokens are stored only as hashes, so a copied database does not hand out sessions.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    public static byte[] HashPassword(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);

    public static bool PasswordMatches(string password, byte[] salt, byte[] expectedHash) =>
        CryptographicOperations.FixedTimeEquals(HashPassword(password, salt), expectedHash);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
