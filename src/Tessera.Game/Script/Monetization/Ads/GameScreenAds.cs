using Tessera.Engine.Core;

namespace Tessera.Game.Ads;

/// <summary>
/// The game screen's use of its ads adapter: once the adapter has started the kit, it loads the banner (shown as
/// soon as it is loaded) and the continue's rewarded advertisement; leaving the screen hides the banner, so the
/// next visit can show it again.
/// </summary>
public sealed class GameScreenAds : Component
{
    public ThisAdsManager? adapter;

    protected override void OnStarted()
    {
        adapter?.LoadAdGameBannerAd();
        adapter?.LoadGameRewardedAdID();
    }

    protected override void OnDisabled() => adapter?.HideAdGameBannerAd();
}
