using System.Globalization;

namespace Tessera.Services.Economy;

/// <summary>What a purchase changed: the balances after it, the items granted and the items spent.</summary>
public sealed class PurchaseResult
{
    internal PurchaseResult(string purchaseId, IReadOnlyList<PlayerBalance> balances, IReadOnlyList<PlayerInventoryItem> grantedItems, IReadOnlyList<string> spentItemIds)
    {
        PurchaseId = purchaseId;
        Balances = balances;
        GrantedItems = grantedItems;
        SpentItemIds = spentItemIds;
    }

    public string PurchaseId { get; }

    public IReadOnlyList<PlayerBalance> Balances { get; }

    public IReadOnlyList<PlayerInventoryItem> GrantedItems { get; }

    /// <summary>The player-inventory ids of the items the purchase took as costs.</summary>
    public IReadOnlyList<string> SpentItemIds { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Purchase {PurchaseId}: balances [{string.Join(", ", Balances.Select(b => $"{b.CurrencyId}={b.Balance}"))}], granted [{string.Join(", ", GrantedItems)}], spent [{string.Join(", ", SpentItemIds)}]");
}
