using System.Numerics;
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Physics2D;
using Tessera.Engine.Scenes;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Feedback.Popups;
using Tessera.Game.Ads;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Grid;
using Tessera.Game.Scenes.Hud;
using Tessera.Game.Shapes;
using Tessera.Game.Test;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene on the 1080 x 1920 portrait canvas, top to bottom: the best score and the coin counter, the
/// score, the 8 by 8 board, the tray of three slots (and the developer strip), and free room for the banner
/// advertisement. Also the game-over popup, the skin holder, the ads adapter, the popup stack and the canvas tagged
/// "MainCanvas".
/// </summary>
public sealed class GameScene : SceneScreen<GameScreen>
{
    public const string Name = "Game";
    public const string CanvasTag = "MainCanvas";

    // One board square is 100 units; squares stand 106 apart with 8 more between blocks of three.
    public const float SquareSize = 100;
    public const float SquareStep = 106;
    public const float BlockGap = 8;
    public const float BoardSide = 916;
    public static readonly Vector2 BoardStart = new(-379, 379);

    // Where the page's layout puts the board and the tray slots, relative to the canvas centre.
    public static readonly Vector2 BoardCentre = new(0, 142);
    public static readonly Vector3[] SlotPositions = [new(-330, -506, 0), new(0, -506, 0), new(330, -506, 0)];
    public const float TrayScale = 0.55f;

    // The board squares' trigger boxes tile the board (each covers its step, and the square after a block gap
    // covers the gap too) and the shape squares' boxes are tiny, so each shape square touches the one board square
    // it is over: a release lands on the squares the highlight shows.
    public const float ShapeTriggerSize = 2;

    /// <summary>
    /// How far above the pointer a dragged shape's centre rides: far enough that the pointer stays below shapes
    /// of up to three rows (their lower edge is 156 units below the centre), near enough that a shape dropped on
    /// the board's bottom row leaves the pointer well inside the canvas.
    /// </summary>
    public static readonly Vector2 DragOffset = new(0, 200);

    private SceneObject? _skinHolder;
    private ThisAdsManager? _ads;
    private GameOverPopupGameEvent? _giveUp;
    private GridScript? _board;
    private ShapeStorage? _tray;
    private List<UiNode>? _slots;
    private List<Shape>? _shapes;
    private HudParts? _hud;
    private GameOverParts? _gameOver;
    private GameAdsManager? _flow;
    private PopupStack? _popups;

    private GameScene()
    {
    }

    public static GameScreen Build(Scene scene, GameContext context) => new GameScene().Compose(scene, context);

    protected override void AddServices()
    {
        // The cloud best score and the leaderboard standing load here and are saved with the player data.
        LeaderboardScene.AddClients(Scene);
        _skinHolder = Scene.CreateObject("SkinHolder");
        _skinHolder.Add<ShapeSkinContainer>().AllSkins = Context.Content.Skins;
        _ads = BuildAds(Scene, Context);
    }

    protected override void BuildPage(UiNode page)
    {
        var theme = Theme;
        var menu = Canvas.Menu;
        _giveUp = Canvas.Object.Add<GameOverPopupGameEvent>();

        var top = GameHud.BuildTopBar(page, theme, BoardSide, () => menu.LoadScene(MainMenuScene.Name));
        var score = page.Label("Score", "0", theme.Score, height: 150);
        _board = BuildBoard(page, theme);
        (_tray, _slots) = BuildTray(page, theme);
        page.Spacer();
        _shapes = BuildShapes(Canvas.Root, _slots, _tray, Context, _skinHolder!);
        _board.shapeStorage = _tray;
        _hud = GameHud.Build(Canvas.Root, page, top, score, Context);
    }

    protected override IReadOnlyList<(string Label, Action Run)> DeveloperCommands(SceneObject strip) =>
        [.. strip.Add<EventTester>().Commands, ("Test PlayRandomTestPopup", _hud!.Praise.TestPlayRandomTestPopup)];

