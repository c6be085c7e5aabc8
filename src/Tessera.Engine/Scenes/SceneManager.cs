using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scenes;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Every open scene is unloaded first; only kept objects survive.</summary>
    Single,

    /// <summary>The scene opens beside the others.</summary>
    Additive,
}

/// <summary>
/// Opens and closes scenes from the build list. Requests queue and are carried out one after another, in
/// order, at the host's flush point: the end of the frame, or at once when nothing else is being carried out.
/// A request made while a scene opens or closes therefore waits for that one to finish, so no callback ever
/// sees the hierarchy change under an iteration in progress and each task reports its own request.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<Scene> _open = [];
    private readonly Queue<(Action Apply, TaskCompletionSource Done)> _requests = new();

    internal SceneManager(EngineHost host, SceneBuildList buildList)
    {
        _host = host;
        BuildList = buildList;
    }

    public SceneBuildList BuildList { get; }

    public IReadOnlyList<Scene> OpenScenes => _open;

    /// <summary>The scene that objects created without a parent join: the first open one.</summary>
    public Scene? ActiveScene => _open.Count > 0 ? _open[0] : null;

    public Scene? Find(string name) => _open.Find(scene => scene.Name == name);

    /// <summary>Loads a scene by name; an unknown name is logged and refused with <see cref="SceneNotFoundException"/>.</summary>
    public Task LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var build = BuildList.Find(name);
        if (build is null)
        {
            var refused = new SceneNotFoundException(name);
            _host.Log.Error(refused.Message);
            return Task.FromException(refused);
        }

        return Enqueue(() => Open(name, build, mode));
    }

    /// <summary>Unloads an open scene by name; unknown or closed names are refused.</summary>
    public Task UnloadAsync(string name)
    {
        if (!BuildList.Contains(name))
        {
            var refused = new SceneNotFoundException(name);
            _host.Log.Error(refused.Message);
            return Task.FromException(refused);
        }

        return Enqueue(() =>
        {
            var scene = Find(name) ?? throw new InvalidOperationException($"Scene '{name}' is not open.");
            Close(scene);
        });
    }

    private Task Enqueue(Action apply)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _requests.Enqueue((apply, done));
        _host.FlushDeferredIfIdle();
        return done.Task;
    }

    /// <summary>Carries out the oldest queued request; false when none was queued.</summary>
    internal bool ApplyNext()
    {
        if (!_requests.TryDequeue(out var request))
        {
            return false;
        }

        var (apply, done) = request;
        try
        {
            apply();
            done.SetResult();
        }
        catch (Exception failure)
        {
            // A bad asset already says what is wrong and where; its stack trace would only bury that.
            if (failure is App.AssetException)
            {
                _host.Log.Error(failure.Message);
            }
            else
            {
                _host.Log.Exception(failure);
            }

            done.SetException(failure);
        }

        return true;
    }

    private void Open(string name, Action<Scene> build, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var scene in _open.ToArray())
            {
                Close(scene);
            }
        }

        var opened = new Scene(name, _host);
        build(opened);
        _open.Add(opened);
        _host.Picture.Set();
        opened.IsLoaded = true;
        var roots = opened.Roots.ToArray();
        foreach (var root in roots)
        {
            MarkLive(root);
        }

        // Destroys asked for while a root comes alive (a duplicate singleton) are flushed before the next root.
        foreach (var root in roots)
        {
            _host.Lifecycle.ApplyActiveChange(root, true);
            _host.Lifecycle.FlushDestroys();
        }

        _host.Log.Info($"Scene '{name}' loaded.");
    }

    private static void MarkLive(Core.SceneObject node)
    {
        node.IsLive = true;
        foreach (var child in node.ChildList)
        {
            MarkLive(child);
        }
    }

    /// <summary>Closes every open scene at once and drops pending requests, whose tasks end cancelled.</summary>
    internal void CloseAll()
    {
        while (_requests.TryDequeue(out var dropped))
        {
            dropped.Done.TrySetCanceled();
        }

        foreach (var scene in _open.ToArray())
        {
            Close(scene);
        }
    }

    private void Close(Scene scene)
    {
        _open.Remove(scene);
        _host.Picture.Set();
        foreach (var root in scene.Roots.ToArray())
        {
            _host.Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
    }
}
