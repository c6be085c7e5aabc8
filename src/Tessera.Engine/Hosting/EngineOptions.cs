using Tessera.Engine.App;
using Tessera.Engine.Scenes;

namespace Tessera.Engine.Hosting;

/// <summary>What a host needs to run: the app facts, the build list and the platform hooks.</summary>
public sealed class EngineOptions
{
    public required AppInfo App { get; init; }

    public SceneBuildList Scenes { get; init; } = new();

    /// <summary>Seed of the random ranges; null for a fresh seed each run.</summary>
    public int? RandomSeed { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Where web addresses open; null for the system browser.</summary>
    public IBrowser? Browser { get; init; }
}
