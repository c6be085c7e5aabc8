/*
 * Checks how account passwords are stored and matched: the rounds a new hash uses, the renewal of
 * an old hash at sign-in, and the refusal of malformed hashes. The tests drive SqlServicesBackend
 * over a SQLite database in the kit's folder and read the stored bytes back from the accounts
 * table through StoredHashAsync. Rounds then takes the iteration count from the front of those
 * bytes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tessera.Services.Backend;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public sealed class PasswordTests : IDisposable
{
    private readonly TestKit _kit = new();
    private readonly SqliteServicesDatabase _database;
    private readonly SqlServicesBackend _backend;

    public PasswordTests()
    {
        _database = new SqliteServicesDatabase(_kit.Folder, _kit.Log);
        _backend = new SqlServicesBackend(_database, ServicesConfiguration.LoadBuiltIn(), _kit.Time, TimeSpan.FromHours(1));
    }

    public void Dispose()
    {
        // The backend goes before the kit, whose folder holds its database file.
        _backend.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public async Task A_new_account_is_hashed_at_todays_rounds_and_signs_in_only_with_its_password()
    {
        var id = await _backend.CreateAccountAsync("ada", "ada-password");

        Assert.Equal(SecretTokens.PasswordIterations, Rounds(await StoredHashAsync("ada")));
        Assert.Equal(id, await _backend.FindAccountAsync("ada", "ada-password"));
        Assert.Null(await _backend.FindAccountAsync("ada", "not-her-password"));
        // An unknown name gives null just as a wrong password does.
        Assert.Null(await _backend.FindAccountAsync("nobody", "ada-password"));
    }

    [Fact]
    public async Task An_old_hash_is_redone_at_the_first_good_sign_in_and_not_by_a_wrong_password()
    {
        // The old form is the bare 32 bytes of PBKDF2 output, with no iteration count in front. It
        // is inserted with SQL because CreateAccountAsync writes the present form.
        var salt = SecretTokens.NewSalt();
        var legacy = Rfc2898DeriveBytes.Pbkdf2("old-password", salt, SecretTokens.LegacyPasswordIterations, HashAlgorithmName.SHA256, 32);
        await _database.RunAsync(true, (c, t) => Sql.ExecuteAsync(c, t,
            "INSERT INTO accounts (id, name, password_salt, password_hash, created_at) VALUES ('old-account', 'grace', @salt, @hash, 0);",
            ("@salt", salt), ("@hash", legacy)), CancellationToken.None);

        // The wrong password comes first, while the old hash is still in place, to show that a
        // failed sign-in leaves the bytes as they were.
        Assert.Null(await _backend.FindAccountAsync("grace", "wrong-password"));
        Assert.Equal(legacy, await StoredHashAsync("grace"));

        Assert.Equal("old-account", await _backend.FindAccountAsync("grace", "old-password"));
        Assert.Equal(SecretTokens.PasswordIterations, Rounds(await StoredHashAsync("grace")));
        // Signing in again proves that the renewed hash was made from the same password and still
        // matches it.
        Assert.Equal("old-account", await _backend.FindAccountAsync("grace", "old-password"));
        Assert.Null(await _backend.FindAccountAsync("grace", "wrong-password"));
    }

    [Fact]
    public void A_stored_hash_of_an_unknown_form_matches_nothing()
    {
        var salt = SecretTokens.NewSalt();
        var stored = SecretTokens.HashPassword("pw", salt);
        var huge = (byte[])stored.Clone();
        // Overwrites the leading iteration count. A check that took this count at its word would
        // run more than two billion rounds.
        BinaryPrimitives.WriteInt32BigEndian(huge, int.MaxValue);

        // A hash cut to 20 bytes, one with an absurd count and an empty one must each give false
        // rather than throw.
        foreach (var form in new[] { stored[..20], huge, Array.Empty<byte>() })
        {
            Assert.False(SecretTokens.PasswordMatches("pw", salt, form, out _));
        }

        Assert.True(SecretTokens.PasswordMatches("pw", salt, stored, out var isOutdated));
        Assert.False(isOutdated);
    }

    /// <summary>
    /// The count is the first four bytes, high byte first; fewer than four bytes would throw.
    /// </summary>
    private static int Rounds(byte[] stored) => BinaryPrimitives.ReadInt32BigEndian(stored);

    private Task<byte[]> StoredHashAsync(string name) => _database.RunAsync(false, async (c, t) =>
        (byte[])(await Sql.ScalarAsync(c, t, "SELECT password_hash FROM accounts WHERE name = @name;", ("@name", name)))!, CancellationToken.None);
}
