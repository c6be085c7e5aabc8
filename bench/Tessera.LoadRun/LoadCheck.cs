using System.Globalization;
using System.Text.Json;
using Npgsql;

namespace Tessera.LoadRun;

/// <summary>
/// The end of a run, checked against the database itself: each player's stored state against
/// what it was told, and the leaderboard's pages and ranks against an order worked out here
/// from the stored rows (higher score first, an equal score by earlier submission).
/// </summary>
internal static class LoadCheck
{
    /// <summary>One stored board entry: its player, score and submission number.</summary>
    internal sealed record StoredEntry(string Player, double Score, long Seq);

    /// <summary>What the database holds for every player, read straight from its tables.</summary>
    internal sealed record Stored(
        IReadOnlyDictionary<string, long> Balances,
        IReadOnlyDictionary<string, (int Items, int Foreign)> Items,
        IReadOnlyDictionary<string, long> Progress,
        IReadOnlyList<StoredEntry> Board);

    public static async Task<Stored> ReadAsync(string connectionString)
    {
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        await foreach (var row in RowsAsync(dataSource, "SELECT player_id, balance FROM balances WHERE currency_id = @a;", SimulatedPlayer.Coins))
        {
            balances[row.GetString(0)] = row.GetInt64(1);
        }

        var items = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        await foreach (var row in RowsAsync(dataSource, "SELECT player_id, COUNT(*), COUNT(*) FILTER (WHERE item_id <> @a) FROM inventory_items GROUP BY player_id;", "NEON"))
        {
            items[row.GetString(0)] = ((int)row.GetInt64(1), (int)row.GetInt64(2));
        }

        var progress = new Dictionary<string, long>(StringComparer.Ordinal);
        await foreach (var row in RowsAsync(dataSource, "SELECT player_id, value_json FROM cloud_items WHERE key = @a;", SimulatedPlayer.SaveKey))
        {
            progress[row.GetString(0)] = JsonDocument.Parse(row.GetString(1)).RootElement.GetInt64();
        }

        // No ORDER BY: the order is worked out here, not taken from the database.
        var board = new List<StoredEntry>();
        await foreach (var row in RowsAsync(dataSource, "SELECT player_id, score, seq FROM leaderboard_entries WHERE leaderboard_id = @a;", SimulatedPlayer.Board))
        {
            board.Add(new StoredEntry(row.GetString(0), row.GetDouble(1), row.GetInt64(2)));
        }

        return new Stored(balances, items, progress, board);
    }

    /// <summary>The board as it must read: highest score first, an equal score by earlier submission.</summary>
    public static List<StoredEntry> ExpectedOrder(IEnumerable<StoredEntry> board) =>
        [.. board.OrderByDescending(e => e.Score).ThenBy(e => e.Seq)];

    /// <summary>Violations of one player: the stored state differs from what the player was told.</summary>
    public static IEnumerable<string> CheckPlayer(string player, SimulatedPlayer.Told told, Stored stored, long initialCoins)
    {
        var coins = stored.Balances.TryGetValue(player, out var balance) ? balance : initialCoins;
        var (items, foreign) = stored.Items.GetValueOrDefault(player);
        var progress = stored.Progress.GetValueOrDefault(player);
        double? best = stored.Board.FirstOrDefault(e => e.Player == player)?.Score;
        var held = new SimulatedPlayer.Told(coins, items, progress, best);
        if (held != told)
        {
            yield return $"player {player}: the database holds {held}, the player was told {told}";
        }

        if (foreign > 0)
        {
            yield return $"player {player}: {foreign} items that no purchase grants";
        }
    }

    /// <summary>
    /// Violations of the board as served: the pages read in order, their ranks and total, and the
    /// players' own ranks must all follow <see cref="ExpectedOrder"/>.
    /// </summary>
    public static IEnumerable<string> CheckBoard(
        IReadOnlyList<StoredEntry> stored, IReadOnlyList<(string Player, double Score, int Rank)> pages, int total, IReadOnlyDictionary<string, int> ownRanks)
    {
        var expected = ExpectedOrder(stored);
        if (total != expected.Count)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"the pages give a total of {total}, the database holds {expected.Count} entries");
        }

        var count = Math.Max(pages.Count, expected.Count);
        for (var i = 0; i < count; i++)
        {
            var want = i < expected.Count ? expected[i] : null;
            (string Player, double Score, int Rank)? got = i < pages.Count ? pages[i] : null;
            if (want is null || got is null || got.Value.Player != want.Player || got.Value.Score != want.Score || got.Value.Rank != i)
            {
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"place {i} of the board: the pages give {got?.ToString() ?? "nothing"}, the stored scores give {want?.ToString() ?? "nothing"}");
                yield break;
            }
        }

        for (var i = 0; i < expected.Count; i++)
        {
            if (ownRanks.TryGetValue(expected[i].Player, out var rank) && rank != i)
            {
                yield return string.Create(CultureInfo.InvariantCulture, $"player {expected[i].Player}: its own entry gives rank {rank}, the stored scores give {i}");
            }
        }
    }

    private static async IAsyncEnumerable<NpgsqlDataReader> RowsAsync(NpgsqlDataSource dataSource, string sql, string argument)
    {
        await using var command = dataSource.CreateCommand(sql);
        command.Parameters.AddWithValue("a", argument);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            yield return reader;
        }
    }
}
