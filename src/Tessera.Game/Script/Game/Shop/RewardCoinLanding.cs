using Tessera.Engine.Core;

namespace Tessera.Game.Shop;

/// <summary>On a reward's flying coin: tells the flight when the coin is gone, landed or unloaded.</summary>
public sealed class RewardCoinLanding : Component
{
    public RewardCoinFlight? flight;

    protected override void OnDestroyed()
    {
        if (flight is { Object.Exists: true })
        {
            flight.Land();
        }
    }
}
