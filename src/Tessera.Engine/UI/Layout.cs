using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>
/// Places the active children of its object from the top down, and grows the object's height to hold them.
/// Layouts run before each frame's input, so hit tests see the current arrangement.
/// </summary>
public abstract class Layout : Component
{
    [Authored] private float _spacing;
    [Authored] private float _padding;

    public float Spacing { get => _spacing; set => _spacing = value; }

    public float Padding { get => _padding; set => _padding = value; }

    protected internal override void OnEnabled() => Host.Input.RegisterLayout(this);

    protected internal override void OnDisabled() => Host.Input.UnregisterLayout(this);

    /// <summary>Arranges the children now.</summary>
    public abstract void Arrange();

    protected static void PlaceTopLeft(RectangleTransform child, float x, float y, Vector2 size) =>
        child.PlaceAt(new Vector2(0, 1), new Vector2(x, -y), size);

    protected void FitHeight(float height)
    {
        var size = Transform.Size;
        Transform.SetSize(new Vector2(size.X, height));
    }
}

/// <summary>Children in one column, each as wide as the object and as tall as it already is.</summary>
public sealed class VerticalLayout : Layout
{
    public override void Arrange()
    {
        var width = Transform.Size.X - (2 * Padding);
        var y = Padding;
        var first = true;
        foreach (var child in Object.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            if (!first)
            {
                y += Spacing;
            }

            first = false;
            var height = child.Transform.Size.Y;
            PlaceTopLeft(child.Transform, Padding, y, new Vector2(width, height));
            y += height;
        }

        FitHeight(y + Padding);
    }
}

/// <summary>Children in rows of <see cref="Columns"/> cells of one size.</summary>
public sealed class CellGridLayout : Layout
{
    [Authored] private Vector2 _cellSize = new(200, 200);
    [Authored] private int _columns = 3;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }

    public int Columns { get => _columns; set => _columns = Math.Max(1, value); }

    public override void Arrange()
    {
        var index = 0;
        foreach (var child in Object.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            var column = index % _columns;
            var row = index / _columns;
            PlaceTopLeft(child.Transform, Padding + (column * (_cellSize.X + Spacing)), Padding + (row * (_cellSize.Y + Spacing)), _cellSize);
            index++;
        }

        var rows = (index + _columns - 1) / _columns;
        FitHeight((2 * Padding) + (rows * _cellSize.Y) + (Math.Max(0, rows - 1) * Spacing));
    }
}
