namespace Tessera.Services.Backend;

/// <summary>One key to save; a write lock is checked only when <paramref name="CheckLock"/> is set.</summary>
internal sealed record CloudWrite(string Key, string ValueJson, string? WriteLock, bool CheckLock);
