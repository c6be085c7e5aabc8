using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Shapes;

/// <summary>The board's skin holder: picks the selected skin once, when created, and answers its sprite per colour.</summary>
public sealed class ShapeSkinContainer : Component
{
    private const string DefaultSkinId = "DEFAULT";

    [Authored] internal SquareTextureSkinContainer? AllSkins;
    private SquareTextureData? currentSelectedSkin;

    internal SquareTextureData? CurrentSelectedSkin => currentSelectedSkin;

    protected override void OnCreated()
    {
        if (AllSkins is null)
        {
            Log.Error("The skin holder has no skin catalogue.");
            return;
        }

        currentSelectedSkin = AllSkins.GetSkinById(DefaultSkinId);
        // A destroyed player data object counts as absent.
        if (PlayerDataManager.Instance is { Object.Exists: true } player && AllSkins.GetSkinById(player.CurrentSelectedSkinId) is { } skin)
        {
            currentSelectedSkin = skin;
        }
    }

    /// <summary>The selected skin's picture of <paramref name="color"/>; null when the skin has none.</summary>
    public Sprite? GetTextureByColor(Config.SqaureColor color) =>
        currentSelectedSkin is null ? null : SquareTextureData.FindTexture(currentSelectedSkin.activeSquareTexture, color);
}
