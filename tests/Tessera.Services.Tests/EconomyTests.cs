/*
 * Checks currencies, purchases and the inventory through the services' own API, with the same
 * tests for the embedded and the remote backend. Most tests run on a small configuration whose
 * prices and limits are picked so that the expected balances can be worked out by hand.
 * Definitions are there only after a sync, so StartSyncedAsync comes first and Purchase then looks
 * up an offer by its id. After a refusal the tests read the balance or the inventory again to see
 * that nothing moved.
 */
using System.Text.Json;
using Tessera.Services.Economy;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public abstract class EconomyTests(TestBackend backend) : IDisposable
{
    private const string Coins = "PLAYER_COINS";

    /// <summary>
    /// Each purchase serves a case. BUY_SKIN is the plain one. TRADE_GEM lists coins before the
    /// gem, so it can fail halfway. GEM_PACK is free and gives 25 items, enough for a second page.
    /// COIN_PACK pays 950, which breaks the maximum of 1000 from any balance above 50. TWICE_COINS
    /// names one currency twice, 60 and 60, so the real price is 120. Changing an amount here
    /// changes the numbers expected in the tests.
    /// </summary>
    private const string TestConfiguration = """
        {
          "Currencies": [ { "Id": "PLAYER_COINS", "Initial": 100, "Max": 1000 } ],
          "InventoryItems": [ { "Id": "GEM" }, { "Id": "SKIN", "CustomData": { "Name": "Skin" } } ],
          "VirtualPurchases": [
            { "Id": "BUY_SKIN", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 100 } ], "Rewards": [ { "Item": "SKIN", "Amount": 1 } ] },
            { "Id": "TRADE_GEM", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 10 }, { "Item": "GEM", "Amount": 1 } ], "Rewards": [ { "Item": "SKIN", "Amount": 1 } ] },
            { "Id": "GEM_PACK", "Rewards": [ { "Item": "GEM", "Amount": 25 } ] },
            { "Id": "COIN_PACK", "Costs": [ { "Item": "GEM", "Amount": 1 } ], "Rewards": [ { "Item": "PLAYER_COINS", "Amount": 950 } ] },
            { "Id": "TWICE_COINS", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 60 }, { "Item": "PLAYER_COINS", "Amount": 60 } ], "Rewards": [ { "Item": "SKIN", "Amount": 1 } ] }
          ]
        }
        """;

    private readonly TestKit _kit = new(backend, TestConfiguration);

    public void Dispose() => _kit.Dispose();

    [SkippableFact]
    public async Task Definitions_come_from_the_synced_configuration()
    {
        var services = await _kit.StartAsync();
        // Before the sync a lookup gives null and the list is empty; neither throws.
        Assert.Null(services.Economy.GetCurrency(Coins));
        Assert.Empty(services.Economy.GetVirtualPurchases());

        await services.Economy.SyncConfigurationAsync();

        var coins = services.Economy.GetCurrency(Coins)!;
        Assert.Equal((100, 1000), (coins.InitialBalance, coins.MaxBalance));
        // The comparison includes the order, so purchases must be listed as the configuration
        // writes them.
        Assert.Equal(["BUY_SKIN", "TRADE_GEM", "GEM_PACK", "COIN_PACK", "TWICE_COINS"], services.Economy.GetVirtualPurchases().Select(p => p.Id));
        // A cost points at the very definition object that GetCurrency returns, not at an equal
        // copy.
        Assert.Same(coins, services.Economy.GetVirtualPurchases()[0].Costs[0].Item);
        Assert.Equal("SKIN", services.Economy.GetVirtualPurchases()[0].Rewards[0].Item.Id);
        Assert.Null(services.Economy.GetCurrency("NO_SUCH_CURRENCY"));
    }

    [SkippableFact]
    public async Task A_balance_starts_at_the_initial_value_and_is_set_within_the_maximum()
    {
        var services = await StartSyncedAsync();
        var coins = services.Economy.GetCurrency(Coins)!;
        Assert.Equal(100, (await coins.ReadBalanceAsync()).Balance);

        // The maximum itself is allowed; 1001 is the first value refused.
        Assert.Equal(new PlayerBalance(Coins, 1000), await services.Economy.SetBalanceAsync(Coins, 1000));
        var over = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.SetBalanceAsync(Coins, 1001));
        var negative = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.SetBalanceAsync(Coins, -1));
        var unknown = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.SetBalanceAsync("NO_SUCH_CURRENCY", 1));

        // The three refusals stay distinguishable: a valid amount over the maximum, an amount that
        // is never valid, and a currency that does not exist.
        Assert.Equal(EconomyReasonCodes.Unprocessable, over.ReasonCode);
        Assert.Equal(EconomyReasonCodes.BadRequest, negative.ReasonCode);
        Assert.Equal(EconomyReasonCodes.NotFound, unknown.ReasonCode);
        // Still 1000, so none of the three refused calls changed the balance.
        Assert.Equal(1000, (await coins.ReadBalanceAsync()).Balance);
    }

    [SkippableFact]
    public async Task A_purchase_debits_the_cost_and_grants_the_reward()
    {
        var services = await StartSyncedAsync();
        var buySkin = Purchase(services, "BUY_SKIN");
        await services.Economy.SetBalanceAsync(Coins, 150);

        Assert.True(await services.Economy.CanAffordAsync(buySkin));
        var result = await services.Economy.PurchaseAsync(buySkin);

        // The result carries the balance after the purchase, 150 - 100 = 50, and not the amount
        // that was paid.
        Assert.Equal([new PlayerBalance(Coins, 50)], result.Balances);
        var item = Assert.Single((await services.Economy.GetInventoryAsync()).Items);
        // The id granted in the answer must be the one the inventory lists, so a caller can use
        // the result without reading the inventory again.
        Assert.Equal(Assert.Single(result.GrantedItems).InstanceId, item.InstanceId);
        Assert.Equal("SKIN", item.InventoryItemId);
        // The same JSON; a server hands it on in its own layout.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse("""{ "Name": "Skin" }"""),
            System.Text.Json.Nodes.JsonNode.Parse(item.GetDefinition()!.CustomDataJson!)));
        Assert.Equal(50, (await services.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
    }

    [SkippableFact]
    public async Task A_purchase_the_player_cannot_afford_is_unprocessable_and_changes_nothing()
    {
        var services = await StartSyncedAsync();
        var buySkin = Purchase(services, "BUY_SKIN");
        // One coin below the price of 100.
        await services.Economy.SetBalanceAsync(Coins, 99);

        Assert.False(await services.Economy.CanAffordAsync(buySkin));
        var error = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.PurchaseAsync(buySkin));

        Assert.Equal(EconomyReasonCodes.Unprocessable, error.ReasonCode);
        Assert.Equal(99, (await services.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
        Assert.Empty((await services.Economy.GetInventoryAsync()).Items);
    }

    /// <summary>
    /// The rows sit on either side of the full price: 100 and 99 for one cost, 120 and 119 for two
    /// costs of 60.
    /// </summary>
    [SkippableTheory]
    [InlineData("BUY_SKIN", 100, true)]
    [InlineData("BUY_SKIN", 99, false)]
    [InlineData("TWICE_COINS", 120, true)]
    [InlineData("TWICE_COINS", 119, false)] // each cost alone is covered, both together are not
    public async Task The_affordability_answer_is_whether_the_purchase_goes_through(string purchaseId, long coins, bool affordable)
    {
        var services = await StartSyncedAsync();
        var purchase = Purchase(services, purchaseId);
        await services.Economy.SetBalanceAsync(Coins, coins);

        Assert.Equal(affordable, await services.Economy.CanAffordAsync(purchase));
        // The purchase is tried even when the answer was no, because the test compares the
        // prediction with what really happens. Here any exception counts as a refusal.
        var refused = await Record.ExceptionAsync(() => services.Economy.PurchaseAsync(purchase));
        Assert.Equal(affordable, refused is null);
    }

    [SkippableTheory]
    [InlineData("TRADE_GEM", 500, false)] // coins are debited first, then the missing gem refuses it
    [InlineData("COIN_PACK", 100, true)]  // the gem is spent first, then the reward breaks the maximum
    public async Task A_refused_purchase_rolls_back_the_steps_it_had_already_taken(string purchaseId, long coins, bool holdsGem)
    {
        var services = await StartSyncedAsync();
        await services.Economy.SetBalanceAsync(Coins, coins);
        // COIN_PACK costs a gem, so the player first takes the free GEM_PACK. The coins are then
        // set to the row's value again, to give the refused purchase a known start: 100 + 950 =
        // 1050, over the maximum of 1000.
        if (holdsGem)
        {
            await services.Economy.SetBalanceAsync(Coins, 0);
            await services.Economy.PurchaseAsync(Purchase(services, "GEM_PACK"));
            await services.Economy.SetBalanceAsync(Coins, coins);
        }

        // Ids are compared, not counts, so a spent gem that was replaced by a new one would still
        // be noticed. The list comparison also needs both reads to return the same order.
        var before = await InventoryIdsAsync(services);
        var error = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.PurchaseAsync(Purchase(services, purchaseId)));

        Assert.Equal(EconomyReasonCodes.Unprocessable, error.ReasonCode);
        // For TRADE_GEM this must be 500 and not 490, which would mean the debit of 10 had stayed.
        Assert.Equal(coins, (await services.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
        Assert.Equal(before, await InventoryIdsAsync(services));
    }

    [SkippableFact]
    public async Task Concurrent_purchases_of_one_skin_take_the_coins_exactly_once()
    {
        var services = await StartSyncedAsync();
        var buySkin = Purchase(services, "BUY_SKIN");
        // Exactly the price of one skin, so a second success would mean the same coins were spent
        // twice.
        await services.Economy.SetBalanceAsync(Coins, 100);

        // Task.Run puts the attempts on the thread pool so that they can overlap, instead of each
        // one running up to its first await before the next begins.
        var attempts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            // Only a refusal as unprocessable counts as a lost attempt. Any other exception passes
            // through WhenAll and fails the test.
            try
            {
                await services.Economy.PurchaseAsync(buySkin);
                return true;
            }
            catch (EconomyException e) when (e.ReasonCode == EconomyReasonCodes.Unprocessable)
            {
                return false;
            }
        })));

        // One success, no coins and one item have to agree. Checking the answers alone would miss
        // a skin granted by an attempt that reported failure.
        Assert.Single(attempts, bought => bought);
        Assert.Equal(0, (await services.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
        Assert.Single((await services.Economy.GetInventoryAsync()).Items);
    }

    [SkippableFact]
    public async Task The_inventory_reads_in_pages_of_twenty_and_deletes_single_items()
    {
        var services = await StartSyncedAsync();
        await services.Economy.PurchaseAsync(Purchase(services, "GEM_PACK"));

        // The pack gives 25 gems, and without a page size a page holds 20, which leaves 5 for the
        // second.
        var first = await services.Economy.GetInventoryAsync();
        Assert.Equal(20, first.Items.Count);
        Assert.True(first.HasNext);
        var second = await first.GetNextAsync();
        Assert.Equal(5, second.Items.Count);
        Assert.False(second.HasNext);
        // The counts alone would also fit a second page that repeats items of the first.
        Assert.Empty(first.Items.Select(i => i.InstanceId).Intersect(second.Items.Select(i => i.InstanceId)));

        await services.Economy.DeleteInventoryItemAsync(first.Items[0].InstanceId);
        // A page size of 100 brings the remaining 25 - 1 = 24 items in one read.
        Assert.Equal(24, (await services.Economy.GetInventoryAsync(pageSize: 100)).Items.Count);
        var missing = await Assert.ThrowsAsync<EconomyException>(() => services.Economy.DeleteInventoryItemAsync(first.Items[0].InstanceId));
        Assert.Equal(EconomyReasonCodes.NotFound, missing.ReasonCode);
    }

    [SkippableFact]
    public async Task Each_player_has_their_own_balance()
    {
        var services = await StartSyncedAsync();
        var other = await _kit.StartOtherPlayerAsync();
        // The other player's services hold their own definitions, so without this sync GetCurrency
        // would return null below.
        await other.Economy.SyncConfigurationAsync();

        await services.Economy.SetBalanceAsync(Coins, 700);

        Assert.Equal(100, (await other.Economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance);
    }

    /// <summary>
    /// The faults are an initial balance over the maximum, a reward that names no known item, a
    /// repeated id, reported at its second place, and a misspelt section, which is refused instead
    /// of ignored.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{ "Currencies": [ { "Id": "C", "Initial": 5, "Max": 1 } ] }""", "Currencies[0].Initial")]
    [InlineData("""{ "VirtualPurchases": [ { "Id": "P", "Rewards": [ { "Item": "NOPE", "Amount": 1 } ] } ] }""", "VirtualPurchases[0].Rewards[0].Item")]
    [InlineData("""{ "InventoryItems": [ { "Id": "A" }, { "Id": "A" } ] }""", "InventoryItems[1].Id")]
    [InlineData("""{ "Currencys": [] }""", "Currencys")]
    public void A_faulty_configuration_is_refused_naming_the_field(string json, string field)
    {
        _kit.SkipUnlessEmbedded();
        // The error comes while the services are being created, before any initialisation, sign-in
        // or sync.
        var error = Assert.Throws<InvalidDataException>(() => GameServices.CreateEmbedded(_kit.Folder, _kit.Log, options: new EmbeddedServicesOptions { ConfigurationJson = json }));

        Assert.Contains(field, error.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_built_in_configuration_sells_each_skin_for_coins_with_its_record_as_custom_data()
    {
        // A second kit without a configuration of its own, because the shared field carries the
        // test configuration.
        using var kit = new TestKit(backend);
        var services = await kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        var coins = services.Economy.GetCurrency(Coins)!;
        string[] tabs = ["Normal", "Seasonal", "Casual", "Art", "Flag"];

        Assert.InRange(coins.InitialBalance, 0, coins.MaxBalance);
        var purchases = services.Economy.GetVirtualPurchases();
        Assert.NotEmpty(purchases);
        foreach (var purchase in purchases)
        {
            // Only the first cost and the first reward are looked at, so this relies on a built-in
            // purchase listing its coins and its skin first.
            Assert.Same(coins, purchase.Costs[0].Item);
            var skin = Assert.IsType<InventoryItemDefinition>(purchase.Rewards[0].Item);
            Assert.NotEqual("DEFAULT", skin.Id);
            using var data = JsonDocument.Parse(skin.CustomDataJson!);
            // The names are compared in document order, so reordering the properties fails as well
            // as renaming one.
            Assert.Equal(["Name", "Description", "SkinType", "UnlockCondition"], data.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Contains(data.RootElement.GetProperty("SkinType").GetString(), tabs);
            var unlock = data.RootElement.GetProperty("UnlockCondition");
            // TryGetInt32 returns false for a fraction or a number out of range and throws for a
            // value that is not a number, so either way the test fails.
            Assert.True(unlock.GetProperty("ScoreToUnlock").TryGetInt32(out _));
            Assert.Equal(JsonValueKind.String, unlock.GetProperty("UnLockDescription").ValueKind);
        }

        // As many different skins as purchases means that no skin is sold twice.
        Assert.Equal(purchases.Count, purchases.Select(p => p.Rewards[0].Item.Id).Distinct().Count());
        // There is no assertion here: the step passes if the score is accepted for this
        // leaderboard without an exception.
        await services.Leaderboards.SubmitScoreAsync("DEFAULT_GLOBAL_LEADERBOARD", 1);
    }

    private async Task<GameServices> StartSyncedAsync()
    {
        var services = await _kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        return services;
    }

    /// <summary>
    /// Needs a synced configuration. Single throws when the id is missing or repeated, so a
    /// mistyped id fails here and not later as a puzzling refusal.
    /// </summary>
    private static VirtualPurchase Purchase(GameServices services, string id) =>
        services.Economy.GetVirtualPurchases().Single(p => p.Id == id);

    /// <summary>
    /// Reads one page only, which is enough while a test holds no more than 100 items.
    /// </summary>
    private static async Task<List<string>> InventoryIdsAsync(GameServices services) =>
        (await services.Economy.GetInventoryAsync(pageSize: 100)).Items.Select(i => i.InstanceId).ToList();
}

public sealed class EmbeddedEconomyTests() : EconomyTests(TestBackend.Embedded);
public sealed class RemoteEconomyTests() : EconomyTests(TestBackend.Remote);
