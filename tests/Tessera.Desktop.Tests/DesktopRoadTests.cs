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

        // The first frames: the loading screen, with its title and status line and no menu button yet.
        var loading = await ShotAsync(display!.Name, "loading", 20, null);
        Assert.Equal(Background, Pixel(loading, RoadDriver.Play));
        Assert.True(BrightPixels(loading, new Vector2(540, 1270), 300, 60) > 50, "the loading screen shows no title");

        // About 2 s after the balance arrived the transition covers the screen with its caption, bar and percentage.
        var transition = await ShotAsync(display.Name, "transition", 160, null);
        Assert.True(BrightPixels(transition, TransitionCaption, 200, 40) > 30, "the transition's caption does not show");
        Assert.True(BrightPixels(loading, TransitionCaption, 200, 40) == 0, "the loading screen has something where the transition's caption goes");

        // Left alone, the app reaches the main menu.
        var menu = await ShotAsync(display.Name, "menu", 330, null);
        Assert.NotEqual(Background, Pixel(menu, RoadDriver.Play));
        Assert.True(BrightPixels(menu, TransitionCaption, 200, 40) == 0, "the transition still covers the menu");
        Assert.True(BrightPixels(menu, RoadDriver.Play, 80, 20) > 20, "the play button shows no caption");

        // Play opens the board.
        var game = await ShotAsync(display.Name, "game", 480, async window => await RoadDriver.OpenGameAsync(display.Name, window, Width, Height));
        Assert.Equal(BoardRim, Pixel(game, GameScene.BoardCentre + new Vector2(540, 960) + new Vector2(0, (GameScene.BoardSide / 2) - 4)));

        // The menu button goes back to the main menu.
        var back = await ShotAsync(display.Name, "back", 720, async window =>
        {
            await RoadDriver.OpenGameAsync(display.Name, window, Width, Height);
            await RoadDriver.ClickAsync(display.Name, window, RoadDriver.Menu, Width, Height);
        });
        Assert.NotEqual(Background, Pixel(back, RoadDriver.Play));
        Assert.NotEqual(BoardRim, Pixel(back, GameScene.BoardCentre + new Vector2(540, 960) + new Vector2(0, (GameScene.BoardSide / 2) - 4)));
    }

    private async Task<PngImage> ShotAsync(string display, string name, int frames, Func<string, Task>? drive)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var run = DesktopProcess.RunAsync(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Data, "--size", $"{Width}x{Height}"], display);
        if (drive is not null)
        {
            await drive(await RoadDriver.FindWindowAsync(display));
        }

        var (code, _, errors) = await run;
        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        return PngImage.Read(shot);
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
