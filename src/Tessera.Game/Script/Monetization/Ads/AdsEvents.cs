using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Game.Ads;

/// <summary>
/// The ads channel, with the board channel's rules: components attach when enabled and detach when disabled; a raise
/// calls the handlers attached when it began, in attach order, synchronously on the main thread, and a raise
/// without handlers does nothing.
/// </summary>
[EventChannel]
public sealed class AdsEvents : Component
{
    /// <summary>The game's rewarded placement finished showing, whatever the result.</summary>
    public static Action? OnRewardedGameAdShowed;

    /// <summary>An advertisement could not be shown.</summary>
    public static Action? OnShowAdFailed;
}
