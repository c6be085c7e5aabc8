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
public sealed class MainMenuScene : SceneScreen<MainMenuParts>
{
    public const string Name = GameSceneLoads.MainMenuScene;

    private Button? _play;
    private Label? _amount;
    private DefaultLeaderboardMainMenuDisplayer? _standing;
    private Button? _leaderboard;
    private AccountParts? _account;

    private MainMenuScene()
    {
    }

    public static MainMenuParts Build(Scene scene, GameContext context) => new MainMenuScene().Compose(scene, context);

    protected override void AddServices() => LeaderboardScene.AddClients(Scene);

    protected override void BuildPage(UiNode page)
    {
        var theme = Theme;
        var menu = Canvas.Menu;
        var top = page.Row("TopBar", 1000, 120);
        top.Spacer();
        (_, _amount) = SceneScreen.BalanceCounter(top, theme);

        page.Spacer(2);
        page.Label("Title", "TESSERA", theme.Title, height: 180);
        page.Label("Tagline", "Fit the blocks. Clear the lines.", theme.Caption, height: 60);
        page.Spacer();
        _play = page.Button("Play", "PLAY", () => menu.LoadScene(GameScene.Name), 560, 170, theme.Button with { Text = theme.Heading });
        // The shops: skins to buy and select, and coins for watching an advertisement.
        var shops = page.Row("Shops", 560, 120, spacing: theme.Spacing);
        shops.Button("Shop", "SKINS", () => menu.LoadScene(ShopScene.Name), height: 120, style: theme.CaptionButton);
        shops.Button("CoinShop", "COINS", () => menu.LoadScene(CoinShopScene.Name), height: 120, style: theme.CaptionButton);
        // The player's leaderboard standing, and the way to the whole leaderboard.
        page.Spacer();
        _standing = StandingBox.Build(page, theme);
        _leaderboard = page.Button("Leaderboard", "LEADERBOARD", () => menu.LoadScene(LeaderboardScene.Name), 560, 120, theme.CaptionButton);
        page.Spacer(3);
    }

    protected override IReadOnlyList<(string Label, Action Run)> DeveloperCommands(SceneObject strip) =>
    [
        ("Clear Session Token", () => AuthenticationManager.Instance?.ClearSessionToken()),
        ("Reset Balance", Coins.ResetBalance),
        ("Give much money", Coins.GiveMuchMoney),
    ];

    // Player name, rename and settings, with their popups, over the page.
    protected override void BuildOverPage(UiNode canvas) => _account = AccountPopups.Build(canvas, Context);

    protected override MainMenuParts Finish() => new(Canvas.Object, Canvas.Menu, _play!, _amount!, Coins)
    {
        DeveloperCommands = DeveloperStrip,
        Account = _account!,
        Standing = _standing!,
        Leaderboard = _leaderboard!,
    };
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
