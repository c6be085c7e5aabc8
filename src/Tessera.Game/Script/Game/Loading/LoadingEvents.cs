using Tessera.Engine.Hosting;

namespace Tessera.Game.Loading;

/// <summary>
/// The loading screen's static channel: the start-up sign-in's outcome and the first coin-balance read's. Same
/// attach and raise rules as the other channels; none of the events carries an argument.
/// </summary>
[EventChannel]
public static class LoadingEvents
{
    public static Action? LSignInAnonymouslySucceeded;
    public static Action? LSignInLinkedSucceeded;
    public static Action? LSignInFailed;
    public static Action? LAssetsLoadedSucceded;
    public static Action? LAssetsLoadedFailed;
}
