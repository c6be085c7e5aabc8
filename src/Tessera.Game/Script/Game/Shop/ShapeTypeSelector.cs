using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Shop;

/// <summary>The tab bar of the shop and of the inventory: each tab button announces its tab. Keeps no current tab.</summary>
public sealed class ShapeTypeSelector : Component
{
    public void ChangeSkinTypeNormal() => ShopEvents.ChangeSquareSkinTextureType?.Invoke(SquareTextureTypes.Normal);

    public void ChangeSkinTypeSeasonal() => ShopEvents.ChangeSquareSkinTextureType?.Invoke(SquareTextureTypes.Seasonal);

    public void ChangeSkinTypeCasual() => ShopEvents.ChangeSquareSkinTextureType?.Invoke(SquareTextureTypes.Casual);

    public void ChangeSkinTypeArt() => ShopEvents.ChangeSquareSkinTextureType?.Invoke(SquareTextureTypes.Art);

    public void ChangeSkinTypeFlag() => ShopEvents.ChangeSquareSkinTextureType?.Invoke(SquareTextureTypes.Flag);
}
