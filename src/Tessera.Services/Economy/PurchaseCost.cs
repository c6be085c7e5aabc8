namespace Tessera.Services.Economy;

/// <summary>What a virtual purchase takes: an amount of a currency or an inventory item.</summary>
public sealed record PurchaseCost(EconomyItemDefinition Item, int Amount);
