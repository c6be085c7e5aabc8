using Tessera.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.SceneTiming;

/// <summary>
/// Times the game's scene changes and start-up in the real window, on a private Xvfb display: each run starts the
/// built game on a fresh data folder with the development switch (so its log stays on), clicks Play as soon as the
/// main menu takes input, goes back to the menu as soon as the board does, and does it once more. The moments come
/// from the game's own log lines ("Loading Scene NAME", written in the frame of the click). Prints the median over
/// the runs of each span beyond its fixed waits: the 2 s of the loading screen and the 0.8 s of each transition.
/// </summary>
public static partial class Program
{
    private const double LoadingScreenWait = 2.0;
    private const double TransitionWaits = 0.8;

    public static async Task<int> Main(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var (play, menu) = ReadPoints();
        var server = await PrivateDisplay.StartAsync();
        var display = server.Name;
        var spans = new Dictionary<string, List<double>>();
        try
        {
            for (var run = 1; run <= runs; run++)
            {
                var measured = await RunOnceAsync(display, play, menu);
                Console.WriteLine($"run {run}: " + string.Join(", ", measured.Select(m => $"{m.Key} {m.Value * 1000:0} ms")));
                foreach (var (name, value) in measured)
                {
                    (spans.TryGetValue(name, out var list) ? list : spans[name] = []).Add(value);
                }
            }
        }
        finally
        {
            server.Dispose();
        }

        Console.WriteLine($"median of {runs} runs, beyond the fixed waits (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores):");
        foreach (var (name, values) in spans)
        {
            Console.WriteLine($"  {name,-28} {Median(values) * 1000,6:0} ms   (min {values.Min() * 1000:0}, max {values.Max() * 1000:0})");
        }

        return 0;
    }

    private static async Task<Dictionary<string, double>> RunOnceAsync(string display, Vector2 play, Vector2 menu)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-timing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "road.txt");
            // Press and release in the frame the await ends on: the click lands in the first frame that takes input.
            string Click(Vector2 at) => string.Create(CultureInfo.InvariantCulture, $"1 press {at.X} {at.Y}\n1 release {at.X} {at.Y}");
            File.WriteAllText(script, string.Join('\n',
                "await scene MainMenu", Click(play),
                "await scene Game", Click(menu),
                "await scene MainMenu", Click(play),
                "await scene Game", Click(menu),
                "await scene MainMenu", Click(play),
                "2 quit"));

            var start = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tessera.Desktop.dll"), "--dev", "--data-dir", Path.Combine(folder, "data"), "--script", script, "--frames", "3600" })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("TESSERA_SERVICES_URL");
            var started = DateTimeOffset.UtcNow;
            using var game = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
            var errors = game.StandardError.ReadToEndAsync();
            var clicks = new List<(DateTimeOffset At, string Scene)>();
            while (await game.StandardOutput.ReadLineAsync() is { } line)
            {
                if (LoadingLine().Match(line) is { Success: true } found)
                {
                    clicks.Add((DateTimeOffset.ParseExact(found.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal), found.Groups[2].Value));
                }
            }

            await game.WaitForExitAsync();
            if (clicks.Count != 5 || game.ExitCode != 0)
            {
                throw new InvalidOperationException($"The run did not take the whole road (exit {game.ExitCode}, {clicks.Count} clicks): {await errors}");
            }

            return new Dictionary<string, double>
            {
                ["start -> menu takes input"] = (clicks[0].At - started).TotalSeconds - LoadingScreenWait - TransitionWaits,
                ["menu -> game (first)"] = (clicks[1].At - clicks[0].At).TotalSeconds - TransitionWaits,
                ["game -> menu (first)"] = (clicks[2].At - clicks[1].At).TotalSeconds - TransitionWaits,
                ["menu -> game (again)"] = (clicks[3].At - clicks[2].At).TotalSeconds - TransitionWaits,
                ["game -> menu (again)"] = (clicks[4].At - clicks[3].At).TotalSeconds - TransitionWaits,
            };
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) \[Info\] Loading Scene (\w+)$")]
    private static partial Regex LoadingLine();

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The menu's Play button and the board's way back to the menu, as the scenes lay them out with the development switch.</summary>
    private static (Vector2 Play, Vector2 Menu) ReadPoints()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(GameScene.Name, scene => GameScene.Build(scene, context));
        using var host = new HeadlessHost(scenes, isEditor: true);
        host.Load(MainMenuScene.Name);
        var play = HeadlessHost.PointOf(menu!.Play.Object);
        host.Load(GameScene.Name);
        return (play, HeadlessHost.PointOf(host.Get("Menu")));
    }
}
