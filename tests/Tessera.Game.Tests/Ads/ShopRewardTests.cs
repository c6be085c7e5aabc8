/*
 * Shows the shop's rewarded advertisement on an AdapterStage, closes it and checks that the coins
 * arrive once per show. ShopAdOnScreen brings the stage to a running show with an empty event
 * list; the tests then vary how long it is watched, which scene is loaded and how many adapters
 * listen. Payment is read from the AddCoinToPlayer events and, in the first test, from the player
 * data too.
 */
using Tessera.Game.OrviaServices;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.Ads.Support.AdapterStage;

namespace Tessera.Game.Tests.Ads;

/// <summary>A completed show of the shop's placement pays its 200 coins once, whoever is left to hear it.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class ShopRewardTests
{
    /// <summary>
    /// The rows are a full watch, a full watch after the adapter's scene has gone, and a skip after
    /// 1 s of the 5 s countdown; all three pay.
    /// </summary>
    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 6)]
    [InlineData(false, 1)]
    public void Leaving_the_screen_while_the_advertisement_runs_still_pays_once_into_the_player_data(bool leave, double watchSeconds)
    {
        using var stage = ShopAdOnScreen();
        var coins = PlayerDataManager.Instance!.CoinAmount;
        if (leave)
        {
            stage.Load("Empty");
        }

        stage.Run(watchSeconds);
        // Closed after the countdown, or skipped early, which this placement allows.
        Assert.True(stage.Presenter.Rewarded!.PressClose());
        stage.Run(0.1);

        Assert.Equal(["AddCoinToPlayer:200"], stage.Events.Raised);
        Assert.Equal(coins + 200, PlayerDataManager.Instance!.CoinAmount);
        Assert.Null(stage.Presenter.Rewarded);
    }

    [Fact]
    public void Two_adapters_that_hear_one_completion_pay_once()
    {
        using var stage = new AdapterStage().Load("Pair");
        stage.Run(0.6);
        stage.Adapter.LoadShopRewardedAdID();
        stage.Run(1.1);
        stage.Adapter.ShowShopRewardedAdID();
        stage.Run(5.1);
        stage.Events.Clear();

        stage.Presenter.Rewarded!.PressClose();
        stage.Run(0.1);

        Assert.Equal(["AddCoinToPlayer:200"], stage.Events.Raised);
        // Both adapters log the completion, which proves that both heard it, yet the list above
        // holds a single payment.
        Assert.Equal(2, stage.Count("Promova has completed showing ad for placementId: ShopRewarded with result: Completed."));
    }

    [Fact]
    public void Each_completed_show_pays_again()
    {
        using var stage = ShopAdOnScreen();
        stage.Run(5.1);
        stage.Presenter.Rewarded!.PressClose();
        stage.Run(0.1);
        stage.Adapter.LoadShopRewardedAdID();
        stage.Run(1.1);
        stage.Adapter.ShowShopRewardedAdID();
        stage.Run(5.1);
        stage.Presenter.Rewarded!.PressClose();
        stage.Run(0.1);

        // Paying once is a rule per show, not per session, so the second show pays again.
        Assert.Equal(["AddCoinToPlayer:200", "AddCoinToPlayer:200"], stage.Events.Raised);
    }

    /// <summary>
    /// Start-up takes 0.5 s and the load 1 s, so each wait runs 0.1 s past its delay. The caller
    /// owns the returned stage and must dispose it.
    /// </summary>
    private static AdapterStage ShopAdOnScreen()
    {
        var stage = new AdapterStage().Load();
        stage.Run(0.6);
        stage.Adapter.LoadShopRewardedAdID();
        stage.Run(1.1);
        stage.Adapter.ShowShopRewardedAdID();
        stage.Run(0.1);
        Assert.NotNull(stage.Presenter.Rewarded);
        stage.Events.Clear();
        return stage;
    }
}
