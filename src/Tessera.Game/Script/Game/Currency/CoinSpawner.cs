/*
 * Answers each coin reward event with a synchronous loop that copies the coin template under the
 * canvas and aims every copy at the position the destination has at that moment.
 */
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;

namespace Tessera.Game.Currency;

/// <summary>Sends one flying coin per coin earned towards <see cref="destination"/>; each credits its coin on arrival.</summary>
public sealed class CoinSpawner : Component
{
    public SceneObject? CoinPrefab;
    public Canvas? mainCanvas;
    public SceneObject? destination;

    protected override void OnEnabled() => GameEvents.GiveCoinRewardForFeedback += GiveCoinToPlayer;

    protected override void OnDisabled() => GameEvents.GiveCoinRewardForFeedback -= GiveCoinToPlayer;

    /// <summary>
    /// A drop that clears two lines raises 4 and makes four coins; one that clears nothing raises
    /// 0, so the loop does not run.
    /// </summary>
    public void GiveCoinToPlayer(int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            SpawnCoin();
        }
    }

    public void SpawnCoin()
    {
        if (CoinPrefab is null || mainCanvas is null || destination is null)
        {
            Log.Error("The coin spawner needs its coin template, canvas and destination.");
            return;
        }

        var coin = Host.CreateFromTemplate(CoinPrefab, mainCanvas.Object);
        coin.Get<CoinPrefabScript>().SetDestination(destination.Transform.Position);
    }
}
