using Tessera.Engine.Scenes;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services;

namespace Tessera.Game.Tests.Support;

/// <summary>A context whose services kit lives in the host's data folder, and the start-up sign-in in a scene.</summary>
internal static class SignInSupport
{
    /// <summary>The embedded kit in "services" under the host's data folder; <paramref name="configure"/> sees each kit made.</summary>
    public static GameContext KitContext(string? configuration = null, Action<GameServices>? configure = null) =>
        new(GameTable.Content, createServices: (engine, context) =>
        {
            var kit = GameServices.CreateEmbedded(
                Path.Combine(engine.App.DataFolder, "services"),
                new EngineServiceLog(engine.Log),
                address => context.OpenSignInPage(engine, address),
                new EmbeddedServicesOptions { ConfigurationJson = configuration });
            configure?.Invoke(kit);
            return kit;
        });

    /// <summary>The kept managers of the scene the app opens on; without <paramref name="signIn"/> only the player data.</summary>
    public static void AddSignIn(Scene scene, GameContext context, bool signIn = true)
    {
        if (signIn)
        {
            scene.CreateObject("AuthenticationManager").Add<AuthenticationManager>().Context = context;
        }

        scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = context;
    }
}
