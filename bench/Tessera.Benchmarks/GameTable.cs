using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Game;
using Tessera.Game.Configs;
using Tessera.Game.Currency;
using Tessera.Game.Grid;
using Tessera.Game.Scenes;
using Tessera.Game.Shapes;

namespace Tessera.Benchmarks;

/// <summary>The real game scene, built from the game's own assets, on a headless host.</summary>
internal sealed class GameTable : IDisposable
{
    public static readonly string AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets");

    public GameTable()
    {
        Host = new HeadlessHost(GameBuild.CreateBuildList(AssetsFolder));
        Reload();
    }

    public HeadlessHost Host { get; }

    public EngineHost Engine => Host.Engine;

    public GridScript Grid { get; private set; } = null!;

    public ShapeStorage Storage { get; private set; } = null!;

    /// <summary>Board squares by index.</summary>
    public GridSquareScript[] Squares { get; private set; } = [];

    public static ShapeData Single => new()
    {
        rows = 1,
        columns = 1,
        color = Config.SqaureColor.Blue,
        board = [new ShapeData.Row { column = [true] }],
    };

    public int Coins => Host.FindAll<CoinPrefabScript>().Count;

    /// <summary>Opens the game scene afresh and lets it settle.</summary>
    public void Reload()
    {
        Host.Load(GameScene.Name);
        Host.Step(5);
        Grid = Host.FindAll<GridScript>()[0];
        Storage = Host.FindAll<ShapeStorage>()[0];
        Squares = [.. Host.FindAll<GridSquareScript>().OrderBy(square => square.SquareIndex)];
        if (Squares.Length != 64 || Storage.shapeList.Count != 3)
        {
            throw new InvalidOperationException($"The game scene has {Squares.Length} squares and {Storage.shapeList.Count} slots.");
        }
    }

    public void Occupy(IEnumerable<int> squares)
    {
        foreach (var index in squares)
        {
            Squares[index].ActivateSquare();
        }
    }

    /// <summary>
    /// Row 0 and column 0 full but for their shared corner, a single square in slot 0 lifted off its slot and
    /// the corner square lit under it: the board's drop then lands it and clears two lines.
    /// </summary>
    public void PrepareCornerDrop()
    {
        Occupy(Enumerable.Range(1, 7));
        Occupy(Enumerable.Range(1, 7).Select(row => row * 8));
        var shape = Storage.shapeList[0];
        shape.RequestNewShape(Single);
        shape.Transform.LocalPosition += new Vector3(0, 600, 0);
        Squares[0].Selected = true;
    }

    public void Dispose() => Host.Dispose();
}