    // Last on the page, under the developer strip too: the banner is drawn over this room.
    protected override void BuildPageFoot(UiNode page) =>
        page.Box("BannerRoom", UiNode.Auto, ScreenAdPresenter.BannerHeight - Theme.LargeSpacing);

    protected override void BuildOverPage(UiNode canvas)
    {
        var menu = Canvas.Menu;
        _gameOver = GameOverPopup.Build(canvas, Theme, _ads!, () =>
        {
            _giveUp!.OnGiveUpPressed();
            menu.LoadScene(MainMenuScene.Name);
        });
        _flow = Scene.CreateObject("GameFlow").Add<GameAdsManager>();
        (_flow.gameOverPopup, _flow.darkerPanel, _flow.continueButton) = (_gameOver.Popup, _gameOver.DarkerPanel, _gameOver.ContinueButton.Object);
        _flow.Ads = _ads!.Ads;
        _popups = PopupStack.Create(canvas);
    }

    protected override GameScreen Finish()
    {
        // What reads its place when it starts goes where the page put its part.
        for (var i = 0; i < _shapes!.Count; i++)
        {
            _shapes[i].Transform.Position = _slots![i].Transform.Position;
        }

        var hud = _hud! with { DeveloperCommands = DeveloperStrip };
        GameHud.CentreOn(hud, _board!.Object, Canvas.Root);
        return new GameScreen(Canvas.Object, _board, _tray!, _shapes, hud, _popups!) { GameOver = _gameOver!, Ads = _ads!, GameFlow = _flow! };
    }

    /// <summary>The scene's ads adapter on the run's kit, and the screen's use of it.</summary>
    private static ThisAdsManager BuildAds(Scene scene, GameContext context)
    {
        var holder = scene.CreateObject("Ads");
        var adapter = holder.Add<ThisAdsManager>();
        (adapter.gameBannerAdID, adapter.gameRewardedAdID, adapter.shopRewardedAdID) =
            (AdsSettings.BannerGameAd, AdsSettings.RewardedGameAd, AdsSettings.RewardedShopAd);
        adapter.Ads = context.StartAds(scene.Host);
        // After the adapter: it loads once the adapter has started the kit.
        holder.Add<GameScreenAds>().adapter = adapter;
        return adapter;
    }

    private static GridScript BuildBoard(UiNode page, GameTheme theme)
    {
        var board = page.Panel("Grid", theme.BoardRim, theme.BoardRimRadius, BoardSide, BoardSide);
        board.Panel("Frame", theme.BoardFace, theme.BoardFaceRadius, 900, 900);

        board.Object.Add<LineIndicator>();
        var grid = board.Object.Add<GridScript>();
        grid.columns = 8;
        grid.rows = 8;
        grid.squareGap = BlockGap;
        grid.startPosition = BoardStart;
        grid.sqaureScale = 1;
        grid.everySqaureOffset = SquareStep / SquareSize;
        grid.gridSqaure = BuildGridSquareTemplate(theme);
        // After the board: it starts once the squares stand where the board put them.
        board.Object.Add<BoardTriggerTiling>().board = grid;
        return grid;
    }

