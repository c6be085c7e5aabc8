/*
 * Saves and loads a player's JSON values by key in cloud_items. Both calls first check the whole
 * request, gathering the problems in one list so the client gets them together, and open a
 * transaction only when that list is empty. Inside it, Authorize turns the access token into the
 * player id that the queries are bound to. A save then checks the quota and, where asked, the
 * write lock of each key before storing it under a new lock.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;

namespace Tessera.Services.Backend;

internal sealed partial class SqlServicesBackend
{
    internal const int MaxCloudKeysPerCall = 20;
    /// <summary>
    /// Counted in UTF-16 units of the JSON text, not bytes: 1,048,576 of them.
    /// </summary>
    internal const int MaxCloudValueLength = 1024 * 1024;
    // What one player may keep in all: a save game's worth, not a file store.
    internal const int MaxCloudKeysPerPlayer = 100;
    /// <summary>
    /// 2,097,152 characters, so two values of the largest size fill it.
    /// </summary>
    internal const long MaxCloudCharactersPerPlayer = 2L * 1024 * 1024;

    /// <summary>Saves every key in one transaction and gives each key's new write lock.</summary>
    public Task<IReadOnlyDictionary<string, string>> SaveCloudItemsAsync(string accessToken, IReadOnlyList<CloudWrite> writes, CancellationToken cancellationToken = default)
    {
        var problems = new List<string>();
        CheckKeyCount(writes.Count, problems);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            CheckKey(write.Key, problems);
            // A second write of the same key would overwrite the first within one save, and its
            // lock check would meet the lock the first had just made. The result also has room for
            // only one lock per key.
            if (!seen.Add(write.Key))
            {
                problems.Add($"Key '{write.Key}' is given twice.");
            }

            if (write.ValueJson.Length > MaxCloudValueLength)
            {
                problems.Add($"The value of '{write.Key}' is longer than {MaxCloudValueLength} characters.");
            }
        }

        ThrowIfInvalid(problems);
        return Write(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            // Must run before the first insert: it works out the state after the save from the
            // rows stored so far and the writes.
            await CheckQuota(c, t, playerId, writes);
            var locks = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var write in writes)
            {
                if (write.CheckLock)
                {
                    // A key without a row gives null here, so it matches only a null WriteLock:
                    // such a write creates the key but never replaces it. Without CheckLock the
                    // last write wins.
                    var current = await Scalar(c, t, "SELECT write_lock FROM cloud_items WHERE player_id = @player AND key = @key;",
                        ("@player", playerId), ("@key", write.Key)) as string;
                    if (current != write.WriteLock)
                    {
                        throw new CloudSaveException(ServiceErrorCode.Conflict, $"The write lock of '{write.Key}' does not match the stored one.");
                    }
                }

                // Each save makes a new lock, even for an unchanged value. If two clients both
                // loaded lock "a" and the first saves, the stored lock changes, and the second
                // client's checked save with "a" is a conflict.
                var newLock = SecretTokens.NewId(16);
                // Inserts or replaces in one statement; the ON CONFLICT clause needs a unique key
                // over player_id and key.
                await Execute(c, t,
                    """
                    INSERT INTO cloud_items (player_id, key, value_json, write_lock, modified_at)
                    VALUES (@player, @key, @value, @lock, @now)
                    ON CONFLICT (player_id, key) DO UPDATE SET value_json = excluded.value_json,
                        write_lock = excluded.write_lock, modified_at = excluded.modified_at;
                    """,
                    ("@player", playerId), ("@key", write.Key), ("@value", write.ValueJson), ("@lock", newLock), ("@now", NowMilliseconds));
                locks[write.Key] = newLock;
            }

            return (IReadOnlyDictionary<string, string>)locks;
        }, cancellationToken);
    }

    /// <summary>The stored items of the keys that hold data; keys without data are absent.</summary>
    public Task<IReadOnlyDictionary<string, StoredCloudItem>> LoadCloudItemsAsync(string accessToken, IReadOnlyList<string> keys, CancellationToken cancellationToken = default)
    {
        var problems = new List<string>();
        CheckKeyCount(keys.Count, problems);
        foreach (var key in keys)
        {
            // Unlike a save, a load accepts a key given twice: it is read again into the same
            // entry.
            CheckKey(key, problems);
        }

        ThrowIfInvalid(problems);
        return Read(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            var items = new Dictionary<string, StoredCloudItem>(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                // Command and reader are disposed at the end of each turn, before the next command
                // uses the same connection.
                await using var command = Command(c, t, "SELECT value_json, write_lock, modified_at FROM cloud_items WHERE player_id = @player AND key = @key;",
                    ("@player", playerId), ("@key", key));
                await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
                if (await reader.ReadAsync())
                {
                    items[key] = new StoredCloudItem(key, reader.GetString(0), reader.GetString(1), FromMilliseconds(reader.GetInt64(2)));
                }
            }

            return (IReadOnlyDictionary<string, StoredCloudItem>)items;
        }, cancellationToken);
    }

    /// <summary>Refuses a save that would leave the player with more keys or characters than the quota.</summary>
    private static async Task CheckQuota(DbConnection c, DbTransaction t, string playerId, IReadOnlyList<CloudWrite> writes)
    {
        // Length of each value by key, as it would be after the save: first the stored rows, then
        // the new writes laid over them. With a=10 and b=5 stored, writing a=3 leaves two keys and
        // 8 characters, so a replaced value is not counted twice.
        var stored = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var command = Command(c, t, "SELECT key, LENGTH(value_json) FROM cloud_items WHERE player_id = @player;", ("@player", playerId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        foreach (var write in writes)
        {
            stored[write.Key] = write.ValueJson.Length;
        }

        var problems = new List<string>();
        // Exactly 100 keys pass and 101 do not. The character limit is still checked after a
        // failure here, so both can be reported at once.
        if (stored.Count > MaxCloudKeysPerPlayer)
        {
            problems.Add($"A player may keep at most {MaxCloudKeysPerPlayer} keys; this save would leave {stored.Count}.");
        }

        var characters = stored.Values.Sum();
        if (characters > MaxCloudCharactersPerPlayer)
        {
            problems.Add($"A player may keep at most {MaxCloudCharactersPerPlayer} characters of values; this save would leave {characters}.");
        }

        ThrowIfInvalid(problems);
    }

    private static void CheckKeyCount(int count, List<string> problems)
    {
        if (count is 0 or > MaxCloudKeysPerCall)
        {
            problems.Add($"A call takes 1 to {MaxCloudKeysPerCall} keys, not {count}.");
        }
    }

    private static void CheckKey(string key, List<string> problems)
    {
        // The pattern takes ASCII letters only, so "é" fails, as does an empty key.
        if (!CloudKeyPattern().IsMatch(key))
        {
            problems.Add($"Key '{key}' must be 1 to 255 letters, digits, '_' or '-'.");
        }
    }

    private static void ThrowIfInvalid(List<string> problems)
    {
        // An empty list means valid. A save comes through here twice: before the transaction for
        // the request itself, and inside it for the quota.
        if (problems.Count > 0)
        {
            throw new CloudSaveValidationException("The cloud save request is not valid.", problems);
        }
    }

    // \z, not $: a key with a trailing newline is not a key.
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{1,255}\z")]
    private static partial Regex CloudKeyPattern();
}
