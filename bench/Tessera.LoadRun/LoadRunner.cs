using System.Diagnostics;
using Npgsql;
using Tessera.Services;
using Tessera.Services.Core;

namespace Tessera.LoadRun;

/// <summary>
/// Runs simulated players against services servers on one database, perhaps kills one midway,
/// then checks the database against what every player was told.
/// </summary>
public static class LoadRunner
{
    public static async Task<LoadReport> RunAsync(LoadRunOptions options, TextWriter log, CancellationToken cancellationToken = default)
    {
        var report = new LoadReport { Players = options.Players, Servers = options.Servers, Killed = options.KillAt is not null };
        var folder = Path.Combine(Path.GetTempPath(), "tessera-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var servers = new List<ServerProcess>();
        var kits = new List<GameServices>();
        try
        {
            for (var i = 0; i < options.Servers; i++)
            {
                servers.Add(await ServerProcess.StartAsync(options.ConnectionString, log, cancellationToken));
            }

            var quiet = new QuietLog();
            var players = new List<SimulatedPlayer>();
            for (var i = 0; i < options.Players; i++)
            {
                var data = Path.Combine(folder, "player-" + i);
                Directory.CreateDirectory(data);
                var kit = GameServices.CreateRemote(servers[i % servers.Count].Address, data, quiet);
                kits.Add(kit);
                players.Add(new SimulatedPlayer(i, kit, report, new Random(options.Seed + i), options.ThinkTime));
            }

            await Task.WhenAll(players.Select(p => p.SignInAsync()));
            log.WriteLine($"{players.Count} players signed in on {servers.Count} server(s); playing for {options.Duration.TotalSeconds} s.");

            var clock = Stopwatch.StartNew();
            var until = DateTime.UtcNow + options.Duration;
            var play = Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(until, cancellationToken), cancellationToken)));
            if (options.KillAt is { } killAt)
            {
                await Task.WhenAny(play, Task.Delay(killAt, cancellationToken));
                log.WriteLine($"Killing the server at {servers[0].Address} (SIGKILL) for {options.DownFor.TotalSeconds} s.");
                await servers[0].KillAsync();
                await Task.Delay(options.DownFor, cancellationToken);
                await servers[0].StartAgainAsync(cancellationToken);
                log.WriteLine("The server is back.");
            }

            await play;
            report.Elapsed = clock.Elapsed;
            await CheckAsync(players, options.ConnectionString, report);
            return report;
        }
        finally
        {
            foreach (var kit in kits)
            {
                kit.Dispose();
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every player's state equals what it was told, and the board's order is the stored scores' order.</summary>
    private static async Task CheckAsync(List<SimulatedPlayer> players, string connectionString, LoadReport report)
    {
        foreach (var player in players)
        {
            var stored = await player.ReadBackAsync();
            if (stored != player.State)
            {
                report.Violation($"player {player.PlayerId}: the database holds {stored}, the player was told {player.State}");
            }
        }

        var served = new List<(string Player, double Score)>();
        await using (var dataSource = NpgsqlDataSource.Create(connectionString))
        {
            await using var command = dataSource.CreateCommand(
                "SELECT player_id, score FROM leaderboard_entries WHERE leaderboard_id = @board ORDER BY score DESC, seq;");
            command.Parameters.AddWithValue("board", SimulatedPlayer.Board);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                served.Add((reader.GetString(0), reader.GetDouble(1)));
            }
        }

        var pages = await ReadWholeBoardAsync(players[0]);
        if (!pages.SequenceEqual(served))
        {
            report.Violation($"the leaderboard's pages ({pages.Count} entries) do not match the stored scores ({served.Count}) in order");
        }

        foreach (var player in players.Where(p => p.State.Best is not null))
        {
            if (!served.Contains((player.PlayerId!, player.State.Best!.Value)))
            {
                report.Violation($"player {player.PlayerId}: best score {player.State.Best} is not on the board");
            }
        }
    }

    private static async Task<List<(string Player, double Score)>> ReadWholeBoardAsync(SimulatedPlayer reader)
    {
        var entries = new List<(string, double)>();
        while (true)
        {
            var page = await reader.Services.Leaderboards.GetPageAsync(SimulatedPlayer.Board, entries.Count, 200);
            entries.AddRange(page.Results.Select(e => (e.PlayerId, e.Score)));
            if (page.Results.Count == 0 || entries.Count >= page.Total)
            {
                return entries;
            }
        }
    }

    private sealed class QuietLog : IServiceLog
    {
        public void Info(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
