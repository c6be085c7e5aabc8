namespace Tessera.Services.Economy;

/// <summary>An inventory item of the synced configuration, with its custom data as JSON text.</summary>
public sealed class InventoryItemDefinition : EconomyItemDefinition
{
    internal InventoryItemDefinition(string id, string name, string? customDataJson)
        : base(id, name)
    {
        CustomDataJson = customDataJson;
    }

    /// <summary>The item's custom data as a JSON object's text; null when it has none.</summary>
    public string? CustomDataJson { get; }
}
