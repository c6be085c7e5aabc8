using System.Diagnostics;
using Tessera.Services;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.LoadRun;

/// <summary>
/// One game against the server: signs in, then sets coins, buys, saves, submits and reads at
/// random, and remembers what it was told. An answer that disagrees with that is a violation;
/// a write that failed without an answer (the server was killed) may or may not have happened,
/// so the player reads the state back and checks that it is exactly the state before that
/// write or exactly the state after it.
/// </summary>
internal sealed class SimulatedPlayer(int index, GameServices services, LoadReport report, Random random, TimeSpan thinkTime)
{
    internal const string Coins = "PLAYER_COINS";
    internal const string Board = "DEFAULT_GLOBAL_LEADERBOARD";
    internal const string SaveKey = "progress";
    private const string SkinPurchase = "BUY_NEON";
    private const int SkinPrice = 150;

    private VirtualPurchase? _purchase;
    private CurrencyDefinition? _currency;

    public GameServices Services => services;

    public string? PlayerId => services.SignIn.PlayerId;

    /// <summary>The coins of a player who never had a balance stored.</summary>
    public long InitialCoins => _currency?.InitialBalance ?? 0;

    /// <summary>What the server last said; the end check compares the database with it.</summary>
    public Told State { get; private set; } = new(0, 0, 0, null);

    public int Index => index;

    /// <summary>Signs in and reads the starting state; false, with the failure in the report, when that fails.</summary>
    public async Task<bool> SignInAsync()
    {
        try
        {
            await services.Core.InitializeAsync();
            await Timed("sign in", async () =>
            {
                await services.SignIn.SignInAnonymouslyAsync();
                return true;
            });
            await services.Economy.SyncConfigurationAsync();
            _purchase = services.Economy.GetVirtualPurchases().Single(p => p.Id == SkinPurchase);
            _currency = services.Economy.GetCurrency(Coins);
            State = await ReadBackAsync();
            return true;
        }
        catch (ServiceRequestException e)
        {
            report.SignInFailed(index, e.ErrorCode, e.Message);
            return false;
        }
    }

    public async Task PlayAsync(DateTime until, CancellationToken cancellationToken)
    {
        while (DateTime.UtcNow < until && !cancellationToken.IsCancellationRequested)
        {
            var roll = random.Next(100);
            PendingWrite? write = null;
            try
            {
                switch (roll)
                {
                    case < 20:
                        var coins = random.Next(0, 1000);
                        write = new PendingWrite($"set balance to {coins}", State, State with { Coins = coins });
                        await Timed("set balance", () => services.Economy.SetBalanceAsync(Coins, coins));
                        State = write.After;
                        break;
                    case < 35:
                        write = new PendingWrite("purchase", State, State.Coins >= SkinPrice ? State with { Coins = State.Coins - SkinPrice, Items = State.Items + 1 } : State);
                        await BuyAsync();
                        break;
                    case < 50:
                        var progress = State.Progress + 1;
                        write = new PendingWrite($"cloud save of {progress}", State, State with { Progress = progress });
                        await Timed("cloud save", () => services.CloudSave.SaveAsync(new Dictionary<string, object> { [SaveKey] = progress }));
                        State = write.After;
                        break;
                    case < 65:
                        var score = random.Next(0, 100_000);
                        var best = Math.Max(State.Best ?? double.MinValue, score);
                        write = new PendingWrite($"submit score {score}", State, State with { Best = best });
                        var entry = await Timed("submit score", () => services.Leaderboards.SubmitScoreAsync(Board, score));
                        Expect(entry.Score == best, $"submit {score} answered {entry.Score}, best was {State.Best}");
                        State = write.After;
                        break;
                    case < 80:
                        var page = await Timed("leaderboard page", () => services.Leaderboards.GetPageAsync(Board, 0, 20));
                        Expect(page.Results.Zip(page.Results.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score), "a page out of score order");
                        break;
                    case < 92:
                        var balance = await Timed("get balance", () => _currency!.ReadBalanceAsync());
                        Expect(balance.Balance == State.Coins, $"balance read {balance.Balance}, told {State.Coins}");
                        break;
                    default:
                        var first = await Timed("inventory page", () => services.Economy.GetInventoryAsync());
                        Expect(first.Items.Count == Math.Min(State.Items, EconomyService.DefaultInventoryPageSize), $"inventory page of {first.Items.Count}, told {State.Items} items");
                        break;
                }
            }
            catch (ServiceRequestException e) when (e.ErrorCode is ServiceErrorCode.ServiceUnavailable or ServiceErrorCode.Unknown)
            {
                // No answer: the write may have been applied or not, but wholly, and only it.
                if (write is not null)
                {
                    await ResyncAsync(write, until.AddSeconds(30), cancellationToken);
                }
            }
            catch (ServiceRequestException)
            {
                // Refused with an answer (rate limit, 422): nothing was applied.
            }

            if (thinkTime > TimeSpan.Zero)
            {
                await Task.Delay(thinkTime, cancellationToken);
            }
        }
    }

