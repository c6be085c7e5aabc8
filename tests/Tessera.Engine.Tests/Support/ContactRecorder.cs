/*
 * Turns trigger contact callbacks into text lines, naming the other object, so a test can compare
 * contact order as a list. Without a Trace, contacts are silently dropped.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Physics2D;

namespace Tessera.Engine.Tests.Support;

/// <summary>Writes "id.enter:Other", "id.stay:Other" and "id.exit:Other" lines.</summary>
public sealed class ContactRecorder : Component, ITriggerContactHandler
{
    public string Id = "";
    public Trace? Trace;

    public void OnContactEnter(BoxTrigger other) => Trace?.Add($"{Id}.enter:{other.Object.Name}");

    public void OnContactStay(BoxTrigger other) => Trace?.Add($"{Id}.stay:{other.Object.Name}");

    public void OnContactExit(BoxTrigger other) => Trace?.Add($"{Id}.exit:{other.Object.Name}");
}
