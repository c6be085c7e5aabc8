/*
 * Carries one inventory page; while HasNext is true, EconomyService reads on after the last item's
 * Sequence.
 */
namespace Tessera.Services.Backend;

internal sealed record StoredInventoryPage(IReadOnlyList<StoredInventoryItem> Items, bool HasNext);
