using System.Globalization;
using Tessera.Engine.App;
using Tessera.Services;

namespace Tessera.Desktop;

/// <summary>The window's own command-line options; the data folder and development switch belong to <see cref="AppInfo"/>.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The environment variable that names a services server when <c>--services</c> does not.</summary>
    public const string ServicesVariable = "TESSERA_SERVICES_URL";

    public const string Usage =
        "usage: Tessera.Desktop [--data-dir PATH] [--dev] [--size WxH] [--frames N] [--screenshot PATH.png] [--font PATH.ttf]" +
        " [--frame-time SECONDS] [--script FILE] [--services URL] [--frame-log PATH]";

    /// <summary>The longest frame the engine is handed: a hitch cannot finish every wait and flight at once.</summary>
    public const float MaxFrameTime = 1 / 20f;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Quit after this many frames; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a PNG of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A font file to use instead of the shipped one.</summary>
    public string? FontPath { get; init; }

    /// <summary>Every frame lasts this many seconds whatever the clock says; null for the measured time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>Pointer input read from a file in place of the window's.</summary>
    public InputScript? Script { get; init; }

    /// <summary>Where to write the timing of every turn of the window loop when the game ends, for measuring; null for nowhere.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>The services server the game's services use; null keeps them embedded in the data folder.</summary>
    public Uri? ServicesAddress { get; init; }

    /// <summary>
    /// Reads the options; an unknown option or a bad value throws <see cref="ArgumentException"/>.
    /// <paramref name="environment"/> looks up environment variables (none when null); an option wins over its variable.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        var servicesGiven = false;

        for (var i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value."));
            switch (name)
            {
                case AppInfo.DevelopmentOption:
                    break;
                case AppInfo.DataFolderOption:
                    Value();
                    break;
                case "--frames":
                    options = options with { Frames = PositiveInt(name, Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value()) };
                    break;
                case "--font":
                    options = options with { FontPath = Path.GetFullPath(Value()) };
                    break;
                case "--frame-time":
                {
                    var value = Value();
                    options = options with
                    {
                        FrameTime = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                            && seconds > 0 && seconds <= MaxFrameTime
                                ? seconds
                                : throw new ArgumentException($"--frame-time takes seconds above 0 and at most {MaxFrameTime.ToString(CultureInfo.InvariantCulture)}, not '{value}'."),
                    };
                    break;
                }

                case "--services":
                    options = options with { ServicesAddress = ServicesAddressOf(name, Value()) };
                    servicesGiven = true;
                    break;
                case "--frame-log":
                    options = options with { FrameLogPath = Path.GetFullPath(Value()) };
                    break;
                case "--script":
                    options = options with { Script = InputScript.Load(Path.GetFullPath(Value())) };
                    break;
                case "--size":
                {
                    var value = Value();
                    var parts = value.Split('x', 'X');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT, not '{value}'.");
                    }

                    options = options with { Width = PositiveInt(name, parts[0]), Height = PositiveInt(name, parts[1]) };
                    break;
                }

                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }

        // The variable is read only when the option is absent, so a stale one cannot stop a run that names its server.
        if (!servicesGiven && environment?.Invoke(ServicesVariable) is { Length: > 0 } fromEnvironment)
        {
            options = options with { ServicesAddress = ServicesAddressOf(ServicesVariable, fromEnvironment) };
        }

        return options;
    }

    private static (string Name, string? Inline) Split(string arg)
    {
        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 0 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    private static Uri ServicesAddressOf(string source, string text)
    {
        try
        {
            return GameServices.ParseServerAddress(text);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"{source}: {e.Message}", e);
        }
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{option} takes a positive whole number, not '{text}'.");
}
