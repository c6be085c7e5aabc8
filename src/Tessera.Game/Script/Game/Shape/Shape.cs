/*
 * Builds a tray slot's shape from pooled square objects and moves it with the pointer.
 * ShapeStorage calls RequestNewShape, which puts the slot back and lays out the filled cells
 * around its origin. A drag enlarges or shrinks the shape, moves it, and on release raises
 * CheckIfShapeCanBePlaced; the answer comes back through the MoveShapeToStartPosition and
 * SetShapeInactive events. Those events carry no slot, so being away from the start position with
 * a square still active is what marks the dropped shape, here and in ShapeStorage.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;

namespace Tessera.Game.Shapes;

/// <summary>
/// One tray slot: shows a <see cref="ShapeData"/> as pooled squares, follows the pointer while dragged and
/// carries out the board's verdict on release (back to the slot, or hide where it landed). Main thread only.
/// </summary>
public sealed class Shape : Component,
    IClickReceiver, IReleaseReceiver, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver, IPressReceiver, IDragCancelReceiver
{
    // The single-precision square of 1e-5.
    private const float StartPositionTolerance = 1e-5f * 1e-5f;

    /// <summary>
    /// Template for the pooled squares; its size and scale also set the distance between cells.
    /// </summary>
    public SceneObject? squareShapeImage;
    public Vector3 shapeSelectedScale;
    /// <summary>
    /// Added to the pointer's canvas position while dragging: a pointer at (0, 0) puts the shape at
    /// (0, 1100).
    /// </summary>
    public Vector2 offset = new(0, 1100);
    public SceneObject? sqaureTextureData;
    [Runtime] public ShapeData? CurrentShapeData;

    /// <summary>
    /// Only grows. After a build the first squares, one per filled cell in row order, are active
    /// and the rest are hidden spares.
    /// </summary>
    private readonly List<SceneObject> _currentShape = [];
    private Vector3 _shapeStartScale;
    private RectangleTransform? _transform;
    private Canvas? _canvas;
    private Vector3 _startPosition;
    /// <summary>
    /// Remembers the last ActivateShape or DeactivateShape, so repeating either does nothing to the
    /// squares. Building a shape or hiding a dropped one leaves it unchanged.
    /// </summary>
    private bool _shapeActive;

    public int TotalSquareNumber { get; set; }

    /// <summary>The square pool, in build order.</summary>
    internal IReadOnlyList<SceneObject> SquarePool => _currentShape;

    protected override void OnCreated()
    {
        _shapeStartScale = Transform.LocalScale;
        _transform = Transform;
        _canvas = Object.GetComponentOnSelfOrParents<Canvas>();
        // The slot's resting place is read once, here, in the parent's space; moving the object
        // later does not move the slot.
        _startPosition = Transform.LocalPosition;
        _shapeActive = true;
    }

    protected override void OnEnabled()
    {
        GameEvents.MoveShapeToStartPosition += MoveShapeToStartPosition;
        GameEvents.SetShapeInactive += SetShapeInactive;
    }

    protected override void OnDisabled()
    {
        GameEvents.MoveShapeToStartPosition -= MoveShapeToStartPosition;
        GameEvents.SetShapeInactive -= SetShapeInactive;
    }

    /// <summary>Back to the slot, then built from <paramref name="shapeData"/>.</summary>
    public void RequestNewShape(ShapeData shapeData)
    {
        ShapeTransform.LocalPosition = _startPosition;
        CreateShape(shapeData);
    }

    public void CreateShape(ShapeData shapeData)
    {
        ArgumentNullException.ThrowIfNull(shapeData);
        var template = squareShapeImage ?? throw new InvalidOperationException("The shape has no square template.");
        CurrentShapeData = shapeData;
        TotalSquareNumber = GetNumberOfSquares(shapeData);
        // Leaves at least one square more than needed: a first shape of 4 cells makes 5 objects,
        // and a later one of 3 cells adds none.
        while (_currentShape.Count <= TotalSquareNumber)
        {
            _currentShape.Add(Host.CreateFromTemplate(template, Object));
        }

        // Hides everything first, so squares left from a larger earlier shape don't show beside
        // the new one.
        foreach (var square in _currentShape)
        {
            square.Transform.Position = Vector3.Zero;
            square.SetActive(false);
        }

        var templateRect = template.Transform;
        var step = new Vector2(templateRect.Size.X * templateRect.LocalScale.X, templateRect.Size.Y * templateRect.LocalScale.Y);
        var index = 0;
        // The board must have at least the stated rows and columns, or the indexing throws. The
        // count above covers whole arrays, so the pool holds enough squares for each cell visited
        // here.
        for (var row = 0; row < shapeData.rows; row++)
        {
            for (var column = 0; column < shapeData.columns; column++)
            {
                if (shapeData.board[row].column[column])
                {
                    var square = _currentShape[index];
                    square.SetActive(true);
                    square.Transform.LocalPosition = new Vector3(
                        GetXPositionForShapeSquare(shapeData.columns, column, step.X),
                        GetYPositionForShapeSquare(shapeData.rows, row, step.Y),
                        0);
                    index++;
                }
            }
        }

        // Spares get the picture too. Without a skin holder or a matching picture, the sprite is
        // set to null.
        foreach (var square in _currentShape)
        {
            square.GetComponent<ShapeSquare>()?.SetSpriteImage(SkinContainer?.GetTextureByColor(shapeData.color));
        }
    }

    /// <summary>Centres <paramref name="columns"/> cells on the origin, one step apart, column 0 on the left.</summary>
    internal static float GetXPositionForShapeSquare(int columns, int column, float step)
    {
        if (columns < 2)
        {
            return 0;
        }

        // With step 100, 3 columns start at -100 and give -100, 0, 100; 4 columns start at -50 -
        // 100 = -150 and give -150, -50, 50, 150.
        var start = columns % 2 != 0
            ? -step * (columns / 2)
            : (-0.5f * step) - (step * ((columns / 2) - 1));
        return (step * column) + start;
    }

    /// <summary>Centres <paramref name="rows"/> cells on the origin, one step apart, row 0 on top.</summary>
    internal static float GetYPositionForShapeSquare(int rows, int row, float step)
    {
        if (rows < 2)
        {
            return 0;
        }

        // Mirrors the column rule, since y falls as the row grows: 2 rows with step 100 start at
        // 50 and give 50, -50.
        var start = rows % 2 != 0
            ? step * (rows / 2)
            : (0.5f * step) + (step * ((rows / 2) - 1));
        return start - (step * row);
    }

    /// <summary>The filled cells over every row's whole array.</summary>
    private static int GetNumberOfSquares(ShapeData shapeData)
    {
        var count = 0;
        foreach (var row in shapeData.board)
        {
            foreach (var cell in row.column)
            {
                if (cell)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public Sprite? GetSpriteFromShape() =>
        CurrentShapeData is null ? null : SkinContainer?.GetTextureByColor(CurrentShapeData.color);

    public bool IsOnStartPosition()
    {
        // Compares squared lengths, which needs no square root; the tolerance is squared to match.
        var d = ShapeTransform.LocalPosition - _startPosition;
        return (d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) < StartPositionTolerance;
    }

    public bool IsAnyOfShapeSquareActive()
    {
        foreach (var square in _currentShape)
        {
            if (square.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    public void ActivateShape()
    {
        if (!_shapeActive)
        {
            foreach (var square in _currentShape)
            {
                square.GetComponent<ShapeSquare>()?.ActivateShape();
            }
        }

        _shapeActive = true;
    }

    public void DeactivateShape()
    {
        if (_shapeActive)
        {
            foreach (var square in _currentShape)
            {
                square.GetComponent<ShapeSquare>()?.DeactivateShape();
            }
        }

        _shapeActive = false;
    }

    private void SetShapeInactive()
    {
        // The event reaches each enabled slot, so this test keeps the shapes still resting in the
        // tray visible.
        if (!IsOnStartPosition() && IsAnyOfShapeSquareActive())
        {
            foreach (var square in _currentShape)
            {
                square.SetActive(false);
            }
        }
    }

    private void MoveShapeToStartPosition() => ShapeTransform.LocalPosition = _startPosition;

    public void OnClick(PointerInfo pointer)
    {
    }

    public void OnRelease(PointerInfo pointer)
    {
    }

    public void OnDragBegin(PointerInfo pointer) => ShapeTransform.LocalScale = shapeSelectedScale;

    public void OnDragMove(PointerInfo pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        var rect = ShapeTransform;
        // Anchors and pivot go to the lower left corner before the position is set, and stay there
        // after the drag.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        // When the pointer can't be mapped onto the canvas, or there is no canvas, the shape keeps
        // its last position.
        if (_canvas is not null && PointerInput.ScreenPointToLocal(_canvas.Transform, pointer.Position, out var point))
        {
            rect.LocalPosition = new Vector3(point.X + offset.X, point.Y + offset.Y, 0);
        }
    }

    public void OnDragEnd(PointerInfo pointer)
    {
        // Rest size comes back before the check is raised, so its handlers see the shape unscaled.
        // The position stays where it was dropped, because that is how the dropped shape is found.
        ShapeTransform.LocalScale = _shapeStartScale;
        GameEvents.CheckIfShapeCanBePlaced?.Invoke();
    }

    /// <summary>No drop: straight back to the slot at rest size, as a refused drop would go.</summary>
    public void OnDragCancel(PointerInfo pointer)
    {
        ShapeTransform.LocalScale = _shapeStartScale;
        MoveShapeToStartPosition();
    }

    public void OnPress(PointerInfo pointer)
    {
    }

    /// <summary>
    /// Falls back to the component's own transform when used before OnCreated has stored it.
    /// </summary>
    private RectangleTransform ShapeTransform => _transform ?? Transform;

    /// <summary>
    /// Looked up on each use; null when the object is unset or has no ShapeSkinContainer, which
    /// callers pass on as a null sprite.
    /// </summary>
    private ShapeSkinContainer? SkinContainer => sqaureTextureData?.GetComponent<ShapeSkinContainer>();
}
