using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Feedback;
using Tessera.Game.Configs;

namespace Tessera.Game.Currency;

/// <summary>A flying coin: plays its authored flight when it starts and credits one coin when its object is destroyed.</summary>
public sealed class CoinPrefabScript : Component
{
    public FeedbackPlayer? startFeedback;
    public SceneObject? destinationMarker;

    /// <summary>Moves the marker the flight aims at to a world position.</summary>
    public void SetDestination(Vector3 position)
    {
        if (destinationMarker is not null)
        {
            destinationMarker.Transform.Position = position;
        }
    }

    private bool _credited;

    protected override void OnStarted() => startFeedback?.Play();

    // Credits on every destruction, also a scene unload mid-flight, so no earned coin is lost.
    protected override void OnDestroyed() => Credit();

    // A quit ends the run without destroying the coin; scene objects hear the quit before the kept player
    // data does, so crediting now puts the coin into the count that the player data stores on quit.
    protected override void OnApplicationQuit() => Credit();

    private void Credit()
    {
        if (_credited)
        {
            return;
        }

        _credited = true;
        GameEvents.AddCoinToPlayer?.Invoke(1);
    }
}