    private static SceneObject BuildGridSquareTemplate(GameTheme theme)
    {
        var square = new UiNode(EngineHost.CreateTemplate("GridSquare"), theme);
        square.Transform.SizeOffset = new Vector2(SquareSize, SquareSize);
        var script = square.Object.Add<GridSquareScript>();
        script.normalImage = square.Image("Normal", null, SquareSize, SquareSize);
        // The landing mark reaches over half the gap around its square, so the part the lifted piece leaves
        // uncovered is as large as it can be; marked neighbours meet without overlapping.
        script.hooverImage = square.Image("Hoover", theme.LandingMark, SquareStep, SquareStep);
        script.activeImage = square.Image("Active", null, SquareSize, SquareSize);
        script.hooverImage.Object.SetActive(false);
        script.activeImage.Object.SetActive(false);
        script.normalImages = [theme.EmptyCell];
        square.Object.Add<BoxTrigger>();

        // The pop: a short shrink, then the block hides at full size, ready to show whole next time.
        var pop = square.Object.Add<FeedbackPlayer>();
        var shrink = square.Object.Add<ScaleFeedback>();
        (shrink.Target, shrink.From, shrink.To, shrink.Duration, shrink.Easing) = (script.activeImage.Object, Vector3.One, Vector3.Zero, 0.18f, Ease.InBack);
        (shrink.HideAtEnd, shrink.RestoreAtEnd) = (true, true);
        pop.Feedbacks = [shrink];
        script.activeImagePopFeedback = pop;
        return square.Object;
    }

    private static (ShapeStorage Tray, List<UiNode> Slots) BuildTray(UiNode page, GameTheme theme)
    {
        var tray = page.Row("Tray", 1000, 340, spacing: 10, padding: 10).Face(theme.Surface, theme.CardRadius);
        var slots = new List<UiNode>();
        for (var i = 0; i < SlotPositions.Length; i++)
        {
            // A grab area over the whole slot, so small shapes are easy to pick up.
            slots.Add(tray.Box($"Slot{i}", 320, 320).CatchesPointer());
        }

        return (tray.Object.Add<ShapeStorage>(), slots);
    }

    private static List<Shape> BuildShapes(UiNode canvas, List<UiNode> slots, ShapeStorage storage, GameContext context, SceneObject skinHolder)
    {
        // Shapes write canvas points as their local position, so their parent shares the canvas's frame.
        var layer = canvas.Box("Shapes").Object;
        var squareTemplate = BuildShapeSquareTemplate(context.Theme);
        storage.shapeData = [.. context.Content.Shapes];
        storage.ContinueShapeData = context.Content.ContinueShape;
        for (var i = 0; i < slots.Count; i++)
        {
            var shapeObject = layer.CreateChild($"Shape{i}");
            shapeObject.Transform.SizeOffset = Vector2.Zero;
            shapeObject.Transform.LocalScale = new Vector3(TrayScale, TrayScale, 1);
            var shape = shapeObject.Add<Shape>();
            shape.squareShapeImage = squareTemplate;
            shape.shapeSelectedScale = Vector3.One;
            shape.offset = DragOffset;
            shape.sqaureTextureData = skinHolder;
            storage.shapeList.Add(shape);
            slots[i].Object.Add<ShapeInventoryDragHelper>().shape = shape;
        }

        return storage.shapeList;
    }

    private static SceneObject BuildShapeSquareTemplate(GameTheme theme)
    {
        // One board step wide, so a dragged shape lines up with the board; the picture is one square's size.
        var square = new UiNode(EngineHost.CreateTemplate("ShapeSquare"), theme);
        square.Transform.SizeOffset = new Vector2(SquareStep, SquareStep);
        var image = square.Image("Image", null, SquareSize, SquareSize);
        // A drag may begin on a square of the shape itself.
        image.TakesPointer = true;
        square.Object.Add<ShapeSquare>().squareImage = image;
        square.Object.Add<BoxTrigger>().Size = new Vector2(ShapeTriggerSize, ShapeTriggerSize);
        return square.Object;
    }
}

/// <summary>The game scene's parts, for the components and tests that bind to them.</summary>
public sealed record GameScreen(SceneObject Canvas, GridScript Board, ShapeStorage Tray, IReadOnlyList<Shape> Shapes, HudParts Hud, PopupStack Popups)
{
    public required GameOverParts GameOver { get; init; }

    /// <summary>The scene's ads adapter.</summary>
    public required ThisAdsManager Ads { get; init; }

    /// <summary>Runs the game-over popup.</summary>
    public required GameAdsManager GameFlow { get; init; }
}
