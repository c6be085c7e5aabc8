/*
 * Shows one skin for sale and passes a tap on to the buy flow. The grid calls SetSkinData on a new
 * item; start then fills the labels and runs the owned test, which OnPlayerBoughtSkin repeats
 * while the item is enabled. A tap looks up the owned skins again and, if this one is not among
 * them, raises BuySkinInShop with the stored purchase.
 */
using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;
using Tessera.Services.Economy;

namespace Tessera.Game.Shop;

/// <summary>
/// One shop item: the skin's name, picture and price, the owned marker, and a tap that asks the buy flow to sell
/// the skin. The owned test runs at start and after every purchase. Main thread only.
/// </summary>
public sealed class SkinPrefabScript : Component
{
    public Label? NameText;
    public Image? SkinImage;
    public SceneObject? BoughtObject;
    public Label? PriceText;
    public Button? SkinButton;

    private VirtualPurchase? virtualPurchase;
    private SquareTextureData? skinData;
    private PurchaseReward? reward;
    private PurchaseCost? cost;
    private string? skinId;

    internal VirtualPurchase? VirtualPurchase => virtualPurchase;

    internal string? SkinId => skinId;

    protected override void OnCreated() => SkinButton?.AddListener(OnPrefabTab);

    protected override void OnEnabled() => PersistenceEvents.OnPlayerBoughtSkin += OnSkinBought;

    protected override void OnDisabled() => PersistenceEvents.OnPlayerBoughtSkin -= OnSkinBought;

    protected override void OnStarted()
    {
        // Hidden first, because the owned test has to await the player's skins before it can show
        // the marker.
        BoughtObject?.SetActive(false);
        SetPrefabAttributes();
        Forget(CheckIfBought());
    }

    /// <summary>
    /// Only stores the data; SetPrefabAttributes writes the labels at start. The purchase needs at
    /// least one reward and one cost, and the grid skips a purchase without a cost before it gets
    /// here.
    /// </summary>
    public void SetSkinData(VirtualPurchase purchase, SquareTextureData skin)
    {
        virtualPurchase = purchase;
        skinData = skin;
        reward = purchase.Rewards[0];
        skinId = reward.Item.Id;
        cost = purchase.Costs[0];
    }

    public void SetPrefabAttributes()
    {
        if (virtualPurchase is null || skinData is null || cost is null)
        {
            return;
        }

        NameText?.Text = skinData.skinName;
        SkinImage?.Sprite = skinData.shopImage;
        PriceText?.Text = cost.Amount.ToString(CultureInfo.InvariantCulture);
    }

    private void OnSkinBought() => Forget(CheckIfBought());

    public async Task CheckIfBought()
    {
        if (virtualPurchase is null || PlayerDataManager.Instance is not { } player)
        {
            return;
        }

        var owned = await player.GetPlayerOwnedSkinsAsync();
        // The grid destroys its items when the tab changes, which can happen during the await, so
        // the item is tested again before it is touched.
        if (!Object.IsLive || Object.IsDestroyed)
        {
            return;
        }

        var bought = owned.Includes(skinId);
        BoughtObject?.SetActive(bought);
        SkinButton?.Interactable = !bought;
    }

    public void OnPrefabTab() => Forget(TapAsync());

    private async Task TapAsync()
    {
        if (virtualPurchase is not { } purchase || PlayerDataManager.Instance is not { } player)
        {
            return;
        }

        // The button is locked only once CheckIfBought has ended, so an earlier tap on an owned
        // skin is stopped here.
        var owned = await player.GetPlayerOwnedSkinsAsync();
        if (owned.Includes(skinId))
        {
            return;
        }

        ShopEvents.BuySkinInShop?.Invoke(purchase);
    }
}
