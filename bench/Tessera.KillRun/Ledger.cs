/*
 * Reads a data folder's SQLite database and its JSON preferences into one record, which a campaign
 * round compares with what was earned. Read sends each query through its local Scalar and then
 * calls ReadPreferences. A missing database row comes out as 0, while a missing preference stays
 * null, so only the preferences tell "not stored" from zero.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tessera.KillRun;

/// <summary>What a data folder holds once the game has ended: the hosted state in its services database and the
/// local preferences. A campaign round's folder has one player.</summary>
internal sealed record Ledger(long Balance, long CloudBest, long LeaderboardScore, int Players, int? StoredCoins, int? UnconfirmedCoins)
{
    public static Ledger Read(string dataFolder)
    {
        // Without pooling, disposing the connection closes the database file at once instead of
        // leaving it open in a pool.
        var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "services.db"), Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // Takes the first column of the first row; SQLite may return text, a real or an integer,
        // and each becomes a long.
        long Scalar(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar() switch
            {
                null or DBNull => 0,
                string text => ParseNumber(text),
                double number => (long)number,
                var value => Convert.ToInt64(value, CultureInfo.InvariantCulture),
            };
        }

        var balance = Scalar("SELECT balance FROM balances WHERE currency_id = 'PLAYER_COINS'");
        var best = Scalar("SELECT value_json FROM cloud_items WHERE key = 'default_best_score'");
        var score = Scalar("SELECT score FROM leaderboard_entries WHERE leaderboard_id = 'DEFAULT_GLOBAL_LEADERBOARD'");
        var players = (int)Scalar("SELECT count(*) FROM players");
        var (stored, unconfirmed) = ReadPreferences(dataFolder);
        return new Ledger(balance, best, score, players, stored, unconfirmed);
    }

    /// <summary>
    /// The text must be a JSON number; the cast cuts off any fraction, so "1250.7" gives 1250.
    /// </summary>
    private static long ParseNumber(string json) =>
        (long)JsonDocument.Parse(json).RootElement.GetDouble();

    /// <summary>
    /// Both values are null when the file or its "Ints" object is absent; otherwise each key is
    /// looked up on its own, so one may be null alone.
    /// </summary>
    private static (int?, int?) ReadPreferences(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "preferences.json");
        if (!File.Exists(path))
        {
            return (null, null);
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        if (!document.RootElement.TryGetProperty("Ints", out var ints))
        {
            return (null, null);
        }

        int? Int(string key) => ints.TryGetProperty(key, out var value) ? value.GetInt32() : null;
        return (Int("CoinAmount"), Int("UnconfirmedCoins"));
    }
}
