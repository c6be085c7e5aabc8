using System.Data.Common;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

internal sealed partial class SqlServicesBackend
{
    private static readonly TimeSpan AccountTokenLifetime = TimeSpan.FromHours(1);

    /// <summary>
    /// The account whose name and password these are, or null. A name that does not exist costs
    /// the time of a password check too, so the answer's time does not tell names apart. A hash
    /// of fewer rounds than today's is replaced on the first good sign-in.
    /// </summary>
    public async Task<string?> FindAccountAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        // Read, then checked outside the transaction: the key stretching takes a while and holds no connection.
        var stored = await Read((c, t) => StoredPassword(c, t, name), cancellationToken);
        if (stored is not { } found)
        {
            SecretTokens.SpendPasswordTime(password);
            return null;
        }

        var (accountId, salt, hash) = found;

        if (!SecretTokens.PasswordMatches(password, salt, hash, out var isOutdated))
        {
            return null;
        }

        if (isOutdated)
        {
            var newSalt = SecretTokens.NewSalt();
            var newHash = SecretTokens.HashPassword(password, newSalt);
            // Only over the hash just checked: a password changed meanwhile is left alone.
            await Write((c, t) => Execute(c, t,
                "UPDATE accounts SET password_salt = @salt, password_hash = @hash WHERE id = @id AND password_hash = @old;",
                ("@salt", newSalt), ("@hash", newHash), ("@id", accountId), ("@old", hash)), cancellationToken);
        }

        return accountId;
    }

    /// <summary>Makes an account with a salted password hash; null when the name is taken.</summary>
    public Task<string?> CreateAccountAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        // Hashed before the transaction: the key stretching takes a while and holds no lock.
        var salt = SecretTokens.NewSalt();
        var hash = SecretTokens.HashPassword(password, salt);
        return Write<string?>(async (c, t) =>
        {
            if (await Scalar(c, t, "SELECT 1 FROM accounts WHERE name = @name;", ("@name", name)) is not null)
            {
                return null;
            }

            var accountId = SecretTokens.NewId();
            await Execute(c, t, "INSERT INTO accounts (id, name, password_salt, password_hash, created_at) VALUES (@id, @name, @salt, @hash, @now);",
                ("@id", accountId), ("@name", name), ("@salt", salt), ("@hash", hash), ("@now", NowMilliseconds));
            return accountId;
        }, cancellationToken);
    }

    public Task<string> IssueAccountTokenAsync(string accountId, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        var token = SecretTokens.NewToken();
        var now = NowMilliseconds;
        await Execute(c, t, "DELETE FROM account_tokens WHERE account_id = @account AND expires_at <= @now;", ("@account", accountId), ("@now", now));
        await Execute(c, t, "INSERT INTO account_tokens (token_hash, account_id, expires_at) VALUES (@hash, @account, @expires);",
            ("@hash", SecretTokens.Hash(token)), ("@account", accountId), ("@expires", now + (long)AccountTokenLifetime.TotalMilliseconds));
        return token;
    }, cancellationToken);

    public Task<AccountPortalView> GetAccountPortalAsync(string accountId, CancellationToken cancellationToken = default) => Read(async (c, t) =>
    {
        string name;
        long created;
        await using (var command = Command(c, t, "SELECT name, created_at FROM accounts WHERE id = @id;", ("@id", accountId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync())
            {
                throw new ServiceRequestException(ServiceErrorCode.EntityNotFound, "The account does not exist.");
            }

            (name, created) = (reader.GetString(0), reader.GetInt64(1));
        }

        var linked = await Sql.LongAsync(c, t, "SELECT COUNT(*) FROM linked_identities WHERE type_id = @type AND user_id = @user;",
            ("@type", LinkedIdentity.PlayerAccountTypeId), ("@user", accountId));
        return new AccountPortalView(name, FromMilliseconds(created), (int)linked);
    }, cancellationToken);

    private static async Task<(string Id, byte[] Salt, byte[] Hash)?> StoredPassword(DbConnection c, DbTransaction t, string name)
    {
        await using var command = Command(c, t, "SELECT id, password_salt, password_hash FROM accounts WHERE name = @name;", ("@name", name));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        return (reader.GetString(0), (byte[])reader.GetValue(1), (byte[])reader.GetValue(2));
    }

    private async Task<string> ResolveAccountToken(DbConnection c, DbTransaction t, string accountToken)
    {
        await using var command = Command(c, t, "SELECT account_id, expires_at FROM account_tokens WHERE token_hash = @hash;", ("@hash", SecretTokens.Hash(accountToken)));
        await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
        if (!await reader.ReadAsync() || reader.GetInt64(1) <= NowMilliseconds)
        {
            throw new SignInException(ServiceErrorCode.InvalidAccountToken, "The account token is not valid.");
        }

        return reader.GetString(0);
    }
}
