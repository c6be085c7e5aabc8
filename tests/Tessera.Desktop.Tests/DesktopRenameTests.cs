/*
 * Plays a rename through the real game on a virtual display and checks the name that ends up in
 * its database. Two drivers share the run: the game's own script waits for scenes and texts, takes
 * pictures and quits, while xdotool clicks and types from outside. The picture files are the
 * hand-over between them, as each input waits for the one showing that the game has got that far.
 * The database is read only after the game has exited.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A new name typed into the rename box with the real keyboard, fast: each letter followed by a slip and its
/// Backspace, a few milliseconds apart, so that letters and Backspaces fall into the same frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopRenameTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const string Name = "PlayTester";

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-rename-").FullName;

    [SkippableFact]
    public async Task A_name_typed_with_slips_and_Backspaces_is_saved_as_meant()
    {
        Skip.If(RoadDriver.FindOnPath("xdotool") is null, "xdotool is not installed, so the keyboard cannot be driven.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var screen = display;
        var data = Path.Combine(_folder, "data");
        var menu = Path.Combine(_folder, "menu.png");
        var popup = Path.Combine(_folder, "popup.png");
        var script = GameCanvas.WriteScript(_folder,
        [
            "await scene MainMenu", $"1 screenshot {menu}",
            "await shown CHANGE NAME", $"10 screenshot {popup}",
            // A rename that went through closes the popup.
            "await gone CHANGE NAME", "5 quit",
        ]);
        using var game = DesktopProcess.Start(["--data-dir", data, "--size", $"{Width}x{Height}", "--frames", GameCanvas.GuardFrames, "--script", script], display!.Name);
        var window = await RoadDriver.FindWindowAsync(display.Name);

        await RoadDriver.WaitForFileAsync(game, menu);
        // The point is in canvas units, so the size passed here must be the one the game was
        // started with, or the click lands elsewhere.
        await RoadDriver.ClickAsync(display.Name, window, RenameButton(), Width, Height);
        await RoadDriver.WaitForFileAsync(game, popup);
        // The pointer stays over the window, which so has the keyboard.
        var keys = new List<string> { "key", "--delay", "5" };
        foreach (var letter in Name)
        {
            // Each round nets one letter: "P" sends shift+p, x, BackSpace and "l" sends l, x,
            // BackSpace. A Backspace handled out of order with its neighbours would leave an x or
            // lose a letter.
            keys.AddRange([char.IsUpper(letter) ? "shift+" + char.ToLowerInvariant(letter) : letter.ToString(), "x", "BackSpace"]);
        }

        keys.Add("Return");
        await RoadDriver.XdoTool(display.Name, [.. keys]);

        var code = await game.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {game.Output}");
        Assert.Equal(Name, SavedName(data));
    }

    private static string? SavedName(string data)
    {
        // Read-only mode makes a missing database an error instead of creating an empty one.
        // Without pooling the file is closed on return, before Dispose deletes the folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "services.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM players";
        // Takes the first row's name; no row or a NULL gives null, which fails the comparison.
        return command.ExecuteScalar() as string;
    }

    private static Vector2 RenameButton() => HeadlessScenes.Read(ReadRenameButton);

    private static Vector2 ReadRenameButton()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        // The build callback fills menu when the scene loads, so Load must come before menu is
        // read.
        using var host = new HeadlessHost(new SceneBuildList().Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context)));
        host.Load(MainMenuScene.Name);
        return HeadlessHost.PointOf(menu!.Account.Rename.Object);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
