namespace Tessera.Services.Backend;

/// <summary>What one purchase changed: balances after it, items granted, item instances spent.</summary>
internal sealed record StoredPurchase(
    string PurchaseId,
    IReadOnlyList<KeyValuePair<string, long>> Balances,
    IReadOnlyList<StoredInventoryItem> Granted,
    IReadOnlyList<string> SpentInstanceIds);
