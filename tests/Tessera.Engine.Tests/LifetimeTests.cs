/*
 * Checks that a component's lifetime token ends when its object is deactivated, destroyed or
 * replaced by a scene load, and that a timed wait in progress then ends cancelled. GatedQuery
 * keeps a one-slot semaphore across such a wait, so a wait that never ended would lock out the
 * next query. The tests drive frames by hand through HeadlessHost and read the order of events
 * from the component's trace list.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;

namespace Tessera.Engine.Tests;

/// <summary>A query that holds a shared gate across a timed wait, as a service query guarded by one semaphore does.</summary>
public sealed class GatedQuery : Component
{
    public SemaphoreSlim? Gate;
    public List<string> Trace = [];

    public async Task<int> RunAsync(float seconds)
    {
        // Taken before the try, so a failed acquire cannot release a slot it never held.
        await Gate!.WaitAsync();
        try
        {
            await WaitAsync(seconds);
            Trace.Add("answered");
            return 1;
        }
        finally
        {
            Trace.Add("released");
            Gate.Release();
        }
    }
}

public sealed class LifetimeTests
{
    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("reload")]
    public void A_wait_ends_cancelled_when_its_object_goes_away_so_finally_runs_and_the_next_query_gets_the_gate(string how)
    {
        using var gate = new SemaphoreSlim(1, 1);
        var scenes = new SceneBuildList()
            .Add("Main", scene => scene.CreateObject("Asker").Add<GatedQuery>().Gate = gate);
        using var host = new HeadlessHost(scenes);
        host.Load("Main");
        var first = host.Get("Asker").Get<GatedQuery>();
        // Kept from before the object goes away: after reactivation the property gives a token
        // that is not cancelled.
        var lifetime = first.Lifetime;
        var running = first.RunAsync(10);
        host.Step(3);
        Assert.False(running.IsCompleted);

        switch (how)
        {
            case "deactivate":
                first.Object.SetActive(false);
                break;
            case "destroy":
                host.Engine.Destroy(first.Object);
                break;
            default:
                host.Load("Main");
                break;
        }

        Assert.True(lifetime.IsCancellationRequested);
        // The token is cancelled at once, but the task is checked after frames have let its
        // continuation run.
        host.Step(2);
        Assert.True(running.IsCanceled);
        Assert.Equal(["released"], first.Trace);

        var second = how switch
        {
            "deactivate" => first,
            "destroy" => host.Engine.CreateObject("Asker").Add<GatedQuery>(),
            _ => host.Get("Asker").Get<GatedQuery>(),
        };
        second.Gate = gate;
        second.Object.SetActive(true);
        Assert.False(second.Lifetime.IsCancellationRequested);
        // If the first query still held the gate, this one would stop at the semaphore and miss
        // the 0.3 seconds.
        var next = second.RunAsync(0.1f);
        host.StepSeconds(0.3f);
        Assert.True(next.IsCompletedSuccessfully);
        // A reactivated component keeps its list, so it holds both runs; a new one has just
        // "answered", "released" and gets the first run's entry prepended.
        Assert.Equal(["released", "answered", "released"], second == first ? first.Trace : ["released", .. second.Trace]);
    }

    [Fact]
    public void The_lifetime_of_an_inactive_object_is_already_over_and_a_child_ends_with_its_parent()
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var parent = scene.CreateObject("Parent");
            parent.CreateChild("Child").Add<GatedQuery>();
            var off = scene.CreateObject("Off");
            off.Add<GatedQuery>();
            off.SetActive(false);
        });
        var child = host.Get("Child").Get<GatedQuery>();
        var childLifetime = child.Lifetime;

        host.Get("Parent").SetActive(false);

        Assert.True(childLifetime.IsCancellationRequested);
        Assert.True(host.Get("Off").Get<GatedQuery>().Lifetime.IsCancellationRequested);
    }
}
