using System.Numerics;
using Tessera.Ads;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Ads;
using Tessera.Game.Scenes;

namespace Tessera.KillRun;

/// <summary>
/// Where the campaign's scripts press, in canvas units: read from the game's own scenes, built headless with the
/// development switch on as the runs have it, so a changed layout moves the presses with it.
/// </summary>
internal sealed record CanvasPoints(
    Vector2 Play,
    Vector2 CoinShop,
    Vector2 WatchAd,
    Vector2 CloseAd,
    Vector2 Continue,
    Vector2 AddScores,
    Vector2 AddCoins,
    Vector2[] Slots)
{
    private static readonly Vector2 Centre = Tessera.Engine.UI.Canvas.DefaultReferenceSize / 2;

    public static CanvasPoints Read(string assetsFolder)
    {
        using var context = GameContext.Load(assetsFolder);
        MainMenuParts? menu = null;
        CoinShopParts? shop = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(GameScene.Name, scene => GameScene.Build(scene, context))
            .Add(CoinShopScene.Name, scene => shop = CoinShopScene.Build(scene, context));
        using var host = new HeadlessHost(scenes, isEditor: true);
        host.Load(MainMenuScene.Name);
        var play = HeadlessHost.PointOf(menu!.Play.Object);
        var coinShop = HeadlessHost.PointOf(host.Get("CoinShop"));
        host.Load(CoinShopScene.Name);
        var watch = HeadlessHost.PointOf(shop!.WatchAd.Object);
        var presenter = new ScreenAdPresenter(host.Engine, context.Theme, TimeProvider.System);
        presenter.ShowRewarded(AdsSettings.RewardedShopAd, 5, allowSkip: false, () => { }, _ => { });
        var close = HeadlessHost.PointOf(presenter.Rewarded!.CloseButton!.Object);
        host.Load(GameScene.Name);
        var commands = host.Get("DeveloperCommands");
        // The strip names each button after its command's label, not by the label itself.
        Vector2 Command(string label) => HeadlessHost.PointOf(commands.FindChild(SceneScreen.ButtonName(label)) ?? throw new InvalidOperationException($"No developer command '{label}' among {string.Join(", ", commands.Children.Select(child => child.Name))}."));
        Vector2[] slots = [.. GameScene.SlotPositions.Select(slot => Centre + new Vector2(slot.X, slot.Y))];
        return new CanvasPoints(play, coinShop, watch, close, Command("TestOnRewardedGameAdShowed"), Command("TestAddScores"), Command("TestAddCoinToPlayer"), slots);
    }

    /// <summary>Where to release a one-square shape so that it lands on the board square at <paramref name="row"/>, <paramref name="column"/>.</summary>
    public static Vector2 DropOn(int row, int column)
    {
        var x = GameScene.BoardStart.X + (column * GameScene.SquareStep) + (GameScene.BlockGap * (column / 3));
        var y = GameScene.BoardStart.Y - ((row * GameScene.SquareStep) + (GameScene.BlockGap * (row / 3)));
        return Centre + GameScene.BoardCentre + new Vector2(x, y) - GameScene.DragOffset;
    }
}
