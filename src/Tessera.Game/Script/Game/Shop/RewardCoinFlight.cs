using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Shop;

/// <summary>
/// Flies coins to the counter when a reward of several coins arrives at once (the coin shop's advertisement).
/// The coins are only a picture: the reward is already in the player's count, so these credit nothing.
/// </summary>
public sealed class RewardCoinFlight : Component
{
    public const int MaxCoins = 20;

    /// <summary>One flying coin; it plays its flight when it starts and removes itself.</summary>
    public SceneObject? CoinPrefab;

    /// <summary>Where the coins are created.</summary>
    public SceneObject? Parent;

    protected override void OnEnabled() => GameEvents.AddCoinToPlayer += OnCoinsAdded;

    protected override void OnDisabled() => GameEvents.AddCoinToPlayer -= OnCoinsAdded;

    private void OnCoinsAdded(int amount)
    {
        if (amount <= 1 || CoinPrefab is null)
        {
            return;
        }

        for (var i = 0; i < Math.Min(MaxCoins, Math.Max(1, amount / 10)); i++)
        {
            Host.CreateFromTemplate(CoinPrefab, Parent ?? Object);
        }
    }
}
