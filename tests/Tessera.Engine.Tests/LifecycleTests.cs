/*
 * Pins down the order of component callbacks and the lifetime of objects across frames and scene
 * loads. Probes, tickers and routines write lines to a shared trace, and the tests compare it with
 * the exact expected sequence, often just the part added since a remembered count. Other tests
 * look up objects by name, tag or type to see which still exist. KeptSingleton and KeptObjectTests
 * cover an object that outlives its scene and meets a second copy of itself.
 */
using System.Collections;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_and_enables_everything_before_anything_starts_and_inactive_objects_wait()
    {
        var trace = new Trace();
        using var host = HeadlessHost.ForScene(scene =>
        {
            var a = scene.CreateObject("A");
            Probe.On(a, "a1", trace);
            Probe.On(a, "a2", trace);
            Probe.On(a.CreateChild("B"), "b", trace);
            var off = scene.CreateObject("Off");
            Probe.On(off.CreateChild("OffChild"), "c", trace);
            // Turned off after its child got a probe, yet the child sees no callback, because
            // creation waits until the builder has returned.
            off.SetActive(false);
            Probe.On(scene.CreateObject("D"), "d", trace).Enabled = false;
        });

        // Components go one by one in tree order, created then enabled, and starts follow when
        // that is complete. A disabled component on an active object is created but neither
        // enabled nor started.
        Assert.Equal(
            ["a1.created", "a1.enabled", "a2.created", "a2.enabled", "b.created", "b.enabled", "d.created",
             "a1.started", "a2.started", "b.started"],
            trace.Lines);

        var seen = trace.Lines.Count;
        host.Get("Off").SetActive(true);
        host.Get("D").Get<Probe>().Enabled = true;
        // Activation creates and enables at once, without a frame; the starts wait for the next
        // step.
        Assert.Equal(["c.created", "c.enabled", "d.enabled"], trace.After(seen));
        host.Step();
        Assert.Equal(["c.created", "c.enabled", "d.enabled", "c.started", "d.started"], trace.After(seen));

        seen = trace.Lines.Count;
        host.Get("Off").SetActive(false);
        host.Get("Off").SetActive(true);
        host.Step();
        // Creation and start happen once in a component's life, so a second activation brings back
        // just the enabling.
        Assert.Equal(["c.disabled", "c.enabled"], trace.After(seen));
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Template;
        public Trace? Trace;

        protected internal override void OnStarted() => StartRoutine(SpawnNextFrame());

        private IEnumerator SpawnNextFrame()
        {
            // Puts the copy into the middle of a later frame instead of the start phase.
            yield return null;
            var copy = Host.CreateFromTemplate(Template!, Object);
            // The copy is already created and enabled here but not started, so its start code sees
            // the 7 while its creation code could not.
            copy.Get<Probe>().Value = 7;
            Trace!.Add("fields set");
        }
    }

    [Fact]
    public void A_copy_made_during_a_frame_is_created_and_enabled_at_once_and_starts_before_the_next_frame_with_the_callers_fields()
    {
        var trace = new Trace();
        var template = EngineHost.CreateTemplate("Coin");
        Probe.On(template, "coin", trace);
        using var host = HeadlessHost.ForScene(scene =>
        {
            var root = scene.CreateObject("Root");
            root.Add<FrameTicker>().Trace = trace;
            var spawner = root.Add<Spawner>();
            spawner.Template = template;
            spawner.Trace = trace;
        });

        trace.Lines.Clear();
        host.Step(2);

        // The routine runs before the first tick, and the coin starts between the two ticks: it
        // skips the rest of the frame that made it.
        Assert.Equal(["coin.created", "coin.enabled", "fields set", "tick", "coin.started", "tick"], trace.Lines);
        Assert.Equal(7, host.Get("Root/Coin").Get<Probe>().ValueAtStart);
    }

    [Fact]
    public void Destroy_disables_the_whole_tree_then_destroys_it_and_it_is_absent_at_once_even_mid_frame()
    {
        var trace = new Trace();
        using var host = HeadlessHost.ForScene(scene =>
        {
            var root = scene.CreateObject("Root");
            root.Add<FrameTicker>().Trace = trace;
            var parent = root.CreateChild("Parent");
            parent.Tag = "Target";
            Probe.On(parent, "p", trace);
            Probe.On(parent.CreateChild("Child"), "c", trace);
        });
        var parent = host.Get("Parent");
        var root = host.Get("Root");
        var absentAtOnce = false;
        root.Get<FrameTicker>().StartRoutine(DestroyInRoutine());
        trace.Lines.Clear();

        host.Step();

        Assert.True(absentAtOnce);
        // The object counts as gone at once, but its callbacks wait until the tick has run. The
        // whole tree is disabled before anything is destroyed, parents ahead of children.
        Assert.Equal(["destroy asked", "tick", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed"], trace.Lines);
        Assert.False(parent.Exists);
        // The destroyed parent still lists its child, although its own parent no longer lists it.
        Assert.False(parent.Children[0].Exists);
        Assert.Empty(root.Children);
        Assert.Null(host.Find("Child"));
        Assert.Empty(host.FindAll<Probe>(includeInactive: true));

        IEnumerator DestroyInRoutine()
        {
            yield return null;
            host.Engine.Destroy(parent);
            trace.Add("destroy asked");
            absentAtOnce = !parent.Exists && !parent.Children[0].Exists && host.Engine.FindByTag("Target") is null
                && host.Engine.FindComponent<Probe>() is null && !parent.Get<Probe>().IsActiveAndEnabled;
        }
    }

    [Fact]
    public void Only_roots_are_kept_a_kept_root_given_a_parent_goes_with_it_and_a_child_taken_out_stays_kept()
    {
        var scenes = new SceneBuildList()
            .Add("One", scene =>
            {
                scene.CreateObject("Kept").CreateChild("Child");
                scene.CreateObject("Moved");
                scene.CreateObject("Anchor");
            })
            .Add("Two", _ => { });
        using var host = new HeadlessHost(scenes);
        host.Load("One");
        var child = host.Get("Child");
        var moved = host.Get("Moved");
        host.Engine.KeepAcrossScenes(host.Get("Kept"));
        host.Engine.KeepAcrossScenes(moved);

        // Now a root of its own, the child inherits being kept from the root it left.
        child.SetParent(null);
        // A kept root placed under a scene object gives up being kept and is destroyed with that
        // scene.
        moved.SetParent(host.Get("Anchor"));
        host.Load("Two");

        Assert.True(child.IsLive);
        Assert.Contains(child, host.Engine.KeptObjects);
        Assert.False(moved.Exists);
        Assert.DoesNotContain(moved, host.Engine.KeptObjects);
    }

    [Fact]
    public void Find_by_tag_skips_inactive_objects_and_component_lookup_climbs_to_the_parents()
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var hidden = scene.CreateObject("Hidden");
            hidden.Tag = "MainCanvas";
            hidden.SetActive(false);
            var canvasRoot = scene.CreateObject("Canvas");
            canvasRoot.Tag = "MainCanvas";
            Canvas.Setup(canvasRoot);
            canvasRoot.CreateChild("Panel").CreateChild("Leaf").Add<Image>();
        });

        // The hidden object carries the same tag and comes first, so a search that ignored
        // activity would return it.
        Assert.Same(host.Get("Canvas"), host.Engine.FindByTag("MainCanvas"));
        Assert.Null(host.Engine.FindByTag("Nothing"));
        var leaf = host.Get("Canvas/Panel/Leaf");
        Assert.Same(host.Get("Canvas").Get<Canvas>(), leaf.GetComponentOnSelfOrParents<Canvas>());
        // A base type matches too, and the search begins at the object itself.
        Assert.Same(leaf.Get<Image>(), leaf.GetComponentOnSelfOrParents<Drawable>());
        Assert.Null(host.Get("Canvas").GetComponentOnSelfOrParents<Image>());
    }
}

