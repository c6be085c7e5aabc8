namespace Tessera.Desktop.Tests;

/// <summary>Tests that open the real window run one at a time: a shared display has one pointer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
