/*
 * Starts the game on a private X server, adds coins through a scripted developer command, kills
 * the server and checks what the dying process leaves behind. The kill waits for the line that
 * reports the coins, so there is a balance to save when the display goes. The checks then read the
 * exit code, standard error and the preferences file in the test's own temporary data folder.
 */
using static Tessera.Desktop.Tests.GameCanvas;

namespace Tessera.Desktop.Tests;

/// <summary>The X server going away under the game (killed, a logout) ends it through its quit path.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDisplayLossTests : IDisposable
{
    private const int CoinsPerCommand = 1_000_000;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-display-loss-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableFact]
    public async Task A_killed_x_server_stores_and_pushes_the_coins_and_ends_the_game_with_exit_code_1_and_one_line()
    {
        // Always a private server: this test kills it.
        var (display, reason) = await XvfbDisplay.StartAsync([]);
        Skip.If(display is null, reason);
        using var _ = display;
        var command = DeveloperCommand(AddCoinCommand);
        var script = RoadDriver.ScriptToGame(dev: true);
        script.AddRange([Step(30, "press", command), Step(31, "release", command)]);
        using var game = DesktopProcess.Start(
            ["--dev", "--frame-time", "0.0166", "--script", WriteScript(_folder, script), "--data-dir", Data, "--size", WindowSize], display!.Name);
        await game.WaitForLineAsync($"AddCoinToPlayer event triggered with coins: {CoinsPerCommand}");

        display.KillServer();
        // Returns only after both output streams have closed, so the checks below see all that the
        // game wrote.
        var code = await game.WaitAsync();

        Assert.True(code == 1, $"exit code {code}; {game.Output}");
        // Fails on no matching line as well as on two or more.
        Assert.Single(game.Errors.Split('\n'), line => line.Contains("lost its display", StringComparison.Ordinal));
        Assert.True(StoredCoins(Data) == CoinsPerCommand, $"stored coins {StoredCoins(Data)}; {game.Output}");
        // The quit's own balance write confirmed them: nothing is left for the next launch to push.
        Assert.True(StoredInt(Data, "UnconfirmedCoins") == 0, $"unconfirmed coins {StoredInt(Data, "UnconfirmedCoins")}; {game.Output}");
        Assert.Contains($"set to {CoinsPerCommand} in the cloud.", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives null when the key is absent, and null is not equal to 0, so a value that was never
    /// stored fails the check instead of passing as zero.
    /// </summary>
    private static int? StoredInt(string dataFolder, string key)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, Tessera.Engine.Prefs.Preferences.FileName)));
        return document.RootElement.GetProperty("Ints").TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
