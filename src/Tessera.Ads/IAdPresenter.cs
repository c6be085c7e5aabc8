namespace Tessera.Ads;

/// <summary>
/// Puts the kit's advertisements on screen; the kit itself draws nothing. The kit calls it on the main thread.
/// The report callbacks it hands over may be called from any thread: the kit moves them to the main thread,
/// and ignores reports about a show that has already ended.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Shows the banner strip of the placement until <see cref="HideBanner"/>; call <paramref name="onClick"/> on each click.</summary>
    void ShowBanner(string placementId, Action onClick);

    void HideBanner(string placementId);

    /// <summary>
    /// Covers the window with the advertisement's panel and a countdown of <paramref name="countdownSeconds"/>;
    /// its close button works after the countdown, and before it only when <paramref name="allowSkip"/>.
    /// Call <paramref name="onClosed"/> once when the panel closes, with whether the countdown had ended.
    /// </summary>
    void ShowRewarded(string placementId, int countdownSeconds, bool allowSkip, Action onClick, Action<RewardedCloseOutcome> onClosed);
}
