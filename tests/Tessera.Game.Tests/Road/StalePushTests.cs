using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.Road;

/// <summary>A coin push and a purchase that overlap never give the purchase's coins back.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class StalePushTests
{
    [Theory]
    // The push is still writing when the purchase is asked for.
    [InlineData(true)]
    // The purchase is still running when the push is asked for.
    [InlineData(false)]
    public void A_push_and_a_purchase_that_overlap_leave_the_purchase_paid(bool pushFirst)
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        run.SetHostedBalance(1000);
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.CoinAmount == 1000, "the balance was loaded");
        var economy = run.Kit.Economy;
        var winter = economy.GetVirtualPurchases().Single(p => p.Id == "BUY_WINTER");
        var slow = pushFirst ? ServiceOperation.SetBalance : ServiceOperation.Purchase;
        run.Kit.Faults.SetLatency(slow, TimeSpan.FromMilliseconds(80));

        Task buying;
        GameEvents.AddCoinToPlayer!(50);
        if (pushFirst)
        {
            GameEvents.GameOver!();
            run.Host.Step();
            buying = Buy(run, winter);
        }
        else
        {
            buying = Buy(run, winter);
            run.Host.Step();
            GameEvents.GameOver!();
        }

        run.Host.PumpUntil(() => buying.IsCompleted && PlayerDataManager.Instance!.UnconfirmedCoins == 0, "the purchase and the push finished");
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.CoinAmount == 750, "the count followed the purchase");
        Assert.True(buying.IsCompletedSuccessfully, buying.Exception?.ToString());
        Assert.Equal(1000 + 50 - 300, run.HostedBalance());
    }

    // As the buy flow does: the purchase in the coin line, then the announcement.
    private static async Task Buy(RoadRun run, Tessera.Services.Economy.VirtualPurchase purchase)
    {
        var gate = run.Context.CoinGate;
        var economy = run.Kit.Economy;
        await gate.RunAsync(() => gate.Call(() => economy.PurchaseAsync(purchase)));
        PersistenceEvents.OnPlayerBoughtSkin?.Invoke();
    }
}
