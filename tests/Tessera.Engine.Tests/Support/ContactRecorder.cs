using Tessera.Engine.Core;
using Tessera.Engine.Physics2D;

namespace Tessera.Engine.Tests.Support;

/// <summary>Writes "id.enter:Other", "id.stay:Other" and "id.exit:Other" lines.</summary>
public sealed class ContactRecorder : Component, ITriggerContactHandler
{
    public string Id = "";
    public Trace? Trace;

    public void OnTriggerEnter(BoxTrigger other) => Trace?.Add($"{Id}.enter:{other.Object.Name}");

    public void OnTriggerStay(BoxTrigger other) => Trace?.Add($"{Id}.stay:{other.Object.Name}");

    public void OnTriggerExit(BoxTrigger other) => Trace?.Add($"{Id}.exit:{other.Object.Name}");
}
