using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

/// <summary>Destroys another object from its own destroy callback, or destroys its target when the app pauses or quits.</summary>
public sealed class ChainDestroyer : Component
{
    public SceneObject? Next;
    public SceneObject? OnPauseOrQuit;

    protected internal override void OnDestroyed()
    {
        if (Next is { Exists: true })
        {
            Host.Destroy(Next);
        }
    }

    protected internal override void OnApplicationPause(bool paused) => DestroyTarget();

    protected internal override void OnApplicationQuit() => DestroyTarget();

    private void DestroyTarget()
    {
        if (OnPauseOrQuit is { Exists: true })
        {
            Host.Destroy(OnPauseOrQuit);
        }
    }
}

/// <summary>Asks for a scene load as soon as it is enabled.</summary>
public sealed class LoadOnEnable : Component
{
    public string Scene = "";
    public List<Task> Requests = [];

    protected internal override void OnEnabled() => Requests.Add(Host.Scenes.LoadAsync(Scene));
}

/// <summary>Asks for a scene load when its object is destroyed.</summary>
public sealed class LoadOnDestroy : Component
{
    public string Scene = "";
    public Task? Request;

    protected internal override void OnDestroyed() => Request = Host.Scenes.LoadAsync(Scene);
}

public sealed class DeferredWorkTests
{
    public static TheoryData<string> Outside => ["destroy", "unload", "load", "pause", "quit"];

    [Theory]
    [MemberData(nameof(Outside))]
    public void A_destroy_chain_outside_a_frame_runs_every_callback_once_and_throws_nothing(string how)
    {
        var trace = new Trace();
        var scenes = new SceneBuildList()
            .Add("Main", scene =>
            {
                var trigger = scene.CreateObject("Trigger");
                var first = scene.CreateObject("First");
                var second = scene.CreateObject("Second");
                var third = scene.CreateObject("Third");
                Probe.On(first, "first", trace);
                Probe.On(second, "second", trace);
                Probe.On(third, "third", trace);
                trigger.Add<ChainDestroyer>().OnPauseOrQuit = first;
                first.Add<ChainDestroyer>().Next = second;
                second.Add<ChainDestroyer>().Next = third;
            })
            .Add("Other", _ => { });
        using var host = new HeadlessHost(scenes);
        host.Load("Main");
        var first = host.Get("First");
        var third = host.Get("Third");
        trace.Lines.Clear();

        switch (how)
        {
            case "destroy":
                host.Engine.Destroy(first);
                break;
            case "unload":
                Assert.True(host.Scenes.UnloadAsync("Main").IsCompletedSuccessfully);
                break;
            case "load":
                Assert.True(host.Scenes.LoadAsync("Other").IsCompletedSuccessfully);
                break;
            case "pause":
                host.Engine.Pause(true);
                break;
            default:
                host.Engine.Quit();
                break;
        }

        Assert.DoesNotContain(host.Log.Entries, entry => entry.Level == LogLevel.Exception);
        Assert.False(third.Exists);
        Assert.False(third.IsLive);
        foreach (var id in new[] { "first", "second", "third" })
        {
            Assert.Equal(1, trace.Lines.Count(line => line == $"{id}.destroyed"));
            Assert.Equal(1, trace.Lines.Count(line => line == $"{id}.disabled"));
        }
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_opens_waits_for_it_and_both_tasks_tell_the_truth()
    {
        var trace = new Trace();
        LoadOnEnable? asker = null;
        var scenes = new SceneBuildList()
            .Add("A", scene =>
            {
                Probe.On(scene.CreateObject("AThing"), "a", trace);
                asker = scene.CreateObject("Asker").Add<LoadOnEnable>();
                asker.Scene = "B";
                Probe.On(scene.CreateObject("ALast"), "aLast", trace);
            })
            .Add("B", scene => Probe.On(scene.CreateObject("BThing"), "b", trace));
        using var host = new HeadlessHost(scenes);

        var loadingA = host.Scenes.LoadAsync("A");

        var loaded = host.Log.Entries.Where(entry => entry.Message.StartsWith("Scene ", StringComparison.Ordinal)).Select(entry => entry.Message);
        Assert.Equal(["Scene 'A' loaded.", "Scene 'B' loaded."], loaded);
        Assert.True(loadingA.IsCompletedSuccessfully);
        Assert.True(Assert.Single(asker!.Requests).IsCompletedSuccessfully);
        Assert.Equal(
            ["a.created", "a.enabled", "aLast.created", "aLast.enabled", "a.disabled", "a.destroyed", "aLast.disabled", "aLast.destroyed",
             "b.created", "b.enabled"],
            trace.Lines);
        Assert.Equal(["B"], host.Scenes.OpenScenes.Select(scene => scene.Name));
    }

    [Fact]
    public void A_scene_request_made_during_a_frame_and_a_destroy_made_by_its_unload_are_both_flushed_before_the_frame_returns()
    {
        var trace = new Trace();
        var scenes = new SceneBuildList()
            .Add("Main", scene =>
            {
                var first = scene.CreateObject("First");
                Probe.On(first, "first", trace);
                var kept = scene.CreateObject("Kept");
                Probe.On(kept, "kept", trace);
                first.Add<ChainDestroyer>().Next = kept;
            })
            .Add("Other", _ => { });
        using var host = new HeadlessHost(scenes);
        host.Load("Main");
        var kept = host.Get("Kept");
        host.Engine.KeepAcrossScenes(kept);
        trace.Lines.Clear();
        host.Get("First").Get<Probe>().StartRoutine(LoadNextFrame());

        host.Step(2);

        Assert.Equal(["Other"], host.Scenes.OpenScenes.Select(scene => scene.Name));
        Assert.False(kept.IsLive);
        Assert.Equal(["first.disabled", "first.destroyed", "kept.disabled", "kept.destroyed"], trace.Lines);

        System.Collections.IEnumerator LoadNextFrame()
        {
            yield return null;
            _ = host.Scenes.LoadAsync("Other");
        }
    }

    [Fact]
    public void A_load_asked_for_while_the_host_shuts_down_opens_nothing_and_ends_cancelled()
    {
        var trace = new Trace();
        LoadOnDestroy? asker = null;
        var scenes = new SceneBuildList()
            .Add("Main", scene => asker = scene.CreateObject("Asker").Add<LoadOnDestroy>())
            .Add("Other", scene => Probe.On(scene.CreateObject("OtherThing"), "other", trace));
        var host = new HeadlessHost(scenes);
        host.Load("Main");
        asker!.Scene = "Other";

        host.Dispose();

        Assert.True(asker.Request!.IsCanceled);
        Assert.Empty(trace.Lines);
    }
}
