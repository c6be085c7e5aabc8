namespace Tessera.Game.Configs;

/// <summary>The shop tab a skin is listed under.</summary>
public enum SquareTextureTypes
{
    Normal = 0,
    Seasonal = 1,
    Casual = 2,
    Art = 3,
    Flag = 4,
}
