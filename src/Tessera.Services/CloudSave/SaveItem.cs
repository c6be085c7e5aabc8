namespace Tessera.Services.CloudSave;

/// <summary>
/// A value to save together with the write lock the caller last saw; the save fails with a
/// conflict when the stored lock differs. A null lock means the key must not exist yet.
/// </summary>
public sealed record SaveItem(object Value, string? WriteLock);
