namespace Tessera.Services.Backend;

/// <summary>A leaderboard keeps each player's best score, highest first, ties by earlier submission.</summary>
internal sealed record LeaderboardConfig
{
    public required string Id { get; init; }

    public string Name { get; init; } = "";
}
