using Tessera.Game.Configs;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Shop;

/// <summary>A changed economy configuration with a purchase that costs nothing: its skin is not given away.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class ConfigurationTests
{
    private const string Configuration = """
        {
          "Currencies": [ { "Id": "PLAYER_COINS", "Name": "Coins", "Initial": 0, "Max": 1000 } ],
          "InventoryItems": [
            { "Id": "NEON", "Name": "Neon", "CustomData": { "Name": "Neon" } },
            { "Id": "PASTEL", "Name": "Pastel", "CustomData": { "Name": "Pastel" } }
          ],
          "VirtualPurchases": [
            { "Id": "FREE_NEON", "Name": "Neon", "Costs": [], "Rewards": [ { "Item": "NEON", "Amount": 1 } ] },
            { "Id": "BUY_PASTEL", "Name": "Pastel", "Costs": [ { "Item": "PLAYER_COINS", "Amount": 150 } ], "Rewards": [ { "Item": "PASTEL", "Amount": 1 } ] }
          ],
          "Leaderboards": []
        }
        """;

    [Fact]
    public void A_purchase_without_a_cost_gets_no_item_and_the_log_says_why()
    {
        using var run = new ShopRun(configuration: Configuration);
        Assert.Contains(run.Host.Log.Entries, entry => entry.Message == "The virtual purchase 'FREE_NEON' has no cost; the shop does not sell it.");
        var shop = run.OpenShop();
        // Pressed again with the log on (the screen's own first fill ran while the scene switched it off).
        run.Host.Click(shop.TabButtons[(int)SquareTextureTypes.Normal].Object);

        Assert.Equal(["PASTEL"], run.Items().Select(item => item.SkinId));
        Assert.Contains(run.Host.Log.Entries, entry => entry.Message == "The skin 'NEON' gets no shop item: its virtual purchase 'FREE_NEON' has no cost.");
        Assert.Empty(run.HostedSkins());
    }
}
