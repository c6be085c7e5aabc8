using System.Globalization;
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Ads;

/// <summary>
/// The game's one adapter to the ads mediation kit: starts the kit with its consent form provider, offers load,
/// show and hide of the scene's three placements to its buttons and events, and turns the kit's callbacks into
/// game events (coins for the shop's placement, the continue for the game's). Not kept across scenes: every scene
/// that shows advertisements holds one. The kit calls it on the main thread.
/// </summary>
public sealed class ThisAdsManager : Component, IAdsListener
{
    [Authored] internal string? gameBannerAdID;
    [Authored] internal string? gameRewardedAdID;
    [Authored] internal string? shopRewardedAdID;

    /// <summary>The run's kit, from the context the scene was built from.</summary>
    public GameAds? Ads;

    public int CallbackOrder => 1;

    private AdsKit? Kit => Ads?.Kit;

    protected override void OnCreated()
    {
        if (Ads is null)
        {
            Log.Error("The ads adapter has no ads kit; it shows nothing.");
        }
    }

    protected override void OnEnabled()
    {
        Ads?.Rewards.PaysCoins(shopRewardedAdID);
        RegisterListener();
    }

    protected override void OnStarted()
    {
        RegisterListener();
        var provider = GetConsentFormProvider();
        InitAdsManager(provider);
    }

    protected override void OnDisabled() => UnregisterListener();

    protected override void OnDestroyed() => UnregisterListener();

    public void LoadAd(string? placement) => Kit?.Load(placement ?? string.Empty);

    public void ShowAd(string? placement)
    {
        if (Kit is { IsInitialised: true } kit)
        {
            kit.Show(placement ?? string.Empty);
            return;
        }

        AdsEvents.OnShowAdFailed?.Invoke();
    }

    public void HideAd(string? placement) => Kit?.Hide(placement ?? string.Empty);

    public void LoadAdGameBannerAd() => LoadAd(gameBannerAdID);

    public void ShowAdGameBannerAd() => ShowAd(gameBannerAdID);

    public void HideAdGameBannerAd() => HideAd(gameBannerAdID);

    public void LoadGameRewardedAdID() => LoadAd(gameRewardedAdID);

    public void ShowGameRewardedAdID() => ShowAd(gameRewardedAdID);

    public void HideGameRewardedAdID() => HideAd(gameRewardedAdID);

    public void LoadShopRewardedAdID() => LoadAd(shopRewardedAdID);

    public void ShowShopRewardedAdID() => ShowAd(shopRewardedAdID);

    public void HideShopRewardedAdID() => HideAd(shopRewardedAdID);

    public void RegisterListener() => Kit?.RegisterListener(this);

    public void UnregisterListener() => Kit?.UnregisterListener(this);

    public ConsentFormProvider? GetConsentFormProvider()
    {
        var provider = Kit?.ConsentFormProvider;
        if (provider is null)
        {
            Log.Info("No consent form provider implementation is available. One comes with enabling the kit's default ads network, or bring a consent form provider of your own.");
        }

        return provider;
    }

    public void InitAdsManager(ConsentFormProvider? consentFormProvider)
    {
        if (Kit is not { } kit)
        {
            return;
        }

        if (kit.IsInitialised || kit.IsInitialisedOrInitialising)
        {
            Log.Info("Initialisation is in progress or already initialised.");
            return;
        }

        PendingOperation? operation = kit.Initialise(consentFormProvider);
        Log.Info("*** Operation: " + operation);
        // The completion may come after this adapter's scene is gone; the host's log outlives it.
        var log = Log;
        operation?.OnComplete(error =>
        {
            if (error is null)
            {
                log.Info("Initialise complete. You can start loading or showing the ads from now.");
            }
            else
            {
                log.Info("Failed initialising Promova with: " + error);
            }
        });
    }

    /// <summary>Nothing calls it; it tells in the log whether the kit can be started with a consent form provider.</summary>
    public void IsConsentFormProviderAvailable()
    {
        if (Kit?.ConsentFormProvider is not null)
        {
            Log.Info("A consent form provider is available: the kit can be initialised with it.");
        }
        else
        {
            Log.Info("No consent form provider is available. Enable the kit's default ads network, or implement a consent form provider of your own, to make one available.");
        }
    }

    public void OnInitialisationComplete(InitialisationResult result) => Log.Info("Promova is initialised successfully.");

    public void OnInitialisationFail(AdsError error) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Promova failed to initialise with error {0}.", error));

    public void OnLoadAdComplete(string placementId, LoadResult result)
    {
        if (Is(placementId, gameBannerAdID))
        {
            ShowAd(gameBannerAdID);
        }

        Log.Info("Promova has successfully loaded ad for placementId: " + placementId + ".");
    }

    public void OnLoadAdFail(string placementId, AdsError error) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Promova has failed to load ad for placementId: {0} with error: {1}.", placementId, error));

    public void OnShowAdStart(string placementId) => Log.Info("Promova has started showing ad for placementId: " + placementId + ".");

    public void OnShowAdClick(string placementId) => Log.Info("Promova has recognised click on ad for placementId: " + placementId + ".");

    public void OnShowAdComplete(string placementId, ShowResult result)
    {
        // Every completion pays, skipped or not; the ledger keeps it to one payment however many adapters hear it.
        if (Is(placementId, shopRewardedAdID) && (Ads?.Rewards.ClaimCoins(placementId) ?? true))
        {
            GameEvents.AddCoinToPlayer?.Invoke(AdRewards.ShowRewardCoins);
        }

        if (Is(placementId, gameRewardedAdID))
        {
            AdsEvents.OnRewardedGameAdShowed?.Invoke();
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Promova has completed showing ad for placementId: {0} with result: {1}.", placementId, result));
    }

    public void OnShowAdFail(string placementId, AdsError error)
    {
        if (Is(placementId, gameRewardedAdID))
        {
            AdsEvents.OnShowAdFailed?.Invoke();
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Promova has failed to show ad for placementId: {0} with Error: {1}.", placementId, error));
    }

    public void OnAdImpressionRecorded(string placementId) =>
        Log.Info("Promova has recorded impression for ad for placementId: " + placementId + ".");

    public void OnAdPaid(string placementId, AdTransaction transaction) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Promova has recorded pay for ad: {0} with transaction: {1}.", placementId, transaction));

    private static bool Is(string placementId, string? configured) =>
        configured is not null && string.Equals(placementId, configured, StringComparison.Ordinal);
}
