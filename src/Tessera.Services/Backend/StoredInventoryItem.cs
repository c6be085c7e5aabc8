namespace Tessera.Services.Backend;

/// <summary>One item instance in a player's inventory; <paramref name="Sequence"/> orders pages.</summary>
internal sealed record StoredInventoryItem(long Sequence, string InstanceId, string ItemId, DateTimeOffset Acquired);
