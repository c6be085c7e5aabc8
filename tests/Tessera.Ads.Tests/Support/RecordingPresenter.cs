/*
 * Stands in for a real presenter: it draws nothing and never closes a show itself, so a show lasts
 * until the test calls LastClose or hides the banner.
 */
namespace Tessera.Ads.Tests.Support;

/// <summary>A presenter that only remembers what it was asked, and hands its report callbacks to the test.</summary>
internal sealed class RecordingPresenter : IAdPresenter
{
    public List<string> Calls { get; } = [];

    public Action? LastClick { get; private set; }

    public Action<RewardedCloseOutcome>? LastClose { get; private set; }

    /// <summary>
    /// While set, both show methods throw it; null makes them work again.
    /// </summary>
    public Exception? FailWith { get; set; }

    public void ShowBanner(string placementId, Action onClick)
    {
        Calls.Add($"ShowBanner {placementId}");
        ThrowIfAsked();
        LastClick = onClick;
    }

    public void HideBanner(string placementId) => Calls.Add($"HideBanner {placementId}");

    public void ShowRewarded(string placementId, int countdownSeconds, bool allowSkip, Action onClick, Action<RewardedCloseOutcome> onClosed)
    {
        // Recorded before the possible throw, so a failed attempt still appears in Calls while
        // LastClick and LastClose keep their earlier values.
        Calls.Add($"ShowRewarded {placementId} {countdownSeconds} {(allowSkip ? "skippable" : "unskippable")}");
        ThrowIfAsked();
        LastClick = onClick;
        LastClose = onClosed;
    }

    private void ThrowIfAsked()
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }
    }
}
