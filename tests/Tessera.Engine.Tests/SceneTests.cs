/*
 * Checks which scenes are open after loads and unloads, and in which order their objects get
 * lifecycle callbacks. TwoScenes registers two scenes of one object each, whose Probe writes to a
 * shared Trace. A test notes the number of lines so far, acts, and compares only the lines added
 * since.
 */
using System.Collections;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

public sealed class SceneTests
{
    private static HeadlessHost TwoScenes(Trace trace) => new(new SceneBuildList()
        .Add("Main", scene => Probe.On(scene.CreateObject("MainThing"), "main", trace))
        .Add("Overlay", scene => Probe.On(scene.CreateObject("OverlayThing"), "overlay", trace)));

    [Fact]
    public void An_unknown_scene_is_refused_and_logged_and_the_open_scene_stays()
    {
        using var host = TwoScenes(new Trace());
        host.Load("Main");

        var refused = Assert.Throws<SceneNotFoundException>(() => host.Load("Nowhere"));
        // Unlike Load, this does not throw to the caller; the failure is carried by the returned
        // task.
        var unloadTask = host.Scenes.UnloadAsync("Nowhere");

        Assert.Equal("Nowhere", refused.SceneName);
        // A task wraps its failure in an AggregateException, hence InnerException. Exception is
        // null while a task is unfinished, so this also shows that the refusal came at once.
        Assert.IsType<SceneNotFoundException>(unloadTask.Exception?.InnerException);
        // One entry for the refused load and one for the refused unload.
        Assert.Equal(2, host.Log.Entries.Count(entry => entry.Level == LogLevel.Error && entry.Message.Contains("'Nowhere'", StringComparison.Ordinal)));
        Assert.Equal(["Main"], host.Scenes.OpenScenes.Select(scene => scene.Name));
        Assert.True(host.Get("MainThing").IsLive);
    }

    [Fact]
    public void An_additive_scene_opens_beside_the_others_and_unloads_alone()
    {
        var trace = new Trace();
        using var host = TwoScenes(trace);
        host.Load("Main");
        host.Load("Overlay", SceneLoadMode.Additive);

        Assert.Equal(["Main", "Overlay"], host.Scenes.OpenScenes.Select(scene => scene.Name));
        Assert.Same(host.Scenes.Find("Main"), host.Scenes.ActiveScene);
        var seen = trace.Lines.Count;
        // Asked for outside a frame, the unload is finished by the time the call returns.
        Assert.True(host.Scenes.UnloadAsync("Overlay").IsCompletedSuccessfully);

        Assert.Equal(["overlay.disabled", "overlay.destroyed"], trace.After(seen));
        Assert.Equal(["Main"], host.Scenes.OpenScenes.Select(scene => scene.Name));
        Assert.Null(host.Find("OverlayThing"));
        Assert.True(host.Get("MainThing").Get<Probe>().IsActiveAndEnabled);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_applies_at_the_frames_end()
    {
        var trace = new Trace();
        using var host = TwoScenes(trace);
        host.Load("Main");
        var main = host.Get("MainThing");
        // The tick marks the update phase, so the trace shows on which side of it the scene change
        // falls.
        main.Add<FrameTicker>().Trace = trace;
        string[]? openWhenAsked = null;
        Task? loading = null;
        main.Get<Probe>().StartRoutine(LoadLater());
        var seen = trace.Lines.Count;

        host.Step();

        Assert.Equal(["Main"], openWhenAsked!);
        // No "overlay.started" appears, so the new scene's start callbacks wait until after this
        // frame.
        Assert.Equal(["tick", "main.disabled", "main.destroyed", "overlay.created", "overlay.enabled"], trace.After(seen));
        Assert.True(loading!.IsCompletedSuccessfully);
        Assert.Equal(["Overlay"], host.Scenes.OpenScenes.Select(scene => scene.Name));

        IEnumerator LoadLater()
        {
            // The rest must run inside the single Step; otherwise loading and openWhenAsked would
            // still be null at the checks.
            yield return null;
            loading = host.Scenes.LoadAsync("Overlay");
            // Read right after the request, to prove that LoadAsync itself changes nothing yet.
            openWhenAsked = host.Scenes.OpenScenes.Select(scene => scene.Name).ToArray();
        }
    }
}
