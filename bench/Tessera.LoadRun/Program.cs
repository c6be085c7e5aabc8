using System.Globalization;
using Tessera.LoadRun;

// Simulated players against services servers on one PostgreSQL database:
//   dotnet run -c Release --project bench/Tessera.LoadRun -- --connection "Host=...;Database=..." [--players 200]
//       [--seconds 60] [--servers 1|2] [--kill-at SECONDS] [--down-for SECONDS] [--think-ms 50]
// The database is the load's own: the run adds players to it. Exit code 1 when a check failed.
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
        return 2;
    }

    options[args[i][2..]] = args[i + 1];
}

var connection = options.GetValueOrDefault("connection") ?? Environment.GetEnvironmentVariable("TESSERA_SERVER_DATABASE");
if (string.IsNullOrEmpty(connection) || args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: Tessera.LoadRun --connection CONNECTION-STRING [--players N] [--seconds S] [--servers N] [--kill-at S] [--down-for S] [--think-ms MS]");
    return 2;
}

double Number(string name, double fallback) =>
    options.TryGetValue(name, out var text) ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

var run = new LoadRunOptions
{
    ConnectionString = connection,
    Players = (int)Number("players", 200),
    Duration = TimeSpan.FromSeconds(Number("seconds", 60)),
    Servers = (int)Number("servers", 1),
    KillAt = options.ContainsKey("kill-at") ? TimeSpan.FromSeconds(Number("kill-at", 0)) : null,
    DownFor = TimeSpan.FromSeconds(Number("down-for", 3)),
    ThinkTime = TimeSpan.FromMilliseconds(Number("think-ms", 50)),
};
var report = await LoadRunner.RunAsync(run, Console.Out);
Console.WriteLine(report.Describe());
return report.Violations.Count == 0 ? 0 : 1;
