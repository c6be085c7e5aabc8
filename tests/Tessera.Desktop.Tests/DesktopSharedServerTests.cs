/*
 * Checks that scores kept on one services server reach the leaderboard of each game that uses it.
 * A server on a new database is started first, and a client per data folder then signs in, names
 * its player and submits a score. After that the real game runs once per folder, one run after the
 * other, with a script that opens the leaderboard and waits for both scores. The folder links the
 * two phases, since the game starts on the one its player signed in from.
 */
using System.Globalization;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.Scenes;
using Tessera.Server;
using Tessera.Services;
using Tessera.Tests.Shared;

namespace Tessera.Desktop.Tests;

/// <summary>Two games on two data folders, as on two computers, pointed at one services server.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopSharedServerTests : IDisposable
{
    /// <summary>
    /// The scores are also the texts awaited on screen, so they must differ from each other and be
    /// written as the leaderboard shows them: 1200 is awaited as "1200", without a separator.
    /// </summary>
    private static readonly (string Folder, string Name, double Score)[] s_games = [("home", "Homebody", 1200), ("away", "Traveller", 900)];

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-shared-server-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task Each_game_shows_the_other_games_player_on_its_leaderboard()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var database = await (await PostgresTestCluster.SharedAsync()).CreateDatabaseAsync();
        // Port 0 lets the system pick a free port, so clients and games must take the real address
        // from server.Address.
        await using var server = await ServicesServer.StartAsync(new ServicesServerOptions { ConnectionString = database, Urls = "http://127.0.0.1:0" });

        // Each data folder's player gets a name and a score on the server, the session staying in its folder.
        foreach (var (folder, name, score) in s_games)
        {
            // Disposed at the end of each round, so the client is done with the folder before the
            // game opens it.
            using var kit = GameServices.CreateRemote(server.Address, Path.Combine(_folder, folder));
            await kit.Core.InitializeAsync();
            await kit.SignIn.SignInAnonymouslyAsync();
            await kit.SignIn.ChangePlayerNameAsync(name);
            await kit.Leaderboards.SubmitScoreAsync(OrviaServiceLeaderboardDefault.DefaultLeaderboardKey, score);
        }

        var button = HeadlessScenes.Read(LeaderboardButton);
        foreach (var (folder, _, _) in s_games)
        {
            var shot = Path.Combine(_folder, folder + ".png");
            // Frame numbers count from the latest await: press on 1 and release on 2 once the menu
            // is up, then the picture on 10 once both scores have shown.
            string[] script =
            [
                $"await scene {MainMenuScene.Name}", GameCanvas.Step(1, "press", button), GameCanvas.Step(2, "release", button),
                $"await scene {LeaderboardScene.Name}",
                .. s_games.Select(game => "await shown " + game.Score.ToString(CultureInfo.InvariantCulture)),
                $"10 screenshot {shot}", "11 quit",
            ];
            var (code, output, _) = await DesktopProcess.RunAsync(
                ["--frames", GameCanvas.GuardFrames, "--frame-time", "0.0166", "--script", GameCanvas.WriteScript(_folder, script),
                    "--data-dir", Path.Combine(_folder, folder), "--services", server.Address.AbsoluteUri],
                display!.Name);
            // The picture is taken only after both awaits, so its file is the evidence that both
            // scores appeared.
            Assert.True(code == 0 && File.Exists(shot), $"{folder}: exit code {code}; {output}");
            KeepShot(shot);
        }
    }

    private static System.Numerics.Vector2 LeaderboardButton()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        using var host = new HeadlessHost(new SceneBuildList().Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context)));
        host.Load(MainMenuScene.Name);
        return HeadlessHost.PointOf(menu!.Leaderboard.Object);
    }

    private static void KeepShot(string shot)
    {
        // Copies only when the variable is set and not empty, as Dispose deletes the originals.
        // The target folder must already exist.
        if (Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
