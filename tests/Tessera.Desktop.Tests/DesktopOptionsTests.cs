/*
 * Checks how command-line arguments, and for the services server an environment lookup, become a
 * DesktopOptions value or an ArgumentException. Each case is written as one line and split at
 * spaces before it goes to Parse. No window or process is started, so these tests need no display.
 */
namespace Tessera.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// The rows cover the defaults, both ways of giving a value (after a space or an equals sign)
    /// and a capital X in the size. In the last row --frames is taken as the value of --data-dir,
    /// so no frame count is read and Frames stays null.
    /// </summary>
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
    [InlineData("--services")]
    [InlineData("--services ftp://services.test/")]
    [InlineData("--services services.test:8080")] // no scheme: read as one named "services.test"
    [InlineData("--services /srv/tessera")]
    [InlineData("--frame-log")]
    public void Refuses_a_bad_option(string line)
    {
        // Throws accepts this exact type only; a derived exception such as ArgumentNullException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(Split(line)));
    }

    /// <summary>
    /// The expected addresses end in a slash even where the input has none. For /tessera this
    /// matters: a relative address resolved against a base without the slash would replace that
    /// last segment instead of being added below it.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("--services http://127.0.0.1:5080", null, "http://127.0.0.1:5080/")]
    [InlineData("--services=https://services.test/tessera", null, "https://services.test/tessera/")]
    [InlineData("", "http://from-environment.test", "http://from-environment.test/")]
    [InlineData("", "", null)] // an empty variable is no server
    [InlineData("--services http://option.test", "http://environment.test", "http://option.test/")]
    [InlineData("--services http://option.test", "not an address", "http://option.test/")] // the option wins, so the variable is not read
    public void Reads_the_services_server_from_the_option_else_the_environment(string line, string? variable, string? expected)
    {
        // The lookup answers for the services variable alone, so reading it under another name
        // would give null and fail the environment rows.
        var options = DesktopOptions.Parse(Split(line), name => name == DesktopOptions.ServicesVariable ? variable : null);

        Assert.Equal(expected, options.ServicesAddress?.AbsoluteUri);
    }

    [Fact]
    public void A_bad_services_variable_is_refused_by_its_name()
    {
        // With no arguments the option cannot win, so the bad address from the lookup has to be
        // read.
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([], _ => "ftp://services.test/"));

        Assert.StartsWith(DesktopOptions.ServicesVariable + ":", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reads_a_fixed_frame_time()
    {
        // Exact equality holds because the text and the literal are the same decimal, rounded to
        // the same float.
        Assert.Equal(0.0166f, DesktopOptions.Parse(["--frame-time", "0.0166"]).FrameTime);
        Assert.Null(DesktopOptions.Parse([]).FrameTime);
    }

    [Fact]
    public void Reads_where_the_frame_log_goes_as_a_full_path()
    {
        // A relative path is resolved against the current directory, so the expected value is
        // computed rather than written out.
        Assert.Equal(Path.GetFullPath("turns.txt"), DesktopOptions.Parse(["--frame-log", "turns.txt"]).FrameLogPath);
        Assert.Null(DesktopOptions.Parse([]).FrameLogPath);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, not one empty argument. Quotes
    /// have no meaning here, so a value in a test row cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
