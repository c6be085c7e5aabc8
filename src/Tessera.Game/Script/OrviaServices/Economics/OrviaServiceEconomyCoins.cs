using Tessera.Engine.Core;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services.Economy;

namespace Tessera.Game.Economics;

/// <summary>
/// Carries the player's coins between <see cref="PlayerDataManager"/> and the hosted balance of "PLAYER_COINS":
/// after every profile update it reads the balance and tells the loading screen; when the player data pushes it
/// writes the balance; after a purchase it reads it again. Its operations, and those of every other client and
/// of the buy flow, run one at a time through the context's <see cref="CoinBalanceGate"/>, and a push computes
/// the count it writes when it writes it, from the balance it has just read. A scene component, not kept; each
/// scene that pushes coins holds one. Main thread only.
/// </summary>
public sealed class OrviaServiceEconomyCoins : Component
{
    // The quit waits this long at most for the writes in flight and its own last push.
    public static readonly TimeSpan QuitBound = TimeSpan.FromSeconds(3);

    private string CoinCurrencyId = "PLAYER_COINS";
    private CurrencyDefinition? CoinCurrency;

    /// <summary>The context the scene was built from: its services kit and its coin gate.</summary>
    public GameContext? Context;

    private CoinBalanceGate Gate => (Context ?? throw new InvalidOperationException("The coin client was given no game context.")).CoinGate;

    private EconomyService Economy =>
        (Context?.Services ?? throw new InvalidOperationException("The hosted services have not been started.")).Economy;

    protected override void OnCreated()
    {
        AuthenticationEvents.PlayerProfileUpdated += OnSignedIn;
        PersistenceEvents.OnPlayerCoinAmountUpdateCloud += SetPlayerCoinBalanceCloud;
        PersistenceEvents.OnPlayerBoughtSkin += UpdateCoinCountAfterSkinBought;
    }

    protected override void OnDestroyed()
    {
        AuthenticationEvents.PlayerProfileUpdated -= OnSignedIn;
        PersistenceEvents.OnPlayerCoinAmountUpdateCloud -= SetPlayerCoinBalanceCloud;
        PersistenceEvents.OnPlayerBoughtSkin -= UpdateCoinCountAfterSkinBought;
    }

    public void SetPlayerCoinBalanceCloud(long amount) => Forget(Gate.RunAsync(() => PushAsync(amount)));

    /// <summary>Developer command "Reset Balance": the currency's initial value.</summary>
    public void ResetBalance()
    {
        if (Host.App.IsEditor)
        {
            // A client of a scene opened after the last profile update has loaded no definition of its own.
            Forget(Gate.RunAsync(() => SetDirectlyAsync(async () => (await CurrencyOrNullAsync()
                ?? throw new InvalidOperationException($"The economy configuration has no currency '{CoinCurrencyId}'.")).InitialBalance, " was reset.")));
        }
    }

    /// <summary>Developer command "Give much money": 1,000,000 coins.</summary>
    public void GiveMuchMoney()
    {
        if (Host.App.IsEditor)
        {
            Forget(Gate.RunAsync(() => SetDirectlyAsync(() => Task.FromResult(1_000_000L), " was sat much high.")));
        }
    }

    private void OnSignedIn() => Forget(Gate.RunAsync(LoadAsync));

    private void UpdateCoinCountAfterSkinBought() => Forget(Gate.RunAsync(ReReadAsync));

    private async Task LoadAsync()
    {
        try
        {
            var economy = Economy;
            await Gate.Call(economy.SyncConfigurationAsync);
            CoinCurrency = economy.GetCurrency(CoinCurrencyId);
            var currency = CoinCurrency ?? throw new InvalidOperationException($"The economy configuration has no currency '{CoinCurrencyId}'.");
            var balance = await Gate.Call(currency.ReadBalanceAsync);
            if (Gate.IsClosed)
            {
                return;
            }

            var manager = PlayerDataManager.Instance;
            PersistenceEvents.OnPlayerCoinAmountLoadedCloud?.Invoke(manager?.BalanceSeen(balance.Balance) ?? balance.Balance);
            LoadingEvents.LAssetsLoadedSucceded?.Invoke();
            manager?.PushUnconfirmedCoins();
        }
        catch (Exception failure)
        {
            LoadingEvents.LAssetsLoadedFailed?.Invoke();
            Log.Exception(failure);
        }
    }

