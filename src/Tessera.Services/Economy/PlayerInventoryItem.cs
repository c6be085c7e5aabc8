namespace Tessera.Services.Economy;

/// <summary>
/// One item the player holds: <see cref="PlayersInventoryItemId"/> names this instance,
/// <see cref="InventoryItemId"/> the configuration item it is.
/// </summary>
public sealed class PlayerInventoryItem
{
    private readonly EconomyService _economy;

    internal PlayerInventoryItem(EconomyService economy, string playersInventoryItemId, string inventoryItemId, DateTimeOffset acquired)
    {
        _economy = economy;
        PlayersInventoryItemId = playersInventoryItemId;
        InventoryItemId = inventoryItemId;
        Acquired = acquired;
    }

    public string PlayersInventoryItemId { get; }

    public string InventoryItemId { get; }

    public DateTimeOffset Acquired { get; }

    /// <summary>The item's definition in the synced configuration; null when it is not there.</summary>
    public InventoryItemDefinition? GetItemDefinition() => _economy.GetInventoryItem(InventoryItemId);

    public override string ToString() => $"{InventoryItemId} ({PlayersInventoryItemId})";
}