    /// <summary>What the database holds for this player now, through the server.</summary>
    public async Task<Told> ReadBackAsync()
    {
        var balance = (await _currency!.ReadBalanceAsync()).Balance;
        var items = 0;
        var page = await services.Economy.GetInventoryAsync(100);
        while (true)
        {
            items += page.Items.Count;
            Expect(page.Items.All(item => item.InventoryItemId == "NEON"), "an item no purchase grants");
            if (!page.HasNext)
            {
                break;
            }

            page = await page.GetNextAsync();
        }

        var saved = await services.CloudSave.LoadAsync([SaveKey]);
        var progress = saved.TryGetValue(SaveKey, out var item) ? item.Value.GetAs<long>() : 0;
        double? best = null;
        try
        {
            best = (await services.Leaderboards.GetOwnEntryAsync(Board)).Score;
        }
        catch (ServiceRequestException e) when (e.ErrorCode == ServiceErrorCode.EntityNotFound)
        {
        }

        return new Told(balance, items, progress, best);
    }

    private async Task BuyAsync()
    {
        var coinsBefore = State.Coins;
        try
        {
            var result = await Timed("purchase", () => services.Economy.PurchaseAsync(_purchase!));
            var coinsAfter = result.Balances.Single(b => b.CurrencyId == Coins).Balance;
            Expect(coinsBefore >= SkinPrice && coinsAfter == coinsBefore - SkinPrice && result.GrantedItems.Count == 1,
                $"a purchase with {coinsBefore} coins answered {coinsAfter} coins and {result.GrantedItems.Count} items");
            State = State with { Coins = coinsAfter, Items = State.Items + result.GrantedItems.Count };
        }
        catch (EconomyException e) when (e.ReasonCode == EconomyReasonCodes.Unprocessable)
        {
            Expect(coinsBefore < SkinPrice, $"a purchase with {coinsBefore} coins was refused as unaffordable");
        }
    }

    private async Task ResyncAsync(PendingWrite write, DateTime giveUp, CancellationToken cancellationToken)
    {
        while (DateTime.UtcNow < giveUp && !cancellationToken.IsCancellationRequested)
        {
            Told now;
            try
            {
                now = await ReadBackAsync();
            }
            catch (ServiceRequestException)
            {
                // Still down: try again shortly.
                await Task.Delay(200, cancellationToken);
                continue;
            }

            Expect(write.Explains(now), $"after an unanswered {write.What} the state went from {write.Before} to {now}, not to {write.After}");
            report.Unanswered(applied: now != write.Before);
            State = now;
            return;
        }

        report.Violation($"player {index} could not read its state back after a failed write");
    }

    private async Task<T> Timed<T>(string operation, Func<Task<T>> call)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var result = await call();
            report.Answered(operation, clock.Elapsed);
            return result;
        }
        catch (ServiceRequestException e)
        {
            report.FailedWith(operation, e.ErrorCode);
            throw;
        }
    }

    private void Expect(bool condition, string what)
    {
        if (!condition)
        {
            report.Violation($"player {index} ({PlayerId}): {what}");
        }
    }

    /// <summary>A player's coins, items, saved progress and best score.</summary>
    internal sealed record Told(long Coins, int Items, long Progress, double? Best);

    /// <summary>
    /// A write whose answer did not come: it leaves the player's state exactly as it was or
    /// exactly as the write makes it (a purchase: coins and item together), nothing else.
    /// </summary>
    internal sealed record PendingWrite(string What, Told Before, Told After)
    {
        public bool Explains(Told now) => now == Before || now == After;
    }
}
