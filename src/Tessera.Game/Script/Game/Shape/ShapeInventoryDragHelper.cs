using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.Shapes;

/// <summary>Hands the drags that reach its own object (a larger grab area) to its shape.</summary>
public sealed class ShapeInventoryDragHelper : Component, IDragBeginHandler, IDragMoveHandler, IDragEndHandler
{
    public Shape? shape;

    public void OnDragBegin(PointerEventData pointer) => shape?.OnDragBegin(pointer);

    public void OnDragMove(PointerEventData pointer) => shape?.OnDragMove(pointer);

    public void OnDragEnd(PointerEventData pointer) => shape?.OnDragEnd(pointer);
}
