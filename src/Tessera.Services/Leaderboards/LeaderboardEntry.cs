/*
 * Holds one leaderboard row, read from a services server's JSON by these fixed names, alone or
 * within a page.
 */
using System.Text.Json.Serialization;

namespace Tessera.Services.Leaderboards;

/// <summary>One player's entry in a leaderboard; the rank is 0-based.</summary>
public sealed record LeaderboardEntry
{
    /// <summary>
    /// An answer where this is missing or null fails to deserialize and surfaces as
    /// ServiceUnavailable.
    /// </summary>
    [JsonPropertyName("playerId")]
    public required string PlayerId { get; init; }

    [JsonPropertyName("playerName")]
    public required string PlayerName { get; init; }

    /// <summary>
    /// Optional in JSON: absent reads as 0, also the top rank.
    /// </summary>
    [JsonPropertyName("rank")]
    public int Rank { get; init; }

    [JsonPropertyName("score")]
    public double Score { get; init; }

    [JsonPropertyName("tier")]
    public string? Tier { get; init; }

    [JsonPropertyName("updatedTime")]
    public DateTime UpdatedTime { get; init; }

    [JsonPropertyName("metadata")]
    public string? Metadata { get; init; }
}
