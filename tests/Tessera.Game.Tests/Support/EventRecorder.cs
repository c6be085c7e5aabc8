/*
 * Subscribes a handler to each GameEvents event it follows when constructed, appends a text to one
 * shared list per raise, and unsubscribes on Dispose. The events are static, so a recorder left
 * undisposed would go on recording raises from later tests.
 */
using Tessera.Game.Configs;

namespace Tessera.Game.Tests.Support;

/// <summary>
/// Records the raises of the board channel, in order, as "Name" or "Name:argument". <c>CheckIfShapeCanBePlaced</c>
/// is left out: the board's whole pass runs inside it, before this late handler would record it.
/// </summary>
internal sealed class EventRecorder : IDisposable
{
    /// <summary>
    /// The delegates are kept in fields because -= removes only an equal delegate; writing the same
    /// lambda again in Dispose would detach nothing.
    /// </summary>
    private readonly Action _gameOver, _playerLost, _move, _request, _continue, _inactive, _praise;
    private readonly Action<int> _scores, _coins, _reward;

    public EventRecorder()
    {
        _gameOver = () => Raised.Add("GameOver");
        _playerLost = () => Raised.Add("PlayerLost");
        _move = () => Raised.Add("MoveShapeToStartPosition");
        _request = () => Raised.Add("RequestNewShapes");
        _continue = () => Raised.Add("RequestNewShapesAfterContinue");
        _inactive = () => Raised.Add("SetShapeInactive");
        _praise = () => Raised.Add("MoreThanTwoLinesDestoyed");
        _scores = points => Raised.Add($"AddScores:{points}");
        _coins = coins => Raised.Add($"AddCoinToPlayer:{coins}");
        _reward = coins => Raised.Add($"GiveCoinRewardForFeedback:{coins}");
        // Handlers run in subscription order, so those attached earlier finish first. If one of
        // them raises PlayerLost during GameOver, the list reads PlayerLost, then GameOver.
        GameEvents.GameOver += _gameOver;
        GameEvents.PlayerLost += _playerLost;
        GameEvents.MoveShapeToStartPosition += _move;
        GameEvents.RequestNewShapes += _request;
        GameEvents.RequestNewShapesAfterContinue += _continue;
        GameEvents.SetShapeInactive += _inactive;
        GameEvents.MoreThanTwoLinesDestoyed += _praise;
        GameEvents.AddScores += _scores;
        GameEvents.AddCoinToPlayer += _coins;
        GameEvents.GiveCoinRewardForFeedback += _reward;
    }

    public List<string> Raised { get; } = [];

    /// <summary>
    /// Empties the same list in place, so a reference taken earlier sees the clearing too.
    /// </summary>
    public void Clear() => Raised.Clear();

    /// <summary>
    /// Raised stays readable afterwards, and a second call does nothing, as removing an absent
    /// handler has no effect.
    /// </summary>
    public void Dispose()
    {
        GameEvents.GameOver -= _gameOver;
        GameEvents.PlayerLost -= _playerLost;
        GameEvents.MoveShapeToStartPosition -= _move;
        GameEvents.RequestNewShapes -= _request;
        GameEvents.RequestNewShapesAfterContinue -= _continue;
        GameEvents.SetShapeInactive -= _inactive;
        GameEvents.MoreThanTwoLinesDestoyed -= _praise;
        GameEvents.AddScores -= _scores;
        GameEvents.AddCoinToPlayer -= _coins;
        GameEvents.GiveCoinRewardForFeedback -= _reward;
    }
}
