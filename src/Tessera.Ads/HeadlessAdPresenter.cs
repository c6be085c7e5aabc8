namespace Tessera.Ads;

/// <summary>
/// A presenter without a screen, for tests and runs without a window. It keeps track of what would be on screen;
/// a rewarded panel closes by itself when its countdown ends, unless <see cref="ClosesByItself"/> is off.
/// <see cref="PressClose"/> and <see cref="Click"/> stand in for the player. Its countdown runs on the given
/// TimeProvider; its members may be used from any thread.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Dictionary<string, Action> _banners = new(StringComparer.Ordinal);
    private Rewarded? _rewarded;

    public HeadlessAdPresenter(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
    }

    /// <summary>Whether a rewarded panel closes itself at the end of its countdown; set before the show.</summary>
    public bool ClosesByItself { get; set; } = true;

    /// <summary>The banners on screen, in no particular order.</summary>
    public IReadOnlyList<string> VisibleBanners
    {
        get
        {
            lock (_gate)
            {
                return [.. _banners.Keys];
            }
        }
    }

    /// <summary>The placement whose rewarded panel covers the window, or null.</summary>
    public string? RewardedOnScreen
    {
        get
        {
            lock (_gate)
            {
                return _rewarded?.PlacementId;
            }
        }
    }

    public void ShowBanner(string placementId, Action onClick)
    {
        lock (_gate)
        {
            _banners[placementId] = onClick;
        }
    }

    public void HideBanner(string placementId)
    {
        lock (_gate)
        {
            _banners.Remove(placementId);
        }
    }

    public void ShowRewarded(string placementId, int countdownSeconds, bool allowSkip, Action onClick, Action<RewardedCloseOutcome> onClosed)
    {
        var countdown = TimeSpan.FromSeconds(countdownSeconds);
        var rewarded = new Rewarded(placementId, _time.GetUtcNow() + countdown, allowSkip, onClick, onClosed);
        lock (_gate)
        {
            _rewarded?.Timer?.Dispose();
            _rewarded = rewarded;
            if (ClosesByItself)
            {
                rewarded.Timer = _time.CreateTimer(_ => Close(rewarded, RewardedCloseOutcome.AfterCountdown), null, countdown, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>
    /// Presses the rewarded panel's close button: it works after the countdown, and before it only where skipping
    /// is allowed. Returns whether the panel closed.
    /// </summary>
    public bool PressClose()
    {
        Rewarded? rewarded;
        lock (_gate)
        {
            rewarded = _rewarded;
        }

        if (rewarded is null)
        {
            return false;
        }

        var counted = _time.GetUtcNow() >= rewarded.CountdownEnds;
        if (!counted && !rewarded.AllowSkip)
        {
            return false;
        }

        return Close(rewarded, counted ? RewardedCloseOutcome.AfterCountdown : RewardedCloseOutcome.BeforeCountdown);
    }

    /// <summary>Clicks the rewarded panel or banner of the placement; returns false when it is not on screen.</summary>
    public bool Click(string placementId)
    {
        Action? onClick;
        lock (_gate)
        {
            onClick = _rewarded is { } rewarded && rewarded.PlacementId == placementId
                ? rewarded.OnClick
                : _banners.GetValueOrDefault(placementId);
        }

        onClick?.Invoke();
        return onClick is not null;
    }

    private bool Close(Rewarded rewarded, RewardedCloseOutcome outcome)
    {
        lock (_gate)
        {
            // The timer and the button may race; only the first closes.
            if (_rewarded != rewarded)
            {
                return false;
            }

            _rewarded = null;
            rewarded.Timer?.Dispose();
        }

        rewarded.OnClosed(outcome);
        return true;
    }

    private sealed record Rewarded(string PlacementId, DateTimeOffset CountdownEnds, bool AllowSkip, Action OnClick, Action<RewardedCloseOutcome> OnClosed)
    {
        public ITimer? Timer { get; set; }
    }
}