    private async Task PushAsync(long asked)
    {
        var manager = PlayerDataManager.Instance;
        CurrencyDefinition? currency = null;
        PlayerBalance? read = null;
        try
        {
            var economy = Economy;
            // The count is taken now, on top of the balance as it stands, so a purchase made since it was asked
            // for is not undone.
            currency = await CurrencyOrNullAsync() ?? throw new InvalidOperationException($"The economy configuration has no currency '{CoinCurrencyId}'.");
            read = await Gate.Call(currency.ReadBalanceAsync);
            if (Gate.IsClosed)
            {
                return;
            }

            var target = manager?.BeginCoinPush(read.Balance) ?? asked;
            var id = CoinCurrencyId;
            var written = await Gate.Call(() => economy.SetBalanceAsync(id, target));
            if (Gate.IsClosed)
            {
                return;
            }

            manager?.BalanceSeen(written.Balance);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Balance for {0} set to {1} in the cloud.", written.CurrencyId, written.Balance));
        }
        catch (EconomyRateLimitedException failure)
        {
            Log.Error($"Rate limit reached - Retry after {failure.RetryAfterSeconds} seconds.");
            manager?.CoinPushFailed();
        }
        catch (EconomyException failure) when (failure.ReasonCode == EconomyReasonCodes.Unprocessable)
        {
            Log.Error("Error while increasing balance: balance maximum reached, please click the reset balance button.");
            // A refusal at the maximum stays a refusal: sent again, it would be refused at every load, save and quit.
            if (manager is not null && read is { } balance && currency is not null)
            {
                DropCoinsOverMaximum(manager, balance.Balance, currency.MaxBalance);
            }
            else
            {
                manager?.CoinPushFailed();
            }
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
            manager?.CoinPushFailed();
        }
    }

    private async Task ReReadAsync()
    {
        try
        {
            // A client of a scene opened after the profile update has not loaded the definition itself.
            var currency = CoinCurrency ?? Economy.GetCurrency(CoinCurrencyId)
                ?? throw new InvalidOperationException($"No definition of the currency '{CoinCurrencyId}' has been loaded.");
            var balance = await Gate.Call(currency.ReadBalanceAsync);
            if (!Gate.IsClosed)
            {
                var shown = PlayerDataManager.Instance?.BalanceSeen(balance.Balance) ?? balance.Balance;
                PersistenceEvents.OnPlayerCoinAmountLoadedCloud?.Invoke(shown);
            }
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private void DropCoinsOverMaximum(PlayerDataManager manager, long hostedBalance, long maximum)
    {
        var dropped = manager.CoinPushRefusedAtMaximum(hostedBalance, maximum);
        if (dropped > 0)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} coins were dropped: {1} holds {2} of its maximum {3}, and the coin count goes back to the hosted balance.",
                dropped, CoinCurrencyId, hostedBalance, maximum));
        }
    }

    /// <summary>The held definition of the coin currency, else the kit's, synced first when it has none yet.</summary>
    private async Task<CurrencyDefinition?> CurrencyOrNullAsync()
    {
        var economy = Economy;
        if ((CoinCurrency ?? economy.GetCurrency(CoinCurrencyId)) is { } known)
        {
            return known;
        }

        await Gate.Call(economy.SyncConfigurationAsync);
        return economy.GetCurrency(CoinCurrencyId);
    }

    private async Task SetDirectlyAsync(Func<Task<long>> value, string doneText)
    {
        try
        {
            var economy = Economy;
            var id = CoinCurrencyId;
            var amount = await value();
            var written = await Gate.Call(() => economy.SetBalanceAsync(id, amount));
            var shown = PlayerDataManager.Instance?.BalanceSeen(written.Balance) ?? written.Balance;
            PersistenceEvents.OnPlayerCoinAmountLoadedCloud?.Invoke(shown);
            Log.Info("Balance for " + written.CurrencyId + doneText);
        }
        catch (EconomyRateLimitedException failure)
        {
            Log.Error($"Rate limit reached - Retry after {failure.RetryAfterSeconds} seconds.");
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    /// <summary>
    /// The first client to hear the quit waits, within <see cref="QuitBound"/>, for the balance writes in flight
    /// and then writes the coins still unconfirmed itself. Whatever does not finish in time stays recorded on the
    /// device, and the next run's first load settles it.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (Context is not { } context || !context.CoinGate.TryClose() || context.Services is not { } services)
        {
            return;
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan Left() => QuitBound - started.Elapsed;
        var manager = PlayerDataManager.Instance;
        var currency = CoinCurrency ?? services.Economy.GetCurrency(CoinCurrencyId);
        if (!context.CoinGate.WaitForCalls(Left()) || manager is null || manager.UnconfirmedCoins == 0 || currency is null)
        {
            return;
        }

        var read = Task.Run(currency.ReadBalanceAsync);
        if (!CoinBalanceGate.Block(read, Left()) || !read.IsCompletedSuccessfully)
        {
            return;
        }

        var id = CoinCurrencyId;
        var target = manager.BeginCoinPush(read.GetAwaiter().GetResult().Balance);
        var write = Task.Run(() => services.Economy.SetBalanceAsync(id, target));
        if (CoinBalanceGate.Block(write, Left()) && write.IsCompletedSuccessfully)
        {
            var written = write.GetAwaiter().GetResult();
            manager.BalanceSeen(written.Balance);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Balance for {0} set to {1} in the cloud.", written.CurrencyId, written.Balance));
        }
        else if (write.IsFaulted && write.Exception!.GetBaseException() is EconomyException { ReasonCode: EconomyReasonCodes.Unprocessable } and not EconomyRateLimitedException)
        {
            Log.Error("Error while increasing balance: balance maximum reached, please click the reset balance button.");
            DropCoinsOverMaximum(manager, read.GetAwaiter().GetResult().Balance, currency.MaxBalance);
        }
        else if (write.IsFaulted)
        {
            Log.Exception(write.Exception!.GetBaseException());
        }
    }
}
