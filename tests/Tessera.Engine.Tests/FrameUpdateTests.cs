/*
 * Pins down what happens when frame updates are registered and unregistered while they are being
 * run, using steps that write their names to a trace and one that edits the registrations.
 */
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

public sealed class FrameUpdateTests
{
    /// <summary>
    /// The action receives the step itself, so the lambda can unregister it.
    /// </summary>
    private sealed class Step(string name, List<string> trace, Action<Step>? then = null) : IFrameUpdate
    {
        public void FrameUpdate(float deltaTime, float realDeltaTime)
        {
            trace.Add(name);
            then?.Invoke(this);
        }
    }

    [Fact]
    public void Updates_run_in_registration_order_and_changes_made_during_the_walk_keep_their_documented_effect()
    {
        var trace = new List<string>();
        using var host = HeadlessHost.ForScene(_ => { });
        var engine = host.Engine;
        var c = new Step("c", trace);
        var late = new Step("late", trace);
        var b = new Step("b", trace);
        var a = new Step("a", trace, self =>
        {
            // Drops a later entry, adds a new one and moves b to the end; then stops itself.
            engine.UnregisterFrameUpdate(c);
            engine.RegisterFrameUpdate(late);
            engine.UnregisterFrameUpdate(b);
            engine.RegisterFrameUpdate(b);
            engine.UnregisterFrameUpdate(self);
        });
        engine.RegisterFrameUpdate(a);
        engine.RegisterFrameUpdate(b);
        // Registering twice keeps one entry in its first place.
        engine.RegisterFrameUpdate(a);
        engine.RegisterFrameUpdate(c);

        host.Step();
        Assert.Equal(["a"], trace);
        host.Step();
        // Entries added during the walk, b's move included, wait for the next frame.
        Assert.Equal(["a", "late", "b"], trace);

        engine.RegisterFrameUpdate(c);
        engine.UnregisterFrameUpdate(late);
        engine.RegisterFrameUpdate(a);
        trace.Clear();
        host.Step(2);
        // Frame one runs b, c and a; a then repeats its edits, leaving late and b for frame two.
        Assert.Equal(["b", "c", "a", "late", "b"], trace);
    }
}
