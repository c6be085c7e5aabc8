using System.Data.Common;
using System.Globalization;

namespace Tessera.Services.Backend;

/// <summary>
/// Ranks without counting the board. Every entry is counted in leaderboard_score_counts twice:
/// in a coarse bucket (level 0) and in a fine bucket inside it (level 1), both taken from an
/// order-keeping 64-bit key of its score. An entry's rank is then the entries of the coarse
/// buckets above its own, plus those of the fine buckets above its own within its coarse
/// bucket, plus a count of the few entries in its own fine bucket that stand above it, plus the
/// entries of equal score submitted earlier: those are counted in leaderboard_tie_counts by
/// runs of submission numbers, so only the entries of its own run are counted one by one. The
/// order stays the board's: higher score first, an equal score by earlier submission.
/// A bucket's count is spread over a few rows (shards) that writes pick at random and reads add
/// up, so concurrent submissions into one bucket seldom write the same row and conflict.
/// </summary>
internal static class LeaderboardRanks
{
    // Out of a double's 52 mantissa bits, the coarse key keeps 6 (64 buckets per power of two)
    // and the fine key 12 more; whole scores below 2^18 each have a fine bucket of their own.
    private const int CoarseShift = 46;
    private const int FineShift = 34;
    private const int FinePerCoarse = CoarseShift - FineShift;
    private const int Shards = 8;

    // Submission numbers per run of equal scores: a rank counts at most this many ties one by one.
    private const long SeqRun = 4096;

    /// <summary>
    /// Orders as the scores do, and equal scores (0 and -0 among them) share it: the bits of a
    /// positive double grow with it; a negative one's low bits are flipped so they grow with it too.
    /// </summary>
    internal static long Key(double score)
    {
        if (score == 0)
        {
            return 0;
        }

        var bits = BitConverter.DoubleToInt64Bits(score);
        return bits >= 0 ? bits : bits ^ long.MaxValue;
    }

    private static double FromKey(long key) => BitConverter.Int64BitsToDouble(key >= 0 ? key : key ^ long.MaxValue);

    internal static long Coarse(double score) => Key(score) >> CoarseShift;

    internal static long Fine(double score) => Key(score) >> FineShift;

    /// <summary>
    /// The lowest score of the next fine bucket: every score of <paramref name="fine"/> lies below
    /// it. Above the highest finite scores it is infinity.
    /// </summary>
    private static double FineCeiling(long fine) => FromKey((fine + 1) << FineShift);

    /// <summary>How many entries stand above an entry of this score and submission number.</summary>
    public static Task<long> RankAsync(DbConnection c, DbTransaction t, string leaderboardId, double score, long seq)
    {
        var coarse = Coarse(score);
        var fine = Fine(score);
        // Each part reads one narrow range of an index: buckets above, fine buckets above within
        // the coarse bucket, the fine bucket's higher scores, runs of earlier equal scores, and
        // the earlier equal scores of the entry's own run.
        return Sql.LongAsync(c, t,
            """
            SELECT
                (SELECT COALESCE(SUM(entries), 0) FROM leaderboard_score_counts
                    WHERE leaderboard_id = @board AND level = 0 AND bucket > @coarse)
                + (SELECT COALESCE(SUM(entries), 0) FROM leaderboard_score_counts
                    WHERE leaderboard_id = @board AND level = 1 AND bucket > @fine AND bucket < @nextCoarse)
                + (SELECT COUNT(*) FROM leaderboard_entries
                    WHERE leaderboard_id = @board AND score > @score AND score < @ceiling)
                + (SELECT COALESCE(SUM(entries), 0) FROM leaderboard_tie_counts
                    WHERE leaderboard_id = @board AND score = @score AND seq_run < @run)
                + (SELECT COUNT(*) FROM leaderboard_entries
                    WHERE leaderboard_id = @board AND score = @score AND seq >= @runStart AND seq < @seq);
            """,
            ("@board", leaderboardId), ("@coarse", coarse), ("@fine", fine), ("@nextCoarse", (coarse + 1) << FinePerCoarse),
            ("@score", score), ("@ceiling", FineCeiling(fine)), ("@run", seq / SeqRun), ("@runStart", seq / SeqRun * SeqRun), ("@seq", seq));
    }

    /// <summary>The number of entries on the board.</summary>
    public static Task<long> CountAsync(DbConnection c, DbTransaction t, string leaderboardId) =>
        Sql.LongAsync(c, t, "SELECT COALESCE(SUM(entries), 0) FROM leaderboard_score_counts WHERE leaderboard_id = @board AND level = 0;",
            ("@board", leaderboardId));

