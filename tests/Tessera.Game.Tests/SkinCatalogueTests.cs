using System.Text.Json;
using Tessera.Game.Configs;
using Tessera.Game.Content;
using Tessera.Game.DataAssets;
using Tessera.Game.Tests.Support;
using Tessera.Services;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests;

/// <summary>The shipped skin catalogue against what the built-in services' configuration sells.</summary>
public sealed class SkinCatalogueTests
{
    // What a game pays: a clear of n lines pays n * n coins, a rewarded advertisement 200. A fair game of a new
    // player clears about fifteen single lines, five doubles and a triple.
    private const int CoinsPerGame = (15 * 1) + (5 * 2 * 2) + (1 * 3 * 3);
    private const int RewardedAdCoins = 200;

    private static readonly Lazy<Offers> s_offers = new(ReadOffers);

    [Fact]
    public void Every_sold_skin_has_an_asset_and_every_asset_but_DEFAULT_is_sold()
    {
        var catalogue = GameTable.Content.Skins.GetAllSkins();
        var offers = s_offers.Value;

        Assert.Equal(catalogue.Select(skin => skin.skinId).Where(id => id != SkinAssetReader.DefaultSkinId).Order(StringComparer.Ordinal),
            offers.Prices.Keys.Order(StringComparer.Ordinal));
        Assert.False(offers.HasDefaultItem, "the built-in skin is every player's without an item");
        Assert.Single(catalogue, skin => skin.skinId == SkinAssetReader.DefaultSkinId);
        foreach (var skin in catalogue.Where(skin => skin.skinId != SkinAssetReader.DefaultSkinId))
        {
            // The owned-skins reader names the skin from the item's custom data; the shop names it from the asset.
            var data = offers.Items[skin.skinId];
            Assert.Equal((skin.skinName, skin.type.ToString()), (data.GetProperty("Name").GetString(), data.GetProperty("SkinType").GetString()));
        }
    }

    [Fact]
    public void Every_tab_sells_at_least_two_skins_each_in_all_seven_colours_and_a_surface_of_its_own()
    {
        var catalogue = GameTable.Content.Skins;
        foreach (var tab in Enum.GetValues<SquareTextureTypes>())
        {
            Assert.True(catalogue.GetAllSkinsByType(tab).Count(skin => s_offers.Value.Prices.ContainsKey(skin.skinId)) >= 2, $"{tab} sells fewer than two skins.");
        }

        Assert.All(catalogue.GetAllSkins(), skin =>
        {
            Assert.Equal(Enumerable.Range(1, 7), skin.activeSquareTexture.Select(entry => (int)entry.squareColor));
            Assert.NotNull(skin.shopImage);
        });

        // Another palette is not enough to tell skins apart on the board: each draws its blocks differently.
        var surfaces = SkinFiles().Select(file => file.GetProperty("style").GetProperty("surface").GetString()).ToList();
        Assert.Equal(surfaces.Count, surfaces.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Prices_buy_a_first_skin_after_a_few_games_and_keep_every_skin_within_reach()
    {
        var prices = s_offers.Value.Prices.Values.ToList();

        // Not after a single game or two, but after three or four (or sooner with an advertisement).
        Assert.InRange(prices.Min(), (2 * CoinsPerGame) + 1, 5 * CoinsPerGame);
        // The dearest skins take an evening of play, and more than one advertisement.
        Assert.InRange(prices.Max(), Math.Max(2 * prices.Min(), RewardedAdCoins + 1), 15 * CoinsPerGame);
    }

    private static IEnumerable<JsonElement> SkinFiles()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameTable.AssetsFolder, SkinAssetReader.CatalogueFile)));
        foreach (var name in catalogue.RootElement.GetProperty("squareTextureDatas").EnumerateArray())
        {
            using var skin = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameTable.AssetsFolder, "Skins", name.GetString()!)));
            yield return skin.RootElement.Clone();
        }
    }

    /// <summary>The purchases and items of the built-in configuration, as the game reads them from a signed-in kit.</summary>
    private static Offers ReadOffers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-offers-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var kit = GameServices.CreateEmbedded(folder, new QuietLog());
            Task.Run(async () =>
            {
                await kit.Core.InitializeAsync();
                await kit.SignIn.SignInAnonymouslyAsync();
                await kit.Economy.SyncConfigurationAsync();
            }).GetAwaiter().GetResult();

            var prices = new Dictionary<string, int>(StringComparer.Ordinal);
            var items = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var purchase in kit.Economy.GetVirtualPurchases())
            {
                // The shop sells a purchase's first reward for its first cost.
                var skinId = purchase.Rewards[0].Item.Id;
                Assert.True(prices.TryAdd(skinId, purchase.Costs[0].Amount), $"{skinId} is sold twice.");
                Assert.Equal(("PLAYER_COINS", $"BUY_{skinId}"), (purchase.Costs[0].Item.Id, purchase.Id));
                var item = Assert.IsType<InventoryItemDefinition>(kit.Economy.GetInventoryItem(skinId));
                using var data = JsonDocument.Parse(item.CustomDataJson!);
                items[skinId] = data.RootElement.Clone();
            }

            return new Offers(prices, items, kit.Economy.GetInventoryItem(SkinAssetReader.DefaultSkinId) is not null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Offers(Dictionary<string, int> Prices, Dictionary<string, JsonElement> Items, bool HasDefaultItem);

    private sealed class QuietLog : IServiceLog
    {
        public void Info(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
