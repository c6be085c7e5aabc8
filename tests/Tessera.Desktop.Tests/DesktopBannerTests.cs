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
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");

        // 300 frames are 5 seconds at the window's 60 per second: the kit starts in 0.5 s, the banner loads in 1 s more.
        var (code, _, errors) = await DesktopProcess.RunAsync(
            ["--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"), "--size", $"{width}x{height}"], display!.Name);

        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        var image = PngImage.Read(shot);
        Assert.Equal(Paper, image.Pixel(bannerX, bannerY));
        Assert.NotEqual(Paper, image.Pixel(bannerX, aboveY));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
