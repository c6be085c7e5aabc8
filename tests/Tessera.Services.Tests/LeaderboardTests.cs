using System.Text.Json;
using Tessera.Services.Core;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public abstract class LeaderboardTests(TestBackend backend) : IDisposable
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    private readonly TestKit _kit = new(backend);

    public void Dispose() => _kit.Dispose();

    [SkippableFact]
    public async Task A_player_without_an_entry_gets_a_failure()
    {
        var services = await _kit.StartAsync();

        var error = await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.Leaderboards.GetOwnEntryAsync(Board));

        Assert.Equal(ServiceErrorCode.EntityNotFound, error.ErrorCode);
    }

    [SkippableFact]
    public async Task Entries_rank_by_best_score_then_by_earlier_submission()
    {
        var players = new List<GameServices> { await _kit.StartAsync() };
        for (var i = 0; i < 3; i++)
        {
            players.Add(await _kit.StartOtherPlayerAsync());
        }

        await players[0].Leaderboards.SubmitScoreAsync(Board, 300);
        await players[1].Leaderboards.SubmitScoreAsync(Board, 500);
        await players[2].Leaderboards.SubmitScoreAsync(Board, 300);
        await players[3].Leaderboards.SubmitScoreAsync(Board, 100);
        // A lower score keeps the best one and its place among ties.
        var kept = await players[0].Leaderboards.SubmitScoreAsync(Board, 50);

        Assert.Equal(300, kept.Score);
        Assert.Equal(1, kept.Rank);
        var page = await players[3].Leaderboards.GetPageAsync(Board, offset: 0, limit: 50);
        Assert.Equal(4, page.Total);
        Assert.Equal(
            [players[1].SignIn.PlayerId, players[0].SignIn.PlayerId, players[2].SignIn.PlayerId, players[3].SignIn.PlayerId],
            page.Results.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2, 3], page.Results.Select(e => e.Rank));
        var own = await players[2].Leaderboards.GetOwnEntryAsync(Board);
        Assert.Equal(2, own.Rank);
        Assert.Equal(own.PlayerName, await players[2].SignIn.ReadPlayerNameAsync());

        var later = await players[3].Leaderboards.GetPageAsync(Board, offset: 2, limit: 1);
        Assert.Equal(2, Assert.Single(later.Results).Rank);
    }

    [SkippableFact]
    public async Task A_page_is_written_with_the_services_member_names()
    {
        var services = await _kit.StartAsync();
        await services.Leaderboards.SubmitScoreAsync(Board, 7.9);

        using var json = JsonDocument.Parse(JsonSerializer.Serialize(await services.Leaderboards.GetPageAsync(Board, 0, 50)));

        Assert.Equal(["offset", "limit", "total", "results"], json.RootElement.EnumerateObject().Select(p => p.Name));
        var entry = json.RootElement.GetProperty("results")[0];
        Assert.Equal(["playerId", "playerName", "rank", "score", "tier", "updatedTime", "metadata"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7.9, entry.GetProperty("score").GetDouble());
        Assert.Equal(50, json.RootElement.GetProperty("limit").GetInt32());
    }

    [SkippableTheory]
    [InlineData("NO_SUCH_BOARD", 1.0, ServiceErrorCode.EntityNotFound)]
    [InlineData(Board, double.NaN, ServiceErrorCode.InvalidArgument)]
    [InlineData(Board, double.PositiveInfinity, ServiceErrorCode.InvalidArgument)]
    public async Task Bad_submissions_are_refused(string board, double score, ServiceErrorCode code)
    {
        var services = await _kit.StartAsync();

        var error = await Assert.ThrowsAnyAsync<ServiceRequestException>(() => services.Leaderboards.SubmitScoreAsync(board, score));

        Assert.Equal(code, error.ErrorCode);
    }
}

public sealed class EmbeddedLeaderboardTests() : LeaderboardTests(TestBackend.Embedded);
public sealed class RemoteLeaderboardTests() : LeaderboardTests(TestBackend.Remote);
