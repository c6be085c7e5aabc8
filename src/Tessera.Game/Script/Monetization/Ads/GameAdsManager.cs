using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Game.Configs;
using Tessera.Game.Utility;

namespace Tessera.Game.Ads;

/// <summary>
/// Runs the game-over popup: opens it on a loss, offering the continue when the kit has the game's rewarded
/// advertisement ready and no continue was granted in this visit of the game scene, and closes it with fresh
/// continue shapes once that advertisement has been shown. Main thread only.
/// </summary>
public sealed class GameAdsManager : Component
{
    public const string VideoUnavailable = "Video unavailable at the moment. Please try again later!";

    public SceneObject? gameOverPopup;
    public SceneObject? darkerPanel;
    public SceneObject? continueButton;

    /// <summary>The run's kit, asked whether the continue can be offered.</summary>
    public GameAds? Ads;

    // A continue was granted in this visit; the component is made anew with its scene.
    private bool adRun;

    internal bool AdRun => adRun;

    /// <summary>The developer commands by their labels; they do nothing without the development switch.</summary>
    public IReadOnlyList<(string Label, Action Run)> Commands => [("On Show Ad Failed", RunOnShowAdFailedCommand)];

    protected override void OnStarted()
    {
        gameOverPopup?.SetActive(false);
        darkerPanel?.SetActive(false);
        continueButton?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        GameEvents.PlayerLost += OnPlayerLose;
        AdsEvents.OnRewardedGameAdShowed += OnContinue;
        AdsEvents.OnShowAdFailed += OnShowAdFailed;
    }

    protected override void OnDisabled()
    {
        GameEvents.PlayerLost -= OnPlayerLose;
        AdsEvents.OnRewardedGameAdShowed -= OnContinue;
        AdsEvents.OnShowAdFailed -= OnShowAdFailed;
    }

    public void OnPlayerLose()
    {
        gameOverPopup?.SetActive(true);
        darkerPanel?.SetActive(true);
        if (Ads?.Kit is { IsInitialised: true } kit && kit.GetPlacementState(AdsSettings.RewardedGameAd) == PlacementState.ReadyToShow)
        {
            continueButton?.SetActive(true);
        }

        if (adRun)
        {
            continueButton?.SetActive(false);
        }
    }

    public void OnContinue()
    {
        GameEvents.RequestNewShapesAfterContinue?.Invoke();
        gameOverPopup?.SetActive(false);
        darkerPanel?.SetActive(false);
        adRun = true;
    }

    public void OnShowAdFailed() => ErrorManager.Instance?.DisplayError(VideoUnavailable);

    private void RunOnShowAdFailedCommand()
    {
        if (Host.App.IsEditor)
        {
            OnShowAdFailed();
        }
    }
}
