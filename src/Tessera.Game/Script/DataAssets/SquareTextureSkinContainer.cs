using Tessera.Game.Configs;

namespace Tessera.Game.DataAssets;

/// <summary>The catalogue of every skin, in authored order. Read-only in play.</summary>
public sealed class SquareTextureSkinContainer
{
    private readonly List<SquareTextureData> squareTextureDatas;

    public SquareTextureSkinContainer(IEnumerable<SquareTextureData> skins)
    {
        ArgumentNullException.ThrowIfNull(skins);
        squareTextureDatas = [.. skins];
    }

    /// <summary>The skins of one tab, lowest <see cref="SquareTextureData.OrderNum"/> first, ties in catalogue order; a new list.</summary>
    public List<SquareTextureData> GetAllSkinsByType(SquareTextureTypes type) =>
        [.. squareTextureDatas.Where(skin => skin.type == type).OrderBy(skin => skin.OrderNum)];

    /// <summary>The first skin whose id equals <paramref name="skinId"/> exactly, or null.</summary>
    public SquareTextureData? GetSkinById(string skinId) =>
        squareTextureDatas.Find(skin => string.Equals(skin.skinId, skinId, StringComparison.Ordinal));

    /// <summary>The first skin whose name equals <paramref name="name"/> exactly, or null.</summary>
    public SquareTextureData? GetSkinByName(string name) =>
        squareTextureDatas.Find(skin => string.Equals(skin.skinName, name, StringComparison.Ordinal));

    /// <summary>The catalogue list itself; callers only read it.</summary>
    public List<SquareTextureData> GetAllSkins() => squareTextureDatas;
}
