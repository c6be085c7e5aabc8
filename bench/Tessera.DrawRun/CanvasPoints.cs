using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.DrawRun;

/// <summary>Where the measured runs press, in canvas units, read from the scenes as they are built.</summary>
internal sealed record CanvasPoints(Vector2 Play)
{
    private static readonly Vector2 s_centre = new(540, 960);

    public static CanvasPoints Read(string assets)
    {
        using var context = GameContext.Load(assets);
        MainMenuParts? menu = null;
        var scenes = new SceneBuildList().Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context));
        using var host = new HeadlessHost(scenes);
        host.Load(MainMenuScene.Name);
        return new CanvasPoints(HeadlessHost.PointOf(menu!.Play.Object));
    }

    public static Vector2 Slot(int index) => s_centre + new Vector2(GameScene.SlotPositions[index].X, GameScene.SlotPositions[index].Y);

    /// <summary>The pointer that drops a dragged shape onto board square (row, column).</summary>
    public static Vector2 Drop(int row, int column)
    {
        var x = GameScene.BoardStart.X + (column * GameScene.SquareStep) + (GameScene.BlockGap * (column / 3));
        var y = GameScene.BoardStart.Y - ((row * GameScene.SquareStep) + (GameScene.BlockGap * (row / 3)));
        return s_centre + GameScene.BoardCentre + new Vector2(x, y) - GameScene.DragOffset;
    }

    public static Vector2 BoardCentre => s_centre + GameScene.BoardCentre - GameScene.DragOffset;
}
