using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Game.Configs;

/// <summary>
/// The board's static event channel. Components attach when enabled and detach when disabled; a raise
/// calls the handlers attached when it began, in attach order, synchronously on the main thread, and a
/// raise without handlers does nothing. A failing handler ends the raise and the failure reaches the raiser.
/// </summary>
[EventChannel]
public sealed class GameEvents : Component
{
    public static Action? GameOver;
    public static Action? PlayerLost;
    public static Action<int>? AddScores;
    public static Action<int>? AddCoinToPlayer;
    public static Action<int>? GiveCoinRewardForFeedback;
    public static Action? CheckIfShapeCanBePlaced;
    public static Action? MoveShapeToStartPosition;
    public static Action? RequestNewShapes;
    public static Action? RequestNewShapesAfterContinue;
    public static Action? SetShapeInactive;
    public static Action? MoreThanTwoLinesDestoyed;
}
