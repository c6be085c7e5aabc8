/*
 * Keeps one best score per player and leaderboard and serves entries with their ranks. A
 * submission authorizes the token, compares against the stored row and writes a higher score in
 * one write transaction, then reads the entry back in a second transaction. Entries are ordered by
 * score descending, then by seq ascending, so among equal scores the earlier submission comes
 * first. The entry row and the data behind LeaderboardRanks change in the same transaction,
 * because ranks and totals are asked of LeaderboardRanks.
 */
using System.Data.Common;
using System.Globalization;
using Tessera.Services.Core;
using Tessera.Services.Leaderboards;

namespace Tessera.Services.Backend;

internal sealed partial class SqlServicesBackend
{
    internal const int MaxLeaderboardPageSize = 1000;

    /// <summary>
    /// ReadEntry and PlayerEntry read these columns by position, so a change of order here must be
    /// matched there; seq, at index 5, is read by PlayerEntry alone. The inner join leaves out an
    /// entry whose player row is missing.
    /// </summary>
    private const string EntrySelect =
        """
        SELECT e.player_id, p.name, p.name_suffix, e.score, e.updated_at, e.seq
        FROM leaderboard_entries e JOIN players p ON p.id = e.player_id
        """;

    /// <summary>
    /// Keeps the higher of the stored and the new score; gives the player's entry after it. The
    /// rank is read in a snapshot after the write: the write touches the player's own entry and,
    /// when the score rises, a few counts of score buckets, so submissions of different players
    /// seldom conflict.
    /// </summary>
    public async Task<LeaderboardEntry> SubmitScoreAsync(string accessToken, string leaderboardId, double score, CancellationToken cancellationToken = default)
    {
        // Both checks come before the transaction, so a refused call never waits for the
        // database's write lock.
        RequireLeaderboard(leaderboardId);
        ArgumentRules.RequireFiniteScore(score);
        var playerId = await Write(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            // Runs even when the score turns out too low, so the entry read back at the end has a
            // name to show.
            await EnsureName(c, t, playerId);
            (double Score, long Seq)? stored = null;
            await using (var read = Command(c, t, "SELECT score, seq FROM leaderboard_entries WHERE leaderboard_id = @board AND player_id = @player;",
                ("@board", leaderboardId), ("@player", playerId)))
            {
                await using var reader = await read.ExecuteReaderAsync(Sql.Cancellation);
                if (await reader.ReadAsync())
                {
                    stored = (reader.GetDouble(0), reader.GetInt64(1));
                }
            }

            // Strictly greater: an equal score keeps its old seq and updated_at, so repeating a
            // score does not lose the place already won. With 500 stored, another 500 changes
            // nothing and 501 replaces it.
            if (stored is null || score > stored.Value.Score)
            {
                var seq = Convert.ToInt64(await Scalar(c, t,
                    $"""
                    INSERT INTO leaderboard_entries (leaderboard_id, player_id, score, seq, updated_at)
                    VALUES (@board, @player, @score, {NextSubmissionSequence}, @now)
                    ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score,
                        seq = excluded.seq, updated_at = excluded.updated_at
                    RETURNING seq;
                    """,
                    ("@board", leaderboardId), ("@player", playerId), ("@score", score), ("@now", NowMilliseconds)), CultureInfo.InvariantCulture);
                // Needs the pair as it was before the upsert, null for a first entry, which is why
                // the row is read first.
                await LeaderboardRanks.MoveAsync(c, t, leaderboardId, stored, (score, seq));
            }

            return playerId;
        }, cancellationToken);

