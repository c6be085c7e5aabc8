namespace Tessera.Ads;

/// <summary>A placement that finished loading and is ready to show.</summary>
public sealed record LoadResult(string PlacementId, AdKind Kind)
{
    public override string ToString() => $"Loaded {Kind} {PlacementId}";
}
