namespace Tessera.Services.Economy;

/// <summary>
/// One item the player holds: <see cref="InstanceId"/> names this instance,
/// <see cref="InventoryItemId"/> the configuration item it is.
/// </summary>
public sealed class PlayerInventoryItem
{
    private readonly EconomyService _economy;

    internal PlayerInventoryItem(EconomyService economy, string instanceId, string inventoryItemId, DateTimeOffset acquired)
    {
        _economy = economy;
        InstanceId = instanceId;
        InventoryItemId = inventoryItemId;
        Acquired = acquired;
    }

    public string InstanceId { get; }

    public string InventoryItemId { get; }

    public DateTimeOffset Acquired { get; }

    /// <summary>The item's definition in the synced configuration; null when it is not there.</summary>
    public InventoryItemDefinition? GetDefinition() => _economy.GetInventoryItem(InventoryItemId);

    public override string ToString() => $"{InventoryItemId} ({InstanceId})";
}
