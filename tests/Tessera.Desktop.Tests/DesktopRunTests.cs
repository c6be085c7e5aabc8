namespace Tessera.Desktop.Tests;

/// <summary>The real executable, started as a player would start it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopRunTests : IDisposable
{
    // What the window fills the bars and the empty canvas with, before the scene draws on it.
    private static readonly (byte R, byte G, byte B) Bar = (8, 10, 18);
    private static readonly (byte R, byte G, byte B) EmptyCanvas = (18, 24, 41);

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-desktop-").FullName;

    [SkippableFact]
    public async Task Opens_draws_the_canvas_letterboxed_and_saves_a_screenshot()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");
        var data = Path.Combine(_folder, "data");

        // 720 x 960 is wider than the canvas: it scales by 0.5 to 540 x 960 with 90-pixel bars left and right.
        var (code, _, errors) = await DesktopProcess.RunAsync(
            ["--frames", "120", "--screenshot", shot, "--data-dir", data, "--size", "720x960"], display!.Name);

        Assert.True(code == 0, $"exit code {code}; stderr: {errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((720, 960), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (5, 5), (80, 480), (715, 955), (640, 100) })
        {
            Assert.Equal(Bar, image.Pixel(x, y));
        }

        var canvas = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < 960; y += 4)
        {
            for (var x = 92; x < 628; x += 4)
            {
                canvas.Add(image.Pixel(x, y));
            }
        }

        // The scene drew something of its own on the canvas.
        canvas.Remove(Bar);
        canvas.Remove(EmptyCanvas);
        Assert.NotEmpty(canvas);
        // Quitting flushed the preferences, which writes their file in a fresh data folder.
        Assert.True(File.Exists(Path.Combine(data, Tessera.Engine.Prefs.Preferences.FileName)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("truncated")]
    public async Task A_bad_font_stops_start_up_with_a_message_naming_the_file(string kind)
    {
        var font = FontFileTests.MakeBadFont(_folder, kind);

        // No display: the check must come before any window is opened.
        var (code, _, errors) = await DesktopProcess.RunAsync(["--font", font, "--data-dir", Path.Combine(_folder, "data"), "--frames", "1"], null);

        Assert.Equal(2, code);
        Assert.Contains(font, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("-extension GLX")] // no window can open there: the bad file is still what is told
    public async Task A_bad_font_read_while_the_window_opens_is_told_with_its_own_exit_code(string serverArgs)
    {
        var (display, reason) = await XvfbDisplay.StartAsync(serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Skip.If(display is null, reason);
        using var _ = display;
        var font = FontFileTests.MakeBadFont(_folder, "truncated");

        var (code, _, errors) = await DesktopProcess.RunAsync(["--font", font, "--data-dir", Path.Combine(_folder, "data"), "--frames", "5"], display!.Name);

        Assert.True(code == 2, $"exit code {code}; stderr: {errors}");
        Assert.Contains($"Tessera cannot start: Asset '{font}'", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("no window could be opened", errors, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
