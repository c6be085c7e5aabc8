/*
 * Tests how the purchase definitions travel from the kit's configuration to the player data, the
 * shop grid and the filter for skins not yet bought, and also the reset command. Loading is set
 * off by the profile event and its result is passed on by the purchases-loaded event, so tests
 * raise these by hand to choose the order of arrival. Most tests use the full ShopRun; the
 * late-arrival test builds a bare grid on its own host so that it can start before the purchases
 * exist.
 */
using Tessera.Engine.Hosting;
using Tessera.Game.Shop;
using Tessera.Services;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests.Shop;

/// <summary>The purchases catalogue client on the real kit: the load, the not-bought filter and "Reset Skins".</summary>
[Collection(GameSceneCollection.Name)]
public sealed class PurchasesCatalogueTests
{
    /// <summary>
    /// Covers the first load at start-up and then a second one that fails, which must leave the
    /// player data as it was.
    /// </summary>
    [Fact]
    public void Start_up_hands_every_purchase_to_the_player_data_in_configuration_order_and_a_failed_sync_keeps_them()
    {
        using var run = new ShopRun();
        var loaded = run.Player.SkinPurchases!;
        Assert.True(run.Player.IsPurchasesLoaded);
        Assert.Equal(run.Economy.GetVirtualPurchases().Select(p => p.Id), loaded.Select(p => p.Id));
        Assert.Equal(10, loaded.Count);

        run.OpenShop();
        run.Kit.Faults.Fail(ServiceOperation.SyncConfiguration, () => new EconomyException("No configuration today."));
        // The profile event starts another load, which now runs into the failing sync.
        AuthenticationEvents.PlayerProfileUpdated!();
        run.Settle();
        // Compares the instance, not just the contents: a failed sync may not swap the list even
        // for an equal one.
        Assert.Same(loaded, run.Player.SkinPurchases);
        Assert.Contains(run.Host.Log.Entries, entry => entry.Level == Tessera.Engine.Diagnostics.LogLevel.Exception && entry.Message.Contains("No configuration today.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts a grid with no purchases to show, then hands them over and expects it to fill without
    /// another tab change.
    /// </summary>
    [Fact]
    public void A_shop_grid_that_started_before_the_purchases_fills_when_they_arrive()
    {
        // Assigned inside the scene callback below, which has to run before the grid is first
        // used.
        SkinSelectorController grid = null!;
        using var context = new GameContext(GameTable.Content, createServices: (engine, _) => GameServices.CreateEmbedded(
            Path.Combine(engine.App.DataFolder, "services"), new EngineServiceLog(engine.Log)));
        using var host = PlayerDataSupport.Start(context, scene =>
        {
            var holder = scene.CreateObject("Grid");
            grid = holder.Add<SkinSelectorController>();
            (grid.ContentTarget, grid.allSkinCatalogue) = (holder.CreateChild("Content"), context.Content.Skins);
            grid.ShopPrefab = EngineHost.CreateTemplate("Item");
            grid.ShopPrefab.Add<SkinPrefabScript>();
        });
        var kit = context.StartServices(host.Engine);
        // The sync in SignIn has to end first, since the definitions handed over below are read
        // from the kit's economy.
        SignIn(kit);
        host.Step();
        grid.ChangeSquareSkinTextureType(Tessera.Game.Configs.SquareTextureTypes.Normal);
        // The tab is chosen while no purchases are known, so the grid has to remember it for the
        // fill that follows.
        Assert.Empty(grid.ContentTarget!.Children);

        // The event fills the grid during the call itself: the children are checked before another
        // frame runs.
        PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud!([.. kit.Economy.GetVirtualPurchases()]);
        Assert.Equal(["NEON", "PASTEL"], grid.ContentTarget.Children.Select(item => item.Get<SkinPrefabScript>().SkinId));
        host.Step();
    }

    // Calls made by the test itself run off the main thread, so they need no frames to finish.
    private static void SignIn(GameServices kit) => Task.Run(async () =>
    {
        // The caller blocks until all three steps have ended, and a failure in one is thrown to
        // the test as it is, not wrapped in an AggregateException.
        await kit.Core.InitializeAsync();
        await kit.SignIn.SignInAnonymouslyAsync();
        await kit.Economy.SyncConfigurationAsync();
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Purchases are listed as C, A, A, B so that configuration order differs from catalogue order,
    /// and A has two of them. Each costs 1 of the 100 starting coins, so a test can buy what it
    /// needs as owned.
    /// </summary>
    private const string FilterConfiguration = """
        {
          "Currencies": [ { "Id": "PLAYER_COINS", "Name": "Coins", "Initial": 100, "Max": 1000 } ],
          "InventoryItems": [ { "Id": "A", "Name": "A", "CustomData": { "Name": "A" } }, { "Id": "B", "Name": "B", "CustomData": { "Name": "B" } }, { "Id": "C", "Name": "C", "CustomData": { "Name": "C" } } ],
          "VirtualPurchases": [
            { "Id": "pC", "Name": "C", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "C", "Amount": 1 } ] },
            { "Id": "pA1", "Name": "A", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "A", "Amount": 1 } ] },
            { "Id": "pA2", "Name": "A", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "A", "Amount": 1 } ] },
            { "Id": "pB", "Name": "B", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "B", "Amount": 1 } ] }
          ],
          "Leaderboards": []
        }
        """;

    /// <summary>
    /// The catalogue leads and the configuration orders purchases within one skin. With A, B, C and
    /// B owned, A gives pA1 and pA2, B gives nothing, and C gives pC, although pC is configured
    /// first. A skin listed twice in the catalogue gives its purchases once, and a client that has
    /// not loaded gives an empty result.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "C" }, new[] { "B" }, true, new[] { "pA1", "pA2", "pC" })]
    [InlineData(new[] { "A", "b", "C" }, new[] { "B" }, true, new[] { "pA1", "pA2", "pC" })]
    [InlineData(new[] { "A", "A", "B" }, new[] { "C" }, true, new[] { "pA1", "pA2", "pB" })]
    [InlineData(new[] { "B" }, new[] { "B" }, false, new string[0])]
    public void The_not_bought_filter_goes_by_catalogue_then_configuration_order(string[] catalogue, string[] owned, bool loaded, string[] expected)
    {
        using var run = new ShopRun(configuration: FilterConfiguration);
        foreach (var id in owned)
        {
            run.BuyElsewhere(id);
        }

        // BuyElsewhere talks only to the kit, so one event after the loop marks the player's owned
        // list as stale.
        PersistenceEvents.OnPlayerBoughtSkin!();
        // A client of the test's own can be given the catalogue under test; its context and
        // catalogue are set before the event that makes it load.
        var client = run.Host.Engine.CreateObject("Purchases").Add<OrviaServicesEconomySkinsPurchases>();
        client.Context = run.Context;
        client.allSkinCatalogue = new SquareTextureSkinContainer(catalogue.Select(id => new SquareTextureData { skinId = id, skinName = id }));
        if (loaded)
        {
            AuthenticationEvents.PlayerProfileUpdated!();
            run.Settle();
        }

        var result = run.Host.Await(client.GetVirtualPurchaseDefinitionsNotBoughtYet());
        Assert.Equal(expected, result.Select(p => p.Id));
    }

    /// <summary>
    /// With the switch on, the screen's command empties the inventory; with it off, the command is
    /// absent and even a direct call must change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_Skins_empties_the_inventory_only_with_the_development_switch(bool isEditor)
    {
        using var run = new ShopRun(isEditor);
        run.SetHostedBalance(1000);
        run.BuyElsewhere("NEON");
        run.BuyElsewhere("WINTER");
        var shop = run.OpenShop();
        Assert.Equal(isEditor, shop.DeveloperCommands is not null);
        if (isEditor)
        {
            // Single also fails the test if the screen offers more than one developer command.
            run.Host.Click(shop.DeveloperCommands!.Children.Single());
            run.Host.PumpUntil(() => run.HostedSkins().Count == 0, "the inventory was emptied");
        }
        else
        {
            shop.Purchases.ResetPlayerOwnedSkins();
            // Gives a reset that wrongly went ahead the frames it would need to show in the hosted
            // inventory.
            run.Settle();
            Assert.Equal(["NEON", "WINTER"], run.HostedSkins());
        }

        // Holds in both cases: a reset takes the skins away without paying back the 450 coins, so
        // 550 remain.
        Assert.Equal(1000 - 150 - 300, run.HostedBalance());
    }
}
