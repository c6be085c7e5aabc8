/*
 * Writes a line to a Trace for each lifecycle callback, so that tests can check their order.
 */
using Tessera.Engine.Core;

namespace Tessera.Engine.Tests.Support;

/// <summary>Records its lifecycle callbacks as "id.callback" lines.</summary>
public sealed class Probe : Component
{
    public string Id = "";
    public Trace? Trace;
    public int Value;
    public Action<Probe>? WhenCreated;

    /// <summary>
    /// Stays -1 until OnStarted copies Value, which tells "not started" from a start with Value 0.
    /// </summary>
    [Runtime] public int ValueAtStart = -1;

    public static Probe On(SceneObject target, string id, Trace trace)
    {
        // Id and Trace are set after Add returns, so a callback running inside Add would write
        // nothing.
        var probe = target.Add<Probe>();
        probe.Id = id;
        probe.Trace = trace;
        return probe;
    }

    protected internal override void OnCreated()
    {
        Trace?.Add($"{Id}.created");
        // Called after the line is written, so lines caused by the hook follow "created".
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnEnabled() => Trace?.Add($"{Id}.enabled");

    protected internal override void OnStarted()
    {
        ValueAtStart = Value;
        Trace?.Add($"{Id}.started");
    }

    protected internal override void OnDisabled() => Trace?.Add($"{Id}.disabled");

    protected internal override void OnDestroyed() => Trace?.Add($"{Id}.destroyed");
}
