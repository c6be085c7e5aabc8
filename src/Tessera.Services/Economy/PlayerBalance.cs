namespace Tessera.Services.Economy;

/// <summary>The player's balance of one currency.</summary>
public sealed record PlayerBalance(string CurrencyId, long Balance);
