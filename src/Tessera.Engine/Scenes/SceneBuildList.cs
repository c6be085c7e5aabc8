namespace Tessera.Engine.Scenes;

/// <summary>The scenes the app can open, by name, in build order; the first is the one the app opens on.</summary>
public sealed class SceneBuildList
{
    private readonly List<(string Name, Action<Scene> Build)> _scenes = [];

    public SceneBuildList Add(string name, Action<Scene> build)
    {
        if (Contains(name))
        {
            throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        }

        _scenes.Add((name, build));
        return this;
    }

    public bool Contains(string name) => Find(name) is not null;

    public string? First => _scenes.Count > 0 ? _scenes[0].Name : null;

    public IEnumerable<string> Names => _scenes.Select(scene => scene.Name);

    internal Action<Scene>? Find(string name)
    {
        foreach (var (sceneName, build) in _scenes)
        {
            if (sceneName == name)
            {
                return build;
            }
        }

        return null;
    }
}
