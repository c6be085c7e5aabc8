using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Physics2D;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Content;
using Tessera.Game.Grid;
using Tessera.Game.Scenes.Hud;
using Tessera.Game.Shapes;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene, laid out for the 1080 x 1920 portrait canvas: the 8 by 8 board in the upper middle, the
/// tray of three slots below it, the skin holder, and the canvas tagged "MainCanvas".
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string CanvasTag = "MainCanvas";

    // One board square is 100 units; squares stand 106 apart with 8 more between blocks of three.
    public const float SquareSize = 100;
    public const float SquareStep = 106;
    public const float BlockGap = 8;
    public static readonly Vector2 BoardCentre = new(0, 150);
    public static readonly Vector2 BoardStart = new(-379, 379);

    // Tray slots relative to the canvas centre, and the tray shapes' scale at rest.
    public static readonly Vector3[] SlotPositions = [new(-330, -520, 0), new(0, -520, 0), new(330, -520, 0)];
    public const float TrayScale = 0.55f;

    // Shape squares sit one board step apart so a dragged shape lines up with the board. The two trigger
    // sizes add up to less than one step, so a shape square never touches two board squares: a release
    // lands the shape on the squares nearest its own, as the highlight shows.
    public const float ShapeTriggerSize = 45;
    public const float BoardTriggerSize = 60;
    public static readonly Vector2 DragOffset = new(0, 140);

    private static readonly Color s_background = Color.FromHex("#0B1020");
    private static readonly Color s_boardRim = Color.FromHex("#2A3563");
    private static readonly Color s_board = Color.FromHex("#151C36");
    private static readonly Color s_emptyCell = Color.FromHex("#232D52");
    private static readonly Color s_highlight = Color.FromHex("#FFFFFF59");
    private static readonly Color s_tray = Color.FromHex("#121830");

    public static void Build(Scene scene, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);

        GameHud.AddManagers(scene);
        var skinHolder = scene.CreateObject("SkinHolder");
        skinHolder.Add<ShapeSkinContainer>().AllSkins = content.Skins;
        scene.CreateObject("GameFlow").Add<PlayerLostLogger>();

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.Tag = CanvasTag;
        Canvas.Setup(canvasObject);
        var background = canvasObject.CreateChild("Background");
        background.Transform.StretchToParent();
        Decor(background, s_background);

        var board = BuildBoard(canvasObject);
        var storage = BuildTray(canvasObject, content, skinHolder);
        board.shapeStorage = storage;
        GameHud.Build(canvasObject);
    }

    private static GridScript BuildBoard(SceneObject canvas)
    {
        var boardObject = canvas.CreateChild("Grid");
        boardObject.Transform.SizeOffset = new Vector2(900, 900);
        boardObject.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        var rim = boardObject.CreateChild("Rim");
        rim.Transform.SizeOffset = new Vector2(916, 916);
        Decor(rim, s_boardRim, 0.04f);
        var frame = boardObject.CreateChild("Frame");
        frame.Transform.SizeOffset = new Vector2(900, 900);
        Decor(frame, s_board, 0.035f);

        boardObject.Add<LineIndicator>();
        var grid = boardObject.Add<GridScript>();
        grid.columns = 8;
        grid.rows = 8;
        grid.squareGap = BlockGap;
        grid.startPosition = BoardStart;
        grid.sqaureScale = 1;
        grid.everySqaureOffset = SquareStep / SquareSize;
        grid.gridSqaure = BuildGridSquareTemplate();
        return grid;
    }

    private static SceneObject BuildGridSquareTemplate()
    {
        var square = EngineHost.CreateTemplate("GridSquare");
        square.Transform.SizeOffset = new Vector2(SquareSize, SquareSize);
        var normal = Child(square, "Normal", SquareSize);
        var hoover = Child(square, "Hoover", SquareSize);
        var active = Child(square, "Active", SquareSize);
        hoover.SetActive(false);
        active.SetActive(false);

        var script = square.Add<GridSquareScript>();
        script.normalImage = Decor(normal, Color.White);
        script.hooverImage = Decor(hoover, s_highlight, 0.16f);
        script.activeImage = Decor(active, Color.White);
        script.normalImages = [BlockPainter.PaintEmptyCell("EmptyCell", s_emptyCell, 0.16f)];
        square.Add<BoxTrigger>().Size = new Vector2(BoardTriggerSize, BoardTriggerSize);

        // The pop: a short shrink, then the block hides at full size, ready to show whole next time.
        var pop = square.Add<FeedbackPlayer>();
        var shrink = square.Add<ScaleFeedback>();
        shrink.Target = active;
        shrink.From = Vector3.One;
        shrink.To = Vector3.Zero;
        shrink.Duration = 0.18f;
        shrink.Easing = Ease.InBack;
        shrink.HideAtEnd = true;
        shrink.RestoreAtEnd = true;
        pop.Feedbacks = [shrink];
        script.activeImagePopFeedback = pop;
        return square;
    }

    private static ShapeStorage BuildTray(SceneObject canvas, GameContent content, SceneObject skinHolder)
    {
        var tray = canvas.CreateChild("Tray");
        tray.Transform.SizeOffset = new Vector2(1000, 380);
        tray.Transform.LocalPosition = new Vector3(0, SlotPositions[0].Y, 0);
        Decor(tray, s_tray, 0.08f);

        // Shapes write canvas points as their local position, so their parent shares the canvas's frame.
        var layer = canvas.CreateChild("Shapes");
        layer.Transform.StretchToParent();
        var squareTemplate = BuildShapeSquareTemplate();
        var storage = tray.Add<ShapeStorage>();
        storage.shapeData = [.. content.Shapes];
        storage.ContinueShapeData = content.ContinueShape;
        for (var i = 0; i < SlotPositions.Length; i++)
        {
            var shapeObject = layer.CreateChild($"Shape{i}");
            shapeObject.Transform.SizeOffset = Vector2.Zero;
            shapeObject.Transform.LocalPosition = SlotPositions[i];
            shapeObject.Transform.LocalScale = new Vector3(TrayScale, TrayScale, 1);
            var shape = shapeObject.Add<Shape>();
            shape.squareShapeImage = squareTemplate;
            shape.shapeSelectedScale = Vector3.One;
            shape.offset = DragOffset;
            shape.sqaureTextureData = skinHolder;
            storage.shapeList.Add(shape);

            // A grab area over the whole slot, so small shapes are easy to pick up.
            var slot = tray.CreateChild($"Slot{i}");
            slot.Transform.SizeOffset = new Vector2(320, 360);
            slot.Transform.LocalPosition = new Vector3(SlotPositions[i].X, 0, 0);
            Decor(slot, Color.Clear).TakesPointer = true;
            slot.Add<ShapeInventoryDragHelper>().shape = shape;
        }

        return storage;
    }

    private static SceneObject BuildShapeSquareTemplate()
    {
        var square = EngineHost.CreateTemplate("ShapeSquare");
        square.Transform.SizeOffset = new Vector2(SquareStep, SquareStep);
        var picture = Child(square, "Image", SquareSize);
        var image = picture.Add<Image>();
        square.Add<ShapeSquare>().squareImage = image;
        square.Add<BoxTrigger>().Size = new Vector2(ShapeTriggerSize, ShapeTriggerSize);
        return square;
    }

    private static SceneObject Child(SceneObject parent, string name, float size)
    {
        var child = parent.CreateChild(name);
        child.Transform.SizeOffset = new Vector2(size, size);
        return child;
    }

    /// <summary>An image that only decorates: it takes no pointer hits.</summary>
    private static Image Decor(SceneObject target, Color color, float cornerRadius = 0)
    {
        var image = target.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.TakesPointer = false;
        return image;
    }
}
