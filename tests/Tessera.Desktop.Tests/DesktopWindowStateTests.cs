/*
 * Runs the game in a window on an Xvfb display and follows it from outside, through its output and
 * its preference file. The minimise tests start the display with a window manager and take a write
 * of the preference file as the sign that the game has gone to the background. The pointer test
 * sends clicks with xdotool and counts the log lines they cause. A test is skipped when the
 * display or tool it needs is missing.
 */
using System.Globalization;
using static Tessera.Desktop.Tests.GameCanvas;

namespace Tessera.Desktop.Tests;

/// <summary>The window minimised under a window manager, stopped and killed, and short clicks of the real pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowStateTests : IDisposable
{
    /// <summary>
    /// Must equal what one add-coin command gives in the game, since both the log line and the
    /// stored amount are compared with it.
    /// </summary>
    private const int CoinsPerCommand = 1_000_000;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-state-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableFact]
    public async Task Coins_counted_before_minimising_survive_a_kill_while_minimised()
    {
        var (display, reason) = await XvfbDisplay.StartManagedAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var command = DeveloperCommand(AddCoinCommand);
        var script = RoadDriver.ScriptToGame(dev: true);
        // Press at 30 and release at 31 make one click; minimising at 60 leaves the game 29 frames
        // to count the coins first.
        script.AddRange([Step(30, "press", command), Step(31, "release", command), "60 minimise"]);
        // The block disposes the first process before the restart, which needs the same data
        // folder.
        using (var game = DesktopProcess.Start(
            ["--dev", "--frame-time", "0.0166", "--script", WriteScript(_folder, script), "--data-dir", Data, "--size", WindowSize], display!.Name))
        {
            await game.WaitForLineAsync($"AddCoinToPlayer event triggered with coins: {CoinsPerCommand}");

            // Going to the background stores the coins; nothing else writes them before the kill.
            await game.WaitUntilAsync(() => StoredCoins(Data) == CoinsPerCommand, "the coins stored while minimised", _folder);
            // Signal 9 cannot be caught, so no quit code runs and the stored coins can come from
            // the pause alone.
            game.Signal(9);
            await game.WaitAsync();
        }

        var (code, output, _) = await DesktopProcess.RunAsync(["--frames", "30", "--data-dir", Data, "--size", WindowSize], display.Name);
        Assert.True(code == 0, $"exit code {code}; {output}");
        // The restarted game must leave the amount as it was, neither resetting it nor adding to
        // it.
        Assert.True(StoredCoins(Data) == CoinsPerCommand, $"coins after the restart: {StoredCoins(Data)}; {output}");
    }

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_stop_request_ends_a_minimised_game_and_its_quit_callbacks_run(int signal)
    {
        var (display, reason) = await XvfbDisplay.StartManagedAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var preferences = Path.Combine(Data, Tessera.Engine.Prefs.Preferences.FileName);
        using var game = DesktopProcess.Start(
            ["--frame-time", "0.0166", "--script", WriteScript(_folder, ["30 minimise"]), "--data-dir", Data, "--size", WindowSize], display!.Name);

        // The pause save writes the preference file: from then on the game is minimised.
        await game.WaitUntilAsync(() => File.Exists(preferences), "the pause save", _folder);
        // With the pause's file gone, a file found after the exit must have been written on the
        // way out.
        File.Delete(preferences);
        game.Signal(signal);
        var code = await game.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {game.Output}");
        Assert.True(File.Exists(preferences), $"The quit flush did not run; {game.Output}");
    }

    [SkippableFact]
    public async Task Every_short_click_of_the_real_pointer_reaches_the_game()
    {
        Skip.If(Tools.Find("xdotool") is null, "xdotool is not installed, so the pointer cannot be driven.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        using var game = DesktopProcess.Start(
            ["--dev", "--script", WriteScript(_folder, RoadDriver.Stops(_folder)), "--data-dir", Data, "--size", WindowSize], display!.Name);
        // --sync makes xdotool wait until a matching window exists; the anchors keep out longer
        // titles that contain the name.
        var (found, window) = await Tools.RunAsync("xdotool", display.Name, "search", "--sync", "--name", "^Tessera$");
        Assert.True(found == 0, $"no window; {game.Output}");
        // The search may print several window ids, one to a line, so the first is taken.
        await RoadDriver.OpenGameAsync(game, display.Name, window.Split('\n')[0].Trim(), WindowWidth, WindowHeight, _folder);
        var command = DeveloperCommand(AddCoinCommand);
        // Canvas points become window pixels at half scale with y turned over: canvas (540, 960)
        // is window (270, 480).
        var (x, y) = (WindowX(command.X).ToString(CultureInfo.InvariantCulture), WindowY(command.Y).ToString(CultureInfo.InvariantCulture));

        // xdotool presses and releases at once: both land within one frame.
        var (code, output) = await Tools.RunAsync(
            "xdotool", display.Name, "mousemove", "--window", window.Split('\n')[0].Trim(), x, y, "click", "--repeat", "5", "--delay", "1", "1");
        Assert.True(code == 0, output);
        await game.WaitUntilAsync(() => Clicks(game) == 5, "five clicks");
        game.Signal(15);
        Assert.Equal(0, await game.WaitAsync());
        // Counted again once the game has ended, so a late sixth click would show.
        Assert.True(Clicks(game) == 5, game.Output);
    }

    /// <summary>
    /// Reads the whole output afresh on each call and counts one line for each command that reached
    /// the game.
    /// </summary>
    private static int Clicks(DesktopProcess game) =>
        game.Output.Split('\n').Count(line => line.Contains("AddCoinToPlayer event triggered", StringComparison.Ordinal));

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
