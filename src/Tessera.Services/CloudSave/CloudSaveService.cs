using System.Text.Json;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.CloudSave;

/// <summary>
/// The signed-in player's cloud key-value save. Values are stored as JSON. Its failures are
/// <see cref="CloudSaveValidationException"/>, <see cref="CloudSaveRateLimitedException"/> and
/// <see cref="CloudSaveException"/> for the rest.
/// </summary>
public sealed class CloudSaveService
{
    private readonly ServiceRuntime _runtime;
    private readonly SignInService _signIn;

    internal CloudSaveService(ServiceRuntime runtime, SignInService signIn)
    {
        _runtime = runtime;
        _signIn = signIn;
    }

    /// <summary>Overwrites each key with its value, whatever its write lock; answers each key's new write lock.</summary>
    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, object> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var entries = values.ToList();
        return await SaveCoreAsync(() => entries.Select(e => new CloudWrite(e.Key, Encode(e.Key, e.Value), null, CheckLock: false)).ToList());
    }

    /// <summary>
    /// Saves each key only when its stored write lock equals the item's (no lock: the key must
    /// be new); one mismatch saves nothing. Answers each key's new write lock.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> SaveAsync(IReadOnlyDictionary<string, SaveItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var entries = items.ToList();
        return await SaveCoreAsync(() => entries.Select(e => new CloudWrite(e.Key, Encode(e.Key, e.Value?.Value), e.Value?.WriteLock, CheckLock: true)).ToList());
    }

    /// <summary>The items of those keys that hold data; keys without data are absent from the answer.</summary>
    public async Task<IReadOnlyDictionary<string, CloudSaveItem>> LoadAsync(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var distinct = keys.Distinct(StringComparer.Ordinal).ToList();
        var stored = await CallAsync(ServiceOperation.CloudLoad, token => _runtime.Backend.LoadCloudItemsAsync(token, distinct));
        return stored.ToDictionary(
            pair => pair.Key,
            pair => new CloudSaveItem(pair.Key, new CloudSaveValue(pair.Value.ValueJson), pair.Value.WriteLock, pair.Value.Modified),
            StringComparer.Ordinal);
    }

    private Task<IReadOnlyDictionary<string, string>> SaveCoreAsync(Func<List<CloudWrite>> encode) =>
        CallAsync(ServiceOperation.CloudSave, token => _runtime.Backend.SaveCloudItemsAsync(token, encode()));

    // Every failure of the cloud save reaches the caller as one of its own kinds.
    private async Task<T> CallAsync<T>(string operation, Func<string, Task<T>> work)
    {
        try
        {
            return await _signIn.CallAuthorizedAsync(operation, work);
        }
        catch (ServiceRequestException e) when (e is not CloudSaveException)
        {
            throw e.ErrorCode switch
            {
                ServiceErrorCode.RateLimited => new CloudSaveRateLimitedException(e is ServiceRateLimitedException limited ? limited.RetryAfterSeconds : 1, e.Message),
                ServiceErrorCode.InvalidArgument => new CloudSaveValidationException(e.Message, e),
                _ => new CloudSaveException(e.ErrorCode, e.Message, e),
            };
        }
    }

    private static string Encode(string key, object? value)
    {
        if (value is null)
        {
            throw new CloudSaveValidationException("The cloud save request is not valid.", [$"The value of '{key}' is missing."]);
        }

        try
        {
            return JsonSerializer.Serialize(value, value.GetType());
        }
        catch (Exception e) when (e is NotSupportedException or JsonException)
        {
            throw new CloudSaveValidationException("The cloud save request is not valid.", [$"The value of '{key}' cannot be stored: {e.Message}"], e);
        }
    }
}
