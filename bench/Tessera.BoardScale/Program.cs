using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Tessera.Server;
using Tessera.Services.Backend;

// The leaderboard at scale: seeds a board of many entries straight into an empty PostgreSQL
// database, then times score submissions, own-entry reads and first pages through the services'
// backend, one call at a time:
//   dotnet run -c Release --project bench/Tessera.BoardScale -- --connection "Host=...;Database=..." [--entries 1000000] [--calls 300]
// The database must be the measurement's own and empty: the run fills it.
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i].TrimStart('-')] = args[i + 1];
}

if (!options.TryGetValue("connection", out var connection))
{
    Console.Error.WriteLine("usage: Tessera.BoardScale --connection CONNECTION-STRING [--entries N] [--calls N]");
    return 2;
}

var entries = int.Parse(options.GetValueOrDefault("entries", "1000000"), CultureInfo.InvariantCulture);
var calls = int.Parse(options.GetValueOrDefault("calls", "300"), CultureInfo.InvariantCulture);
const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
var random = new Random(11);

// Game scores: multiples of 10, most players low, a few far ahead.
long Score() => 10L * (long)(Math.Pow(random.NextDouble(), 3) * 20_000);

await using var dataSource = NpgsqlDataSource.Create(connection);
await PostgresSchemaMigrations.MigrateAsync(dataSource, "the measured database", NullLogger.Instance, CancellationToken.None);

var seeding = Stopwatch.StartNew();
await using (var seed = await dataSource.OpenConnectionAsync())
{
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    await using (var players = await seed.BeginBinaryImportAsync("COPY players (id, name, name_suffix, created_at) FROM STDIN (FORMAT BINARY)"))
    {
        for (var i = 0; i < entries; i++)
        {
            await players.StartRowAsync();
            await players.WriteAsync("seed" + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await players.WriteAsync("Seeded", NpgsqlDbType.Text);
            await players.WriteAsync((long)i, NpgsqlDbType.Bigint);
            await players.WriteAsync(now, NpgsqlDbType.Bigint);
        }

        await players.CompleteAsync();
    }

    await using (var board = await seed.BeginBinaryImportAsync("COPY leaderboard_entries (leaderboard_id, player_id, score, seq, updated_at) FROM STDIN (FORMAT BINARY)"))
    {
        for (var i = 0; i < entries; i++)
        {
            await board.StartRowAsync();
            await board.WriteAsync(Board, NpgsqlDbType.Text);
            await board.WriteAsync("seed" + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await board.WriteAsync((double)Score(), NpgsqlDbType.Double);
            await board.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
            await board.WriteAsync(now, NpgsqlDbType.Bigint);
        }

        await board.CompleteAsync();
    }

    await using (var sequence = new NpgsqlCommand($"SELECT setval('leaderboard_submission_seq', {entries + 1});", seed))
    {
        await sequence.ExecuteNonQueryAsync();
    }

    // Rows copied in bypass the counts that ranks are read from: count them as a migration would.
    await using (var count = await seed.BeginTransactionAsync())
    {
        await LeaderboardRanks.RebuildAsync(seed, count);
        await count.CommitAsync();
    }

    await using var vacuum = new NpgsqlCommand("VACUUM ANALYZE;", seed);
    await vacuum.ExecuteNonQueryAsync();
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Seeded {entries} entries in {seeding.Elapsed.TotalSeconds:0.0} s."));

using var backend = new SqlServicesBackend(new PostgresServicesDatabase(dataSource, NullLogger.Instance),
    ServicesConfiguration.LoadBuiltIn(), TimeProvider.System, TimeSpan.FromHours(1));
var tokens = new List<string>();
for (var i = 0; i < calls; i++)
{
    tokens.Add((await backend.SignInAnonymouslyAsync(null)).AccessToken);
}

var timings = new Dictionary<string, List<double>>(StringComparer.Ordinal) { ["submit score"] = [], ["own entry"] = [], ["first page"] = [], ["set balance"] = [] };
async Task Time(string operation, Func<Task> call)
{
    var clock = Stopwatch.StartNew();
    await call();
    timings[operation].Add(clock.Elapsed.TotalMilliseconds);
}

// Warm-up: the first calls open connections and plan the statements.
for (var i = 0; i < 20; i++)
{
    await backend.GetPageAsync(tokens[i], Board, 0, 50);
}

foreach (var token in tokens)
{
    await Time("submit score", () => backend.SubmitScoreAsync(token, Board, Score()));
}

foreach (var token in tokens)
{
    await Time("own entry", () => backend.GetOwnEntryAsync(token, Board));
    await Time("first page", () => backend.GetPageAsync(token, Board, 0, 50));
}

// A write that touches no board, for what any write's transaction costs on this database.
foreach (var token in tokens)
{
    await Time("set balance", () => backend.SetBalanceAsync(token, "PLAYER_COINS", 500));
}

// A second submission for each: most keep their score, some raise it and move.
foreach (var token in tokens)
{
    await Time("submit score", () => backend.SubmitScoreAsync(token, Board, Score()));
}

// The worst place to rank: last of the many entries that share the lowest score.
timings["submit tied 0"] = [];
timings["own entry, tied"] = [];
for (var i = 0; i < 50; i++)
{
    var token = (await backend.SignInAnonymouslyAsync(null)).AccessToken;
    await Time("submit tied 0", () => backend.SubmitScoreAsync(token, Board, 0));
    await Time("own entry, tied", () => backend.GetOwnEntryAsync(token, Board));
}

Console.WriteLine("operation        calls   mean ms    p50 ms    p99 ms    max ms");
foreach (var (operation, times) in timings)
{
    times.Sort();
    double At(double fraction) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(fraction * times.Count) - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{operation,-15} {times.Count,6} {times.Average(),9:0.00} {At(0.5),9:0.00} {At(0.99),9:0.00} {times[^1],9:0.00}"));
}

return 0;
