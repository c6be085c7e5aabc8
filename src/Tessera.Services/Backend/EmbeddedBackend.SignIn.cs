/*
 * Signs players in, links them to accounts and manages their display names. Both sign-in paths
 * settle on a player id and end in Grant, which issues a short-lived access token next to the
 * longer-kept session token. Later calls present that access token, and Authorize turns it into
 * the player id the other queries need. Session and access tokens are stored only as hashes.
 * Helpers take the caller's connection and transaction, so a new player, its link and its tokens
 * are written together.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

internal sealed partial class EmbeddedBackend
{
    /// <summary>
    /// Anonymous sign-in: resumes the player of <paramref name="sessionToken"/> when one is given,
    /// otherwise makes a new player with a new session.
    /// </summary>
    public SignInGrant SignInAnonymously(string? sessionToken) => Write((c, t) =>
    {
        // Only a missing token makes a new player. A token that matches no session fails below
        // instead, so a caller is not silently moved to an empty player.
        if (sessionToken is null)
        {
            var playerId = CreatePlayer(c, t);
            return Grant(c, t, playerId, CreateSession(c, t, playerId));
        }

        var resumed = Scalar(c, t, "SELECT player_id FROM sessions WHERE token_hash = $hash;", ("$hash", SecretTokens.Hash(sessionToken))) as string
            ?? throw new SignInException(ServiceErrorCode.InvalidSessionToken, "The stored session is not valid any more.");
        // The resumed session keeps its token; only the access token is new.
        return Grant(c, t, resumed, sessionToken);
    });

    /// <summary>Signs in as the player the account belongs to, making that player at its first sign-in.</summary>
    public SignInGrant SignInWithAccount(string accountToken) => Write((c, t) =>
    {
        var accountId = ResolveAccountToken(c, t, accountToken);
        var playerId = Scalar(c, t, "SELECT player_id FROM linked_identities WHERE type_id = $type AND user_id = $user;",
            ("$type", LinkedIdentity.PlayerAccountTypeId), ("$user", accountId)) as string;
        // Player and link are made in the same transaction, so the next sign-in with this account
        // finds this player.
        if (playerId is null)
        {
            playerId = CreatePlayer(c, t);
            InsertIdentity(c, t, playerId, accountId);
        }

        // Each account sign-in adds a session of its own and leaves the player's earlier ones
        // usable.
        return Grant(c, t, playerId, CreateSession(c, t, playerId));
    });

    /// <summary>Links the account to the signed-in player; fails when it belongs to another player.</summary>
    public PlayerInfo LinkAccount(string accessToken, string accountToken) => Write((c, t) =>
    {
        // Both tokens must be valid before any link is looked at: one names the player, the other
        // the account.
        var playerId = Authorize(c, t, accessToken);
        var accountId = ResolveAccountToken(c, t, accountToken);
        var owner = Scalar(c, t, "SELECT player_id FROM linked_identities WHERE type_id = $type AND user_id = $user;",
            ("$type", LinkedIdentity.PlayerAccountTypeId), ("$user", accountId)) as string;
        // A link to another player is refused, a link to this same player falls through and
        // changes nothing, and an account without an owner goes on to the check below. Repeating a
        // successful call is therefore harmless.
        if (owner is not null && owner != playerId)
        {
            throw new SignInException(ServiceErrorCode.AccountAlreadyLinked, "The account is already linked to another player.");
        }

        if (owner is null)
        {
            // The opposite direction of the owner check: a player may have one linked account of
            // this type at most.
            var linkedElsewhere = Scalar(c, t, "SELECT 1 FROM linked_identities WHERE type_id = $type AND player_id = $player;",
                ("$type", LinkedIdentity.PlayerAccountTypeId), ("$player", playerId)) is not null;
            if (linkedElsewhere)
            {
                throw new SignInException(ServiceErrorCode.AccountLinkLimitExceeded, "The player is already linked to another account.");
            }

            InsertIdentity(c, t, playerId, accountId);
        }

        return LoadPlayerInfo(c, t, playerId);
    });

    /// <summary>The player's name with its "#" suffix; generates one when missing and asked to.</summary>
    public string? ReadPlayerName(string accessToken, bool generateIfMissing)
    {
        // Tries a read first, so a player who already has a name costs no write transaction.
        var current = Read((c, t) => FullName(c, t, Authorize(c, t, accessToken)));
        if (current is not null || !generateIfMissing)
        {
            return current;
        }

        // This is a second transaction, and the name may have been set since the first. EnsureName
        // therefore looks again before generating one, and the token is checked again too.
        return Write((c, t) => EnsureName(c, t, Authorize(c, t, accessToken)));
    }

    /// <summary>
    /// Stores the name exactly as given and gives it a suffix unique for that name. A name that
    /// <see cref="PlayerNameRules"/> refuses fails with <see cref="ServiceErrorCode.InvalidArgument"/>
    /// and leaves the stored name as it was.
    /// </summary>
    public string ChangePlayerName(string accessToken, string name)
    {
        if (PlayerNameRules.Problem(name) is { } problem)
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument, problem);
        }

        return Write((c, t) =>
        {
            var playerId = Authorize(c, t, accessToken);
            // Saving the same name again still changes the suffix, because the player's own row
            // counts as taken when a free one is sought.
            SetName(c, t, playerId, name);
            return FullName(c, t, playerId)!;
        });
    }

    /// <summary>The player that a valid access token belongs to.</summary>
    private string Authorize(SqliteConnection c, SqliteTransaction t, string accessToken)
    {
        using var command = Command(c, t, "SELECT player_id, expires_at FROM access_tokens WHERE token_hash = $hash;",
            ("$hash", SecretTokens.Hash(accessToken)));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidAccessToken, "The access token is not valid.");
        }

        // Expiry has its own error code, so a client can tell a token that ran out from an unknown
        // one. Once Grant has deleted the expired row, the same token is reported as not valid
        // instead.
        if (reader.GetInt64(1) <= NowMilliseconds)
        {
            throw new ServiceRequestException(ServiceErrorCode.AccessTokenExpired, "The access token has expired.");
        }

        return reader.GetString(0);
    }

    /// <summary>
    /// The new player has no name yet; FullName gives null until one is chosen or generated.
    /// </summary>
    private string CreatePlayer(SqliteConnection c, SqliteTransaction t)
    {
        var playerId = SecretTokens.NewId();
        Execute(c, t, "INSERT INTO players (id, created_at) VALUES ($id, $now);", ("$id", playerId), ("$now", NowMilliseconds));
        return playerId;
    }

    /// <summary>
    /// Stores no expiry with the session, and returns the plain token because only its hash is
    /// kept.
    /// </summary>
    private string CreateSession(SqliteConnection c, SqliteTransaction t, string playerId)
    {
        var token = SecretTokens.NewToken();
        Execute(c, t, "INSERT INTO sessions (token_hash, player_id, created_at) VALUES ($hash, $player, $now);",
            ("$hash", SecretTokens.Hash(token)), ("$player", playerId), ("$now", NowMilliseconds));
        return token;
    }

    private SignInGrant Grant(SqliteConnection c, SqliteTransaction t, string playerId, string sessionToken)
    {
        var now = NowMilliseconds;
        // Clears this player's expired tokens at each sign-in, which keeps them from piling up.
        // Unexpired ones stay, so other sessions of the player go on working.
        Execute(c, t, "DELETE FROM access_tokens WHERE player_id = $player AND expires_at <= $now;", ("$player", playerId), ("$now", now));
        var accessToken = SecretTokens.NewToken();
        Execute(c, t, "INSERT INTO access_tokens (token_hash, player_id, expires_at) VALUES ($hash, $player, $expires);",
            ("$hash", SecretTokens.Hash(accessToken)), ("$player", playerId), ("$expires", now + (long)AccessTokenLifetime.TotalMilliseconds));
        // The player is loaded last, so an identity linked earlier in the same transaction is
        // included.
        return new SignInGrant(sessionToken, accessToken, LoadPlayerInfo(c, t, playerId));
    }

    private void InsertIdentity(SqliteConnection c, SqliteTransaction t, string playerId, string accountId) =>
        Execute(c, t, "INSERT INTO linked_identities (type_id, user_id, player_id, linked_at) VALUES ($type, $user, $player, $now);",
            ("$type", LinkedIdentity.PlayerAccountTypeId), ("$user", accountId), ("$player", playerId), ("$now", NowMilliseconds));

    private static PlayerInfo LoadPlayerInfo(SqliteConnection c, SqliteTransaction t, string playerId)
    {
        var created = Convert.ToInt64(Scalar(c, t, "SELECT created_at FROM players WHERE id = $id;", ("$id", playerId)), System.Globalization.CultureInfo.InvariantCulture);
        var identities = new List<LinkedIdentity>();
        // Oldest link first; the type id settles the order of links made in the same millisecond.
        using (var command = Command(c, t, "SELECT type_id, user_id FROM linked_identities WHERE player_id = $player ORDER BY linked_at, type_id;", ("$player", playerId)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                identities.Add(new LinkedIdentity(reader.GetString(0), reader.GetString(1)));
            }
        }

        return new PlayerInfo(playerId, FromMilliseconds(created), identities);
    }

    private static string? FullName(SqliteConnection c, SqliteTransaction t, string playerId)
    {
        using var command = Command(c, t, "SELECT name, name_suffix FROM players WHERE id = $id;", ("$id", playerId));
        using var reader = command.ExecuteReader();
        // A missing player and a player without a name both give null.
        if (!reader.Read() || reader.IsDBNull(0))
        {
            return null;
        }

        return reader.GetString(0) + "#" + reader.GetInt64(1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the existing name untouched, and generates and stores one only when there is none.
    /// </summary>
    private static string EnsureName(SqliteConnection c, SqliteTransaction t, string playerId)
    {
        var current = FullName(c, t, playerId);
        if (current is not null)
        {
            return current;
        }

        SetName(c, t, playerId, PlayerNameGenerator.Generate());
        return FullName(c, t, playerId)!;
    }

    private static void SetName(SqliteConnection c, SqliteTransaction t, string playerId, string name)
    {
        // FreeSuffix runs while the arguments are built, before the update, so it sees the table
        // as it was.
        Execute(c, t, "UPDATE players SET name = $name, name_suffix = $suffix WHERE id = $id;",
            ("$name", name), ("$suffix", FreeSuffix(c, t, name)), ("$id", playerId));
    }

    // Four random digits like a hosted service's; past a few clashes take the next free number.
    private static long FreeSuffix(SqliteConnection c, SqliteTransaction t, string name)
    {
        // The upper bound of GetInt32 is exclusive, so candidates run from 1000 to 9999. A suffix
        // has to be free for this name only; different names may share one.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            long candidate = RandomNumberGenerator.GetInt32(1000, 10000);
            if (Scalar(c, t, "SELECT 1 FROM players WHERE name = $name AND name_suffix = $suffix;", ("$name", name), ("$suffix", candidate)) is null)
            {
                return candidate;
            }
        }

        // Reached only after eight clashes, so the name has rows and MAX is not null. If the
        // highest suffix is 9999 the result is 10000, so a suffix can grow past four digits.
        return Convert.ToInt64(Scalar(c, t, "SELECT MAX(name_suffix) FROM players WHERE name = $name;", ("$name", name)), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }
}
