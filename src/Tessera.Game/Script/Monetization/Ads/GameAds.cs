using Tessera.Ads;
using Tessera.Engine.Diagnostics;

namespace Tessera.Game.Ads;

/// <summary>The run's ads mediation kit and the reward ledger that listens to it for the whole run. Main thread only.</summary>
public sealed class GameAds
{
    public GameAds(AdsKit kit, Log? log = null)
    {
        Kit = kit ?? throw new ArgumentNullException(nameof(kit));
        Rewards = new AdRewards(log);
        kit.RegisterListener(Rewards);
    }

    public AdsKit Kit { get; }

    public AdRewards Rewards { get; }

    /// <summary>What draws the kit's advertisements, when it is the game's own.</summary>
    public ScreenAdPresenter? Presenter { get; init; }
}
