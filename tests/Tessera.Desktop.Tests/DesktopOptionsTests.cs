namespace Tessera.Desktop.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData("", 540, 960, null, false)]
    [InlineData("--size 720x1280 --frames 30", 720, 1280, 30, false)]
    [InlineData("--size=800X600 --frames=5 --screenshot shot.png", 800, 600, 5, true)]
    [InlineData("--data-dir --frames --dev", 540, 960, null, false)] // the data folder's value is the engine's, whatever it looks like
    public void Reads_the_window_options(string line, int width, int height, int? frames, bool screenshot)
    {
        var options = DesktopOptions.Parse(Split(line));

        Assert.Equal((width, height, frames), (options.Width, options.Height, options.Frames));
        Assert.Equal(screenshot, options.ScreenshotPath is not null);
    }

    [Theory]
    [InlineData("--size 720")]
    [InlineData("--size 0x100")]
    [InlineData("--frames -1")]
    [InlineData("--frames")]
    [InlineData("--fulscreen")]
    [InlineData("--frame-time 0")]
    [InlineData("--frame-time 0.5")] // longer than the longest frame the engine is given
    [InlineData("--frame-time soon")]
    [InlineData("--script /no/such/script")]
    public void Refuses_a_bad_option(string line)
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(Split(line)));
    }

    [Fact]
    public void Reads_a_fixed_frame_time()
    {
        Assert.Equal(0.0166f, DesktopOptions.Parse(["--frame-time", "0.0166"]).FrameTime);
        Assert.Null(DesktopOptions.Parse([]).FrameTime);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
