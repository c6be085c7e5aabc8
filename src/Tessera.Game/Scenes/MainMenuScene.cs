using Tessera.Engine.Core;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Economics;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.OrviaServices.LeaderBoard.Display;
using Tessera.Game.Scenes.Leaderboard;

namespace Tessera.Game.Scenes;

/// <summary>The main menu: the title, the coin counter and the play button (and the developer commands).</summary>
public static class MainMenuScene
{
    public const string Name = GameSceneLoads.MainMenuScene;

    public static MainMenuParts Build(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        var coins = SceneScreen.AddManagers(scene, context);
        LeaderboardScene.AddClients(scene);

        var (canvasObject, menu, canvas, page) = SceneScreen.CreateCanvas(scene, theme);
        var top = page.Row("TopBar", 1000, 120);
        top.Spacer();
        var (_, amount) = SceneScreen.BalanceCounter(top, theme);

        page.Spacer(2);
        page.Label("Title", "TESSERA", theme.Title, height: 180);
        page.Label("Tagline", "Fit the blocks. Clear the lines.", theme.Caption, height: 60);
        page.Spacer();
        var play = page.Button("Play", "PLAY", () => menu.LoadScene(GameScene.Name), 560, 170, theme.Button with { Text = theme.Heading });
        // The shops: skins to buy and select, and coins for watching an advertisement.
        var shops = page.Row("Shops", 560, 120, spacing: theme.Spacing);
        shops.Button("Shop", "SKINS", () => menu.LoadScene(ShopScene.Name), height: 120, style: theme.CaptionButton);
        shops.Button("CoinShop", "COINS", () => menu.LoadScene(CoinShopScene.Name), height: 120, style: theme.CaptionButton);
        // The player's leaderboard standing, and the way to the whole leaderboard.
        page.Spacer();
        var standing = StandingBox.Build(page, theme);
        var leaderboard = page.Button("Leaderboard", "LEADERBOARD", () => menu.LoadScene(LeaderboardScene.Name), 560, 120, theme.CaptionButton);
        page.Spacer(3);
        var developer = canvasObject.Host?.App.IsEditor == true
            ? BuildDeveloperStrip(page, coins, theme)
            : null;
        // Player name, rename and settings, with their popups, over the page.
        var account = AccountPopups.Build(canvas, context);
        canvas.Arrange();
        return new MainMenuParts(canvasObject, menu, play, amount, coins)
        {
            DeveloperCommands = developer,
            Account = account,
            Standing = standing,
            Leaderboard = leaderboard,
        };
    }

    private static SceneObject BuildDeveloperStrip(UiNode page, OrviaServiceEconomyCoins coins, GameTheme theme)
    {
        var strip = page.Row("DeveloperCommands", 1000, 70, spacing: 6);
        var style = theme.Button with { Text = theme.Small };
        strip.Button("ClearSessionToken", "Clear Session Token", () => AuthenticationManager.Instance?.ClearSessionToken(), height: 64, style: style);
        strip.Button("ResetBalance", "Reset Balance", coins.ResetBalance, height: 64, style: style);
        strip.Button("GiveMuchMoney", "Give much money", coins.GiveMuchMoney, height: 64, style: style);
        return strip.Object;
    }
}

/// <summary>The main menu's parts.</summary>
public sealed record MainMenuParts(SceneObject Canvas, MenuButtons Menu, Button Play, Label CoinAmount, OrviaServiceEconomyCoins Coins)
{
    /// <summary>The developer command strip; only with the development switch.</summary>
    public SceneObject? DeveloperCommands { get; init; }

    /// <summary>The player name, the rename and settings buttons and their popups.</summary>
    public AccountParts Account { get; init; } = null!;

    /// <summary>The box with the player's leaderboard standing.</summary>
    public DefaultLeaderboardMainMenuDisplayer Standing { get; init; } = null!;

    /// <summary>The button that opens the leaderboard.</summary>
    public Button Leaderboard { get; init; } = null!;
}
