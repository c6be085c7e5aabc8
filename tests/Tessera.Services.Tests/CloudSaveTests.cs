/*
 * Checks a player's key-value storage through the services' own API, with the same tests for the
 * embedded and the remote backend. The abstract class holds the tests, and the two small classes
 * at the end choose the backend. xUnit makes a new instance for each test case, so each has its
 * own kit, disposed afterwards. After a refused save the tests usually load the keys again,
 * because the exception alone does not show that nothing was stored.
 */
using Tessera.Services.Backend;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public abstract class CloudSaveTests(TestBackend backend) : IDisposable
{
    private const string BestScoreKey = "default_best_score";
    private readonly TestKit _kit = new(backend);

    public void Dispose() => _kit.Dispose();

    [SkippableFact]
    public async Task A_saved_value_reads_back_as_the_requested_type_and_missing_keys_are_absent()
    {
        var services = await _kit.StartAsync();

        var locks = await services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = 1500L });
        var loaded = await services.CloudSave.LoadAsync([BestScoreKey, "never_saved"]);

        // Two keys were asked for and one came back, so a missing key is left out of the result
        // instead of being returned with a null value.
        var item = Assert.Single(loaded).Value;
        Assert.Equal(1500L, item.Value.GetAs<long>());
        Assert.Equal(locks[BestScoreKey], item.WriteLock);
    }

    [SkippableFact]
    public async Task A_save_with_a_stale_write_lock_is_refused_and_changes_nothing()
    {
        var services = await _kit.StartAsync();
        var first = (await services.CloudSave.SaveAsync(new Dictionary<string, SaveItem> { ["slot"] = new(1, null) }))["slot"];
        // Saving with the current lock succeeds and yields a new one, which makes the first lock
        // stale for the next step.
        var second = (await services.CloudSave.SaveAsync(new Dictionary<string, SaveItem> { ["slot"] = new(2, first) }))["slot"];

        // The key "other" would be accepted on its own. It shares the call with a stale lock to
        // show that the save is all or nothing.
        var error = await Assert.ThrowsAsync<CloudSaveException>(() =>
            services.CloudSave.SaveAsync(new Dictionary<string, SaveItem> { ["other"] = new(9, null), ["slot"] = new(3, first) }));

        Assert.Equal(ServiceErrorCode.Conflict, error.ErrorCode);
        var stored = await services.CloudSave.LoadAsync(["slot", "other"]);
        // One entry for two requested keys proves both points: "slot" still holds 2, and "other"
        // was not written.
        Assert.Equal(2, Assert.Single(stored).Value.Value.GetAs<int>());
        Assert.Equal(second, stored["slot"].WriteLock);
    }

    /// <summary>
    /// Each row is a key and how many keys to send. The newline rows cover both ends because a .NET
    /// pattern closed with $ also matches before a final newline, so "abc\n" could slip through.
    /// </summary>
    public static TheoryData<string, int> InvalidRequests => new()
    {
        { "", 1 },
        { "has space", 1 },
        { new string('k', 256), 1 },
        { "abc\n", 1 },
        { "\nabc", 1 },
        { "many", 21 },
    };

    [SkippableTheory]
    [MemberData(nameof(InvalidRequests))]
    public async Task Invalid_keys_and_too_many_keys_are_validation_failures(string key, int count)
    {
        var services = await _kit.StartAsync();
        // A single key is used as it stands, while a larger count appends the index, giving many0
        // to many20 for 21, since a dictionary cannot hold the same key twice.
        var values = Enumerable.Range(0, count).ToDictionary(i => count == 1 ? key : key + i, i => (object)i);

        await Assert.ThrowsAsync<CloudSaveValidationException>(() => services.CloudSave.SaveAsync(values));
        await Assert.ThrowsAsync<CloudSaveValidationException>(() => services.CloudSave.LoadAsync(values.Keys));
    }

    [SkippableTheory]
    [InlineData("refers to itself")]
    [InlineData("a type object")]
    public async Task A_value_the_save_cannot_encode_is_a_validation_failure(string value)
    {
        var services = await _kit.StartAsync();
        // A dictionary that contains itself has no finite JSON form. The theory passes a text to
        // choose the case because an attribute argument cannot hold such an object.
        var looped = new Dictionary<string, object>();
        looped["self"] = looped;
        object stored = value == "refers to itself" ? looped : typeof(long);

        await Assert.ThrowsAsync<CloudSaveValidationException>(() =>
            services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = stored }));
        Assert.Empty(await services.CloudSave.LoadAsync([BestScoreKey]));
    }

    [SkippableFact]
    public async Task A_value_that_does_not_read_as_the_type_is_a_cloud_save_failure()
    {
        var services = await _kit.StartAsync();
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = "not a number" });

        // Loading succeeds whatever the stored type. The mismatch appears only when GetAs converts
        // the text to a number.
        var item = (await services.CloudSave.LoadAsync([BestScoreKey]))[BestScoreKey];

        Assert.Throws<CloudSaveException>(() => item.Value.GetAs<long>());
    }

    [SkippableFact]
    public async Task Calls_without_a_signed_in_player_fail_as_cloud_save_failures()
    {
        var services = await _kit.StartAsync();
        services.SignIn.SignOut();

        var error = await Assert.ThrowsAsync<CloudSaveException>(() => services.CloudSave.LoadAsync([BestScoreKey]));

        Assert.Equal(ServiceErrorCode.NotSignedIn, error.ErrorCode);
    }

    [SkippableFact]
    public async Task A_player_keeps_no_more_characters_than_the_quota_whatever_the_calls()
    {
        var services = await _kit.StartAsync();
        // As JSON text a string carries its two quotes.
        var full = new string('x', SqlServicesBackend.MaxCloudValueLength - 2);
        // Each value is exactly at its own limit, so only the sum over the whole call can be the
        // reason for the refusal.
        var twenty = Enumerable.Range(0, SqlServicesBackend.MaxCloudKeysPerCall).ToDictionary(i => "big" + i, _ => (object)full);

        await Assert.ThrowsAsync<CloudSaveValidationException>(() => services.CloudSave.SaveAsync(twenty));
        Assert.Empty(await services.CloudSave.LoadAsync(twenty.Keys));

        // The count of full values that fit. The refusal after the loop relies on them leaving no
        // room even for the value 1.
        var perPlayer = (int)(SqlServicesBackend.MaxCloudCharactersPerPlayer / SqlServicesBackend.MaxCloudValueLength);
        for (var i = 0; i < perPlayer; i++)
        {
            await services.CloudSave.SaveAsync(new Dictionary<string, object> { ["big" + i] = full });
        }

        await Assert.ThrowsAsync<CloudSaveValidationException>(() => services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = 1L }));
        // Replacing a value counts only the new one.
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { ["big0"] = 1L });
        // This fits only because big0 shrank from a full value to a single digit, which freed its
        // share of the quota.
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = 1500L });
        Assert.Equal(1500L, (await services.CloudSave.LoadAsync([BestScoreKey]))[BestScoreKey].Value.GetAs<long>());
    }

    [SkippableFact]
    public async Task A_player_keeps_no_more_keys_than_the_quota_but_may_overwrite_them()
    {
        var services = await _kit.StartAsync();
        var keys = Enumerable.Range(0, SqlServicesBackend.MaxCloudKeysPerPlayer).Select(i => "key" + i).ToList();
        // The keys go in chunks because one call may not carry as many keys as a player may keep.
        foreach (var chunk in keys.Chunk(SqlServicesBackend.MaxCloudKeysPerCall))
        {
            await services.CloudSave.SaveAsync(chunk.ToDictionary(key => key, _ => (object)1));
        }

        var refused = await Assert.ThrowsAsync<CloudSaveValidationException>(() =>
            services.CloudSave.SaveAsync(new Dictionary<string, object> { ["one_more"] = 1 }));
        // The detail text tells this refusal from other validation failures, such as the one for
        // too many characters.
        Assert.Contains(refused.Details, detail => detail.Contains("keys", StringComparison.Ordinal));
        Assert.Empty(await services.CloudSave.LoadAsync(["one_more"]));
        // Overwriting adds no key, so it must pass at the full quota. A check that added the
        // incoming keys to the stored ones would refuse it.
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { ["key0"] = 2 });
        Assert.Equal(2, (await services.CloudSave.LoadAsync(["key0"]))["key0"].Value.GetAs<int>());
    }

    [SkippableFact]
    public async Task Each_player_sees_only_their_own_keys()
    {
        var services = await _kit.StartAsync();
        var other = await _kit.StartOtherPlayerAsync();
        await services.CloudSave.SaveAsync(new Dictionary<string, object> { [BestScoreKey] = 10L });

        Assert.Empty(await other.CloudSave.LoadAsync([BestScoreKey]));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the tests above run only through these two.
/// </summary>
public sealed class EmbeddedCloudSaveTests() : CloudSaveTests(TestBackend.Embedded);
public sealed class RemoteCloudSaveTests() : CloudSaveTests(TestBackend.Remote);
