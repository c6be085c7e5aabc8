namespace Tessera.Services.Economy;

/// <summary>What a virtual purchase grants: an amount of a currency or an inventory item.</summary>
public sealed record PurchaseReward(EconomyItemDefinition Item, int Amount);
