using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Scenes;

/// <summary>Stands in for the game-over popup until it exists: a lost game shows only in the log.</summary>
public sealed class PlayerLostLogger : Component
{
    public const string Message = "PlayerLost: no shape left in the tray fits the board.";

    protected override void OnEnabled() => GameEvents.PlayerLost += OnPlayerLost;

    protected override void OnDisabled() => GameEvents.PlayerLost -= OnPlayerLost;

    private void OnPlayerLost() => Log.Info(Message);
}
