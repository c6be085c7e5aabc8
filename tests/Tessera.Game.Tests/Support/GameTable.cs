using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game.Content;
using Tessera.Game.Configs;
using Tessera.Game.Grid;
using Tessera.Game.Scenes;
using Tessera.Game.Shapes;

namespace Tessera.Game.Tests.Support;

/// <summary>The real game scene on a headless host, with helpers to set the tray and the board and to drag shapes.</summary>
internal sealed class GameTable : IDisposable
{
    public static readonly string AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets");

    private static readonly Lazy<GameContent> s_content = new(() => GameContent.Load(AssetsFolder));

    public GameTable(int seed = 1, bool isEditor = false, Action<GameContext>? setUp = null)
    {
        Context = NewContext();
        setUp?.Invoke(Context);
        Host = new HeadlessHost(new SceneBuildList().Add(GameScene.Name, scene => Screen = GameScene.Build(scene, Context)), seed, isEditor);
        Host.Load(GameScene.Name);
        // The scene's menu button switches the log off outside the development switch, as in a build; these tests read it.
        Host.Log.Enabled = true;
        Grid = Screen.Board;
        Storage = Screen.Tray;
        Events = new EventRecorder();
    }

    /// <summary>The game's content, read once for every test.</summary>
    public static GameContent Content => s_content.Value;

    /// <summary>A context of the game's content and its own theme, as the desktop program makes one.</summary>
    public static GameContext NewContext() => new(Content);

    public GameContext Context { get; }

    /// <summary>The parts of the game scene last built.</summary>
    public GameScreen Screen { get; private set; } = null!;

    public HeadlessHost Host { get; }

    public GridScript Grid { get; }

    public ShapeStorage Storage { get; }

    public EventRecorder Events { get; }

    public IReadOnlyList<Shape> Slots => Storage.shapeList;

    public GridSquareScript Square(int index) => Grid.GridSquares[index];

    /// <summary>A shape asset from rows of "X" and "."; rows and columns follow the texts unless given.</summary>
    public static ShapeData Shape(Config.SqaureColor color, params string[] rows) => new()
    {
        rows = rows.Length,
        columns = rows.Length == 0 ? 0 : rows[0].Length,
        color = color,
        board = [.. rows.Select(text => new ShapeData.Row { column = [.. text.Select(cell => cell == 'X')] })],
    };

    public static ShapeData Single => Shape(Config.SqaureColor.Yellow, "X");

    /// <summary>Gives the slots these shapes, in slot order.</summary>
    public void SetTray(params ShapeData[] shapes)
    {
        for (var i = 0; i < shapes.Length; i++)
        {
            Slots[i].RequestNewShape(shapes[i]);
        }

        Host.Step();
    }

    /// <summary>Occupies board squares directly, as earlier drops would have.</summary>
    public void Occupy(IEnumerable<int> squares)
    {
        foreach (var index in squares)
        {
            Square(index).ActivateSquare();
        }
    }

    public IEnumerable<int> OccupiedSquares() =>
        Grid.GridSquares.Where(square => square.SquareOccupied).Select(square => square.SquareIndex);

    /// <summary>
    /// Drags the shape of <paramref name="slot"/> from its first square so that this square ends over board square
    /// <paramref name="boardSquare"/>, moved further by <paramref name="nudge"/> canvas units, holds it still for a
    /// frame, as a player does, and releases it there.
    /// </summary>
    public void Drop(int slot, int boardSquare, Vector2 nudge = default)
    {
        var (from, to) = DragPoints(slot, boardSquare, nudge);
        Host.Press(from);
        for (var i = 1; i <= 8; i++)
        {
            Host.MoveTo(Vector2.Lerp(from, to, i / 8f));
        }

        // A board square whose toucher changed in the last move is selected again by the next stay report.
        Host.Step();
        Host.Release(to);
    }

    public (Vector2 From, Vector2 To) DragPoints(int slot, int boardSquare, Vector2 nudge = default)
    {
        var shape = Slots[slot];
        var first = shape.SquarePool[0];
        var from = HeadlessHost.PointOf(first);
        var local = first.Transform.LocalPosition;
        var scale = shape.shapeSelectedScale;
        var target = HeadlessHost.PointOf(Square(boardSquare).Object);
        var to = target - new Vector2(local.X * scale.X, local.Y * scale.Y) - shape.offset + nudge;
        return (from, to);
    }

    public void Dispose()
    {
        Events.Dispose();
        // Closing the scene detaches its components from the static channels before the next test.
        _ = Host.Scenes.UnloadAsync(GameScene.Name);
        Host.Dispose();
        Context.Dispose();
    }
}
