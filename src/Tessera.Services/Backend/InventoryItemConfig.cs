/*
 * Describes one inventory item: a mandatory id, a name defaulting to empty, optional JSON.
 */
using System.Text.Json;

namespace Tessera.Services.Backend;

internal sealed record InventoryItemConfig
{
    public required string Id { get; init; }

    public string Name { get; init; } = "";

    public JsonElement? CustomData { get; init; }
}
