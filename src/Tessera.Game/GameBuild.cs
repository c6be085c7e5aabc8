using Tessera.Engine.Scenes;
using Tessera.Game.Content;
using Tessera.Game.Scenes;

namespace Tessera.Game;

/// <summary>The game's scenes in build order; the first is the one the app opens on.</summary>
public static class GameBuild
{
    /// <summary>
    /// Reads the game's assets from <paramref name="assetsFolder"/> and returns the build list.
    /// A missing or malformed asset throws <see cref="Tessera.Engine.App.AssetException"/>.
    /// </summary>
    public static SceneBuildList CreateBuildList(string assetsFolder)
    {
        var content = GameContent.Load(assetsFolder);
        return new SceneBuildList().Add(GameScene.Name, scene => GameScene.Build(scene, content));
    }
}
