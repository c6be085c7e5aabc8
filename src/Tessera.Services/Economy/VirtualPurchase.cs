namespace Tessera.Services.Economy;

/// <summary>An offer of the economy configuration: its costs and its rewards, in configuration order.</summary>
public sealed class VirtualPurchase
{
    internal VirtualPurchase(string id, string name, IReadOnlyList<PurchaseCost> costs, IReadOnlyList<PurchaseReward> rewards)
    {
        Id = id;
        Name = name;
        Costs = costs;
        Rewards = rewards;
    }

    public string Id { get; }

    public string Name { get; }

    public IReadOnlyList<PurchaseCost> Costs { get; }

    public IReadOnlyList<PurchaseReward> Rewards { get; }

    public override string ToString() => Id;
}
