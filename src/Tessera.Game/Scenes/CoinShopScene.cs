using System.Numerics;
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Ads;
using Tessera.Game.Currency;
using Tessera.Game.Feedback;
using Tessera.Game.Scenes.Hud;
using Tessera.Game.Shop;

namespace Tessera.Game.Scenes;

/// <summary>
/// The coin shop: the coin counter and one offer, a rewarded advertisement that pays 200 coins, which fly to the
/// counter. It holds its own ads adapter and its own coin client, so the coins reach the hosted balance.
/// </summary>
public static class CoinShopScene
{
    public const string Name = "CoinShop";

    public static CoinShopParts Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        SceneScreen.AddManagers(scene, context);
        var holder = scene.CreateObject("Ads");
        var adapter = holder.Add<ThisAdsManager>();
        (adapter.gameBannerAdID, adapter.gameRewardedAdID, adapter.shopRewardedAdID) =
            (AdsSettings.BannerGameAd, AdsSettings.RewardedGameAd, AdsSettings.RewardedShopAd);
        adapter.Ads = context.StartAds(scene.Host);
        var notice = holder.Add<CoinShopAdsManager>();
        // After the adapter: it loads once the adapter has started the kit.
        var screenAds = holder.Add<CoinShopScreenAds>();
        screenAds.adapter = adapter;

        var (canvasObject, menu, canvas, page) = SceneScreen.CreateCanvas(scene, theme);
        var (back, amount, icon) = ShopScene.BuildTopBar(page, theme, "COINS", () => menu.LoadScene(MainMenuScene.Name));
        page.Spacer();

        var card = page.Column("Offer", 860, 1060, spacing: theme.Spacing, padding: 50).Face(theme.Surface, theme.CardRadius);
        card.Label("Title", "FREE COINS", theme.Heading, height: 90);
        var picture = card.Box("Picture", 420, 420);
        picture.Panel("Glow", Color.FromHex("#2E2A1C"), theme.PillRadius, 420, 420);
        picture.Image("Coin", theme.Coin, 300, 300);
        card.Label("Reward", "+" + AdRewards.ShowRewardCoins, theme.Score with { Color = theme.Accent }, height: 150);
        var status = card.Label("Status", CoinShopScreenAds.Loading, theme.Caption, height: 60);
        card.Spacer();
        var watch = card.Button("WatchAd", "WATCH AD", adapter.ShowShopRewardedAdID, 620, 150, theme.ContinueButton);
        screenAds.StatusText = status;
        page.Spacer(2);

        var flight = canvasObject.Add<RewardCoinFlight>();
        flight.Parent = canvasObject;
        var developer = canvasObject.Host?.App.IsEditor == true ? SceneScreen.DeveloperStrip(page, notice.Commands, theme) : null;
        canvas.Arrange();
        flight.CoinPrefab = BuildCoinTemplate(theme, icon.Object, canvas.Transform.WorldToLocal(picture.Transform.Position));
        return new CoinShopParts(canvasObject, menu, back, amount, watch, status, adapter, notice, screenAds) { DeveloperCommands = developer };
    }

    /// <summary>A coin that pops out of the offer's picture, flies to the counter and removes itself; it credits nothing.</summary>
    private static SceneObject BuildCoinTemplate(GameTheme theme, SceneObject destination, Vector3 start)
    {
        var coin = new UiNode(EngineHost.CreateTemplate("RewardCoin"), theme);
        coin.Transform.SizeOffset = Vector2.Zero;
        coin.Transform.LocalPosition = start;
        var visual = coin.Image("Visual", theme.Coin, 72, 72).Object;
        var scatter = visual.Add<RandomDestinationPositionCoinPrefabScript>();
        (scatter.minX, scatter.maxX, scatter.minY, scatter.maxY) = (-160, 160, -160, 160);
        var popIn = coin.Object.Add<ScaleFeedback>();
        (popIn.Target, popIn.From, popIn.To, popIn.Duration, popIn.Easing) = (visual, new Vector3(0.2f, 0.2f, 1), Vector3.One, 0.12f, Ease.OutBack);
        var flight = coin.Object.Add<MoveToTargetFeedback>();
        (flight.Target, flight.Destination, flight.Delay, flight.Duration) = (visual, destination, 0.1f, 0.6f);
        (flight.ArcHeight, flight.Easing) = (120, Ease.InQuad);
        var destroy = coin.Object.Add<DestroyFeedback>();
        destroy.Delay = 0.7f;
        var player = coin.Object.Add<FeedbackPlayer>();
        player.Feedbacks = [popIn, flight, destroy];
        var stagger = coin.Object.Add<RandomFlightDelay>();
        stagger.steps = [flight, destroy];
        stagger.maxExtraDelay = 0.4f;
        coin.Object.Add<PlayFeedbackOnStart>().feedback = player;
        return coin.Object;
    }
}

/// <summary>The coin shop's parts, for the components and tests that bind to them.</summary>
public sealed record CoinShopParts(
    SceneObject Canvas,
    MenuButtons Menu,
    Button Back,
    Label CoinAmount,
    Button WatchAd,
    Label Status,
    ThisAdsManager Ads,
    CoinShopAdsManager Notice,
    CoinShopScreenAds ScreenAds)
{
    /// <summary>The developer command strip; only with the development switch.</summary>
    public SceneObject? DeveloperCommands { get; init; }
}
