using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.Support;

/// <summary>Takes every pointer event and writes "id.event" lines.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragBeginHandler, IDragMoveHandler, IDragEndHandler
{
    public string Id = "";
    public Trace? Trace;

    public void OnPointerDown(PointerEventData pointer) => Trace?.Add($"{Id}.down");

    public void OnPointerUp(PointerEventData pointer) => Trace?.Add($"{Id}.up");

    public void OnPointerClick(PointerEventData pointer) => Trace?.Add($"{Id}.click");

    public void OnDragBegin(PointerEventData pointer) => Trace?.Add($"{Id}.begin");

    public void OnDragMove(PointerEventData pointer) => Trace?.Add($"{Id}.move");

    public void OnDragEnd(PointerEventData pointer) => Trace?.Add($"{Id}.end");
}

/// <summary>Takes clicks only.</summary>
public sealed class ClickRecorder : Component, IPointerClickHandler
{
    public string Id = "";
    public Trace? Trace;

    public void OnPointerClick(PointerEventData pointer) => Trace?.Add($"{Id}.click");
}
