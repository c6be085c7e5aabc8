using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Economics;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Scenes.Hud;

namespace Tessera.Game.Scenes;

/// <summary>
/// The scene the app opens on: the kept managers (sign-in, player data, notices), the coin client whose first
/// read lets the screen move on, and the title with the one status line.
/// </summary>
public static class LoadingScreenScene
{
    public const string Name = "LoadingScreen";

    /// <summary>What the status line says until the first loading event arrives.</summary>
    public const string StartingText = "Connecting to the game services...";

    public static LoadingScreenParts Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;

        var authentication = scene.CreateObject("AuthenticationManager").Add<AuthenticationManager>();
        authentication.Context = context;
        GameHud.AddManagers(scene, context);
        var coins = scene.CreateObject("OrviaServiceEconomyCoins").Add<OrviaServiceEconomyCoins>();
        coins.Context = context;
        // The cloud best score and the leaderboard standing load here and are saved with the player data.
        LeaderboardScene.AddClients(scene);
        var purchases = scene.CreateObject("OrviaServicesEconomySkinsPurchases").Add<OrviaServicesEconomySkinsPurchases>();
        (purchases.Context, purchases.allSkinCatalogue) = (context, context.Content.Skins);

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.Tag = GameScene.CanvasTag;
        Canvas.Setup(canvasObject);
        var canvas = new UiNode(canvasObject, theme);
        canvas.Panel("Background", theme.Background);
        var page = canvas.Column("Page", padding: theme.LargeSpacing);
        page.Spacer(2);
        page.Label("Title", "TESSERA", theme.Title, height: 180);
        page.Label("Tagline", "Fit the blocks. Clear the lines.", theme.Caption, height: 60);
        page.Spacer();
        var status = page.Label("Status", StartingText, theme.Body, 960, 200);
        page.Spacer(2);
        var screen = page.Object.Add<LoadingScreen>();
        screen.MessageLog = status;
        canvas.Arrange();
        return new LoadingScreenParts(canvasObject, screen, status, authentication, coins);
    }
}

/// <summary>The loading screen's parts, for the components and tests that bind to them.</summary>
public sealed record LoadingScreenParts(Engine.Core.SceneObject Canvas, LoadingScreen Screen, Label Status, AuthenticationManager Authentication, OrviaServiceEconomyCoins Coins);
