using Tessera.Engine.Core;
using Tessera.Game.Utility;

namespace Tessera.Game.Ads;

/// <summary>The coin shop's notice for an advertisement that cannot be shown. Main thread only.</summary>
public sealed class CoinShopAdsManager : Component
{
    public const string AdUnavailable = "Ad unavailable at the moment. Please try again later!";

    /// <summary>The developer commands by their labels; they do nothing without the development switch.</summary>
    public IReadOnlyList<(string Label, Action Run)> Commands => [("On Show Ad Failed", RunOnShowAdFailedCommand)];

    protected override void OnEnabled() => AdsEvents.OnShowAdFailed += OnShowAdFailed;

    protected override void OnDisabled() => AdsEvents.OnShowAdFailed -= OnShowAdFailed;

    public void OnShowAdFailed() => ErrorManager.Instance?.DisplayError(AdUnavailable);

    private void RunOnShowAdFailedCommand()
    {
        if (Host.App.IsEditor)
        {
            OnShowAdFailed();
        }
    }
}
