using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scenes;

/// <summary>An open scene: its name and its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, EngineHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }

    public EngineHost Host { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsLoaded { get; internal set; }

    /// <summary>Creates a root object of this scene. While the scene is being built it stays dormant.</summary>
    public SceneObject CreateObject(string name)
    {
        var created = new SceneObject(name, Host) { Scene = this };
        _roots.Add(created);
        if (IsLoaded)
        {
            created.IsLive = true;
            Host.Lifecycle.ApplyActiveChange(created, true);
        }

        return created;
    }

    internal void AddRoot(SceneObject root)
    {
        if (!_roots.Contains(root))
        {
            _roots.Add(root);
        }
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    public override string ToString() => Name;
}
