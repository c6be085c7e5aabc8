/*
 * Holds a currency's settings: Initial stands in for a missing balance, Max caps it.
 */
namespace Tessera.Services.Backend;

internal sealed record CurrencyConfig
{
    public required string Id { get; init; }

    public string Name { get; init; } = "";

    public int Initial { get; init; }

    public int Max { get; init; }
}
