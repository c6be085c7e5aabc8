using Tessera.Game.Configs;

namespace Tessera.Game.Shapes;

/// <summary>
/// One shape of the tray: a grid of cells, each filled or empty, and the colour of all its squares.
/// Cell (r, c) is <c>board[r].column[c]</c>, row 0 on top; readers walk it row by row. Read-only in play.
/// </summary>
public sealed class ShapeData
{
    public int columns;
    public int rows;
    public Row[] board = [];
    public Config.SqaureColor color;

    /// <summary>Authoring: a new board of <see cref="rows"/> empty rows of <see cref="columns"/> cells.</summary>
    public void CreateNewBoard()
    {
        board = new Row[rows];
        for (var i = 0; i < rows; i++)
        {
            board[i] = new Row(columns);
        }
    }

    /// <summary>Authoring: empties the first <see cref="rows"/> rows.</summary>
    public void Clear()
    {
        for (var i = 0; i < rows; i++)
        {
            board[i].ClearRow();
        }
    }

    /// <summary>One row of cells, leftmost first; true holds a square.</summary>
    public sealed class Row
    {
        public bool[] column = [];

        public Row()
        {
        }

        public Row(int size) => CreateRow(size);

        public void CreateRow(int size) => column = new bool[size];

        public void ClearRow() => Array.Clear(column);
    }
}
