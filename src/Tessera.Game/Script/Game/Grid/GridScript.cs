/*
 * Plays one turn of the board as a synchronous chain: CheckIfShapeCanBePlaced occupies the touched
 * squares and updates the tray, CheckIfAnyLineIsCompleted clears lines and raises the rewards, and
 * CheckIfPlayerLost tests the tray against the squares left free. The steps share the square list,
 * filled at start, and each reads the occupied flags as the step before left them. LineIndicator's
 * tables turn board cells into indexes of that list, so the squares must be built before a drop is
 * judged.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Game.Configs;
using Tessera.Game.Shapes;

namespace Tessera.Game.Grid;

/// <summary>
/// The 8 by 8 board: builds and lays out its squares when it starts, judges every drop, clears full
/// columns and rows, raises the score and coin events of the drop and runs the loss test. Main thread only.
/// </summary>
public sealed class GridScript : Component
{
    /// <summary>
    /// The line tables and the window walks use this fixed size, while the build uses columns and
    /// rows. The tables number a cell as row · 8 + column, so both fields must be 8 for a table
    /// index to reach the square at that cell.
    /// </summary>
    private const int BoardSize = 8;
    /// <summary>
    /// Upper bound on the window walks. A 1 by 1 shape has the most placements, 8 · 8 = 64, so a
    /// shape with at least one row and column stays below it.
    /// </summary>
    private const int MaxWindows = 101;

    public ShapeStorage? shapeStorage;
    public int columns = 8;
    public int rows = 8;
    public float squareGap = 0.1f;
    public SceneObject? gridSqaure;
    public Vector2 startPosition;
    public float sqaureScale = 0.5f;
    /// <summary>
    /// A factor on the scaled square size, not a distance: size 100, scale 0.5 and factor 1.1 give
    /// a step of 55.
    /// </summary>
    public float everySqaureOffset;

    private Vector2 _offset;
    private readonly List<GridSquareScript> _gridSquares = [];
    private LineIndicator? _lineIndicator;

    /// <summary>Every board square; a square's place in the list is its index.</summary>
    internal IReadOnlyList<GridSquareScript> GridSquares => _gridSquares;

    protected override void OnEnabled() => GameEvents.CheckIfShapeCanBePlaced += CheckIfShapeCanBePlaced;

    protected override void OnDisabled() => GameEvents.CheckIfShapeCanBePlaced -= CheckIfShapeCanBePlaced;

    protected override void OnStarted()
    {
        _lineIndicator = GetComponent<LineIndicator>();
        SpawnGridSqaures();
        SetGridSquaresPositions();
    }

    public void CreateGrid()
    {
        SpawnGridSqaures();
        SetGridSquaresPositions();
    }

    /// <summary>
    /// Appends row by row, so a square's list position equals its SquareIndex only if the list was
    /// empty before. With 8 columns, row 2, column 3 gets 19 for both.
    /// </summary>
    public void SpawnGridSqaures()
    {
        var template = gridSqaure ?? throw new InvalidOperationException("The board has no square template.");
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var square = Host.CreateFromTemplate(template, Object);
                var script = square.Get<GridSquareScript>();
                _gridSquares.Add(script);
                script.SquareIndex = (row * columns) + column;
                square.Transform.LocalScale = new Vector3(sqaureScale, sqaureScale, sqaureScale);
                script.SetImage();
            }
        }
    }

    public void SetGridSquaresPositions()
    {
        if (_gridSquares.Count == 0)
        {
            return;
        }

        // The first square's size gives the step for the whole board, so the squares must share
        // one size and already have the scale that SpawnGridSqaures sets.
        var first = _gridSquares[0].Transform;
        _offset.X = everySqaureOffset * (first.Size.X * first.LocalScale.X);
        _offset.Y = everySqaureOffset * (first.Size.Y * first.LocalScale.Y);
        var column = 0;
        var row = 0;
        foreach (var square in _gridSquares)
        {
            if (column + 1 > columns)
            {
                column = 0;
                row++;
            }

            // Integer division adds the gap once for every three columns or rows passed: columns 0
            // to 2 get none, 3 to 5 one, 6 and 7 two.
            var x = (column * _offset.X) + (squareGap * (column / 3));
            var y = (row * _offset.Y) + (squareGap * (row / 3));
            var position = new Vector2(startPosition.X + x, startPosition.Y - y);
            square.Transform.AnchoredPosition = position;
            square.Transform.LocalPosition = new Vector3(position, 0);
            column++;
        }
    }

    /// <summary>The drop: lands the released shape when it touches exactly as many free squares as it has.</summary>
    public void CheckIfShapeCanBePlaced()
    {
        var collected = new List<int>();
        foreach (var square in _gridSquares)
        {
            // The selection is used up here even when the drop is refused below, so a later drop
            // counts only squares touched again since. Occupied squares stay selected and are kept
            // out by the second test.
            if (square.Selected && !square.SquareOccupied)
            {
                collected.Add(square.SquareIndex);
                square.Selected = false;
            }
        }

        var shape = shapeStorage?.GetCurrentSelectedShape();
        if (shape is null)
        {
            return;
        }

        // A shape of four squares over three free ones collects 3, so it is sent back and the
        // board stays as it was.
        if (shape.TotalSquareNumber != collected.Count)
        {
            GameEvents.MoveShapeToStartPosition?.Invoke();
            return;
        }

        foreach (var index in collected)
        {
            var square = _gridSquares[index];
            square.ActivateSquare();
            square.SetActiveImage(shape.GetSpriteFromShape());
        }

        var shapesLeft = 0;
        foreach (var trayShape in shapeStorage!.shapeList)
        {
            if (trayShape.IsOnStartPosition() && trayShape.IsAnyOfShapeSquareActive())
            {
                shapesLeft++;
            }
        }

        // With no shape left waiting in the tray, new ones are requested instead of switching the
        // shapes inactive.
        if (shapesLeft > 0)
        {
            GameEvents.SetShapeInactive?.Invoke();
        }
        else
        {
            GameEvents.RequestNewShapes?.Invoke();
        }

        // Runs after the tray event because its handlers finish before the raise returns: the loss
        // test at the end of this call then reads the shape list as they left it.
        CheckIfAnyLineIsCompleted();
    }

    /// <summary>Clears every full column and row, raises the praise, points and coins, then runs the loss test.</summary>
    public void CheckIfAnyLineIsCompleted()
    {
        var indicator = LineIndicator;
        var lines = new List<int[]>();
        foreach (var column in indicator.columnIndexes)
        {
            lines.Add(indicator.GetVerticalLine(column));
        }

        // Eight rows join the eight columns, 16 lines in all. Row 1 holds 8 to 15; column 1 holds
        // 1, 9, 17 and so on to 57.
        for (var row = 0; row < BoardSize; row++)
        {
            var line = new int[BoardSize];
            for (var column = 0; column < BoardSize; column++)
            {
                line[column] = indicator.lineData[row, column];
            }

            lines.Add(line);
        }

        var completed = CheckIfSquaresAreCompleted(lines);
        if (completed >= 2)
        {
            GameEvents.MoreThanTwoLinesDestoyed?.Invoke();
        }

        // Rewards grow with the square of the count: one line gives 10 points and 1 coin, two give
        // 40 and 4, three give 90 and 9. Both events are raised with 0 when nothing was cleared.
        GameEvents.AddScores?.Invoke(completed * completed * 10);
        GameEvents.GiveCoinRewardForFeedback?.Invoke(completed * completed);
        CheckIfPlayerLost();
    }

    /// <summary>Clears the lines all of whose squares are occupied (judged before any is cleared); returns how many.</summary>
    public int CheckIfSquaresAreCompleted(List<int[]> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        // A full row and a full column can share a square. Clearing the row at once would free
        // that square and the column would no longer count, so the full lines are gathered first.
        var full = new List<int[]>();
        foreach (var line in lines)
        {
            var complete = true;
            foreach (var index in line)
            {
                if (!_gridSquares[index].SquareOccupied)
                {
                    complete = false;
                }
            }

            if (complete)
            {
                full.Add(line);
            }
        }

        var cleared = 0;
        foreach (var line in full)
        {
            foreach (var index in line)
            {
                _gridSquares[index].Deactivate();
            }

            foreach (var index in line)
            {
                _gridSquares[index].ClearOccupied();
            }

            cleared++;
        }

        return cleared;
    }

    /// <summary>Raises <see cref="GameEvents.PlayerLost"/> when no shown tray shape fits anywhere on the board.</summary>
    public void CheckIfPlayerLost()
    {
        var valid = 0;
        // The loop does not stop at the first fit, since each shown shape that fits must be
        // activated. Without a storage, or with no shape shown, the count stays 0 and the loss is
        // raised.
        foreach (var shape in shapeStorage?.shapeList ?? [])
        {
            var shown = shape.IsAnyOfShapeSquareActive();
            var fits = CheckIfShapeCanBePlacedOnGrid(shape);
            if (shown && fits)
            {
                shape.ActivateShape();
                valid++;
            }
        }

        if (valid == 0)
        {
            GameEvents.PlayerLost?.Invoke();
        }
    }

    /// <summary>True when the shape's cell pattern lies on free squares in at least one window of the board.</summary>
    /// <remarks>Walks the windows in the order of <see cref="GetAllSquaresCombination"/> without building them, so the loss test allocates nothing.</remarks>
    public bool CheckIfShapeCanBePlacedOnGrid(Shape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var data = shape.CurrentShapeData;
        if (data is null)
        {
            return false;
        }

        var shapeColumns = data.columns;
        var shapeRows = data.rows;
        var cells = 0;
        for (var row = 0; row < shapeRows; row++)
        {
            for (var column = 0; column < shapeColumns; column++)
            {
                if (data.board[row].column[column])
                {
                    cells++;
                }
            }
        }

        // A mismatch is only logged; the answer below still follows the cell pattern.
        if (shape.TotalSquareNumber != cells)
        {
            Log.Error("Number of filled up squares are not the same as the original shape.");
        }

        var indicator = LineIndicator;
        var startRow = 0;
        var startColumn = 0;
        var count = 0;
        while (startRow + shapeRows <= BoardSize)
        {
            if (IsWindowFree(data, indicator, startRow, startColumn))
            {
                return true;
            }

            count++;
            var end = startColumn + shapeColumns;
            // Both tests turn true together, at the last start column. A shape 3 wide starts at
            // columns 0 to 5; at 5 the end is 8, so the walk goes to column 0 of the next row.
            if (end > 7)
            {
                startRow++;
            }

            startColumn = end >= 8 ? 0 : startColumn + 1;
            if (count >= MaxWindows)
            {
                break;
            }
        }

        return false;
    }

    /// <summary>True when no filled cell of the shape lies on an occupied square of the window at (startRow, startColumn).</summary>
    private bool IsWindowFree(ShapeData data, LineIndicator indicator, int startRow, int startColumn)
    {
        var free = true;
        for (var row = 0; row < data.rows; row++)
        {
            for (var column = 0; column < data.columns; column++)
            {
                // The window must lie within the 8 by 8 table. Only filled cells are held against
                // occupied squares, so an L shape fits around a block in its empty corner.
                var square = indicator.lineData[startRow + row, startColumn + column];
                if (data.board[row].column[column] && _gridSquares[square].SquareOccupied)
                {
                    free = false;
                }
            }
        }

        return free;
    }

    /// <summary>Every placement of a shape of that size, row of positions by row of positions; each lists its squares row by row.</summary>
    public List<int[]> GetAllSquaresCombination(int columns, int rows)
    {
        // The parameters hide the board fields of the same names: here they are the shape's size.
        var indicator = LineIndicator;
        var windows = new List<int[]>();
        var startRow = 0;
        var startColumn = 0;
        var count = 0;
        while (startRow + rows <= BoardSize)
        {
            var window = new int[rows * columns];
            var k = 0;
            for (var row = startRow; row < startRow + rows; row++)
            {
                for (var column = startColumn; column < startColumn + columns; column++)
                {
                    // A 2 by 2 shape at the top left gives 0, 1, 8, 9.
                    window[k++] = indicator.lineData[row, column];
                }
            }

            windows.Add(window);
            count++;
            // Keep this stepping equal to the one in CheckIfShapeCanBePlacedOnGrid. A shape 3 wide
            // and 2 high has 6 start columns and 7 start rows, so 42 windows.
            var end = startColumn + columns;
            if (end > 7)
            {
                startRow++;
            }

            startColumn = end >= 8 ? 0 : startColumn + 1;
            if (count >= MaxWindows)
            {
                break;
            }
        }

        return windows;
    }

    /// <summary>
    /// Looks the component up on first use when OnStarted has not stored one, keeps it for later
    /// calls, and throws if the object has none.
    /// </summary>
    private LineIndicator LineIndicator =>
        _lineIndicator ??= GetComponent<LineIndicator>() ?? throw new InvalidOperationException("The board has no LineIndicator.");
}
