using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

public enum LayoutDirection
{
    /// <summary>Left to right.</summary>
    Row,

    /// <summary>Top to bottom.</summary>
    Column,
}

/// <summary>
/// Places the active children in a row or a column inside the object's rectangle, whose size the container gives.
/// Children keep their own length unless a <see cref="LayoutItem"/> makes them grow into the room left over, and
/// are centred across the layout unless they fill it.
/// </summary>
public sealed class LinearLayout : Layout
{
    [Authored] private LayoutDirection _direction;

    public LayoutDirection Direction { get => _direction; set => _direction = value; }

    public override void Arrange()
    {
        var column = _direction == LayoutDirection.Column;
        var size = Transform.Size;
        var inner = size - new Vector2(2 * Padding);
        var length = column ? inner.Y : inner.X;
        var breadth = column ? inner.X : inner.Y;

        var fixedLength = 0f;
        var totalGrow = 0f;
        var count = 0;
        foreach (var child in Object.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            count++;
            var grow = child.GetComponent<LayoutItem>()?.Grow ?? 0;
            totalGrow += grow;
            if (grow <= 0)
            {
                fixedLength += Along(child.Transform.Size, column);
            }
        }

        var room = Math.Max(0, length - fixedLength - (Math.Max(0, count - 1) * Spacing));
        var at = Padding;
        foreach (var child in Object.ChildList)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            var item = child.GetComponent<LayoutItem>();
            var own = child.Transform.Size;
            var along = item is { Grow: > 0 } ? room * item.Grow / totalGrow : Along(own, column);
            var across = item is { FillCross: true } ? breadth : Along(own, !column);
            var offset = Padding + ((breadth - across) / 2);
            if (column)
            {
                Place(child.Transform, offset, at, new Vector2(across, along));
            }
            else
            {
                Place(child.Transform, at, offset, new Vector2(along, across));
            }

            at += along + Spacing;
        }
    }

    // Pinned to the top-left corner, keeping the child's own pivot: its children are placed around that pivot.
    private static void Place(RectangleTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeOffset = size;
        child.AnchoredPosition = new Vector2(x + (child.Pivot.X * size.X), -(y + ((1 - child.Pivot.Y) * size.Y)));
    }

    private static float Along(Vector2 size, bool column) => column ? size.Y : size.X;
}
