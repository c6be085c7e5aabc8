/*
 * Checks the board's geometry and its index arithmetic: where each square is placed, how rows and
 * columns map to indexes, and which windows the fit test tries. The layout and window tests need a
 * built table, while the index tables are read from a LineIndicator made on its own. Indexes run
 * along the rows from the top left, eight to a row.
 */
using System.Numerics;
using Tessera.Game.Grid;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class BoardTests
{
    public static TheoryData<int, float, float> Positions => new()
    {
        // square, x and y steps from the start position, counting one gap before columns and rows 3 and 6
        { 0, 0, 0 },
        { 9, 1, 1 },
        { 24, 0, 3 },
        { 63, 7, 7 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Squares_are_built_in_index_order_and_laid_out_with_a_gap_between_blocks_of_three(int index, float column, float row)
    {
        using var table = new GameTable();
        var square = table.Square(index);
        // One gap is added for each full block of three passed: 2 steps give none, 3 give one, and
        // 7 give two. The row offset is subtracted below because y grows upwards.
        static float Offset(float steps) => (steps * GameScene.SquareStep) + (GameScene.BlockGap * MathF.Floor(steps / 3));

        Assert.Equal(64, table.Grid.GridSquares.Count);
        Assert.Equal(index, square.SquareIndex);
        var expected = new Vector3(GameScene.BoardStart.X + Offset(column), GameScene.BoardStart.Y - Offset(row), 0);
        var actual = square.Transform.LocalPosition;
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void The_index_tables_name_rows_and_columns()
    {
        var lines = new LineIndicator();

        Assert.Equal(8 * 3 + 5, lines.lineData[3, 5]);
        Assert.Equal((1, 1), lines.GetSquarePosition(9));
        Assert.Equal((7, 7), lines.GetSquarePosition(63));
        // 64 is one past the last square, and an index that is not on the board gives -1 for both
        // parts.
        Assert.Equal((-1, -1), lines.GetSquarePosition(64));
        Assert.Equal([5, 13, 21, 29, 37, 45, 53, 61], lines.GetVerticalLine(5));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], lines.columnIndexes);
    }

    /// <summary>
    /// The count is (8 - columns + 1) times (8 - rows + 1): a window of 3 by 2 has 6 times 7
    /// places, which is 42, and one as large as the board has a single place.
    /// </summary>
    public static TheoryData<int, int, int, int[], int[]> Windows => new()
    {
        // columns, rows, number of windows, first window, last window
        { 1, 1, 64, [0], [63] },
        { 3, 2, 42, [0, 1, 2, 8, 9, 10], [53, 54, 55, 61, 62, 63] },
        { 1, 5, 32, [0, 8, 16, 24, 32], [31, 39, 47, 55, 63] },
        { 8, 8, 1, [.. Enumerable.Range(0, 64)], [.. Enumerable.Range(0, 64)] },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_fit_test_tries_every_position_once(int columns, int rows, int count, int[] first, int[] last)
    {
        using var table = new GameTable();

        var windows = table.Grid.GetAllSquaresCombination(columns, rows);

        Assert.Equal(count, windows.Count);
        Assert.Equal(first, windows[0]);
        Assert.Equal(last, windows[^1]);
        // The first index of a window is its top left square, so as many distinct first indexes as
        // windows means that no place is tried twice.
        Assert.Equal(count, windows.Select(window => window[0]).Distinct().Count());
    }
}
