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
public sealed class CoinShopScene : SceneScreen<CoinShopParts>
{
    public const string Name = "CoinShop";

    private ThisAdsManager? _adapter;
    private CoinShopAdsManager? _notice;
    private CoinShopScreenAds? _screenAds;
    private Button? _back;
    private Label? _amount;
    private Image? _icon;
    private UiNode? _picture;
    private Label? _status;
    private Button? _watch;
    private RewardCoinFlight? _flight;

    private CoinShopScene()
    {
    }

    public static CoinShopParts Build(Scene scene, GameContext context) => new CoinShopScene().Compose(scene, context);

    protected override void AddServices()
    {
        var holder = Scene.CreateObject("Ads");
        _adapter = holder.Add<ThisAdsManager>();
        (_adapter.gameBannerAdID, _adapter.gameRewardedAdID, _adapter.shopRewardedAdID) =
            (AdsSettings.BannerGameAd, AdsSettings.RewardedGameAd, AdsSettings.RewardedShopAd);
        _adapter.Ads = Context.StartAds(Scene.Host);
        _notice = holder.Add<CoinShopAdsManager>();
        // After the adapter: it loads once the adapter has started the kit.
        _screenAds = holder.Add<CoinShopScreenAds>();
        _screenAds.adapter = _adapter;
    }

    protected override void BuildPage(UiNode page)
    {
        var theme = Theme;
        var menu = Canvas.Menu;
        (_back, _amount, _icon) = ShopScene.BuildTopBar(page, theme, "COINS", () => menu.LoadScene(MainMenuScene.Name));
        page.Spacer();

        var card = page.Column("Offer", 860, 1060, spacing: theme.Spacing, padding: 50).Face(theme.Surface, theme.CardRadius);
        card.Label("Title", "FREE COINS", theme.Heading, height: 90);
        _picture = card.Box("Picture", 420, 420);
        _picture.Panel("Glow", Color.FromHex("#2E2A1C"), theme.PillRadius, 420, 420);
        _picture.Image("Coin", theme.Coin, 300, 300);
        card.Label("Reward", "+" + AdRewards.ShowRewardCoins, theme.Score with { Color = theme.Accent }, height: 150);
        _status = card.Label("Status", CoinShopScreenAds.Loading, theme.Caption, height: 60);
        card.Spacer();
        _watch = card.Button("WatchAd", "WATCH AD", _adapter!.ShowShopRewardedAdID, 620, 150, theme.ContinueButton);
        _screenAds!.StatusText = _status;
        page.Spacer(2);

        // On the counter after its coin display, so the held-back count is written last.
        _flight = _amount!.Object.Parent!.Add<RewardCoinFlight>();
        (_flight.Parent, _flight.coinText) = (Canvas.Object, _amount);
    }

    protected override IReadOnlyList<(string Label, Action Run)> DeveloperCommands(SceneObject strip) => _notice!.Commands;

    protected override CoinShopParts Finish()
    {
        _flight!.CoinPrefab = BuildCoinTemplate(Theme, _icon!.Object, Canvas.Root.Transform.WorldToLocal(_picture!.Transform.Position), _flight);
        return new CoinShopParts(Canvas.Object, Canvas.Menu, _back!, _amount!, _watch!, _status!, _adapter!, _notice!, _screenAds!) { DeveloperCommands = DeveloperStrip };
    }

    /// <summary>A coin that pops out of the offer's picture, flies to the counter and removes itself; it credits
    /// nothing, but its landing lets the counter show its share.</summary>
    private static SceneObject BuildCoinTemplate(GameTheme theme, SceneObject destination, Vector3 start, RewardCoinFlight reward)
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
        coin.Object.Add<RewardCoinLanding>().flight = reward;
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
