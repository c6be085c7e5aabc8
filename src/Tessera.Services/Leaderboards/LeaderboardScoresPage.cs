using System.Text.Json.Serialization;

namespace Tessera.Services.Leaderboards;

/// <summary>A page of a leaderboard in rank order, with the number of entries in the whole board.</summary>
public sealed record LeaderboardScoresPage
{
    [JsonPropertyName("offset")]
    public int Offset { get; init; }

    [JsonPropertyName("limit")]
    public int Limit { get; init; }

    [JsonPropertyName("total")]
    public int Total { get; init; }

    [JsonPropertyName("results")]
    public IReadOnlyList<LeaderboardEntry> Results { get; init; } = [];
}
