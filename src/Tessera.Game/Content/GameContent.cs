using Tessera.Game.DataAssets;
using Tessera.Game.Shapes;

namespace Tessera.Game.Content;

/// <summary>The game's authored data assets, read once at start-up and never written.</summary>
public sealed class GameContent
{
    private GameContent(List<ShapeData> shapes, ShapeData continueShape, SquareTextureSkinContainer skins)
    {
        Shapes = shapes;
        ContinueShape = continueShape;
        Skins = skins;
    }

    /// <summary>The tray's shape catalogue, in authored order.</summary>
    public List<ShapeData> Shapes { get; }

    public ShapeData ContinueShape { get; }

    public SquareTextureSkinContainer Skins { get; }

    /// <summary>Reads every asset; a missing or malformed one throws <see cref="Tessera.Engine.App.AssetException"/>.</summary>
    public static GameContent Load(string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(assetsFolder);
        var (shapes, continueShape) = ShapeAssetReader.ReadTray(assetsFolder);
        var skins = SkinAssetReader.ReadCatalogue(assetsFolder);
        return new GameContent(shapes, continueShape, skins);
    }
}
