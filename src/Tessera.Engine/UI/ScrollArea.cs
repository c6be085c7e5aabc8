using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> moves up and down inside this rectangle, which clips it.
/// Dragging or the wheel scrolls; a drag that starts on a button scrolls instead of clicking it.
/// </summary>
public sealed class ScrollArea : Component, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver, IWheelReceiver
{
    [Authored] private float _wheelStep = 120f;

    /// <summary>The moving child; anchored to the top of this rectangle.</summary>
    public RectangleTransform? Content;

    public float WheelStep { get => _wheelStep; set => _wheelStep = value; }

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content is not null)
            {
                Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
            }
        }
    }

    /// <summary>The furthest the content can scroll: its height beyond the view's.</summary>
    public float MaxOffset => Content is null ? 0 : Math.Max(0, Content.Size.Y - Transform.Size.Y);

    void IDragBeginReceiver.OnDragBegin(PointerInfo pointer) { }

    void IDragMoveReceiver.OnDragMove(PointerInfo pointer)
    {
        var scale = Transform.WorldScale.Y;
        Offset += scale == 0 ? 0 : pointer.Delta.Y / scale;
    }

    void IDragEndReceiver.OnDragEnd(PointerInfo pointer) { }

    void IWheelReceiver.OnWheel(PointerInfo pointer) => Offset -= pointer.ScrollDelta * _wheelStep;
}
