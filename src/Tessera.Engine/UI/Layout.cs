using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>
/// Places the children of its object. A layout is arranged in the frame's layout phase (and again before
/// input, so hit tests see the current arrangement) only when it is marked dirty: when it is enabled, when a
/// child is added, removed, shown, hidden or changes its rectangle, when its own size changes, or when
/// <see cref="MarkDirty"/> is called (layouts with settings of their own call it from their setters).
/// Dirty layouts are arranged parents before children; a child layout that changes its own size marks its
/// parent's layout again, so nested layouts settle within the phase.
/// </summary>
public abstract class Layout : Component
{
    [Authored] private float _spacing;
    [Authored] private float _padding;
    private bool _registered;
    internal bool IsDirty;
    internal bool IsArranging;

    /// <summary>True while enabled in a live hierarchy: its changes reach the host's layout phase by themselves.</summary>
    internal bool IsRegistered => _registered;

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            MarkDirty();
        }
    }

    public float Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            MarkDirty();
        }
    }

    // Sealed: the layout phase depends on these; a layout reacts to changes through MarkDirty and Arrange.
    protected internal sealed override void OnEnabled()
    {
        _registered = true;
        Object.LayoutCount++;
        MarkDirty();
    }

    protected internal sealed override void OnDisabled()
    {
        _registered = false;
        Object.LayoutCount--;
    }

    /// <summary>Asks for this layout to be arranged before the frame is drawn; cheap to call often.</summary>
    public void MarkDirty()
    {
        // Changes a layout makes to its own object and children while it arranges are its own doing.
        if (!_registered || IsDirty || IsArranging || Object.Host is not { } host)
        {
            return;
        }

        IsDirty = true;
        host.Layouts.Enqueue(this);
    }

    /// <summary>Places the children now; called by the layout phase with this layout's size and children current.</summary>
    public abstract void Arrange();

    internal static void MarkLayoutsDirty(SceneObject node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Layout layout)
            {
                layout.MarkDirty();
            }
        }
    }

    protected static void PlaceTopLeft(RectangleTransform child, float x, float y, Vector2 size) =>
        child.PlaceAt(new Vector2(0, 1), new Vector2(x, -y), size);

    /// <summary>Grows or shrinks the object's height to hold what was placed; its parent's layout hears of it.</summary>
    protected void FitHeight(float height)
    {
        var size = Transform.Size;
        Transform.SetSize(new Vector2(size.X, height));
    }

    /// <summary>Grows or shrinks the object's width to hold what was placed, for layouts that run sideways.</summary>
    protected void FitWidth(float width)
    {
        var size = Transform.Size;
        Transform.SetSize(new Vector2(width, size.Y));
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

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            MarkDirty();
        }
    }

    public int Columns
    {
        get => _columns;
        set
        {
            _columns = Math.Max(1, value);
            MarkDirty();
        }
    }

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
