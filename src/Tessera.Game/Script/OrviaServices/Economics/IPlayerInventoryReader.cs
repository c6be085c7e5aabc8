namespace Tessera.Game.Economics;

/// <summary>The player's hosted inventory, as the owned-skins query reads it. Awaited on the main thread.</summary>
public interface IPlayerInventoryReader
{
    /// <summary>
    /// One request for the first page of the player's inventory (up to 20 items), in page order. Fails when the
    /// request fails or an item's definition or its custom data is missing.
    /// </summary>
    Task<IReadOnlyList<OwnedInventoryItem>> ReadFirstPageAsync();
}

/// <summary>An inventory item: the id of its definition and that definition's custom data as JSON text.</summary>
public readonly record struct OwnedInventoryItem(string InventoryItemId, string CustomDataJson);
