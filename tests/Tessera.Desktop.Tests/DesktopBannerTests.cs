namespace Tessera.Desktop.Tests;

/// <summary>The banner advertisement in the real window: along the canvas bottom, in the room the game screen leaves.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopBannerTests : IDisposable
{
    // The banner's paper, unlike anything the game draws.
    private static readonly (byte R, byte G, byte B) Paper = (246, 241, 231);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-banner-").FullName;

    [SkippableTheory]
    // 540 x 960 shows the canvas at half size; 800 x 600 at 0.3125, with bars left and right.
    [InlineData(540, 960, 535, 955, 885 - 8)]
    [InlineData(800, 600, 565, 597, 553 - 5)]
    public async Task Once_loaded_the_banner_fills_the_canvas_bottom_and_stops_below_the_tray(int width, int height, int bannerX, int bannerY, int aboveY)
    {
        Skip.If(Tools.Find("xdotool") is null || Tools.Find("import") is null, "xdotool and imagemagick are needed to watch the window.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");

        // The board opens through the menu; the banner loads on the kit's own clock, so the window is watched
        // until its paper shows mid-bottom, and the game is stopped then.
        using var game = DesktopProcess.Start(
            ["--screenshot", shot, "--script", GameCanvas.WriteScript(_folder, RoadDriver.ScriptToGame()), "--data-dir", Path.Combine(_folder, "data"),
                "--size", $"{width}x{height}"], display!.Name);
        var window = await RoadDriver.FindWindowAsync(display.Name);
        var (x, y) = RoadDriver.ToWindow(new System.Numerics.Vector2(540, 8), width, height);
        var guard = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        var (px, py) = (int.Parse(x, System.Globalization.CultureInfo.InvariantCulture), int.Parse(y, System.Globalization.CultureInfo.InvariantCulture));
        while (await RoadDriver.CaptureAsync(display.Name, window) is not { } seen || seen.Pixel(px, py) != Paper)
        {
            Assert.True(DateTime.UtcNow < guard && !game.HasExited, $"The banner never showed; {game.Output}");
        }

        game.Signal(15);
        var code = await game.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {game.Output}");
        var image = PngImage.Read(shot);
        Assert.Equal(Paper, image.Pixel(bannerX, bannerY));
        Assert.NotEqual(Paper, image.Pixel(bannerX, aboveY));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
