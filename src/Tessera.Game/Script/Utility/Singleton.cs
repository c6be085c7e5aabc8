using Tessera.Engine.Core;

namespace Tessera.Game.Utility;

/// <summary>
/// The pattern of the long-lived managers: the first one created becomes the instance and keeps its object
/// across scene loads; a later one, while that instance lives, destroys its own object.
/// </summary>
internal static class Singleton
{
    /// <summary>Makes <paramref name="candidate"/> the instance, or destroys its object and returns false.</summary>
    public static bool TryClaim<T>(ref T? instance, T candidate) where T : Component
    {
        if (instance is { } live && live.Object.Exists)
        {
            candidate.Host.Destroy(candidate.Object);
            return false;
        }

        instance = candidate;
        candidate.Host.KeepAcrossScenes(candidate.Object);
        return true;
    }
}
