using Tessera.Engine.Core;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Shop;

/// <summary>
/// The inventory list: the owned skins of the chosen tab in catalogue order, the built-in skin first on Normal.
/// Only the fill of the tab chosen last adds rows; an earlier fill still waiting for the owned skins adds none.
/// Main thread only.
/// </summary>
public sealed class InventorySkinSelectorController : Component
{
    public const string DefaultSkinId = "DEFAULT";

    public SceneObject? InventoryPrefab;
    public SceneObject? ContentTarget;
    [Authored] internal SquareTextureSkinContainer? allSkinCatalogue;

    // Counts fills, so a fill that was overtaken while it waited knows it.
    private int fillGeneration;

    protected override void OnEnabled() => ShopEvents.ChangeSquareSkinTextureType += ChangeSquareSkinTextureType;

    protected override void OnDisabled() => ShopEvents.ChangeSquareSkinTextureType -= ChangeSquareSkinTextureType;

    protected override void OnStarted() => ChangeSquareSkinTextureType(SquareTextureTypes.Normal);

    public void ChangeSquareSkinTextureType(SquareTextureTypes type)
    {
        if (allSkinCatalogue is not null)
        {
            Forget(SpawnShopElementsInTarget(allSkinCatalogue.GetAllSkinsByType(type), type));
        }
    }

    public async Task SpawnShopElementsInTarget(List<SquareTextureData> skins, SquareTextureTypes type)
    {
        if (ContentTarget is null || InventoryPrefab is null || allSkinCatalogue is null)
        {
            return;
        }

        var generation = ++fillGeneration;
        foreach (var child in ContentTarget.Children.ToArray())
        {
            Host.Destroy(child);
        }

        if (type == SquareTextureTypes.Normal)
        {
            var record = new SkinDTO { SkinId = DefaultSkinId, Name = "Default", Description = "Just plain default" };
            AddRow(allSkinCatalogue.GetSkinById(DefaultSkinId)!, record);
        }

        var owned = await PlayerDataManager.Instance!.GetPlayerOwnedSkinsAsync();
        if (generation != fillGeneration || !Object.IsLive || Object.IsDestroyed || ContentTarget.IsDestroyed)
        {
            return;
        }

        foreach (var skin in skins)
        {
            var record = owned.Find(dto => string.Equals(dto.SkinId, skin.skinId, StringComparison.Ordinal));
            if (record is not null)
            {
                AddRow(skin, record);
            }
        }
    }

    private void AddRow(SquareTextureData skin, SkinDTO record)
    {
        var row = Host.CreateFromTemplate(InventoryPrefab!, ContentTarget);
        row.GetComponent<InventorySkinPrefabScript>()?.SetSkinData(skin, record);
    }
}
