using System.Globalization;
using Tessera.Ads;
using Tessera.Engine.Diagnostics;
using Tessera.Game.Configs;

namespace Tessera.Game.Ads;

/// <summary>
/// Makes each completed show of a coin-paying placement pay its coins exactly once. The adapters that hear a
/// completion claim its payment here, so a second adapter registered beside the first does not pay again; and
/// since this listener hears every completion after all adapters, it pays a completion that no adapter heard,
/// because the player left the screen that showed the advertisement while it ran. Lives as long as its kit;
/// main thread only.
/// </summary>
public sealed class AdRewards : IAdsListener
{
    public const int ShowRewardCoins = 200;

    private readonly HashSet<string> _coinPlacements = new(StringComparer.Ordinal);
    private readonly HashSet<string> _claimed = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public AdRewards(Log? log = null) => _log = log;

    /// <summary>Last of all listeners, so every adapter has had its say about a completion first.</summary>
    public int CallbackOrder => int.MaxValue;

    /// <summary>The placements that some adapter pays coins for.</summary>
    public IReadOnlyCollection<string> CoinPlacements => _coinPlacements;

    /// <summary>An adapter pays coins for completed shows of this placement.</summary>
    public void PaysCoins(string? placementId)
    {
        if (!string.IsNullOrEmpty(placementId))
        {
            _coinPlacements.Add(placementId);
        }
    }

    /// <summary>
    /// Called by an adapter inside the completion callback of <paramref name="placementId"/>: true for the first
    /// adapter, which pays; false for any other in the same completion.
    /// </summary>
    public bool ClaimCoins(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        return _claimed.Add(placementId);
    }

    public void OnShowAdComplete(string placementId, ShowResult result)
    {
        if (_claimed.Remove(placementId) || !_coinPlacements.Contains(placementId))
        {
            return;
        }

        GameEvents.AddCoinToPlayer?.Invoke(ShowRewardCoins);
        _log?.Info(string.Format(CultureInfo.InvariantCulture,
            "Paid {0} coins for the completed ad of placementId: {1}; the screen that showed it was left meanwhile.", ShowRewardCoins, placementId));
    }

    public void OnInitialisationComplete(InitialisationResult result) { }

    public void OnInitialisationFail(AdsError error) { }

    public void OnLoadAdComplete(string placementId, LoadResult result) { }

    public void OnLoadAdFail(string placementId, AdsError error) { }

    public void OnShowAdStart(string placementId) { }

    public void OnShowAdClick(string placementId) { }

    public void OnShowAdFail(string placementId, AdsError error) { }

    public void OnAdImpressionRecorded(string placementId) { }

    public void OnAdPaid(string placementId, AdTransaction transaction) { }
}
