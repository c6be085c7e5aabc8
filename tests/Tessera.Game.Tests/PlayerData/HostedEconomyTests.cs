/*
 * Runs the player data manager against an embedded services kit in the host's data folder. A test
 * builds the context with KitContext, starts a host on it and then calls SignedInKit, in that
 * order, because purchases and balances need a signed-in player and a synced configuration. The
 * test's own service calls go through Run, while work of the game is waited for with host.Await or
 * PumpUntil. CoinClientStandIn joins the manager to the hosted balance through the static
 * persistence events.
 */
using Tessera.Engine.Hosting;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Tests.Support;
using Tessera.Services;
using Tessera.Services.Economy;
using static Tessera.Game.Tests.PlayerData.PlayerDataSupport;

namespace Tessera.Game.Tests.PlayerData;

/// <summary>The player data against the real services kit on a throwaway database.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class HostedEconomyTests
{
    /// <summary>
    /// The currency id in the configurations below must be this same text, and so must the one in
    /// the kit's default configuration.
    /// </summary>
    private const string Coins = "PLAYER_COINS";

    [Fact]
    public void An_ad_reward_then_a_purchase_and_its_balance_re_read_keep_every_coin()
    {
        using var context = KitContext();
        using var host = Start(context);
        var kit = SignedInKit(host, context);
        // Declared last and so disposed first, which means its tasks are checked while the host
        // and the kit still exist.
        using var client = new CoinClientStandIn(kit.Economy);
        Run(() => kit.Economy.SetBalanceAsync(Coins, 1000));
        // The balance was set directly on the service, so this read is what brings it to the
        // manager.
        client.ReadBalance();
        host.PumpUntil(() => Manager.CoinAmount == 1000, "the start-up balance arrived");

        GameEvents.AddCoinToPlayer!(200); // the shop's rewarded advertisement
        var winter = kit.Economy.GetVirtualPurchases().Single(p => p.Id == "BUY_WINTER");
        Run(() => kit.Economy.PurchaseAsync(winter));
        PersistenceEvents.OnPlayerBoughtSkin!();
        // Before the re-read arrives the manager holds 1000 + 200 = 1200, so any other amount
        // shows that it has been taken over.
        host.PumpUntil(() => client.Idle && Manager.CoinAmount != 1200, "the re-read after the purchase arrived");
        // The hosted balance is 700 after the purchase and knows nothing of the reward. The 200
        // coins not yet pushed must be added on top, which makes 900.
        Assert.Equal(1000 - 300 + 200, Manager.CoinAmount);

        GameEvents.GameOver!();
        // The end of the game pushes the full 900, so the hosted balance now includes the reward.
        host.PumpUntil(() => client.Idle, "the push finished");
        Assert.Equal(900, Run(() => kit.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);

        // A later profile refresh reads the same balance and changes nothing.
        client.ReadBalance();
        host.PumpUntil(() => client.Idle, "the reload finished");
        // The 200 are confirmed by the push; adding them once more would show 1100.
        Assert.Equal(900, Manager.CoinAmount);
    }

    [Fact]
    public void Owned_skins_come_from_the_inventory_with_the_item_id()
    {
        using var context = KitContext();
        using var host = Start(context);
        var kit = SignedInKit(host, context);
        Assert.Empty(host.Await(Manager.GetPlayerOwnedSkinsAsync()));

        Run(() => kit.Economy.SetBalanceAsync(Coins, 1000));
        Run(() => kit.Economy.PurchaseAsync(kit.Economy.GetVirtualPurchases().Single(p => p.Id == "BUY_NEON")));
        PersistenceEvents.OnPlayerBoughtSkin!();
        var skin = Assert.Single(host.Await(Manager.GetPlayerOwnedSkinsAsync()));
        // The inventory's item id NEON becomes the skin id, and the score needed to unlock it is
        // 0.
        Assert.Equal(("NEON", "Neon", 0), (skin.SkinId, skin.Name, skin.UnlockCondition!.ScoreToUnlock));
    }

    [Fact]
    public void Only_the_first_page_of_twenty_owned_items_is_read()
    {
        // SKIN_00 to SKIN_20 make 21 items, one more than a page holds.
        var ids = Enumerable.Range(0, 21).Select(i => $"SKIN_{i:00}").ToList();
        var items = string.Join(", ", ids.Select(id => $$"""{ "Id": "{{id}}", "Name": "{{id}}", "CustomData": { "Name": "{{id}}" } }"""));
        var purchases = string.Join(", ", ids.Select(id => $$"""
            { "Id": "BUY_{{id}}", "Name": "{{id}}", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "{{id}}", "Amount": 1 } ] }
            """));
        // The initial 100 coins cover all 21 purchases at 1 coin each.
        var configuration = $$"""
            {
              "Currencies": [ { "Id": "PLAYER_COINS", "Name": "Coins", "Initial": 100, "Max": 1000 } ],
              "InventoryItems": [ {{items}} ],
              "VirtualPurchases": [ {{purchases}} ],
              "Leaderboards": []
            }
            """;
        using var context = KitContext(configuration);
        using var host = Start(context);
        var kit = SignedInKit(host, context);
        foreach (var purchase in kit.Economy.GetVirtualPurchases())
        {
            Run(() => kit.Economy.PurchaseAsync(purchase));
        }

        // A page size of 100 shows that all 21 items are owned, so the 20 below comes from the
        // manager's own read and not from a failed purchase.
        Assert.Equal(21, Run(() => kit.Economy.GetInventoryAsync(100)).Items.Count);
        Assert.Equal(20, host.Await(Manager.GetPlayerOwnedSkinsAsync()).Count);
    }

    /// <summary>
    /// FIRST_A and LAST_A both reward A, and the later one wins. C appears only as the second
    /// reward of B_THEN_A, so it has no purchase. Ids are compared by case, so "a" finds LOWER_A
    /// and not LAST_A.
    /// </summary>
    [Theory]
    [InlineData("A", "LAST_A")]
    [InlineData("B", "B_THEN_A")]
    [InlineData("a", "LOWER_A")]
    [InlineData("C", null)]
    public void A_skin_s_purchase_is_the_last_whose_first_reward_is_it(string skinId, string? expected)
    {
        const string Configuration = """
            {
              "Currencies": [ { "Id": "PLAYER_COINS", "Name": "Coins", "Initial": 0, "Max": 1000 } ],
              "InventoryItems": [ { "Id": "A", "Name": "A" }, { "Id": "B", "Name": "B" }, { "Id": "C", "Name": "C" }, { "Id": "a", "Name": "a" } ],
              "VirtualPurchases": [
                { "Id": "FIRST_A", "Name": "1", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "A", "Amount": 1 } ] },
                { "Id": "B_THEN_A", "Name": "2", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "B", "Amount": 1 }, { "Item": "C", "Amount": 1 } ] },
                { "Id": "LAST_A", "Name": "3", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "A", "Amount": 1 } ] },
                { "Id": "LOWER_A", "Name": "4", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 1 } ], "Rewards": [ { "Item": "a", "Amount": 1 } ] }
              ],
              "Leaderboards": []
            }
            """;
        using var context = KitContext(Configuration);
        using var host = Start(context);
        var kit = SignedInKit(host, context);
        // Handed over in the order of the configuration, on which "the last" depends.
        PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud!([.. kit.Economy.GetVirtualPurchases()]);
        Assert.Equal(expected, Manager.GetVirtualPurchaseFromSkinId(skinId)?.Id);
    }

    /// <summary>A context whose services kit has its own configuration; the context starts it and connects the player data to it.</summary>
    private static GameContext KitContext(string? configuration = null) => new(GameTable.Content, createServices: (engine, _) =>
        GameServices.CreateEmbedded(
            Path.Combine(engine.App.DataFolder, "services"),
            new EngineServiceLog(engine.Log),
            options: new EmbeddedServicesOptions { ConfigurationJson = configuration }));

    /// <summary>
    /// Signs in before syncing the configuration, and returns a kit whose purchases and currencies
    /// the tests can look up at once.
    /// </summary>
    private static GameServices SignedInKit(HeadlessHost host, GameContext context)
    {
        var kit = context.StartServices(host.Engine);
        Run(() => kit.Core.InitializeAsync());
        Run(() => kit.SignIn.SignInAnonymouslyAsync());
        Run(() => kit.Economy.SyncConfigurationAsync());
        return kit;
    }

    // Calls made by the test itself run off the main thread, so they need no frames to finish.
    private static void Run(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    private static T Run<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    /// <summary>Carries coins between the player data and the hosted balance, as the game's coin client does.</summary>
    private sealed class CoinClientStandIn : IDisposable
    {
        private readonly EconomyService _economy;
        /// <summary>
        /// Keeps each push and read that was started, so that Idle can wait for them and Dispose
        /// can report one that failed.
        /// </summary>
        private readonly List<Task> _work = [];

        public CoinClientStandIn(EconomyService economy)
        {
            _economy = economy;
            PersistenceEvents.OnPlayerCoinAmountUpdateCloud += Push;
            PersistenceEvents.OnPlayerBoughtSkin += ReadBalance;
        }

        /// <summary>
        /// True as well while nothing has been started, so a wait on it makes sense only after a
        /// call or event that adds work.
        /// </summary>
        public bool Idle => _work.All(task => task.IsCompleted);

        public void ReadBalance() => _work.Add(ReadAsync());

        private void Push(long amount) => _work.Add(_economy.SetBalanceAsync(Coins, amount));

        private async Task ReadAsync()
        {
            var balance = await _economy.GetCurrency(Coins)!.ReadBalanceAsync();
            // The handlers run before the task completes, so once Idle is true the manager has
            // already received the balance.
            PersistenceEvents.OnPlayerCoinAmountLoadedCloud?.Invoke(balance.Balance);
        }

        public void Dispose()
        {
            // The events are static and outlive the test; a handler left on them would act on this
            // kit during the next test.
            PersistenceEvents.OnPlayerCoinAmountUpdateCloud -= Push;
            PersistenceEvents.OnPlayerBoughtSkin -= ReadBalance;
            foreach (var task in _work)
            {
                // A task still running fails here too, so a test has to pump until Idle before it
                // ends.
                Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
            }
        }
    }
}
