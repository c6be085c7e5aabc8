using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Game.Ads;

namespace Tessera.Game.Shop;

/// <summary>
/// The coin shop's use of its ads adapter: loads the shop's rewarded advertisement once the adapter has started
/// the kit, loads it again after each show, and says on the screen whether it is ready. Main thread only.
/// </summary>
public sealed class CoinShopScreenAds : Component, IAdsListener, IFrameUpdate
{
    public const string Ready = "Watch a short video to earn 200 coins";
    public const string Loading = "Getting the video ready...";

    public ThisAdsManager? adapter;
    public Label? StatusText;

    // After the adapter, which the kit calls first.
    public int CallbackOrder => 2;

    private AdsKit? Kit => adapter?.Ads?.Kit;

    protected override void OnEnabled()
    {
        Kit?.RegisterListener(this);
        Host.RegisterFrameUpdate(this);
    }

    protected override void OnDisabled()
    {
        Kit?.UnregisterListener(this);
        Host.UnregisterFrameUpdate(this);
    }

    protected override void OnStarted() => adapter?.LoadShopRewardedAdID();

    public void OnInitialisationComplete(InitialisationResult result) => adapter?.LoadShopRewardedAdID();

    public void OnShowAdComplete(string placementId, ShowResult result) => Reload(placementId);

    public void OnShowAdFail(string placementId, AdsError error) => Reload(placementId);

    public void OnLoadAdFail(string placementId, AdsError error) { }

    public void OnInitialisationFail(AdsError error) { }

    public void OnLoadAdComplete(string placementId, LoadResult result) { }

    public void OnShowAdStart(string placementId) { }

    public void OnShowAdClick(string placementId) { }

    public void OnAdImpressionRecorded(string placementId) { }

    public void OnAdPaid(string placementId, AdTransaction transaction) { }

    void IFrameUpdate.FrameUpdate(float deltaTime, float realDeltaTime)
    {
        if (StatusText is not null)
        {
            var ready = Kit is { IsInitialised: true } kit && kit.GetPlacementState(Tessera.Ads.AdsSettings.RewardedShopAd) == PlacementState.ReadyToShow;
            StatusText.Text = ready ? Ready : Loading;
        }
    }

    private void Reload(string placementId)
    {
        if (string.Equals(placementId, Tessera.Ads.AdsSettings.RewardedShopAd, StringComparison.Ordinal))
        {
            adapter?.LoadShopRewardedAdID();
        }
    }
}
