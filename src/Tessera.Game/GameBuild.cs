using Tessera.Engine.Scenes;
using Tessera.Game.Scenes;

namespace Tessera.Game;

/// <summary>The game's scenes in build order; the first is the one the app opens on.</summary>
public static class GameBuild
{
    /// <summary>The build list of scenes built from <paramref name="context"/>.</summary>
    public static SceneBuildList CreateBuildList(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return new SceneBuildList()
            .Add(LoadingScreenScene.Name, scene => LoadingScreenScene.Build(scene, context))
            .Add(MainMenuScene.Name, scene => MainMenuScene.Build(scene, context))
            .Add(GameScene.Name, scene => GameScene.Build(scene, context))
            .Add(TransitionScene.Name, scene => TransitionScene.Build(scene, context))
            .Add(LeaderboardScene.Name, scene => LeaderboardScene.Build(scene, context))
            .Add(ShopScene.Name, scene => ShopScene.Build(scene, context))
            .Add(CoinShopScene.Name, scene => CoinShopScene.Build(scene, context));
    }

    /// <summary>
    /// Reads the game's assets from <paramref name="assetsFolder"/> into a context of their own and returns the build
    /// list. A missing or malformed asset throws <see cref="Tessera.Engine.App.AssetException"/>.
    /// </summary>
    public static SceneBuildList CreateBuildList(string assetsFolder) => CreateBuildList(GameContext.Load(assetsFolder));
}
