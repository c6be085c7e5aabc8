using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game;

/// <summary>The give-up button of the game-over popup: it announces the end of the game so the player data is saved.</summary>
public sealed class GameOverPopupGameEvent : Component
{
    public void OnGiveUpPressed() => GameEvents.GameOver?.Invoke();
}
