using System.Numerics;
using Tessera.Engine.App;
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Prefs;
using Tessera.Engine.Scenes;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;

namespace Tessera.Engine.Hosting;

/// <summary>
/// An engine without a window, for tests: a throwaway data folder (deleted on <see cref="Dispose"/>), a seeded
/// random source, a manual clock and pointer input at canvas points. Everything runs on the calling thread;
/// awaited work moves on only while frames are stepped, so drive it from synchronous test code. Disposing
/// destroys every object first, so components detach from static event channels as on a scene unload.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The name under which <see cref="ForScene"/> registers its scene.</summary>
    public const string TestSceneName = "Test";

    public const float DefaultFrame = 1 / 60f;

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly SceneBuildList _scenes;
    private readonly int _seed;
    private readonly bool _isEditor;
    private readonly bool _logToConsole;
    private bool _disposed;

    public HeadlessHost(SceneBuildList? scenes = null, int seed = 1, bool isEditor = false, bool logToConsole = false)
    {
        _scenes = scenes ?? new SceneBuildList();
        _seed = seed;
        _isEditor = isEditor;
        _logToConsole = logToConsole;
        DataFolder = Path.Combine(Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));
        Engine = CreateEngine();
    }

    /// <summary>A host whose build list holds one scene, <see cref="TestSceneName"/>, already loaded.</summary>
    public static HeadlessHost ForScene(Action<Scene> build, int seed = 1, bool isEditor = false)
    {
        var host = new HeadlessHost(new SceneBuildList().Add(TestSceneName, build), seed, isEditor);
        host.Load(TestSceneName);
        return host;
    }

    public EngineHost Engine { get; private set; }

    public string DataFolder { get; }

    public Log Log => Engine.Log;

    public GameTime Time => Engine.Time;

    public PointerInput Input => Engine.Input;

    public Preferences Preferences => Engine.Preferences;

    public SceneManager Scenes => Engine.Scenes;

    /// <summary>Addresses the game asked to open in a browser; nothing is really opened.</summary>
    public RecordingBrowser Browser { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds each.</summary>
    public void Step(int frames = 1, float dt = DefaultFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        var target = Engine.Time.RealTime + seconds;
        while (Engine.Time.RealTime < target - 1e-6)
        {
            Engine.RunFrame(dt);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (tested before each frame) and returns how many ran.
    /// Throws <see cref="TimeoutException"/> when it still fails after <paramref name="maxFrames"/> frames.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultFrame, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames == maxFrames)
            {
                throw new TimeoutException($"Condition {(what is null ? "" : $"'{what}' ")}still false after {maxFrames} frames "
                    + $"({maxFrames * dt:0.###} s of real time).");
            }

            Engine.RunFrame(dt);
        }
    }

    /// <summary>Loads a scene and runs one frame of zero time, so every component of it has started.
    /// An unknown name throws <see cref="SceneNotFoundException"/>.</summary>
    public void Load(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var loading = Engine.Scenes.LoadAsync(sceneName, mode);
        if (loading.IsFaulted)
        {
            throw loading.Exception!.InnerExceptions[0];
        }

        Engine.RunFrame(0);
    }

    /// <summary>The centre of an object's rectangle in canvas points.</summary>
    public static Vector2 PointOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rect = target.Transform.WorldRect;
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    /// <summary>Presses at the point and runs a frame.</summary>
    public void Press(Vector2 point)
    {
        Engine.Input.Press(point);
        Step();
    }

    /// <summary>Moves the pointer (dragging when pressed) and runs a frame.</summary>
    public void MoveTo(Vector2 point)
    {
        Engine.Input.MoveTo(point);
        Step();
    }

    /// <summary>Releases at the point and runs a frame.</summary>
    public void Release(Vector2 point)
    {
        Engine.Input.Release(point);
        Step();
    }

    /// <summary>Presses and releases at one point, a frame after each.</summary>
    public void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    public void Click(SceneObject target) => Click(PointOf(target));

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even steps to <paramref name="to"/>
    /// and releases there, a frame after each. The distance must pass the drag threshold, or it would be a click.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        if (Vector2.Distance(from, to) < Engine.Input.DragThreshold)
        {
            throw new ArgumentException(
                $"A drag from {from} to {to} stays within the drag threshold of {Engine.Input.DragThreshold}; use Click.", nameof(to));
        }

        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        Release(to);
    }

    /// <summary>Types text into the focused entry and runs a frame.</summary>
    public void Type(string text)
    {
        Engine.Input.Type(text);
        Step();
    }

    /// <summary>Sends an editing key to the focused entry and runs a frame.</summary>
    public void Key(EditKey key)
    {
        Engine.Input.Key(key);
        Step();
    }

    /// <summary>
    /// A live object, inactive ones included, by name or by path ("Panel/Button"): the first object in hierarchy
    /// order whose name is the first part and under which the remaining parts lead, child by child. Null when none.
    /// </summary>
    public SceneObject? Find(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrName);
        var parts = pathOrName.Split('/');
        foreach (var root in Engine.LiveRoots)
        {
            var found = FindByPath(root, parts);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>As <see cref="Find"/>, but throws when there is no such object.</summary>
    public SceneObject Get(string pathOrName) =>
        Find(pathOrName) ?? throw new InvalidOperationException($"No live object '{pathOrName}'.");

    /// <summary>Components of the type on every live object, in hierarchy order (open scenes, then kept objects).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        foreach (var root in Engine.LiveRoots)
        {
            all.AddRange(root.GetComponentsInSubtree<T>(includeInactive));
        }

        return all;
    }

    /// <summary>
    /// Quits the running engine (quit callbacks, preferences flushed) and starts a new one on the same data
    /// folder, build list and seed, as a second run of the app would. No scene is loaded.
    /// </summary>
    public void Restart()
    {
        Engine.Quit();
        Engine.Shutdown();
        Engine.Dispose();
        Engine = CreateEngine();
    }

    /// <summary>
    /// Ends the running engine as a kill of the process would, with no quit callbacks and no preference flush, and
    /// starts a new one on the same data folder: it finds only what the first one had written to disk. The old
    /// engine's objects are still destroyed, so none of its components stays on a static channel.
    /// </summary>
    public void RestartAfterKill()
    {
        Engine.Shutdown();
        Engine.Dispose();
        Engine = CreateEngine();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.Shutdown();
        Engine.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        try
        {
            if (Directory.Exists(DataFolder))
            {
                Directory.Delete(DataFolder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; failing the test for it is not.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private EngineHost CreateEngine() => new(new EngineOptions
    {
        App = new AppInfo(DataFolder, _isEditor),
        Scenes = _scenes,
        RandomSeed = _seed,
        LogToConsole = _logToConsole,
        Browser = Browser,
    });

    private static SceneObject? FindByPath(SceneObject node, string[] parts)
    {
        if (node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == parts[0])
        {
            var current = node;
            for (var i = 1; i < parts.Length && current is not null; i++)
            {
                current = current.FindChild(parts[i]);
                if (current is { IsDestroyed: true })
                {
                    current = null;
                }
            }

            if (current is not null)
            {
                return current;
            }
        }

        foreach (var child in node.ChildList)
        {
            var found = FindByPath(child, parts);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
