using System.Globalization;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.Scenes;
using Tessera.Services;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The leaderboard in the real window, reached from the main menu: players stored on the data folder beforehand
/// stand in rows with their medals, a long name ends inside its row, and the window's size does not matter.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopLeaderboardTests : IDisposable
{
    private static readonly (string Name, double Score)[] s_players =
    [
        ("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 5000), ("Silvia", 4000), ("Bronwen", 3000), ("Stone4th", 2000), ("Fifth", 1000),
    ];

    private static readonly string LastScore = s_players[^1].Score.ToString(CultureInfo.InvariantCulture);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-leaderboard-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public async Task The_menu_button_opens_the_list_with_medals_and_long_names_end_inside_their_rows(int width, int height)
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        await SeedAsync();
        var layout = HeadlessScenes.Read(ReadLayout);

        // The button pressed once the menu takes input; the picture once the last seeded player's row shows its score
        // (names get a number after them, so the score is what the script can wait for).
        var shot = Path.Combine(_folder, $"leaderboard-{width}x{height}.png");
        string[] script =
        [
            $"await scene {MainMenuScene.Name}", GameCanvas.Step(1, "press", layout.Button), GameCanvas.Step(2, "release", layout.Button),
            $"await scene {LeaderboardScene.Name}", $"await shown {LastScore}", $"10 screenshot {shot}", "11 quit",
        ];
        var (code, output, _) = await DesktopProcess.RunAsync(
            ["--frames", GameCanvas.GuardFrames, "--frame-time", "0.0166", "--script", GameCanvas.WriteScript(_folder, script), "--data-dir", Data,
                "--size", $"{width}x{height}"],
            display!.Name);
        Assert.True(code == 0 && File.Exists(shot), $"exit code {code}; {output}");
        var image = PngImage.Read(shot);
        var keep = Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        (byte, byte, byte) Pixel(Vector2 point)
        {
            var (x, y) = RoadDriver.ToWindow(point, width, height);
            return image.Pixel(int.Parse(x, CultureInfo.InvariantCulture), int.Parse(y, CultureInfo.InvariantCulture));
        }

        // The first three rows carry gold, silver and bronze discs; the fourth a grey stone one.
        // Sampled on the disc beside the place number.
        var medals = layout.Medals.Select(Pixel).ToArray();
        Assert.True(IsWarm(medals[0]) && medals[0].Item1 > medals[0].Item3 + 60, $"no gold medal on the first row: {medals[0]}");
        Assert.True(Math.Abs(medals[1].Item1 - medals[1].Item3) < 40 && medals[1].Item1 > 120, $"no silver medal on the second row: {medals[1]}");
        Assert.True(IsWarm(medals[2]) && medals[2].Item2 < medals[2].Item1 - 40, $"no bronze medal on the third row: {medals[2]}");
        Assert.True(Math.Abs(medals[3].Item1 - medals[3].Item3) < 30 && medals[3].Item1 is > 60 and < 200, $"no stone medal on the fourth row: {medals[3]}");

        // The long name stops before the score: nothing bright in the gap between them, and its row shows the score.
        Assert.Equal(0, Bright(Pixel, layout.NameScoreGap));
        Assert.True(Bright(Pixel, layout.FirstName) > 20, "the long name does not show");
    }

    private static bool IsWarm((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.B + 40;

    private static int Bright(Func<Vector2, (byte R, byte G, byte B)> pixel, (Vector2 Min, Vector2 Max) area)
    {
        var count = 0;
        for (var y = area.Min.Y; y <= area.Max.Y; y += 2)
        {
            for (var x = area.Min.X; x <= area.Max.X; x += 2)
            {
                var (r, g, b) = pixel(new Vector2(x, y));
                if (r > 170 && g > 170 && b > 170)
                {
                    count++;
                }
            }
        }

        return count;
    }

    // Players stored before the game runs, each with a name and a submitted score; the game then signs in a new one.
    private async Task SeedAsync()
    {
        Directory.CreateDirectory(Data);
        foreach (var (name, score) in s_players)
        {
            using var kit = GameServices.CreateEmbedded(Data);
            await kit.Core.InitializeAsync();
            await kit.SignIn.SignInAnonymouslyAsync();
            await kit.SignIn.ChangePlayerNameAsync(name);
            await kit.Leaderboards.SubmitScoreAsync(OrviaServiceLeaderboardDefault.DefaultLeaderboardKey, score);
            kit.SignIn.ClearSessionToken();
        }
    }

    private sealed record Layout(Vector2 Button, Vector2[] Medals, (Vector2, Vector2) NameScoreGap, (Vector2, Vector2) FirstName);

    // Where the menu's button and the rows' parts stand, from the scenes built headless, rows spawned as the list does.
    private static Layout ReadLayout()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        LeaderboardParts? board = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(LeaderboardScene.Name, scene => board = LeaderboardScene.Build(scene, context));
        using var host = new HeadlessHost(scenes);
        host.Load(MainMenuScene.Name);
        var button = HeadlessHost.PointOf(menu!.Leaderboard.Object);
        host.Load(LeaderboardScene.Name);
        for (var i = 0; i < s_players.Length; i++)
        {
            board!.Spawner.SpawnLeaderBoardEntry(i, (long)s_players[i].Score, s_players[i].Name);
        }

        host.Step(2);
        var rows = board!.Entries.Items.Object.Children;
        var medals = rows.Take(4).Select(row => Centre(row.FindChild("Line")!.FindChild("Place")!)).ToArray();
        var line = rows[0].FindChild("Line")!;
        var name = line.FindChild("Name")!.Transform.WorldRect;
        var score = line.FindChild("Score")!.Transform.WorldRect;
        var gap = (new Vector2(name.X + name.Width + 2, name.Y + 8), new Vector2(score.X + score.Width - 160, name.Y + name.Height - 8));
        var first = (new Vector2(name.X, name.Y + 8), new Vector2(name.X + name.Width, name.Y + name.Height - 8));
        return new Layout(button, medals, gap, first);
    }

    private static Vector2 Centre(Tessera.Engine.Core.SceneObject node)
    {
        var rect = node.Transform.WorldRect;
        return new Vector2(rect.X + (rect.Width / 2) - 22, rect.Y + (rect.Height / 2) - 10);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
