/*
 * Drives a whole load run: it starts the servers, gives each player a client and a data folder,
 * signs the players in and lets them play until a shared deadline. If asked, it kills the first
 * server during play and brings it back. Once play has ended, it compares the stored rows, and the
 * leaderboard as served, with what the players were told. Findings collect in one LoadReport,
 * which the players also write to. Clients, servers and the temporary folder are released even
 * when a step throws.
 */
using System.Diagnostics;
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
                // Returns once the server reports ready, so players never meet one that is still
                // starting.
                servers.Add(await ServerProcess.StartAsync(options.ConnectionString, log, cancellationToken));
            }

            var quiet = new QuietLog();
            var players = new List<SimulatedPlayer>();
            for (var i = 0; i < options.Players; i++)
            {
                var data = Path.Combine(folder, "player-" + i);
                Directory.CreateDirectory(data);
                // Deals players out in turn: with 2 servers, players 0, 2, 4 use the first and 1,
                // 3, 5 the second.
                var kit = GameServices.CreateRemote(servers[i % servers.Count].Address, data, quiet);
                kits.Add(kit);
                // A Random of its own for each player, because one instance must not be shared
                // between threads; with seed 7, player 3 draws from seed 10.
                players.Add(new SimulatedPlayer(i, kit, report, new Random(options.Seed + i), options.ThinkTime));
            }

            var signedIn = await Task.WhenAll(players.Select(p => p.SignInAsync()));
            // WhenAll returns results in the order of its tasks, so index i is still the same
            // player here. Players that failed to sign in are left out of both play and check.
            players = [.. players.Where((_, i) => signedIn[i])];
            log.WriteLine($"{players.Count} of {options.Players} players signed in on {servers.Count} server(s); playing for {options.Duration.TotalSeconds} s.");
            if (players.Count == 0)
            {
                // Recorded as a violation so that an idle run does not pass; the check also needs
                // at least one player to read the board.
                report.Violation("no player could sign in");
                return report;
            }

            var clock = Stopwatch.StartNew();
            var until = DateTime.UtcNow + options.Duration;
            // Task.Run puts each player on the thread pool, so the synchronous start of one does
            // not hold up the rest.
            var play = Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(until, cancellationToken), cancellationToken)));
            if (options.KillAt is { } killAt)
            {
                // Waits for the kill time or the end of play, whichever comes first. WhenAny does
                // not rethrow: a failed player surfaces at the later await of play, a cancellation
                // at the next delay.
                await Task.WhenAny(play, Task.Delay(killAt, cancellationToken));
                log.WriteLine($"Killing the server at {servers[0].Address} (SIGKILL) for {options.DownFor.TotalSeconds} s.");
                await servers[0].KillAsync();
                await Task.Delay(options.DownFor, cancellationToken);
                // The server returns on the same address, so clients created before the kill can
                // reach it again. It must be ready before the check, which reads the board through
                // the servers.
                await servers[0].StartAgainAsync(cancellationToken);
                log.WriteLine("The server is back.");
            }

            // All players must have stopped before the database is read, or a late write would
            // look like a mismatch.
            await play;
            report.Elapsed = clock.Elapsed;
            await CheckAsync(players, options.ConnectionString, report);
            return report;
        }
        finally
        {
            // Clients go before the servers they talk to, and the folder last because it holds the
            // clients' data.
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

    /// <summary>
    /// Every player's state in the database equals what it was told, and the board as the server
    /// serves it (pages, ranks, total, own entries) follows the stored scores in the order worked
    /// out by the check itself.
    /// </summary>
    private static async Task CheckAsync(List<SimulatedPlayer> players, string connectionString, LoadReport report)
    {
        var stored = await LoadCheck.ReadAsync(connectionString);
        foreach (var player in players)
        {
            foreach (var violation in LoadCheck.CheckPlayer(player.PlayerId!, player.State, stored, player.InitialCoins))
            {
                report.Violation(violation);
            }
        }

        // Any signed-in player can read the board; the caller has already returned if there were
        // none.
        var pages = await ReadWholeBoardAsync(players[0]);
        var ownRanks = new Dictionary<string, int>(StringComparer.Ordinal);
        // Only players told of a best score are asked for their own entry. CheckBoard compares
        // these ranks with zero-based positions.
        foreach (var player in players.Where(p => p.State.Best is not null))
        {
            ownRanks[player.PlayerId!] = (await player.Services.Leaderboards.GetOwnEntryAsync(SimulatedPlayer.Board)).Rank;
        }

        foreach (var violation in LoadCheck.CheckBoard(stored.Board, pages.Entries, pages.Total, ownRanks))
        {
            report.Violation(violation);
        }
    }

    private static async Task<(List<(string Player, double Score, int Rank)> Entries, int Total)> ReadWholeBoardAsync(SimulatedPlayer reader)
    {
        var entries = new List<(string, double, int)>();
        while (true)
        {
            // The number of entries read so far is the next offset: a board of 450 is read at 0,
            // 200 and 400, and ends when 450 reaches the total.
            var page = await reader.Services.Leaderboards.GetPageAsync(SimulatedPlayer.Board, entries.Count, 200);
            entries.AddRange(page.Results.Select(e => (e.PlayerId, e.Score, e.Rank)));
            // An empty page also ends the loop, which would otherwise spin forever if the total
            // exceeded the rows served.
            if (page.Results.Count == 0 || entries.Count >= page.Total)
            {
                return (entries, page.Total);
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
