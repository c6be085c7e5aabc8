using System.Numerics;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The start-up road in the real window, as a new player takes it: the loading screen, the main menu, the board
/// after Play, and the main menu again after the menu button, each checked on a screenshot.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopRoadTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    // The play button's face over the page background, the board's rim, and the page background itself.
    private static readonly (byte R, byte G, byte B) Background = (11, 16, 32);
    private static readonly (byte R, byte G, byte B) BoardRim = (42, 53, 99);

    // Where the transition scene's "LOADING" caption stands, in canvas units.
    private static readonly Vector2 TransitionCaption = new(540, 1047);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-road-").FullName;

    private string Data => Path.Combine(_folder, "data");

    [SkippableFact]
    public async Task The_loading_screen_leads_to_the_menu_the_board_and_back_to_the_menu()
    {
        Skip.If(RoadDriver.FindOnPath("xdotool") is null, "xdotool is not installed, so the pointer cannot be driven.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;

        // One run along the road, the player's pointer on the buttons; the script only waits for the scenes and
        // takes the pictures, and each click waits for the picture that says its scene takes input.
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        string[] script =
        [
            $"20 screenshot {Shot("loading")}",
            "await loaded MainMenu", $"1 screenshot {Shot("transition")}",
            "await scene MainMenu", $"1 screenshot {Shot("menu")}",
            "await scene Game", $"1 screenshot {Shot("game")}",
            "await scene MainMenu", $"1 screenshot {Shot("back")}", "2 quit",
        ];
        using var run = DesktopProcess.Start(
            ["--frames", GameCanvas.GuardFrames, "--script", GameCanvas.WriteScript(_folder, script), "--data-dir", Data, "--size", $"{Width}x{Height}"],
            display!.Name);
        var window = await RoadDriver.FindWindowAsync(display.Name);
        await RoadDriver.WaitForFileAsync(run, Shot("menu"));
        await RoadDriver.ClickAsync(display.Name, window, RoadDriver.Play, Width, Height);
        await RoadDriver.WaitForFileAsync(run, Shot("game"));
        await RoadDriver.ClickAsync(display.Name, window, RoadDriver.Menu, Width, Height);
        var code = await run.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {run.Output}");

        // The first frames: the loading screen, with its title and status line and no menu button yet.
        var loading = PngImage.Read(Shot("loading"));
        Assert.Equal(Background, Pixel(loading, RoadDriver.Play));
        Assert.True(BrightPixels(loading, new Vector2(540, 1270), 300, 60) > 50, "the loading screen shows no title");

        // Once the balance arrived and the 2 s passed, the transition covers the screen with its caption, bar and percentage.
        var transition = PngImage.Read(Shot("transition"));
        Assert.True(BrightPixels(transition, TransitionCaption, 200, 40) > 30, "the transition's caption does not show");
        Assert.True(BrightPixels(loading, TransitionCaption, 200, 40) == 0, "the loading screen has something where the transition's caption goes");

        // Left alone, the app reaches the main menu.
        var menu = PngImage.Read(Shot("menu"));
        Assert.NotEqual(Background, Pixel(menu, RoadDriver.Play));
        // The menu's PLAY stands where the transition writes its caption: the two pictures must differ there.
        Assert.True(BrightPixels(menu, TransitionCaption, 200, 40) != BrightPixels(transition, TransitionCaption, 200, 40), "the transition still covers the menu");
        Assert.True(BrightPixels(menu, RoadDriver.Play, 80, 20) > 20, "the play button shows no caption");

        // Play opens the board.
        var game = PngImage.Read(Shot("game"));
        Assert.Equal(BoardRim, Pixel(game, GameScene.BoardCentre + new Vector2(540, 960) + new Vector2(0, (GameScene.BoardSide / 2) - 4)));

        // The menu button goes back to the main menu.
        var back = PngImage.Read(Shot("back"));
        Assert.NotEqual(Background, Pixel(back, RoadDriver.Play));
        Assert.NotEqual(BoardRim, Pixel(back, GameScene.BoardCentre + new Vector2(540, 960) + new Vector2(0, (GameScene.BoardSide / 2) - 4)));
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Vector2 canvasPoint)
    {
        var (x, y) = RoadDriver.ToWindow(canvasPoint, Width, Height);
        return image.Pixel(int.Parse(x, System.Globalization.CultureInfo.InvariantCulture), int.Parse(y, System.Globalization.CultureInfo.InvariantCulture));
    }

    // Text is drawn in white over dark faces: count near-white pixels in a canvas rectangle around a centre.
    private static int BrightPixels(PngImage image, Vector2 centre, float halfWidth, float halfHeight)
    {
        var count = 0;
        for (var y = centre.Y - halfHeight; y <= centre.Y + halfHeight; y += 2)
        {
            for (var x = centre.X - halfWidth; x <= centre.X + halfWidth; x += 2)
            {
                var (r, g, b) = Pixel(image, new Vector2(x, y));
                if (r > 200 && g > 200 && b > 200)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
