/*
 * Carries one stored key from the backend to CloudSaveService.LoadAsync, its value still JSON
 * text.
 */
namespace Tessera.Services.Backend;

internal sealed record StoredCloudItem(string Key, string ValueJson, string WriteLock, DateTimeOffset Modified);
