using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>What the window draws and when: only changed pictures, every picture asked for, smooth curves.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDrawingTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-drawing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task An_unchanged_menu_is_not_drawn_again_yet_every_turn_counts_and_every_picture_asked_for_is_saved()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var frames = Path.Combine(_folder, "frames.txt");
        string[] script = ["await scene MainMenu", $"60 screenshot {Shot("first")}", $"300 screenshot {Shot("second")}", "301 quit"];

        var (code, _, errors) = await DesktopProcess.RunAsync(
            ["--frames", GameCanvas.GuardFrames, "--script", GameCanvas.WriteScript(_folder, script), "--data-dir", Path.Combine(_folder, "data"),
                "--size", $"{Width}x{Height}", "--frame-log", frames],
            display!.Name);

        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        var turns = Turns(frames);
        var shots = turns.Select((turn, index) => (turn, index)).Where(t => t.turn.Shots > 0).Select(t => t.index).ToList();
        Assert.Equal(2, shots.Count);
        Assert.True(turns[shots[0]].Drawn && turns[shots[1]].Drawn, "a turn that saves a picture draws it");

        // The two pictures are 240 turns apart, all of them counted; few of those turns drew anything.
        Assert.Equal(240, shots[1] - shots[0]);
        var drawn = turns.Skip(shots[0] + 1).Take(shots[1] - shots[0] - 1).Count(turn => turn.Drawn);
        Assert.True(drawn < 24, $"{drawn} of 239 turns of an unchanged menu drew it");

        var first = PngImage.Read(Shot("first"));
        var second = PngImage.Read(Shot("second"));
        Assert.Equal(first.Rgba, second.Rgba);

        // Without multisampling the corners are still smooth: between the button's face and the page behind it
        // lie pixels of blended colour along the curve.
        var (corner, radius) = PlayButtonCorner();
        var face = second.Pixel(corner.X + radius + 2, corner.Y + (radius / 2) + 4);
        var page = second.Pixel(corner.X - 4, corner.Y - 4);
        var blended = 0;
        for (var y = corner.Y; y < corner.Y + radius; y++)
        {
            for (var x = corner.X; x < corner.X + radius; x++)
            {
                var pixel = second.Pixel(x, y);
                if (Between(pixel, page, face))
                {
                    blended++;
                }
            }
        }

        Assert.True(blended >= radius, $"only {blended} blended pixels in a {radius}-pixel corner between {page} and {face}");
    }

    [SkippableFact]
    public async Task A_focused_name_entry_is_drawn_again_as_its_caret_blinks_and_only_then()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var frames = Path.Combine(_folder, "frames.txt");
        var rename = MenuPoint("RenameButton");
        string[] script =
        [
            "await scene MainMenu", GameCanvas.Step(1, "press", rename), GameCanvas.Step(2, "release", rename),
            $"90 screenshot {Path.Combine(_folder, "a.png")}", $"330 screenshot {Path.Combine(_folder, "b.png")}", "331 quit",
        ];

        var (code, _, errors) = await DesktopProcess.RunAsync(
            ["--frames", GameCanvas.GuardFrames, "--script", GameCanvas.WriteScript(_folder, script), "--data-dir", Path.Combine(_folder, "data"),
                "--size", $"{Width}x{Height}", "--frame-log", frames],
            display!.Name);

        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        var turns = Turns(frames);
        var shots = turns.Select((turn, index) => (turn, index)).Where(t => t.turn.Shots > 0).Select(t => t.index).ToList();
        Assert.Equal(2, shots.Count);

        // Four seconds of a popup at rest whose entry has the focus: the caret goes on and off about every half
        // second, each a new picture, and nothing else is drawn.
        var drawn = turns.Skip(shots[0] + 1).Take(shots[1] - shots[0] - 1).Count(turn => turn.Drawn);
        Assert.InRange(drawn, 6, 24);
    }

    // Built headless alone among the window tests' such builds: a new host clears the static channels.
    private static System.Numerics.Vector2 MenuPoint(string name) => HeadlessScenes.Read(() => ReadMenuPoint(name));

    private static System.Numerics.Vector2 ReadMenuPoint(string name)
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        using var host = new HeadlessHost(new SceneBuildList().Add(MainMenuScene.Name, scene => MainMenuScene.Build(scene, context)));
        host.Load(MainMenuScene.Name);
        return HeadlessHost.PointOf(host.Get(name));
    }

    /// <summary>The window pixel of the play button's top-left corner and its corner radius in pixels, at half scale.</summary>
    private static ((int X, int Y) Corner, int Radius) PlayButtonCorner() => HeadlessScenes.Read(ReadPlayButtonCorner);

    private static ((int X, int Y) Corner, int Radius) ReadPlayButtonCorner()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        using var host = new HeadlessHost(new SceneBuildList().Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context)));
        host.Load(MainMenuScene.Name);
        var rect = menu!.Play.Object.Transform.WorldRect;
        var face = menu.Play.Object.Get<Image>();
        const float Scale = Width / 1080f;
        var radius = face.CornerRadius * MathF.Min(rect.Width, rect.Height) * Scale;
        return (((int)MathF.Ceiling(rect.X * Scale), (int)MathF.Ceiling((1920 - rect.YMax) * Scale)), (int)MathF.Floor(radius));
    }

    // Strictly between the two colours on every channel where they differ, a few steps away from both.
    private static bool Between((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        static bool Inside(byte value, byte from, byte to) =>
            Math.Abs(from - to) < 6 ? Math.Abs(value - from) <= 3 : value > Math.Min(from, to) + 2 && value < Math.Max(from, to) - 2;

        return Inside(pixel.R, a.R, b.R) && Inside(pixel.G, a.G, b.G) && Inside(pixel.B, a.B, b.B) && (a != b);
    }

    private static List<(bool Drawn, int Shots)> Turns(string frameLog) =>
        [.. File.ReadLines(frameLog).Where(line => !line.StartsWith('#')).Select(line => line.Split(' '))
            .Select(fields => (fields[3] == "1", int.Parse(fields[4], CultureInfo.InvariantCulture)))];
}
