/*
 * Turns a fetched configuration into linked definitions from which EconomyService answers its
 * look-ups. Build makes currencies and items first, then points each purchase's costs and rewards
 * at those same objects. EconomyService swaps in the whole catalog after a successful build, so
 * readers see either the old set or the new one, and a failed build leaves the old one in place.
 */
using Tessera.Services.Backend;

namespace Tessera.Services.Economy;

/// <summary>The definitions of one synced configuration, as the clients see them.</summary>
internal sealed class EconomyCatalog
{
    private EconomyCatalog(
        Dictionary<string, CurrencyDefinition> currencies,
        Dictionary<string, InventoryItemDefinition> inventoryItems,
        IReadOnlyList<VirtualPurchase> purchases)
    {
        Currencies = currencies;
        InventoryItems = inventoryItems;
        Purchases = purchases;
    }

    public static EconomyCatalog Empty { get; } = new([], [], []);

    public IReadOnlyDictionary<string, CurrencyDefinition> Currencies { get; }

    public IReadOnlyDictionary<string, InventoryItemDefinition> InventoryItems { get; }

    public IReadOnlyList<VirtualPurchase> Purchases { get; }

    public static EconomyCatalog Build(ServicesConfiguration configuration, EconomyService economy)
    {
        // Ids are case-sensitive and must be unique among the currencies, since ToDictionary
        // throws on a duplicate.
        var currencies = configuration.Currencies.ToDictionary(
            c => c.Id, c => new CurrencyDefinition(economy, c.Id, c.Name, c.Initial, c.Max), StringComparer.Ordinal);
        var items = configuration.InventoryItems.ToDictionary(
            i => i.Id, i => new InventoryItemDefinition(i.Id, i.Name, i.CustomData?.GetRawText()), StringComparer.Ordinal);

        // A currency wins when both maps hold the id; an id in neither throws KeyNotFoundException
        // and fails the whole build.
        EconomyItemDefinition Item(string id) => currencies.TryGetValue(id, out var currency) ? currency : items[id];

        var purchases = configuration.VirtualPurchases
            .Select(p => new VirtualPurchase(
                p.Id,
                p.Name,
                p.Costs.Select(c => new PurchaseCost(Item(c.Item), c.Amount)).ToList(),
                p.Rewards.Select(r => new PurchaseReward(Item(r.Item), r.Amount)).ToList()))
            .ToList();
        return new EconomyCatalog(currencies, items, purchases);
    }
}
