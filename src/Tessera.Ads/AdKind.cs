namespace Tessera.Ads;

/// <summary>What a placement shows: a strip that stays until hidden, or a rewarded panel over the window.</summary>
public enum AdKind
{
    Banner,
    Rewarded,
}
