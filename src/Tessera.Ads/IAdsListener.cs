namespace Tessera.Ads;

/// <summary>
/// Receives the kit's callbacks, always on the main thread (posted to the kit's SynchronizationContext).
/// Listeners are called in ascending <see cref="CallbackOrder"/>, equal orders in registration order.
/// </summary>
public interface IAdsListener
{
    void OnInitialisationComplete(InitialisationResult result);

    void OnInitialisationFail(AdsError error);

    /// <summary>The value by which the kit orders its listeners; lower first.</summary>
    int CallbackOrder { get; }

    void OnLoadAdComplete(string placementId, LoadResult result);

    void OnLoadAdFail(string placementId, AdsError error);

    void OnShowAdStart(string placementId);

    void OnShowAdClick(string placementId);

    /// <summary>A rewarded show ended; banners end by being hidden and report nothing here.</summary>
    void OnShowAdComplete(string placementId, ShowResult result);

    void OnShowAdFail(string placementId, AdsError error);

    void OnAdImpressionRecorded(string placementId);

    void OnAdPaid(string placementId, AdTransaction transaction);
}