        // The write either found or inserted a row for this player, hence the null-forgiving
        // operator.
        return await Read(async (c, t) => (await PlayerEntry(c, t, leaderboardId, playerId))!, cancellationToken);
    }

    /// <summary>The player's own entry; fails when the player has none.</summary>
    public Task<LeaderboardEntry> GetOwnEntryAsync(string accessToken, string leaderboardId, CancellationToken cancellationToken = default)
    {
        RequireLeaderboard(leaderboardId);
        return Read(async (c, t) => await PlayerEntry(c, t, leaderboardId, await Authorize(c, t, accessToken))
            ?? throw new ServiceRequestException(ServiceErrorCode.EntityNotFound, $"The player has no entry in leaderboard '{leaderboardId}'."),
            cancellationToken);
    }

    public Task<LeaderboardScoresPage> GetPageAsync(string accessToken, string leaderboardId, int offset, int limit, CancellationToken cancellationToken = default)
    {
        RequireLeaderboard(leaderboardId);
        // Offset 0 and limits 1 and 1000 pass; limits 0 and 1001 are refused rather than clamped.
        if (offset < 0 || limit is < 1 or > MaxLeaderboardPageSize)
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument,
                $"The offset must not be negative and the limit must lie between 1 and {MaxLeaderboardPageSize}.");
        }

        return Read(async (c, t) =>
        {
            await Authorize(c, t, accessToken);
            // Counted in the same transaction as the page. An offset past the end gives an empty
            // list with the total still filled in.
            var total = await LeaderboardRanks.CountAsync(c, t, leaderboardId);
            var results = new List<LeaderboardEntry>();
            await using var command = Command(c, t,
                $"""
                {EntrySelect}
                WHERE e.leaderboard_id = @board
                ORDER BY e.score DESC, e.seq
                LIMIT @limit OFFSET @offset;
                """,
                ("@board", leaderboardId), ("@limit", limit), ("@offset", offset));
            await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
            while (await reader.ReadAsync())
            {
                // Ranks start at zero and follow from the position: at offset 20 the first row
                // gets 20, as the list is still empty when the argument is evaluated, and the next
                // gets 21.
                results.Add(ReadEntry(reader, offset + results.Count));
            }

            return new LeaderboardScoresPage { Offset = offset, Limit = limit, Total = (int)total, Results = results };
        }, cancellationToken);
    }

    private static async Task<LeaderboardEntry?> PlayerEntry(DbConnection c, DbTransaction t, string leaderboardId, string playerId)
    {
        LeaderboardEntry entry;
        long seq;
        await using (var command = Command(c, t, $"{EntrySelect} WHERE e.leaderboard_id = @board AND e.player_id = @player;",
            ("@board", leaderboardId), ("@player", playerId)))
        {
            await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation);
            // No row is an ordinary answer here; GetOwnEntryAsync turns the null into an
            // EntityNotFound failure.
            if (!await reader.ReadAsync())
            {
                return null;
            }

            entry = ReadEntry(reader, 0);
            seq = reader.GetInt64(5);
        }

        // Both score and seq are passed because seq decides between equal scores. The block above
        // has already closed its reader, which matters on connections that allow only one active
        // reader, as PostgreSQL's do.
        var rank = await LeaderboardRanks.RankAsync(c, t, leaderboardId, entry.Score, seq);
        return entry with { Rank = (int)rank };
    }

    /// <summary>
    /// A player without a name gets an empty string and no suffix; the name Ann with suffix 1234
    /// becomes "Ann#1234".
    /// </summary>
    private static LeaderboardEntry ReadEntry(DbDataReader reader, int rank) => new()
    {
        PlayerId = reader.GetString(0),
        PlayerName = reader.IsDBNull(1) ? "" : reader.GetString(1) + "#" + reader.GetInt64(2).ToString(CultureInfo.InvariantCulture),
        Rank = rank,
        Score = reader.GetDouble(3),
        UpdatedTime = FromMilliseconds(reader.GetInt64(4)).UtcDateTime,
    };

    private void RequireLeaderboard(string leaderboardId)
    {
        if (Configuration.FindLeaderboard(leaderboardId) is null)
        {
            throw new ServiceRequestException(ServiceErrorCode.EntityNotFound, $"There is no leaderboard '{leaderboardId}'.");
        }
    }
}
