namespace Tessera.Services.Backend;

/// <summary>One cost or reward of a virtual purchase: an amount of a currency or an inventory item.</summary>
internal sealed record PurchaseEntryConfig
{
    public required string Item { get; init; }

    public int Amount { get; init; }
}
