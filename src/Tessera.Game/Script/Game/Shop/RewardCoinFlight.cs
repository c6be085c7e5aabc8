using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Shop;

/// <summary>
/// Flies coins to the counter when a reward of several coins arrives at once (the coin shop's advertisement).
/// The coins are only a picture: the reward is already in the player's count, so these credit nothing; but the
/// counter holds the reward back and counts it up as the coins land, as it does for the coins of a drop.
/// Place it on the counter after its coin display, so its redraw comes last.
/// </summary>
public sealed class RewardCoinFlight : Component
{
    public const int MaxCoins = 20;

    /// <summary>One flying coin; it plays its flight when it starts and removes itself.</summary>
    public SceneObject? CoinPrefab;

    /// <summary>Where the coins are created.</summary>
    public SceneObject? Parent;

    /// <summary>The counter's number; while coins fly it shows the count without what they still carry.</summary>
    public Label? coinText;

    // Coins of rewards whose flying coins have not all landed, and the share each of those coins carries.
    private long _held;
    private readonly Queue<long> _shares = [];

    /// <summary>What the counter still holds back.</summary>
    public long Held => _held;

    protected override void OnEnabled()
    {
        GameEvents.AddCoinToPlayer += OnCoinsAdded;
        PersistenceEvents.OnPlayerCoinAmountUpdateDisplay += Redraw;
    }

    protected override void OnDisabled()
    {
        GameEvents.AddCoinToPlayer -= OnCoinsAdded;
        PersistenceEvents.OnPlayerCoinAmountUpdateDisplay -= Redraw;
    }

    /// <summary>A flying coin has reached the counter: its share shows.</summary>
    public void Land()
    {
        if (_shares.TryDequeue(out var share))
        {
            _held -= share;
            Redraw();
        }
    }

    private void OnCoinsAdded(int amount)
    {
        if (amount <= 1 || CoinPrefab is null)
        {
            return;
        }

        var count = Math.Min(MaxCoins, Math.Max(1, amount / 10));
        _held += amount;
        for (var i = 0; i < count; i++)
        {
            // The last coin carries what the even shares leave over.
            _shares.Enqueue((amount / count) + (i == count - 1 ? amount % count : 0));
        }

        Redraw();
        for (var i = 0; i < count; i++)
        {
            Host.CreateFromTemplate(CoinPrefab, Parent ?? Object);
        }
    }

    private void Redraw()
    {
        if (coinText is not null && PlayerDataManager.Instance is { } data)
        {
            coinText.Text = (data.CoinAmount - _held).ToString(CultureInfo.InvariantCulture);
        }
    }
}
