using Tessera.Engine.Core;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Shop;

/// <summary>
/// The shop grid: one item per skin of the chosen tab that a virtual purchase sells. It builds nothing until the
/// player data holds the purchases (at start, or when they arrive later). Main thread only.
/// </summary>
public sealed class SkinSelectorController : Component
{
    public SceneObject? ShopPrefab;
    public SceneObject? ContentTarget;
    [Authored] internal SquareTextureSkinContainer? allSkinCatalogue;
    private bool isInstantiated;

    protected override void OnEnabled()
    {
        ShopEvents.ChangeSquareSkinTextureType += ChangeSquareSkinTextureType;
        PersistenceEvents.OnPlayerPurchasesAvailableInstantiated += SetInstantiated;
    }

    protected override void OnDisabled()
    {
        ShopEvents.ChangeSquareSkinTextureType -= ChangeSquareSkinTextureType;
        PersistenceEvents.OnPlayerPurchasesAvailableInstantiated -= SetInstantiated;
    }

    protected override void OnStarted()
    {
        if (PlayerDataManager.Instance?.IsPurchasesLoaded == true)
        {
            SetInstantiated();
        }
    }

    public void SetInstantiated()
    {
        isInstantiated = true;
        ChangeSquareSkinTextureType(SquareTextureTypes.Normal);
    }

    public void ChangeSquareSkinTextureType(SquareTextureTypes type)
    {
        if (allSkinCatalogue is not null)
        {
            SpawnShopElementsInTarget(allSkinCatalogue.GetAllSkinsByType(type));
        }
    }

    public void SpawnShopElementsInTarget(List<SquareTextureData> skins)
    {
        if (!isInstantiated || ContentTarget is null || ShopPrefab is null || PlayerDataManager.Instance is not { } player)
        {
            return;
        }

        foreach (var child in ContentTarget.Children.ToArray())
        {
            Host.Destroy(child);
        }

        foreach (var skin in skins)
        {
            if (player.GetVirtualPurchaseFromSkinId(skin.skinId) is not { } purchase)
            {
                continue;
            }

            // Without a price the item would give the skin away; the configuration is at fault.
            if (purchase.Costs.Count == 0)
            {
                Log.Error($"The skin '{skin.skinId}' gets no shop item: its virtual purchase '{purchase.Id}' has no cost.");
                continue;
            }

            var item = Host.CreateFromTemplate(ShopPrefab, ContentTarget);
            item.GetComponent<SkinPrefabScript>()?.SetSkinData(purchase, skin);
        }
    }
}
