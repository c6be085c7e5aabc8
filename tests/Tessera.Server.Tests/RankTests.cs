using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Leaderboards;
using Tessera.Services.Remote;

namespace Tessera.Server.Tests;

public sealed class RankTests
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";

    /// <summary>
    /// Equal scores rank by submission even when their submission numbers lie far apart, in
    /// different runs of the counts kept for ties; a raise to an equal score goes after them all.
    /// </summary>
    [SkippableFact]
    public async Task Equal_scores_far_apart_in_submission_rank_in_submission_order()
    {
        var database = await TestDatabase.FreshAsync();
        await using var server = await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = ServerClient.AnyPort, Log = new RecordingLog() });
        using var client = new ServerClient(server.Address);
        // (score, the submission number to jump to first, if any)
        (double Score, long? JumpTo)[] submissions = [(100, null), (100, 4094), (100, null), (50, null), (100, 9000), (100, 70_000), (50, null)];
        var players = new List<string>();
        foreach (var (score, jumpTo) in submissions)
        {
            if (jumpTo is { } next)
            {
                await ExecuteAsync(database, $"SELECT setval('leaderboard_submission_seq', {next}, false);");
            }

            var token = await client.NewPlayerAsync();
            players.Add(token);
            await client.CallAsync<LeaderboardEntry>(ServicesProtocol.SubmitScore, new ScoreBody(Board, score), token);
        }

        // The first 50 rises to 100 after the others; the second 50 stays.
        await client.CallAsync<LeaderboardEntry>(ServicesProtocol.SubmitScore, new ScoreBody(Board, 100), players[3]);
        int[] expected = [0, 1, 2, 4, 5, 3, 6];

        for (var place = 0; place < expected.Length; place++)
        {
            var own = await client.CallAsync<LeaderboardEntry>(ServicesProtocol.GetOwnEntry, new LeaderboardIdBody(Board), players[expected[place]]);
            Assert.True(own.Rank == place, $"player {expected[place]} with {own.Score}: rank {own.Rank}, expected {place}");
        }

        var page = await client.CallAsync<LeaderboardScoresPage>(ServicesProtocol.GetPage, new PageRequestBody(Board, 0, 50), players[0]);
        Assert.Equal(expected.Length, page.Total);
        Assert.Equal([100.0, 100, 100, 100, 100, 100, 50], page.Results.Select(e => e.Score));
    }

    private static async Task ExecuteAsync(string database, string sql)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
