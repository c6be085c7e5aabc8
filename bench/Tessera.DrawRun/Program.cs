using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessera.DrawRun;
using Tessera.Bench;

// Measures what the window costs: CPU on the idle menu, the idle board and during a drag, slow frames during a
// minute of play, and the peak resident memory. Each case is a run of the built game on a private virtual display.
var options = RunOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(RunOptions.Usage);
    return 2;
}

if (!File.Exists(options.Game))
{
    Console.Error.WriteLine($"No game at '{options.Game}'; build it first: dotnet build -c Release src/Tessera.Desktop");
    return 2;
}

var points = CanvasPoints.Read(Path.Combine(Path.GetDirectoryName(options.Game)!, "Assets"));
using var display = await PrivateDisplay.StartAsync();
var folder = Directory.CreateTempSubdirectory("tessera-drawrun-").FullName;
var runner = new GameRun(options, display, folder);
var idle = options.Seconds * 60;

(string Case, string Name, Func<List<string>> Script)[] cases =
[
    ("idle menu", "menu", () => Scripts.Idle(points, board: false, idle)),
    ("idle board", "board", () => Scripts.Idle(points, board: true, idle)),
    ("drag", "drag", () => Scripts.Drag(points, idle)),
    ("play", "play", () => Scripts.Play(points, options.PlaySeconds * 60)),
];
var results = cases.Where(c => options.Only is null || options.Only == c.Name).Select(c => (c.Case, Result: runner.Run(c.Name, c.Script()))).ToList();

Console.WriteLine($"game: {options.Game}");
Console.WriteLine($"cores: {options.Cpus ?? "any"}; measured window {options.Seconds} s, play {options.PlaySeconds} s");
Console.WriteLine("case         cpu % (one core = 100)  Xvfb cpu %  turns/s  drawn/s  slow turns (>20 ms, after 1 s)  longest ms  peak RSS MB");
foreach (var (name, result) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-12} {result.CpuPercent,22:F1} {result.ServerCpuPercent,11:F1} {result.TurnsPerSecond,8:F1} {result.DrawnPerSecond,8:F1} {result.SlowTurns,32} {result.WorstTurnMilliseconds,11:F1} {result.PeakRssMegabytes,12:F0}"));
}

if (options.Keep)
{
    Console.WriteLine($"runs kept in {folder}");
}
else
{
    Directory.Delete(folder, recursive: true);
}

return results.Any(r => r.Result.ExitCode != 0) ? 1 : 0;
