/*
 * Checks score submission, ranking, paging and the written form of leaderboard pages through
 * GameServices. The abstract class holds the tests and takes the backend as a constructor
 * argument; the two sealed classes at the end run the same tests on the embedded and the remote
 * backend. xUnit makes a new instance for each test case, so each case starts with its own TestKit
 * and an untouched board. The first player comes from StartAsync and further ones from
 * StartOtherPlayerAsync. Ranks count from zero throughout.
 */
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

        // ThrowsAnyAsync also accepts subclasses of ServiceRequestException, so the error code
        // below is what tells this failure from others.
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

        // Players 0 and 2 tie at 300 and player 0 submitted first, so the order by index is 1
        // (500), 0 (300), 2 (300), 3 (100).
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

        // Rank is the place on the whole board, not on the page: the single entry at offset 2
        // still has rank 2.
        var later = await players[3].Leaderboards.GetPageAsync(Board, offset: 2, limit: 1);
        Assert.Equal(2, Assert.Single(later.Results).Rank);
    }

    /// <summary>
    /// Scores that share a rank bucket, sit on either side of one, or tie exactly: every own entry
    /// and the whole board agree with the order worked out here, after raises and lowers too.
    /// </summary>
    [SkippableFact]
    public async Task Ranks_and_the_board_size_follow_score_then_submission_across_buckets()
    {
        // 0.0 and -0.0 compare as equal, so they tie and submission order decides between them.
        // The values around 1e9 differ by a fraction that a double holds exactly, so rounding to
        // whole numbers would turn them into false ties.
        double[] scores =
        [
            0.0, -0.0, 50, 50, 50.5, 50.25, 131_071, 131_072, 1e9 + 0.5, 1e9 + 0.75, 1e9 + 5000, 1e12, -3.25, -1e300, 1e300, 7,
        ];
        var expected = new List<(string Player, double Score, int Submitted)>();
        var players = new List<GameServices>();
        var submitted = 0;
        foreach (var score in scores)
        {
            var player = players.Count == 0 ? await _kit.StartAsync() : await _kit.StartOtherPlayerAsync();
            players.Add(player);
            await player.Leaderboards.SubmitScoreAsync(Board, score);
            expected.Add((player.SignIn.PlayerId!, score, submitted++));
        }

        // A raise into a crowded bucket takes its place after the equal scores already there; a
        // lower submission changes nothing; a raise to an equal score is no raise.
        (int Player, double Score)[] later = [(12, 1e9 + 0.75), (0, -5), (3, 50), (15, 1e9 + 0.6)];
        // By index: 12 rises from -3.25 to 1e9 + 0.75 and lands behind player 9, who had that
        // score earlier; 0 stays at 0.0; 3 repeats its 50 and keeps its old submission number; 15
        // rises from 7 to a place between 1e9 + 0.5 and 1e9 + 0.75.
        foreach (var (index, score) in later)
        {
            await players[index].Leaderboards.SubmitScoreAsync(Board, score);
            if (score > expected[index].Score)
            {
                expected[index] = (expected[index].Player, score, submitted);
            }

            // Counts up even when the score was no raise; gaps do no harm, as the numbers are
            // compared just for order.
            submitted++;
        }

        // The position in this list is the zero-based rank the service has to report.
        var order = expected.OrderByDescending(e => e.Score).ThenBy(e => e.Submitted).Select(e => e.Player).ToList();
        foreach (var player in players)
        {
            var own = await player.Leaderboards.GetOwnEntryAsync(Board);
            Assert.True(order.IndexOf(player.SignIn.PlayerId!) == own.Rank, $"score {own.Score}: rank {own.Rank}, expected {order.IndexOf(player.SignIn.PlayerId!)}");
        }

        // The limit of 50 is above the 16 entries, so one page holds the whole board.
        var page = await players[0].Leaderboards.GetPageAsync(Board, offset: 0, limit: 50);
        Assert.Equal(scores.Length, page.Total);
        Assert.Equal(order, page.Results.Select(e => e.PlayerId));
    }

    [SkippableFact]
    public async Task A_page_is_written_with_the_services_member_names()
    {
        var services = await _kit.StartAsync();
        await services.Leaderboards.SubmitScoreAsync(Board, 7.9);

        using var json = JsonDocument.Parse(JsonSerializer.Serialize(await services.Leaderboards.GetPageAsync(Board, 0, 50)));

        // EnumerateObject yields the members as written, so this fixes their order as well as
        // their names.
        Assert.Equal(["offset", "limit", "total", "results"], json.RootElement.EnumerateObject().Select(p => p.Name));
        var entry = json.RootElement.GetProperty("results")[0];
        Assert.Equal(["playerId", "playerName", "rank", "score", "tier", "updatedTime", "metadata"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7.9, entry.GetProperty("score").GetDouble());
        Assert.Equal(50, json.RootElement.GetProperty("limit").GetInt32());
    }

    /// <summary>
    /// The first case has a valid score on an unknown board, the other two a known board with a
    /// score that is not finite, so each case has a single reason to be refused.
    /// </summary>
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
