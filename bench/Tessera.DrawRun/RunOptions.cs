/*
 * Turns the command-line arguments into an immutable set of options for a measuring run. Parse
 * starts from defaults, with the game path found by DefaultGame, and replaces one property for
 * each option it recognises. A null result means the arguments were refused, and the program then
 * prints Usage and stops.
 */
using System.Globalization;

namespace Tessera.DrawRun;

/// <summary>The measuring run's command line.</summary>
internal sealed record RunOptions(string Game, string? Cpus, int Seconds, int PlaySeconds, string? Only = null, bool Keep = false)
{
    public const string Usage =
        "usage: Tessera.DrawRun [--game PATH/Tessera.Desktop.dll] [--cpus LIST] [--seconds N] [--play-seconds N]\n" +
        "  --game          the built game (default: the Release build of src/Tessera.Desktop in this repository)\n" +
        "  --cpus          cores for the game and its display, as taskset takes them (default: any)\n" +
        "  --seconds       length of each idle and drag measurement (default 10)\n" +
        "  --play-seconds  length of the play (default 60)\n" +
        "  --only CASE     run one case: menu, board, drag or play\n" +
        "  --keep          keep the runs' folder (scripts, frame logs, data) and say where it is";

    /// <summary>
    /// Null for an unknown option, an option without its value, or lengths out of range. A repeated
    /// option takes its last value.
    /// </summary>
    public static RunOptions? Parse(string[] args)
    {
        var options = new RunOptions(DefaultGame(), null, 10, 60);
        for (var i = 0; i < args.Length; i++)
        {
            // Handled before the value lookup because it takes none; as the last argument it would
            // otherwise be refused.
            if (args[i] == "--keep")
            {
                options = options with { Keep = true };
                continue;
            }

            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
            {
                return null;
            }

            switch (args[i])
            {
                case "--game":
                    options = options with { Game = Path.GetFullPath(value) };
                    break;
                case "--cpus":
                    options = options with { Cpus = value };
                    break;
                case "--seconds":
                    options = options with { Seconds = int.Parse(value, CultureInfo.InvariantCulture) };
                    break;
                case "--only":
                    options = options with { Only = value };
                    break;
                case "--play-seconds":
                    options = options with { PlaySeconds = int.Parse(value, CultureInfo.InvariantCulture) };
                    break;
                default:
                    return null;
            }

            // Steps over the value just used: for "--seconds 20" at 0 and 1, the loop goes on at
            // 2.
            i++;
        }

        // Slow turns are counted only after a stretch's first second, so a play of 1 s would leave
        // almost nothing to count.
        return options.Seconds > 0 && options.PlaySeconds > 1 ? options : null;
    }

    /// <summary>
    /// Climbs from the program's own folder to the nearest one holding the solution file. Without
    /// one the bare file name is returned, which resolves against the current directory; the caller
    /// checks that the game exists.
    /// </summary>
    private static string DefaultGame()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tessera.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "Tessera.Desktop", "bin", "Release", "net10.0", "Tessera.Desktop.dll");
            }
        }

        return "Tessera.Desktop.dll";
    }
}
