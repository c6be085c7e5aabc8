namespace Tessera.Engine.Tests.Support;

/// <summary>An ordered record of what callbacks ran, shared by the components of one test.</summary>
public sealed class Trace
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines written after the first <paramref name="count"/>.</summary>
    public List<string> After(int count) => Lines.Skip(count).ToList();
}
