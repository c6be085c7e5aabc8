/*
 * Describes one purchase as configured; EconomyCatalog.Build resolves the item ids in Costs and
 * Rewards, which default to empty lists.
 */
namespace Tessera.Services.Backend;

internal sealed record VirtualPurchaseConfig
{
    public required string Id { get; init; }

    public string Name { get; init; } = "";

    public IReadOnlyList<PurchaseEntryConfig> Costs { get; init; } = [];

    public IReadOnlyList<PurchaseEntryConfig> Rewards { get; init; } = [];
}
