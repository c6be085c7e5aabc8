/*
 * Plays the board through simulated pointer input and checks where things sit and where shapes
 * land. Each test builds its own GameTable, sets the tray, asks DragPoints for the press and
 * release points, and drives the host through press, move, step and release. What the player sees
 * during the drag, such as lit squares and the shape's rectangle, has to be read before the
 * release, and the occupied squares after it. Positions are in canvas units with y growing
 * upwards.
 */
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Game.Configs;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class BoardFeelTests
{
    /// <summary>
    /// The scene's constants are offsets from this point, so it is added to them before comparing
    /// with world positions.
    /// </summary>
    private static readonly Vector2 CanvasCentre = new(540, 960);

    [Fact]
    public void The_page_puts_the_board_the_slots_and_the_effects_where_the_scene_says()
    {
        using var table = new GameTable();
        var board = table.Screen.Board.Transform.Position;
        Assert.Equal(CanvasCentre + GameScene.BoardCentre, new Vector2(board.X, board.Y));
        // Praise and coins appear over the board's middle.
        Assert.Equal(board, table.Screen.Hud.Praise.Transform.Position);
        // This is a local position, so it is compared with the bare offset and without the canvas
        // centre.
        Assert.Equal(new Vector3(GameScene.BoardCentre, 0), table.Screen.Hud.Coins.CoinPrefab!.Transform.LocalPosition);
        for (var i = 0; i < table.Slots.Count; i++)
        {
            var slot = table.Host.Get($"Slot{i}").Transform.Position;
            Assert.Equal(new Vector3(CanvasCentre, 0) + GameScene.SlotPositions[i], slot);
            Assert.Equal(slot, table.Slots[i].Transform.Position);
        }
    }

    /// <summary>
    /// Squares are numbered by row times 8 plus column, so 27 is row 3, column 3, the first column
    /// after a block gap. The nudge moves the release point off the target: 51 to the right still
    /// lands on 27, and 57 to the left falls in the gap and lands there too, while 57 to the right
    /// from 26 crosses that gap and lands on 27. For the L aimed at 24, a nudge of 56 moves all its
    /// cells one column, to 25, 26, 27 and 33.
    /// </summary>
    public static TheoryData<string, string[], int, Vector2, int[]> Releases => new()
    {
        { "a square half a cell right, short of the next", ["X"], 27, new Vector2(51, 0), [27] },
        { "a square near the corner of four squares", ["X"], 9, new Vector2(51, -51), [9] },
        { "a square in the gap before a block", ["X"], 27, new Vector2(-57, 0), [27] },
        { "a square in the gap after a block", ["X"], 26, new Vector2(57, 0), [27] },
        { "a square in the gap above a block", ["X"], 27, new Vector2(0, 57), [27] },
        { "a bar just short of the next column", ["XXX"], 0, new Vector2(51, 0), [0, 1, 2] },
        { "an L across a block gap, 50 left", ["XXX", "X.."], 25, new Vector2(-50, 0), [25, 26, 27, 33] },
        { "an L across a block gap, 50 right", ["XXX", "X.."], 25, new Vector2(50, 0), [25, 26, 27, 33] },
        { "an L released 56 right lands one column over", ["XXX", "X.."], 24, new Vector2(56, 0), [25, 26, 27, 33] },
        { "a tall L 50 down", ["X.", "X.", "XX"], 1, new Vector2(0, -50), [1, 9, 17, 18] },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_over_free_squares_lands_on_the_squares_it_lights(string why, string[] rows, int target, Vector2 nudge, int[] lands)
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Shape(Config.SqaureColor.Blue, rows), GameTable.Single, GameTable.Single);
        var (from, to) = table.DragPoints(0, target, nudge);
        table.Host.Press(from);
        // Moves in eight equal parts, the last exactly on the release point, so the highlight has
        // to follow a drag and not one jump.
        for (var i = 1; i <= 8; i++)
        {
            table.Host.MoveTo(Vector2.Lerp(from, to, i / 8f));
        }

        table.Host.Step();
        // Taken in the order of the grid's squares, which lets the comparison below demand the
        // same sequence as the table's.
        var lit = table.Grid.GridSquares.Where(square => square.hooverImage!.Object.ActiveSelf).Select(square => square.SquareIndex).ToList();
        table.Host.Release(to);

        Assert.True(lands.SequenceEqual(lit), $"{why}: lit {string.Join(",", lit)}");
        Assert.Equal(lands, table.OccupiedSquares());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_pointer_stays_below_a_dragged_shape_of_up_to_three_rows(int rows)
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Shape(Config.SqaureColor.Blue, [.. Enumerable.Repeat("X", rows)]), GameTable.Single);
        var shape = table.Slots[1];
        var pointer = new Vector2(540, 700);
        table.Host.Press(HeadlessHost.PointOf(shape.SquarePool[0]));
        table.Host.MoveTo(pointer);

        // Inactive squares are left out, since the pool holds squares that the current shape does
        // not use. With y growing upwards, the smallest Y is the lower edge.
        var lowest = shape.SquarePool.Where(square => square.ActiveSelf).Min(square => square.Get<Tessera.Game.Shapes.ShapeSquare>().squareImage!.Transform.WorldRect.Y);
        // Some room between the pointer's tip and the shape, so a finger or an arrow hides none of it.
        Assert.True(lowest - pointer.Y >= 40, $"The shape's lowest edge is {lowest - pointer.Y} above the pointer.");
        table.Host.Release(pointer);
    }

    [Fact]
    public void A_three_row_shape_dropped_on_the_bottom_rows_keeps_itself_and_the_pointer_on_the_screen()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Shape(Config.SqaureColor.Blue, "X", "X", "X"), GameTable.Single, GameTable.Single);
        // Square 40 is row 5, column 0, so three rows reach down to 56 in the last row, the lowest
        // this shape can go.
        var (from, to) = table.DragPoints(0, 40);
        table.Host.Press(from);
        table.Host.MoveTo(to);
        // Measured while the shape is still held, because the check is about the drag and not
        // about the placed squares.
        var shape = table.Slots[0].SquarePool.Where(square => square.ActiveSelf).Select(square => square.Transform.WorldRect).ToList();
        Assert.InRange(to.Y, 40, 1920);
        Assert.InRange(shape.Min(rect => rect.Y), 0, 1920);
        Assert.InRange(shape.Max(rect => rect.YMax), 0, 1920);
        table.Host.Step();
        table.Host.Release(to);
        Assert.Equal([40, 48, 56], table.OccupiedSquares());
    }
}
