using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Physics2D;

namespace Tessera.Game.Grid;

/// <summary>
/// Sizes the board squares' trigger boxes so that together they tile the board without overlap: each covers its
/// own step, and the square after a block gap (to its right, or below it) covers the gap as well. Runs once, after
/// the board has built and placed its squares; stand it after the board on the board's object.
/// </summary>
public sealed class BoardTriggerTiling : Component
{
    private const float Hairline = 0.05f;

    public GridScript? board;

    protected override void OnStarted()
    {
        if (board is null || board.GridSquares.Count != board.columns * board.rows || board.GridSquares.Count == 0)
        {
            return;
        }

        var squares = board.GridSquares;
        var columns = board.columns;
        var rows = board.rows;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var square = squares[(row * columns) + column];
                var position = square.Transform.LocalPosition;
                var scale = square.Transform.LocalScale;
                var step = square.Transform.Size * new Vector2(scale.X, scale.Y) * board.everySqaureOffset;

                // In the board's frame: x grows to the right, rows go down.
                var left = column == 0 ? position.X - (step.X / 2) : squares[(row * columns) + column - 1].Transform.LocalPosition.X + (step.X / 2);
                var right = position.X + (step.X / 2);
                var top = row == 0 ? position.Y + (step.Y / 2) : squares[((row - 1) * columns) + column].Transform.LocalPosition.Y - (step.Y / 2);
                var bottom = position.Y - (step.Y / 2);

                // A hair narrower than the tile: neighbours must never touch each other through rounding, since a
                // square reacts to any box it touches.
                var trigger = square.Object.Get<BoxTrigger>();
                trigger.Size = new Vector2(((right - left) / scale.X) - Hairline, ((top - bottom) / scale.Y) - Hairline);
                trigger.Offset = new Vector2((((left + right) / 2) - position.X) / scale.X, (((top + bottom) / 2) - position.Y) / scale.Y);
            }
        }
    }
}
