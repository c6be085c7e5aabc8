namespace Tessera.Services.Economy;

/// <summary>An item of the economy configuration: a currency or an inventory item.</summary>
public abstract class EconomyItemDefinition
{
    private protected EconomyItemDefinition(string id, string name)
    {
        Id = id;
        Name = name;
    }

    public string Id { get; }

    public string Name { get; }

    public override string ToString() => Id;
}
