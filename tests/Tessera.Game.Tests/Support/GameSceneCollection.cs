namespace Tessera.Game.Tests.Support;

/// <summary>Tests that raise the static event channels run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "Game scene";
}
