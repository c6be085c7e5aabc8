/*
 * Turns pointer callbacks into text lines in a Trace, so a test can compare the order and the
 * receiver of events. PointerRecorder implements all six receiver interfaces used here, while
 * ClickRecorder implements only the click one and so leaves presses and drags unclaimed.
 */
using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.Support;

/// <summary>Takes every pointer event and writes "id.event" lines.</summary>
public sealed class PointerRecorder : Component, IPressReceiver, IReleaseReceiver, IClickReceiver,
    IDragBeginReceiver, IDragMoveReceiver, IDragEndReceiver
{
    public string Id = "";
    /// <summary>
    /// While this is null, events are still received but leave no line.
    /// </summary>
    public Trace? Trace;

    public void OnPress(PointerInfo pointer) => Trace?.Add($"{Id}.down");

    public void OnRelease(PointerInfo pointer) => Trace?.Add($"{Id}.up");

    public void OnClick(PointerInfo pointer) => Trace?.Add($"{Id}.click");

    public void OnDragBegin(PointerInfo pointer) => Trace?.Add($"{Id}.begin");

    public void OnDragMove(PointerInfo pointer) => Trace?.Add($"{Id}.move");

    public void OnDragEnd(PointerInfo pointer) => Trace?.Add($"{Id}.end");
}

/// <summary>Takes clicks only.</summary>
public sealed class ClickRecorder : Component, IClickReceiver
{
    public string Id = "";
    public Trace? Trace;

    public void OnClick(PointerInfo pointer) => Trace?.Add($"{Id}.click");
}
