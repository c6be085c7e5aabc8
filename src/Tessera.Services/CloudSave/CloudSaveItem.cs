namespace Tessera.Services.CloudSave;

/// <summary>One stored key: its value, its current write lock and when it was last written.</summary>
public sealed record CloudSaveItem(string Key, CloudSaveValue Value, string WriteLock, DateTimeOffset Modified);
