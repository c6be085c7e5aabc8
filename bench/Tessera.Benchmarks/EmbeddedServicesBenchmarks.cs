using BenchmarkDotNet.Attributes;
using Tessera.Services;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Benchmarks;

/// <summary>
/// The game's calls on its embedded services, through the kit as the game makes them: a write (the
/// database file synced), a read, a score and a page of the board. Each is a whole round trip off
/// the calling thread and back.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EmbeddedServicesBenchmarks
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    private string _folder = "";
    private GameServices _services = null!;
    private CurrencyDefinition _coins = null!;
    private long _balance;

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Directory.CreateTempSubdirectory("tessera-bench-services-").FullName;
        // Fifty players on the board before the measured one, each a new player on the one data folder.
        Task.Run(async () =>
        {
            for (var i = 0; i < 50; i++)
            {
                using var other = GameServices.CreateEmbedded(_folder, new QuietLog());
                await other.Core.InitializeAsync();
                other.SignIn.ClearSessionToken();
                await other.SignIn.SignInAnonymouslyAsync();
                await other.Leaderboards.SubmitScoreAsync(Board, i * 10);
            }

            _services = GameServices.CreateEmbedded(_folder, new QuietLog());
            await _services.Core.InitializeAsync();
            _services.SignIn.ClearSessionToken();
            await _services.SignIn.SignInAnonymouslyAsync();
            await _services.Economy.SyncConfigurationAsync();
        }).GetAwaiter().GetResult();
        _coins = _services.Economy.GetCurrency("PLAYER_COINS")!;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _services.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public Task<PlayerBalance> SetBalance() => _services.Economy.SetBalanceAsync("PLAYER_COINS", ++_balance % 1000);

    [Benchmark]
    public Task<PlayerBalance> ReadBalance() => _coins.ReadBalanceAsync();

    [Benchmark]
    public Task SubmitScore() => _services.Leaderboards.SubmitScoreAsync(Board, ++_balance);

    [Benchmark]
    public Task LeaderboardPage() => _services.Leaderboards.GetPageAsync(Board, 0, 50);

    private sealed class QuietLog : IServiceLog
    {
        public void Info(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
