namespace Tessera.Engine.Scenes;

/// <summary>A scene name that is not in the build list.</summary>
public sealed class SceneNotFoundException(string name)
    : Exception($"Scene '{name}' is not in the build list.")
{
    public string SceneName { get; } = name;
}
