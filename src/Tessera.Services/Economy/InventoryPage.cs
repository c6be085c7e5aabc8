namespace Tessera.Services.Economy;

/// <summary>A page of the player's inventory in the order the items were acquired.</summary>
public sealed class InventoryPage
{
    private readonly Func<Task<InventoryPage>>? _next;

    internal InventoryPage(IReadOnlyList<PlayerInventoryItem> items, Func<Task<InventoryPage>>? next)
    {
        Items = items;
        _next = next;
    }

    public IReadOnlyList<PlayerInventoryItem> Items { get; }

    public bool HasNext => _next is not null;

    public Task<InventoryPage> GetNextAsync() =>
        _next is null ? throw new InvalidOperationException("This is the last page of the inventory.") : _next();
}
