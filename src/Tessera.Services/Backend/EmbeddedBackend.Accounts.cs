/*
 * Keeps player accounts: it creates them, checks their passwords, issues their short-lived tokens
 * and gathers what the portal shows. Public methods run their SQL inside one Read or Write call
 * and hand its connection and transaction to the helpers. Tokens are stored only as hashes, so
 * ResolveAccountToken finds a row by hashing what the caller presents. The sign-in and linking
 * methods of this class use it to turn a token into an account id.
 */
using Microsoft.Data.Sqlite;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

internal sealed partial class EmbeddedBackend
{
    private static readonly TimeSpan AccountTokenLifetime = TimeSpan.FromHours(1);

    /// <summary>The account that name and password belong to, or null when they match none.</summary>
    public string? FindAccount(string name, string password) => Read((c, t) => VerifyAccount(c, t, name, password));

    /// <summary>Makes an account with a salted password hash; null when the name is taken.</summary>
    public string? CreateAccount(string name, string password) => Write((c, t) =>
    {
        // Looked up in the same transaction as the insert, so the name cannot be taken between the
        // two steps.
        if (Scalar(c, t, "SELECT 1 FROM accounts WHERE name = $name;", ("$name", name)) is not null)
        {
            return null;
        }

        var accountId = SecretTokens.NewId();
        // The salt is stored beside the hash because VerifyAccount needs it to check a password
        // later.
        var salt = SecretTokens.NewSalt();
        Execute(c, t, "INSERT INTO accounts (id, name, password_salt, password_hash, created_at) VALUES ($id, $name, $salt, $hash, $now);",
            ("$id", accountId), ("$name", name), ("$salt", salt), ("$hash", SecretTokens.HashPassword(password, salt)), ("$now", NowMilliseconds));
        return accountId;
    });

    /// <summary>A new account token for an account whose sign-in was completed and redeemed.</summary>
    public string IssueAccountToken(string accountId) => Write((c, t) =>
    {
        var token = SecretTokens.NewToken();
        var now = NowMilliseconds;
        // Removes this account's expired tokens only; unexpired ones stay, so an account can hold
        // several valid tokens at once.
        Execute(c, t, "DELETE FROM account_tokens WHERE account_id = $account AND expires_at <= $now;", ("$account", accountId), ("$now", now));
        Execute(c, t, "INSERT INTO account_tokens (token_hash, account_id, expires_at) VALUES ($hash, $account, $expires);",
            ("$hash", SecretTokens.Hash(token)), ("$account", accountId), ("$expires", now + (long)AccountTokenLifetime.TotalMilliseconds));
        // The caller gets the plain token here; it cannot be read back later, since the table has
        // only its hash.
        return token;
    });

    /// <summary>What the account portal shows of an account whose password was checked.</summary>
    public AccountPortalView GetAccountPortal(string accountId) => Read((c, t) =>
    {
        using var command = Command(c, t, "SELECT name, created_at FROM accounts WHERE id = $id;", ("$id", accountId));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            throw new ServiceRequestException(ServiceErrorCode.EntityNotFound, "The account does not exist.");
        }

        var linked = Convert.ToInt32(Scalar(c, t, "SELECT COUNT(*) FROM linked_identities WHERE type_id = $type AND user_id = $user;",
            ("$type", LinkedIdentity.PlayerAccountTypeId), ("$user", accountId)), System.Globalization.CultureInfo.InvariantCulture);
        return new AccountPortalView(reader.GetString(0), FromMilliseconds(reader.GetInt64(1)), linked);
    });

    private static string? VerifyAccount(SqliteConnection c, SqliteTransaction t, string name, string password)
    {
        using var command = Command(c, t, "SELECT id, password_salt, password_hash FROM accounts WHERE name = $name;", ("$name", name));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            // An unknown name gives the same null as a wrong password, so the result does not tell
            // which of them was wrong.
            return null;
        }

        var salt = (byte[])reader.GetValue(1);
        var hash = (byte[])reader.GetValue(2);
        return SecretTokens.PasswordMatches(password, salt, hash) ? reader.GetString(0) : null;
    }

    private string ResolveAccountToken(SqliteConnection c, SqliteTransaction t, string accountToken)
    {
        using var command = Command(c, t, "SELECT account_id, expires_at FROM account_tokens WHERE token_hash = $hash;", ("$hash", SecretTokens.Hash(accountToken)));
        using var reader = command.ExecuteReader();
        // The row test comes first, since there is no expiry to read without a row. A token is
        // already invalid in the millisecond it expires, and unknown and expired tokens share one
        // error, unlike in Authorize.
        if (!reader.Read() || reader.GetInt64(1) <= NowMilliseconds)
        {
            throw new SignInException(ServiceErrorCode.InvalidAccountToken, "The account token is not valid.");
        }

        return reader.GetString(0);
    }
}