/// <summary>A kept singleton that destroys a later copy of itself while it is created.</summary>
public sealed class KeptSingleton : Component
{
    /// <summary>
    /// Static, so it outlives hosts and tests; a test must clear it before and after use.
    /// </summary>
    public static KeptSingleton? Instance;
    public Trace? Trace;

    protected internal override void OnCreated()
    {
        // A leftover reference to a destroyed object does not count, so a new instance can take
        // its place.
        if (Instance is not null && Instance.Object.Exists)
        {
            Trace?.Add("duplicate.created");
            // Destroying the object during its own creation keeps the enable and start callbacks
            // from running. The return matters as well: the copy must neither replace Instance nor
            // be kept.
            Host.Destroy(Object);
            return;
        }

        Instance = this;
        Host.KeepAcrossScenes(Object);
        Trace?.Add("singleton.created");
    }

    protected internal override void OnEnabled() => Trace?.Add(Instance == this ? "singleton.enabled" : "duplicate.enabled");

    protected internal override void OnStarted() => Trace?.Add(Instance == this ? "singleton.started" : "duplicate.started");

    protected internal override void OnDestroyed() => Trace?.Add(Instance == this ? "singleton.destroyed" : "duplicate.destroyed");
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static Instance
/// requires.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class KeptObjectTests
{
    [Fact]
    public void Kept_objects_survive_scene_loads_scene_objects_do_not_and_a_duplicate_singleton_never_enables()
    {
        KeptSingleton.Instance = null;
        var trace = new Trace();
        var scenes = new SceneBuildList()
            .Add("Menu", scene =>
            {
                scene.CreateObject("Manager").Add<KeptSingleton>().Trace = trace;
                Probe.On(scene.CreateObject("MenuThing"), "menu", trace);
            })
            .Add("Game", scene => Probe.On(scene.CreateObject("GameThing"), "game", trace));
        using var host = new HeadlessHost(scenes);

        host.Load("Menu");
        var manager = host.Get("Manager");
        var menuThing = host.Get("MenuThing");
        host.Load("Game");
        Assert.False(menuThing.Exists);
        Assert.True(manager.Exists);
        Assert.True(manager.Get<KeptSingleton>().IsActiveAndEnabled);
        Assert.Contains(manager, host.Engine.KeptObjects);

        var seen = trace.Lines.Count;
        host.Load("Menu");
        host.Step();

        // The old scene is torn down first, then the second Manager is created and destroyed
        // before MenuThing is created. The surviving singleton adds no line, since the load leaves
        // it alone.
        Assert.Equal(["game.disabled", "game.destroyed", "duplicate.created", "duplicate.destroyed", "menu.created", "menu.enabled", "menu.started"],
            trace.After(seen));
        Assert.Same(manager, Assert.Single(host.FindAll<KeptSingleton>()).Object);
        KeptSingleton.Instance = null;
    }
}
