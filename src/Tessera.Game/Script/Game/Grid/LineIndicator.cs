using Tessera.Engine.Core;

namespace Tessera.Game.Grid;

/// <summary>Fixed index tables of the 8 by 8 board: cell (r, c) of <see cref="lineData"/> holds r · 8 + c.</summary>
public sealed class LineIndicator : Component
{
    private const int Size = 8;

    [Runtime] public int[,] lineData = CreateLineData();

    /// <summary>The square indexes of the top row, one per column.</summary>
    [Runtime] public int[] columnIndexes = [0, 1, 2, 3, 4, 5, 6, 7];

    /// <summary>The (row, column) cell that holds <paramref name="squareIndex"/>, or (-1, -1).</summary>
    public (int Row, int Column) GetSquarePosition(int squareIndex)
    {
        for (var row = 0; row < Size; row++)
        {
            for (var column = 0; column < Size; column++)
            {
                if (lineData[row, column] == squareIndex)
                {
                    return (row, column);
                }
            }
        }

        return (-1, -1);
    }

    /// <summary>The column of <paramref name="squareIndex"/>, top square first; the index must be on the board.</summary>
    public int[] GetVerticalLine(int squareIndex)
    {
        var (_, column) = GetSquarePosition(squareIndex);
        if (column < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(squareIndex), squareIndex, "The index is not on the board.");
        }

        var line = new int[Size];
        for (var row = 0; row < Size; row++)
        {
            line[row] = lineData[row, column];
        }

        return line;
    }

    private static int[,] CreateLineData()
    {
        var data = new int[Size, Size];
        for (var row = 0; row < Size; row++)
        {
            for (var column = 0; column < Size; column++)
            {
                data[row, column] = (row * Size) + column;
            }
        }

        return data;
    }
}