    /// <summary>
    /// Moves an entry's counts from its old score and submission number (null for a new entry)
    /// to its new ones, in the write that changes the entry. Rows are touched in key order, so
    /// two writes that move between the same buckets wait for each other instead of deadlocking.
    /// </summary>
    public static async Task MoveAsync(DbConnection c, DbTransaction t, string leaderboardId, (double Score, long Seq)? from, (double Score, long Seq) to)
    {
        var buckets = new SortedDictionary<(long Level, long Bucket), long>();
        var ties = new SortedDictionary<(double Score, long Run), long>();
        void Add((double Score, long Seq) entry, long delta)
        {
            foreach (var key in new[] { (0L, Coarse(entry.Score)), (1L, Fine(entry.Score)) })
            {
                buckets[key] = buckets.GetValueOrDefault(key) + delta;
            }

            var tie = (entry.Score == 0 ? 0 : entry.Score, entry.Seq / SeqRun);
            ties[tie] = ties.GetValueOrDefault(tie) + delta;
        }

        if (from is { } old)
        {
            Add(old, -1);
        }

        Add(to, 1);
        // One round trip for all of it: a row of VALUES per count that changes.
        var parameters = new List<(string Name, object? Value)> { ("@board", leaderboardId), ("@shard", (long)Random.Shared.Next(Shards)) };
        string Values(IEnumerable<(object Key, object Part, long Delta)> changes)
        {
            var rows = new List<string>();
            foreach (var (key, part, delta) in changes)
            {
                var n = parameters.Count;
                parameters.Add(($"@k{n}", key));
                parameters.Add(($"@p{n}", part));
                parameters.Add(($"@d{n}", delta));
                rows.Add($"(@board, @k{n}, @p{n}, @shard, @d{n})");
            }

            return string.Join(", ", rows);
        }

        var sql = new System.Text.StringBuilder();
        var bucketRows = Values(buckets.Where(b => b.Value != 0).Select(b => ((object)b.Key.Level, (object)b.Key.Bucket, b.Value)));
        if (bucketRows.Length > 0)
        {
            sql.Append(CultureInfo.InvariantCulture, $"""
                INSERT INTO leaderboard_score_counts (leaderboard_id, level, bucket, shard, entries) VALUES {bucketRows}
                ON CONFLICT (leaderboard_id, level, bucket, shard) DO UPDATE SET entries = leaderboard_score_counts.entries + excluded.entries;
                """);
        }

        var tieRows = Values(ties.Where(tie => tie.Value != 0).Select(tie => ((object)tie.Key.Score, (object)tie.Key.Run, tie.Value)));
        if (tieRows.Length > 0)
        {
            sql.Append(CultureInfo.InvariantCulture, $"""

                INSERT INTO leaderboard_tie_counts (leaderboard_id, score, seq_run, shard, entries) VALUES {tieRows}
                ON CONFLICT (leaderboard_id, score, seq_run, shard) DO UPDATE SET entries = leaderboard_tie_counts.entries + excluded.entries;
                """);
        }

        if (sql.Length > 0)
        {
            await Sql.ExecuteAsync(c, t, sql.ToString(), [.. parameters]).ConfigureAwait(false);
        }
    }

    /// <summary>Counts every board's entries afresh: for databases whose entries were stored before the counts were kept, and bulk loads.</summary>
    public static async Task RebuildAsync(DbConnection c, DbTransaction t)
    {
        await Sql.ExecuteAsync(c, t, "DELETE FROM leaderboard_score_counts; DELETE FROM leaderboard_tie_counts;").ConfigureAwait(false);
        var counts = new SortedDictionary<(string Board, long Level, long Bucket), long>();
        await using (var command = Sql.Command(c, t, "SELECT leaderboard_id, score, COUNT(*) FROM leaderboard_entries GROUP BY leaderboard_id, score;"))
        {
            await using var reader = await command.ExecuteReaderAsync(Sql.Cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(Sql.Cancellation).ConfigureAwait(false))
            {
                var board = reader.GetString(0);
                var score = reader.GetDouble(1);
                var entries = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture);
                foreach (var key in new[] { (board, 0L, Coarse(score)), (board, 1L, Fine(score)) })
                {
                    counts[key] = counts.GetValueOrDefault(key) + entries;
                }
            }
        }

        foreach (var ((board, level, bucket), entries) in counts)
        {
            await AddAsync(c, t, board, level, bucket, 0, entries).ConfigureAwait(false);
        }

        await Sql.ExecuteAsync(c, t,
            """
            INSERT INTO leaderboard_tie_counts (leaderboard_id, score, seq_run, shard, entries)
            SELECT leaderboard_id, score, seq / @run, 0, COUNT(*) FROM leaderboard_entries GROUP BY leaderboard_id, score, seq / @run;
            """,
            ("@run", SeqRun)).ConfigureAwait(false);
    }

    private static Task<int> AddAsync(DbConnection c, DbTransaction t, string leaderboardId, long level, long bucket, long shard, long delta) =>
        Sql.ExecuteAsync(c, t,
            """
            INSERT INTO leaderboard_score_counts (leaderboard_id, level, bucket, shard, entries) VALUES (@board, @level, @bucket, @shard, @delta)
            ON CONFLICT (leaderboard_id, level, bucket, shard) DO UPDATE SET entries = leaderboard_score_counts.entries + excluded.entries;
            """,
            ("@board", leaderboardId), ("@level", level), ("@bucket", bucket), ("@shard", shard), ("@delta", delta));
}
