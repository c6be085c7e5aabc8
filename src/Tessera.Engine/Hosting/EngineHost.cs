using Tessera.Engine.App;
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Physics2D;
using Tessera.Engine.Prefs;
using Tessera.Engine.Scenes;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;

namespace Tessera.Engine.Hosting;

/// <summary>
/// One running game: its scenes, kept objects, clock, log, preferences and input. The desktop window and
/// the headless test host both drive it through <see cref="RunFrame"/>, whose phases run in this order:
/// <list type="number">
/// <item>pending starts;</item>
/// <item>input and UI events (dirty layouts are arranged first, so hit tests see the current arrangement),
/// then the starts they caused;</item>
/// <item>trigger contacts;</item>
/// <item>timed waits (routines);</item>
/// <item>main-thread continuations;</item>
/// <item>per-frame updates;</item>
/// <item>destroys;</item>
/// <item>deferred work: scene requests one at a time, each followed by the destroys it caused;</item>
/// <item>layouts: every dirty layout, parents before children, so what is drawn after the frame is arranged;</item>
/// <item>the preference write asked for in the frame (or a retry that is due), so what the frame earned is on disk.</item>
/// </list>
/// Each phase isolates its callbacks: a failure is logged and the phase goes on. Destroys and scene requests
/// never run re-entrantly: asked for during a frame, a scene change, a pause or a quit broadcast, they queue
/// until that work is done; asked for while nothing else runs, they are carried out at once.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const string LogFileName = "tessera.log";

    private readonly List<SceneObject> _kept = [];
    // Registration order with holes left by unregistering; the slots map finds an entry without a search.
    private readonly List<IFrameUpdate?> _frameUpdates = [];
    private readonly Dictionary<IFrameUpdate, int> _updateSlots = new(ReferenceEqualityComparer.Instance);
    private int _updateHoles;
    private bool _quit;
    private int _busyDepth;

    public EngineHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The channels are static; a new app starts with none of an earlier one's handlers.
        EventChannels.Reset();
        App = options.App;
        PrivateFiles.CreateFolder(App.DataFolder);
        Log = new Log(Path.Combine(App.DataFolder, LogFileName), options.LogToConsole);
        PersistentData.Use(App.DataFolder, Log);
        MainThread = new MainThreadContext(Log.Unhandled);
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Random = new GameRandom(options.RandomSeed);
        Preferences = new Preferences(App.DataFolder, Log);
        Browser = options.Browser ?? new SystemBrowser(Log);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(Log);
        Scenes = new SceneManager(this, options.Scenes);
        Triggers = new TriggerWorld(this);
        Input = new PointerInput(this);
        Layouts = new LayoutPhase(Log);
    }

    public AppInfo App { get; }

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public Preferences Preferences { get; }

    public IBrowser Browser { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public MainThreadContext MainThread { get; }

    public TriggerWorld Triggers { get; }

    public PointerInput Input { get; }

    /// <summary>Set by whatever changes the picture; the window draws only while it is set.</summary>
    public PictureMark Picture { get; } = new();

    /// <summary>The layout phase; layouts mark themselves dirty and are arranged once before drawing.</summary>
    public LayoutPhase Layouts { get; }

    /// <summary>Objects kept across scene loads.</summary>
    public IReadOnlyList<SceneObject> KeptObjects => _kept;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Every live root: the open scenes' roots, then the kept objects.</summary>
    public IEnumerable<SceneObject> LiveRoots
    {
        get
        {
            var scenes = Scenes.OpenScenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].Roots;
                for (var r = 0; r < roots.Count; r++)
                {
                    yield return roots[r];
                }
            }

            for (var k = 0; k < _kept.Count; k++)
            {
                yield return _kept[k];
            }
        }
    }

    /// <summary>Adds a per-frame update, once; updates run in registration order. One registered during the
    /// update phase first runs in the next frame.</summary>
    public void RegisterFrameUpdate(IFrameUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (_updateSlots.TryAdd(update, _frameUpdates.Count))
        {
            _frameUpdates.Add(update);
        }
    }

    /// <summary>Removes a per-frame update; one removed during the update phase does not run after that.</summary>
    public void UnregisterFrameUpdate(IFrameUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (_updateSlots.Remove(update, out var slot))
        {
            _frameUpdates[slot] = null;
            _updateHoles++;
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void RunFrame(float deltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        SynchronizationContext.SetSynchronizationContext(MainThread);
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Lifecycle.RunPendingStarts();
            Input.Dispatch();
            Lifecycle.RunPendingStarts();
            Triggers.Step();
            Routines.Tick(Time.DeltaTime, Time.RealDeltaTime, Time.FrameCount);
            MainThread.Pump();
            RunFrameUpdates();
            Lifecycle.FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }

        FlushDeferred();
        _busyDepth++;
        try
        {
            Layouts.Arrange();
        }
        finally
        {
            _busyDepth--;
        }

        FlushDeferredIfIdle();
        Preferences.EndFrame(Time.RealTime);
    }

    private void RunFrameUpdates()
    {
        CompactFrameUpdates();

        // Entries added during the walk go past the count and wait for the next frame.
        var count = _frameUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var update = _frameUpdates[i];
            if (update is null)
            {
                continue;
            }

            try
            {
                update.FrameUpdate(Time.DeltaTime, Time.RealDeltaTime);
            }
            catch (Exception failure)
            {
                Log.Exception(failure);
            }
        }
    }

    private void CompactFrameUpdates()
    {
        if (_updateHoles == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _frameUpdates.Count; read++)
        {
            var update = _frameUpdates[read];
            if (update is not null)
            {
                _updateSlots[update] = write;
                _frameUpdates[write++] = update;
            }
        }

        _frameUpdates.RemoveRange(write, _frameUpdates.Count - write);
        _updateHoles = 0;
    }

    /// <summary>Creates a copy of a template in its current state, under <paramref name="parent"/> (or in the active scene).
    /// A live copy is created and enabled at once and starts before the next frame.</summary>
    public SceneObject CreateFromTemplate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = TemplateCopier.Copy(template, this);
        if (parent is not null)
        {
            copy.AttachTo(parent, keepWorldPosition: false);
            SetScene(copy, parent.Scene);
            if (parent.IsLive)
            {
                MarkLive(copy);
                Lifecycle.ApplyActiveChange(copy, copy.ActiveInHierarchy);
            }
        }
        else if (Scenes.ActiveScene is { } scene)
        {
            copy.Scene = scene;
            SetScene(copy, scene);
            scene.AddRoot(copy);
            MarkLive(copy);
            Lifecycle.ApplyActiveChange(copy, copy.ActiveInHierarchy);
        }

        return copy;
    }

    /// <summary>Creates a live root object in the active scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is open.");
        return scene.CreateObject(name);
    }

    /// <summary>Creates a template: a detached tree that is never live and only copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null) { IsTemplate = true };

    /// <summary>
    /// Destroys an object and its children. It counts as absent at once; its callbacks run at the next point
    /// where deferred work is flushed: the end of the frame, or at once when nothing else is being carried out.
    /// </summary>
    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.Destroy(target);
        FlushDeferredIfIdle();
    }

    /// <summary>True while a frame, a scene change, a pause or quit broadcast, or a flush is being carried out:
    /// destroys and scene requests made now wait for the next flush point.</summary>
    internal bool IsBusy => InFrame || _busyDepth > 0;

    /// <summary>Runs <paramref name="work"/> as one unit: destroys and scene requests it causes are queued,
    /// then flushed after it when nothing encloses it.</summary>
    internal void RunDeferring(Action work)
    {
        _busyDepth++;
        try
        {
            work();
        }
        finally
        {
            _busyDepth--;
        }

        FlushDeferredIfIdle();
    }

    internal void FlushDeferredIfIdle()
    {
        if (!IsBusy)
        {
            FlushDeferred();
        }
    }

    /// <summary>The one flush point of deferred work: queued destroys, then queued scene requests one at a
    /// time (each followed by the destroys it caused), until nothing is left.</summary>
    private void FlushDeferred()
    {
        _busyDepth++;
        try
        {
            do
            {
                Lifecycle.FlushDestroys();
            }
            while (Scenes.ApplyNext());
        }
        finally
        {
            _busyDepth--;
        }
    }

    /// <summary>Keeps a root object (or the root of its tree) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (_kept.Contains(root) || root.IsDestroyed)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        SetScene(root, null);
        _kept.Add(root);
    }

    internal void ForgetKept(SceneObject target) => _kept.Remove(target);

    /// <summary>The first live, active object with this tag, searching open scenes then kept objects.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (var root in LiveRoots)
        {
            var found = FindByTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByTag(SceneObject node, string tag)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return null;
        }

        if (node.Tag == tag)
        {
            return node;
        }

        foreach (var child in node.ChildList)
        {
            var found = FindByTag(child, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of the type in any open scene or kept object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in LiveRoots)
        {
            var found = root.GetComponentsInSubtree<T>();
            if (found.Count > 0)
            {
                return found[0];
            }
        }

        return null;
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void Pause(bool paused)
    {
        RunDeferring(() =>
        {
            Lifecycle.Broadcast(LiveRoots, paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false));
            MainThread.Pump();
        });
    }

    /// <summary>
    /// The app is quitting: every component hears it, those of the open scenes before the kept ones, then the
    /// preferences are written. Objects are not destroyed: the process ends.
    /// </summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        _quit = true;
        RunDeferring(() =>
        {
            Lifecycle.Broadcast(LiveRoots, static c => c.OnApplicationQuit());
            MainThread.Pump();
        });
        Preferences.Flush();
    }

    /// <summary>
    /// Destroys every live object, kept ones included, running their disable and destroy callbacks, so no
    /// component of this host stays attached to a static event channel once it is gone.
    /// </summary>
    internal void Shutdown()
    {
        _busyDepth++;
        try
        {
            Scenes.CloseAll();
            foreach (var kept in _kept.ToArray())
            {
                Lifecycle.DestroyNow(kept);
            }

            Lifecycle.FlushDestroys();

            // Scene requests made by these callbacks have nothing left to open into: they end cancelled.
            Scenes.CloseAll();
            Lifecycle.FlushDestroys();
        }
        finally
        {
            _busyDepth--;
        }
    }

    public void Dispose()
    {
        Log.Dispose();
    }

    private static void MarkLive(SceneObject node)
    {
        node.IsLive = true;
        foreach (var child in node.ChildList)
        {
            MarkLive(child);
        }
    }

    private static void SetScene(SceneObject node, Scene? scene)
    {
        node.Scene = scene;
        foreach (var child in node.ChildList)
        {
            SetScene(child, scene);
        }
    }
}
