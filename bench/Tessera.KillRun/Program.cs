using System.Globalization;
using Tessera.KillRun;

// Kill campaign against the built game: every round earns coins or a best score, kills the game (or its X server)
// 0.05-0.5 s later, launches it again on the same data folder, and checks that the folder holds exactly what was
// earned.
//   dotnet build -c Release src/Tessera.Desktop
//   dotnet run -c Release --project bench/Tessera.KillRun -- [--game PATH/Tessera.Desktop.dll] [--rounds 20]
//       [--kinds coin,ad,best,command,xserver] [--seed N] [--work FOLDER]
// Needs Xvfb. Exit code 1 when any round lost or doubled something.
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

if (args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: Tessera.KillRun [--game PATH/Tessera.Desktop.dll] [--rounds N] [--kinds coin,ad,best,command,xserver] [--seed N] [--work FOLDER]");
    return 2;
}

var game = Path.GetFullPath(options.GetValueOrDefault("game") ?? Path.Combine("src", "Tessera.Desktop", "bin", "Release", "net10.0", "Tessera.Desktop.dll"));
if (!File.Exists(game))
{
    Console.Error.WriteLine($"The game '{game}' is not built (dotnet build -c Release src/Tessera.Desktop), or name it with --game.");
    return 2;
}

var rounds = int.Parse(options.GetValueOrDefault("rounds") ?? "20", CultureInfo.InvariantCulture);
var seed = int.Parse(options.GetValueOrDefault("seed") ?? Environment.TickCount.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
var work = options.GetValueOrDefault("work") ?? Directory.CreateTempSubdirectory("tessera-killrun-").FullName;
Directory.CreateDirectory(work);
var points = CanvasPoints.Read(Path.Combine(Path.GetDirectoryName(game)!, "Assets"));
var kinds = RoundKind.All(points);
var wanted = (options.GetValueOrDefault("kinds") ?? string.Join(',', kinds.Select(kind => kind.Name))).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var unknown = wanted.Where(name => kinds.All(kind => kind.Name != name)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown kinds: {string.Join(", ", unknown)}; known: {string.Join(", ", kinds.Select(kind => kind.Name))}.");
    return 2;
}

Console.WriteLine($"Kill campaign: {game}, {rounds} rounds a kind, seed {seed}, folders under {work}");
var campaign = new Campaign(game, work, new Random(seed), Console.Out);
var tallies = new List<KindTally>();
foreach (var kind in kinds.Where(kind => wanted.Contains(kind.Name)))
{
    Console.WriteLine($"{kind.Name}: {kind.Description}");
    tallies.Add(await campaign.RunAsync(kind, rounds));
}

Console.WriteLine();
foreach (var tally in tallies)
{
    Console.WriteLine(tally.Describe());
}

return tallies.All(tally => tally.Clean) ? 0 : 1;
