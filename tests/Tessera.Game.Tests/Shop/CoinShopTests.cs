using Tessera.Engine.Hosting;
using Tessera.Game.Ads;
using Tessera.Game.Scenes;
using Tessera.Game.Shop;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Shop;

/// <summary>The coin shop reached from the main menu: its advertisement pays 200 coins that fly and stay.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class CoinShopTests
{
    [Fact]
    public void Watching_the_advertisement_pays_200_coins_that_fly_to_the_counter_and_are_still_there_after_a_restart()
    {
        using var run = new ShopRun();
        run.SetHostedBalance(50);
        run.Host.Click(run.Host.Get("CoinShop"));
        run.UntilOnly(CoinShopScene.Name);
        var shop = run.CoinShop;
        run.RunAds(2.5);
        Assert.Equal(CoinShopScreenAds.Ready, shop.Status.Text);

        run.Host.Click(shop.WatchAd.Object);
        run.RunAds(5.2);
        Assert.True(run.Context.Ads!.Presenter!.Rewarded!.PressClose());
        run.RunAds(0.1);
        Assert.Equal(250, run.Player.CoinAmount);
        // The counter counts the reward up as the coins land, never past what was paid.
        Assert.Equal("50", shop.CoinAmount.Text);
        Assert.Contains(run.Host.Engine.FindByTag(GameScene.CanvasTag)!.Children, child => child.Name == "RewardCoin");
        var shown = new List<long>();
        for (var i = 0; i < 90; i++)
        {
            run.RunAds(HeadlessHost.DefaultFrame);
            shown.Add(long.Parse(shop.CoinAmount.Text, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(shown.Distinct().Count() > 3, $"the counter jumped: {string.Join(" ", shown.Distinct())}");
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(250, shown[^1]);
        Assert.DoesNotContain(run.Host.Engine.FindByTag(GameScene.CanvasTag)!.Children, child => child.Name == "RewardCoin");
        // The flying coins are only a picture: the count is what the advertisement paid.
        Assert.Equal(250, run.Player.CoinAmount);
        // The next advertisement is loaded for the next press.
        Assert.Equal(CoinShopScreenAds.Ready, shop.Status.Text);

        // Back to the menu pushes the coins; a restart reads them back.
        run.Host.Click(shop.Back.Object);
        run.UntilOnly(MainMenuScene.Name);
        run.Host.PumpUntil(() => run.HostedBalance() == 250, "the coins reached the hosted balance");
        run.Relaunch();
        Assert.Equal(250, run.Player.CoinAmount);
    }

    [Fact]
    public void With_the_ads_kit_not_initialised_the_button_shows_the_notice_and_pays_nothing()
    {
        using var run = new ShopRun(configureAds: kit => kit.Faults.InitialisationError = "No network.");
        run.Host.Click(run.Host.Get("CoinShop"));
        run.UntilOnly(CoinShopScene.Name);
        run.RunAds(2);
        run.Host.Click(run.CoinShop.WatchAd.Object);
        run.Settle();

        Assert.Equal([CoinShopAdsManager.AdUnavailable], run.Notices());
        Assert.Equal(0, run.Player.CoinAmount);
    }
}
