using Tessera.Engine.UI;
using Tessera.Game.Configs;

namespace Tessera.Game.DataAssets;

/// <summary>One skin: a square picture per colour, its name, id, shop picture, tab and place in the tab. Read-only in play.</summary>
public sealed class SquareTextureData
{
    public List<TextureData> activeSquareTexture = [];
    public string skinName = "";
    public string skinId = "";
    public Sprite? shopImage;
    public SquareTextureTypes type;
    public int OrderNum;

    /// <summary>The picture of the first entry of <paramref name="color"/>, or null when the skin has none.</summary>
    public Sprite? GetTextureByColor(Config.SqaureColor color) => FindTexture(activeSquareTexture, color);

    internal static Sprite? FindTexture(List<TextureData> textures, Config.SqaureColor color)
    {
        foreach (var entry in textures)
        {
            if (entry.squareColor == color)
            {
                return entry.texture;
            }
        }

        return null;
    }

    public override string ToString() => skinId;

    /// <summary>One picture of the skin and the colour it stands for.</summary>
    public sealed class TextureData
    {
        public Sprite? texture;
        public Config.SqaureColor squareColor;
    }
}
