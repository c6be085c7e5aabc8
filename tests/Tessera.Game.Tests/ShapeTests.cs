/*
 * Tests how a shape lays out, reuses and drags its squares. GameTable supplies a headless game
 * with three tray slots and a grid; a test gives the slots shape data, then reads the square pool
 * or drives the pointer with Press, MoveTo and Release. Shape data is a board of filled cells plus
 * separate row and column counts, and several tests depend on the difference between the two. A
 * release raises the static GameEvents.CheckIfShapeCanBePlaced, which the drag test listens to.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Game.Configs;
using Tessera.Game.Scenes;
using Tessera.Game.Shapes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

/// <summary>
/// Test classes of one collection do not run in parallel, which matters here because GameEvents is
/// static and shared by all of them.
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class ShapeTests
{
    private static readonly Config.SqaureColor Red = Config.SqaureColor.Red;

    /// <summary>
    /// The offset of cell k among n is k - (n - 1) / 2: for n = 4 and k = 0 that is -1.5, so an
    /// even count has no cell on the centre.
    /// </summary>
    public static TheoryData<int, float[]> Offsets => new()
    {
        // cells in the direction, offsets of cells 0 .. n-1 in steps (right for columns)
        { 1, [0] },
        { 2, [-0.5f, 0.5f] },
        { 3, [-1, 0, 1] },
        { 4, [-1.5f, -0.5f, 0.5f, 1.5f] },
        { 5, [-2, -1, 0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Squares_are_centred_on_the_shape_one_step_apart_with_row_zero_on_top(int cells, float[] steps)
    {
        const float Step = 100;
        for (var k = 0; k < cells; k++)
        {
            Assert.Equal(steps[k] * Step, Shape.GetXPositionForShapeSquare(cells, k, Step), 3);
            // Rows use the negated offset because y grows upwards: of two rows, row 0 lies at +50
            // and row 1 at -50 for a step of 100.
            Assert.Equal(-steps[k] * Step, Shape.GetYPositionForShapeSquare(cells, k, Step), 3);
        }
    }

    [Fact]
    public void The_pool_only_grows_and_spare_squares_wait_hidden_at_the_world_origin()
    {
        using var table = new GameTable();
        var shape = table.Slots[0];
        shape.RequestNewShape(GameTable.Shape(Red, "XXX", "X.X"));
        // The shape has five filled cells, and the pool holds one square more than that.
        Assert.Equal(6, shape.SquarePool.Count);
        var step = GameScene.SquareStep;
        // Index 4 is the fifth filled cell, in row 1 and column 2: one step right of the centre of
        // three columns, half a step below the centre of two rows.
        Assert.Equal(new Vector3(step, -step / 2, 0), shape.SquarePool[4].Transform.LocalPosition);

        shape.RequestNewShape(GameTable.Shape(Red, "X", "X"));

        Assert.Equal(6, shape.SquarePool.Count);
        // The smaller shape uses the first two squares and hides the other four; none is
        // destroyed.
        Assert.Equal(2, shape.TotalSquareNumber);
        Assert.Equal([true, true, false, false, false, false], shape.SquarePool.Select(square => square.ActiveSelf));
        Assert.All(shape.SquarePool.Skip(2), square => Assert.Equal(Vector3.Zero, square.Transform.Position));
        Assert.Equal(new Vector3(0, step / 2, 0), shape.SquarePool[0].Transform.LocalPosition);
    }

    [Fact]
    public void A_new_authoring_board_gives_a_shape_with_no_squares_that_the_tray_passes_over()
    {
        using var table = new GameTable();
        var empty = new ShapeData { rows = 3, columns = 2, color = Red };
        empty.CreateNewBoard();
        Assert.All(empty.board, row => Assert.Equal([false, false], row.column));

        table.SetTray(empty, empty, empty);

        Assert.Equal(0, table.Slots[0].TotalSquareNumber);
        Assert.False(table.Slots[0].IsAnyOfShapeSquareActive());
        Assert.Null(table.Storage.GetCurrentSelectedShape());
        Assert.True(table.Host.Log.Contains("There is no shape selected", LogLevel.Error));
    }

    [Fact]
    public void Cells_beyond_rows_and_columns_count_as_squares_but_never_show_and_the_fit_test_reports_them()
    {
        using var table = new GameTable();
        var longer = GameTable.Shape(Red, "XX", "XX");
        // The counts are cut to 1 x 1 while the board keeps its four filled cells. The total is
        // taken from the board, but squares are shown just for cells within the counts, hence 4
        // against 1 below.
        longer.rows = 1;
        longer.columns = 1;

        table.SetTray(longer, GameTable.Single, GameTable.Single);

        Assert.Equal(4, table.Slots[0].TotalSquareNumber);
        Assert.Equal(1, table.Slots[0].SquarePool.Count(square => square.ActiveSelf));
        // The mismatch of 1 and 4 is reported in the log and does not turn the answer to false.
        Assert.True(table.Grid.CheckIfShapeCanBePlacedOnGrid(table.Slots[0]));
        Assert.True(table.Host.Log.Contains("Number of filled up squares are not the same as the original shape.", LogLevel.Error));
    }

    [Fact]
    public void Dragging_puts_the_shape_at_the_pointer_plus_the_offset_and_release_restores_its_scale_before_the_verdict()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        var shape = table.Slots[1];
        shape.offset = new Vector2(0, 1100);
        var scaleAtVerdict = Vector3.Zero;
        // Captures the scale at the moment the event is raised; a read after the release could not
        // tell whether the scale was restored before or after the verdict.
        void Record() => scaleAtVerdict = shape.Transform.LocalScale;
        GameEvents.CheckIfShapeCanBePlaced += Record;
        try
        {
            table.Host.Press(HeadlessHost.PointOf(shape.SquarePool[0]));
            table.Host.MoveTo(new Vector2(200, 300));

            // The pointer at (200, 300) plus the offset (0, 1100) gives (200, 1400).
            Assert.Equal(new Vector3(200, 1400, 0), shape.Transform.Position);
            Assert.Equal(Vector3.One, shape.Transform.LocalScale);

            // Above the board, where the shape touches no square.
            table.Host.MoveTo(new Vector2(200, 700));
            table.Host.Release(new Vector2(200, 700));
        }
        finally
        {
            // The event is static and outlives the table, so the handler must come off even when
            // an assertion fails, or later tests would still call it.
            GameEvents.CheckIfShapeCanBePlaced -= Record;
        }

        Assert.Equal(new Vector3(GameScene.TrayScale, GameScene.TrayScale, 1), scaleAtVerdict);
        // Nothing was touched, so it went back; it keeps the drag's anchoring.
        Assert.True(shape.IsOnStartPosition());
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (shape.Transform.AnchorMin, shape.Transform.AnchorMax, shape.Transform.Pivot));
    }

    [Fact]
    public void Drags_that_begin_on_a_slot_grab_area_move_its_shape()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        var slot = table.Host.Get("Slot2");
        var corner = slot.Transform.WorldRect;

        // Presses 10 units inside the corner of the slot's own rectangle, not on a square, so the
        // drag must start from the grab area.
        table.Host.Press(new Vector2(corner.X + 10, corner.Y + 10));
        table.Host.MoveTo(new Vector2(540, 900));

        Assert.False(table.Slots[2].IsOnStartPosition());
        Assert.True(table.Slots[0].IsOnStartPosition() && table.Slots[1].IsOnStartPosition());
    }
}
