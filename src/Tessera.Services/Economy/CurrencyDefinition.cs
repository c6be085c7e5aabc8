namespace Tessera.Services.Economy;

/// <summary>A currency of the synced configuration, with its initial value and maximum.</summary>
public sealed class CurrencyDefinition : EconomyItemDefinition
{
    private readonly EconomyService _economy;

    internal CurrencyDefinition(EconomyService economy, string id, string name, int initialBalance, int maxBalance)
        : base(id, name)
    {
        _economy = economy;
        InitialBalance = initialBalance;
        MaxBalance = maxBalance;
    }

    public int InitialBalance { get; }

    public int MaxBalance { get; }

    /// <summary>Reads the signed-in player's balance of this currency.</summary>
    public Task<PlayerBalance> ReadBalanceAsync() => _economy.GetBalanceAsync(this);
}
