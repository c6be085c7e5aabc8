/*
 * Signs players in, links accounts to them, checks access tokens and manages display names. Each
 * sign-in path finds or creates a player and ends in Grant, which issues a fresh access token
 * beside the session token. Other operations pass that access token to Authorize, which turns it
 * into a player id inside the caller's own transaction. Session and access tokens are stored only
 * as hashes, so the plain values exist just in the returned grant. A failure thrown midway undoes
 * everything the operation wrote, including a newly created player.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

internal sealed partial class SqlServicesBackend
{
    /// <summary>
    /// Counts the token just issued, so Grant keeps this many minus one of the older ones.
    /// </summary>
    internal const int MaxAccessTokensPerPlayer = 4;

    public Task<SignInGrant> SignInAnonymouslyAsync(string? sessionToken, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        // Only null starts a new player. An empty or unknown token goes on to the lookup and fails
        // there, so a client with a stale session is told so instead of silently getting a new,
        // empty player.
        if (sessionToken is null)
        {
            var playerId = await CreatePlayer(c, t);
            return await Grant(c, t, playerId, await CreateSession(c, t, playerId));
        }

        var resumed = await Scalar(c, t, "SELECT player_id FROM sessions WHERE token_hash = @hash;", ("@hash", SecretTokens.Hash(sessionToken))) as string
            ?? throw new SignInException(ServiceErrorCode.InvalidSessionToken, "The stored session is not valid any more.");
        // The same session token is handed back and no session row is added, so resuming does not
        // rotate it; only the access token is new.
        return await Grant(c, t, resumed, sessionToken);
    }, cancellationToken);

    public Task<SignInGrant> SignInWithAccountAsync(string accountToken, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        // ResolveAccountToken supplies the account id that linked_identities stores as user_id;
        // the account token itself is not stored here.
        var accountId = await ResolveAccountToken(c, t, accountToken);
        var playerId = await Scalar(c, t, "SELECT player_id FROM linked_identities WHERE type_id = @type AND user_id = @user;",
            ("@type", LinkedIdentity.PlayerAccountTypeId), ("@user", accountId)) as string;
        // The first sign-in with an account creates the player and the link in one transaction, so
        // neither can remain without the other. Later sign-ins find the link and reuse the player.
        if (playerId is null)
        {
            playerId = await CreatePlayer(c, t);
            await InsertIdentity(c, t, playerId, accountId);
        }

        // Each account sign-in adds a session of its own, so sessions opened earlier stay valid.
        return await Grant(c, t, playerId, await CreateSession(c, t, playerId));
    }, cancellationToken);

    /// <summary>Links the account to the signed-in player; fails when it belongs to another player.</summary>
    public Task<PlayerInfo> LinkAccountAsync(string accessToken, string accountToken, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        var playerId = await Authorize(c, t, accessToken);
        var accountId = await ResolveAccountToken(c, t, accountToken);
        var owner = await Scalar(c, t, "SELECT player_id FROM linked_identities WHERE type_id = @type AND user_id = @user;",
            ("@type", LinkedIdentity.PlayerAccountTypeId), ("@user", accountId)) as string;
        // An account already linked to this same player passes both checks and inserts nothing, so
        // repeating the call succeeds and returns the same info.
        if (owner is not null && owner != playerId)
        {
            throw new SignInException(ServiceErrorCode.AccountAlreadyLinked, "The account is already linked to another player.");
        }

        if (owner is null)
        {
            // Reached only when the account has no owner. A hit therefore means the player holds a
            // different account of this type, and one player may have just one.
            var linkedElsewhere = await Scalar(c, t, "SELECT 1 FROM linked_identities WHERE type_id = @type AND player_id = @player;",
                ("@type", LinkedIdentity.PlayerAccountTypeId), ("@player", playerId)) is not null;
            if (linkedElsewhere)
            {
                throw new SignInException(ServiceErrorCode.AccountLinkLimitExceeded, "The player is already linked to another account.");
            }

            await InsertIdentity(c, t, playerId, accountId);
        }

        return await LoadPlayerInfo(c, t, playerId);
    }, cancellationToken);

    /// <summary>The player's name with its "#" suffix; generates one when missing and asked to.</summary>
    public async Task<string?> ReadPlayerNameAsync(string accessToken, bool generateIfMissing, CancellationToken cancellationToken = default)
    {
        // Tries a read transaction first, so the common case of an existing name does not take the
        // write lock.
        var current = await Read(async (c, t) => await FullName(c, t, await Authorize(c, t, accessToken)), cancellationToken);
        if (current is not null || !generateIfMissing)
        {
            return current;
        }

        // The token and the name are both checked again, because this is a new transaction. If
        // another call stored a name in between, EnsureName returns that one instead of
        // overwriting it.
        return await Write(async (c, t) => await EnsureName(c, t, await Authorize(c, t, accessToken)), cancellationToken);
    }

    /// <summary>
    /// Stores the name exactly as given and gives it a suffix unique for that name. A name that
    /// <see cref="PlayerNameRules"/> refuses fails with <see cref="ServiceErrorCode.InvalidArgument"/>
    /// and leaves the stored name as it was.
    /// </summary>
    public Task<string> ChangePlayerNameAsync(string accessToken, string name, CancellationToken cancellationToken = default)
    {
        ArgumentRules.RequireValidName(name);
        return Write(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            // The name is read back afterwards because the suffix is chosen inside SetName and not
            // returned by it.
            await SetName(c, t, playerId, name);
            return (await FullName(c, t, playerId))!;
        }, cancellationToken);
    }

    /// <summary>The player that a valid access token belongs to, in a transaction of its own.</summary>
    /// <exception cref="ServiceRequestException">The token is unknown or has expired.</exception>
    public Task<string> AuthorizeAsync(string accessToken, CancellationToken cancellationToken = default) =>
        Read((c, t) => Authorize(c, t, accessToken), cancellationToken);

    /// <summary>The player that a valid access token belongs to.</summary>
    private async Task<string> Authorize(DbConnection c, DbTransaction t, string accessToken)
    {
        // The lookup goes by hash, so the token must be hashed exactly as Grant did when storing
        // it.
        await using var command = Command(c, t, "SELECT player_id, expires_at FROM access_tokens WHERE token_hash = @hash;",
            ("@hash", SecretTokens.Hash(accessToken)));
        await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
        if (!await reader.ReadAsync())
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidAccessToken, "The access token is not valid.");
        }

        // A token is already expired in the millisecond equal to expires_at. Grant's cleanup uses
        // the same comparison, and the two should stay alike so that no usable token is deleted as
        // expired.
        if (reader.GetInt64(1) <= NowMilliseconds)
        {
            throw new ServiceRequestException(ServiceErrorCode.AccessTokenExpired, "The access token has expired.");
        }

        return reader.GetString(0);
    }

    /// <summary>
    /// The row starts without a name; EnsureName or SetName fills it in later.
    /// </summary>
    private async Task<string> CreatePlayer(DbConnection c, DbTransaction t)
    {
        var playerId = SecretTokens.NewId();
        await Execute(c, t, "INSERT INTO players (id, created_at) VALUES (@id, @now);", ("@id", playerId), ("@now", NowMilliseconds));
        return playerId;
    }

    /// <summary>
    /// Returns the plain token, which cannot be read back later since the row holds only its hash.
    /// </summary>
    private async Task<string> CreateSession(DbConnection c, DbTransaction t, string playerId)
    {
        var token = SecretTokens.NewToken();
        await Execute(c, t, "INSERT INTO sessions (token_hash, player_id, created_at) VALUES (@hash, @player, @now);",
            ("@hash", SecretTokens.Hash(token)), ("@player", playerId), ("@now", NowMilliseconds));
        return token;
    }

    /// <summary>
    /// Last step of each sign-in: clears expired tokens, adds a new one, trims the surplus, then
    /// loads the player info. It runs in the caller's write transaction, so the token becomes valid
    /// only if the whole sign-in commits.
    /// </summary>
    private async Task<SignInGrant> Grant(DbConnection c, DbTransaction t, string playerId, string sessionToken)
    {
        // Read once, so the cleanup and the new expiry work from the same instant.
        var now = NowMilliseconds;
        // Removes only this player's expired tokens. One that expired and was deleted here is
        // afterwards reported by Authorize as not valid instead of expired.
        await Execute(c, t, "DELETE FROM access_tokens WHERE player_id = @player AND expires_at <= @now;", ("@player", playerId), ("@now", now));
        var accessToken = SecretTokens.NewToken();
        var hash = SecretTokens.Hash(accessToken);
        // The lifetime is cut to whole milliseconds, the unit of expires_at.
        await Execute(c, t, "INSERT INTO access_tokens (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires);",
            ("@hash", hash), ("@player", playerId), ("@expires", now + (long)AccessTokenLifetime.TotalMilliseconds));
        // A player holds a few live tokens (a game or two); more sign-ins end the oldest, so
        // signing in again and again gains nothing.
        await Execute(c, t,
            """
            DELETE FROM access_tokens WHERE player_id = @player AND token_hash <> @hash AND token_hash NOT IN (
                SELECT token_hash FROM access_tokens WHERE player_id = @player AND token_hash <> @hash
                ORDER BY expires_at DESC, token_hash LIMIT @kept);
            """,
            ("@player", playerId), ("@hash", hash), ("@kept", MaxAccessTokensPerPlayer - 1));
        return new SignInGrant(sessionToken, accessToken, await LoadPlayerInfo(c, t, playerId));
    }

    private Task InsertIdentity(DbConnection c, DbTransaction t, string playerId, string accountId) =>
        Execute(c, t, "INSERT INTO linked_identities (type_id, user_id, player_id, linked_at) VALUES (@type, @user, @player, @now);",
            ("@type", LinkedIdentity.PlayerAccountTypeId), ("@user", accountId), ("@player", playerId), ("@now", NowMilliseconds));

    /// <summary>
    /// Identities come back in the order they were linked, with type_id settling ties within one
    /// millisecond.
    /// </summary>
    private static async Task<PlayerInfo> LoadPlayerInfo(DbConnection c, DbTransaction t, string playerId)
    {
        var created = await Sql.LongAsync(c, t, "SELECT created_at FROM players WHERE id = @id;", ("@id", playerId));
        var identities = new List<LinkedIdentity>();
        await using (var command = Command(c, t, "SELECT type_id, user_id FROM linked_identities WHERE player_id = @player ORDER BY linked_at, type_id;", ("@player", playerId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                identities.Add(new LinkedIdentity(reader.GetString(0), reader.GetString(1)));
            }
        }

        return new PlayerInfo(playerId, FromMilliseconds(created), identities);
    }

    private static async Task<string?> FullName(DbConnection c, DbTransaction t, string playerId)
    {
        await using var command = Command(c, t, "SELECT name, name_suffix FROM players WHERE id = @id;", ("@id", playerId));
        await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
        // A missing player and a player without a name both give null, so callers cannot tell them
        // apart.
        if (!await reader.ReadAsync() || reader.IsDBNull(0))
        {
            return null;
        }

        return reader.GetString(0) + "#" + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Keeps an existing name untouched and generates one only when there is none, so it can be
    /// called repeatedly. It may write, so it belongs in a write transaction.
    /// </summary>
    private static async Task<string> EnsureName(DbConnection c, DbTransaction t, string playerId)
    {
        if (await FullName(c, t, playerId) is { } current)
        {
            return current;
        }

        await SetName(c, t, playerId, PlayerNameGenerator.Generate());
        return (await FullName(c, t, playerId))!;
    }

    /// <summary>
    /// The suffix is searched before the update, so the player's own current row counts as taken:
    /// Ann#1234 renamed to Ann again gets another number than 1234. The search and the update must
    /// share one write transaction, or two players could pick the same free suffix.
    /// </summary>
    private static async Task SetName(DbConnection c, DbTransaction t, string playerId, string name) =>
        await Execute(c, t, "UPDATE players SET name = @name, name_suffix = @suffix WHERE id = @id;",
            ("@name", name), ("@suffix", await FreeSuffix(c, t, name)), ("@id", playerId));

    // Four random digits like a hosted service's; past a few clashes take the next free number.
    private static async Task<long> FreeSuffix(DbConnection c, DbTransaction t, string name)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // The upper bound is exclusive, so candidates run from 1000 to 9999 and have four
            // digits without padding.
            long candidate = RandomNumberGenerator.GetInt32(1000, 10000);
            if (await Scalar(c, t, "SELECT 1 FROM players WHERE name = @name AND name_suffix = @suffix;", ("@name", name), ("@suffix", candidate)) is null)
            {
                return candidate;
            }
        }

        // Eight clashes prove that rows with this name exist, so MAX is not null here. The result
        // can pass four digits: a highest suffix of 9999 gives 10000.
        return await Sql.LongAsync(c, t, "SELECT MAX(name_suffix) FROM players WHERE name = @name;", ("@name", name)) + 1;
    }
}
