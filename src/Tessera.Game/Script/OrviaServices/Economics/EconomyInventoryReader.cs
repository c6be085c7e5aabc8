/*
 * Turns one inventory response into a list pairing item ids with the raw custom data JSON of their
 * definitions, leaving the JSON unparsed.
 */
using Tessera.Services.Economy;

namespace Tessera.Game.Economics;

/// <summary>Reads the owned items from the hosted economy; its configuration must have been synced first.</summary>
public sealed class EconomyInventoryReader(EconomyService economy) : IPlayerInventoryReader
{
    public async Task<IReadOnlyList<OwnedInventoryItem>> ReadFirstPageAsync()
    {
        // One request, with no follow-up for later pages; an empty page gives an empty list.
        var page = await economy.GetInventoryAsync();
        var items = new List<OwnedInventoryItem>(page.Items.Count);
        foreach (var item in page.Items)
        {
            // A single unresolvable item fails the whole read, so callers never receive a partial
            // list.
            var definition = item.GetDefinition()
                ?? throw new InvalidOperationException($"Inventory item '{item.InventoryItemId}' is not in the economy configuration.");
            var customData = definition.CustomDataJson
                ?? throw new InvalidOperationException($"Inventory item '{item.InventoryItemId}' has no custom data.");
            items.Add(new OwnedInventoryItem(item.InventoryItemId, customData));
        }

        return items;
    }
}
