using Tessera.Engine.Core;

namespace Tessera.Game.Ads;

/// <summary>The ads channel; same attach and raise rules as the board's channel.</summary>
public sealed class AdsEvents : Component
{
    public static Action? OnRewardedGameAdShowed;
    public static Action? OnShowAdFailed;
}
