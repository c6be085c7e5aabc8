using Tessera.Ads;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Feedback.Loading;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Scenes;
using Tessera.Game.Shop;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services;
using Tessera.Services.Economy;
using Tessera.Tests.Shared;

namespace Tessera.Game.Tests.Shop;

/// <summary>
/// The game's scenes, shops included, on a headless host whose services kit keeps its database in the host's data
/// folder and whose ads kit runs on a manual clock; a restart is a second launch on the same folder.
/// </summary>
internal sealed class ShopRun : IDisposable
{
    public const string Coins = "PLAYER_COINS";

    private readonly string? _configuration;
    private readonly Action<AdsKit>? _configureAds;

    public ShopRun(bool isEditor = false, string? configuration = null, Action<AdsKit>? configureAds = null)
    {
        _configuration = configuration;
        _configureAds = configureAds;
        Context = NewContext();
        var scenes = new SceneBuildList()
            .Add(LoadingScreenScene.Name, scene => LoadingScreenScene.Build(scene, Context))
            .Add(MainMenuScene.Name, scene => Menu = MainMenuScene.Build(scene, Context))
            .Add(GameScene.Name, scene => Game = GameScene.Build(scene, Context))
            .Add(TransitionScene.Name, scene => TransitionScene.Build(scene, Context))
            .Add(ShopScene.Name, scene => Shop = ShopScene.Build(scene, Context))
            .Add(CoinShopScene.Name, scene => CoinShop = CoinShopScene.Build(scene, Context));
        Host = new HeadlessHost(scenes, isEditor: isEditor);
        Host.Load(LoadingScreenScene.Name);
        UntilOnly(MainMenuScene.Name);
        Host.Log.Enabled = true;
    }

    public ManualTimeProvider AdsTime { get; private set; } = new();

    public GameContext Context { get; private set; }

    public HeadlessHost Host { get; }

    public MainMenuParts Menu { get; private set; } = null!;

    public GameScreen Game { get; private set; } = null!;

    public ShopParts Shop { get; private set; } = null!;

    public CoinShopParts CoinShop { get; private set; } = null!;

    public GameServices Kit => Context.Services!;

    public EconomyService Economy => Kit.Economy;

    public PlayerDataManager Player => PlayerDataManager.Instance!;

    public string[] OpenScenes => [.. Host.Scenes.OpenScenes.Select(scene => scene.Name)];

    /// <summary>Runs frames until <paramref name="scene"/> alone is open; the log stays on, which each scene's menu buttons switch off outside the development switch.</summary>
    public void UntilOnly(string scene)
    {
        Host.PumpUntil(() => OpenScenes is [var only] && only == scene && !SceneLoader.For(Host.Engine).IsBusy, $"'{scene}' opened");
        Host.Log.Enabled = true;
    }

    /// <summary>From the main menu to the skin shop, by its button, until its items stand with their owned marks.</summary>
    public ShopParts OpenShop()
    {
        Host.Click(Host.Get("Shop"));
        UntilOnly(ShopScene.Name);
        Settle();
        return Shop;
    }

    /// <summary>
    /// Runs a third of a second of frames, so that openings and fades end and the hosted calls of the screen come
    /// back. Between frames it waits for a reply to be posted to the main thread, going on at once when one is and
    /// after two milliseconds when none comes.
    /// </summary>
    public void Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            Host.Step();
            RecordNotices();
            Host.Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
    }

    public List<SkinPrefabScript> Items() => [.. Shop.Grid.ContentTarget!.Children.Select(child => child.Get<SkinPrefabScript>())];

    public SkinPrefabScript Item(string skinId) => Items().Single(item => item.SkinId == skinId);

    public List<InventorySkinPrefabScript> Rows() =>
        [.. Shop.Inventory.ContentTarget!.Children.Where(child => !child.IsDestroyed).Select(child => child.Get<InventorySkinPrefabScript>())];

    public VirtualPurchase Purchase(string skinId) => Player.GetVirtualPurchaseFromSkinId(skinId)!;

    /// <summary>The notices shown so far, oldest first (each is seen while it stands, for about two seconds).</summary>
    public List<string> Notices()
    {
        RecordNotices();
        return [.. _notices];
    }

    private readonly HashSet<long> _seenNotices = [];
    private readonly List<string> _notices = [];

    private void RecordNotices()
    {
        if (Host.Engine.FindByTag(GameScene.CanvasTag) is not { } canvas)
        {
            return;
        }

        foreach (var child in canvas.Children)
        {
            if (child.Name == "Notice" && !child.IsDestroyed && _seenNotices.Add(child.Id))
            {
                _notices.Add(child.FindChild("ErrorText")!.Get<Tessera.Engine.UI.Label>().Text);
            }
        }
    }

    public long HostedBalance() =>
        Task.Run(async () => (await Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance).GetAwaiter().GetResult();

    public void SetHostedBalance(long balance)
    {
        Task.Run(() => Economy.SetBalanceAsync(Coins, balance)).GetAwaiter().GetResult();
        Tessera.Game.OrviaServices.PlayerAuthentication.AuthenticationEvents.PlayerProfileUpdated!();
        Host.PumpUntil(() => Player.CoinAmount == balance, "the balance was read again");
    }

    /// <summary>The ids of the player's hosted inventory items, read straight from the kit.</summary>
    public List<string> HostedSkins() =>
        Task.Run(async () => (await Economy.GetInventoryAsync(100)).Items.Select(item => item.InventoryItemId).ToList()).GetAwaiter().GetResult();

    /// <summary>Buys straight in the kit, as another device of the player would, and lets the player data know.</summary>
    public void BuyElsewhere(string skinId)
    {
        var purchase = Purchase(skinId);
        Task.Run(() => Economy.PurchaseAsync(purchase)).GetAwaiter().GetResult();
    }

    public void Relaunch()
    {
        Host.Restart();
        Context.Dispose();
        AdsTime = new ManualTimeProvider();
        Context = NewContext();
        Host.Load(LoadingScreenScene.Name);
        UntilOnly(MainMenuScene.Name);
        Host.Log.Enabled = true;
    }

    /// <summary>Lets time pass for the ads kit and the host alike.</summary>
    public void RunAds(double seconds)
    {
        for (var passed = 0.0; passed < seconds - 1e-9; passed += HeadlessHost.DefaultFrame)
        {
            AdsTime.Advance(TimeSpan.FromSeconds(HeadlessHost.DefaultFrame));
            Host.Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Context.Dispose();
    }

    private GameContext NewContext() => new(GameTable.Content, createServices: (engine, context) =>
        GameServices.CreateEmbedded(
            Path.Combine(engine.App.DataFolder, "services"),
            new EngineServiceLog(engine.Log),
            address => context.OpenInBrowser(engine, address),
            new EmbeddedServicesOptions { ConfigurationJson = _configuration }))
    {
        AdsTime = AdsTime,
        ConfigureAds = _configureAds,
    };
}
