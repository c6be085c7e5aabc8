using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.Shapes;

/// <summary>Hands the drags that reach its own object (a larger grab area) to its shape.</summary>
public sealed class ShapeInventoryDragHelper : Component, IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver, IDragCancelReceiver
{
    public Shape? shape;

    public void OnDragBegin(PointerInfo pointer) => shape?.OnDragBegin(pointer);

    public void OnDragMove(PointerInfo pointer) => shape?.OnDragMove(pointer);

    public void OnDragEnd(PointerInfo pointer) => shape?.OnDragEnd(pointer);

    public void OnDragCancel(PointerInfo pointer) => shape?.OnDragCancel(pointer);
}
