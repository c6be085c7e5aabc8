using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Game.Ads;
using Tessera.Game.Configs;

namespace Tessera.Game.Test;

/// <summary>
/// Developer commands that raise board and ads events by hand. They do nothing unless the app runs with the
/// development switch, so plain play never reaches them.
/// </summary>
public sealed class EventTester : Component
{
    /// <summary>The commands by their labels, in menu order.</summary>
    public IReadOnlyList<(string Label, Action Run)> Commands =>
    [
        ("Test OnRewardedGameAdShowed", TestOnRewardedGameAdShowed),
        ("Test OnShowAdFailed", TestOnShowAdFailed),
        ("Test PlayerLost", TestPlayerLost),
        ("Test AddScores", TestAddScores),
        ("Test AddCoinToPlayer", TestAddCoinToPlayer),
    ];

    public void TestOnRewardedGameAdShowed()
    {
        if (Host.App.IsEditor)
        {
            AdsEvents.OnRewardedGameAdShowed?.Invoke();
            Log.Info("OnRewardedGameAdShowed event triggered.");
        }
    }

    public void TestOnShowAdFailed()
    {
        if (Host.App.IsEditor)
        {
            AdsEvents.OnShowAdFailed?.Invoke();
            Log.Info("OnShowAdFailed event triggered.");
        }
    }

    public void TestPlayerLost()
    {
        if (Host.App.IsEditor)
        {
            GameEvents.PlayerLost?.Invoke();
            Log.Info("PlayerLost event triggered.");
        }
    }

    public void TestAddScores()
    {
        const int Score = 100;
        if (Host.App.IsEditor)
        {
            GameEvents.AddScores?.Invoke(Score);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AddScores event triggered with score: {0}", Score));
        }
    }

    public void TestAddCoinToPlayer()
    {
        const int Coins = 1000000;
        if (Host.App.IsEditor)
        {
            GameEvents.AddCoinToPlayer?.Invoke(Coins);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AddCoinToPlayer event triggered with coins: {0}", Coins));
        }
    }
}
