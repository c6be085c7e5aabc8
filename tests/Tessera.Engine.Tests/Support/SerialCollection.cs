namespace Tessera.Engine.Tests.Support;

/// <summary>Tests that touch static state (event channels, singletons) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Static state";
}
