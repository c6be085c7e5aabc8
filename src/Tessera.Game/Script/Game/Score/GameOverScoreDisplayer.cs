using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Score;

/// <summary>
/// The game-over popup's numbers: on a loss it writes the final score and the best score, and shows the new-best
/// mark when this visit's score went past the best the scene started with.
/// </summary>
public sealed class GameOverScoreDisplayer : Component
{
    public Label? scoreText;
    public Label? bestScoreText;
    public SceneObject? newBestMark;

    private long _bestAtStart;

    protected override void OnEnabled() => GameEvents.PlayerLost += ShowScores;

    protected override void OnDisabled() => GameEvents.PlayerLost -= ShowScores;

    protected override void OnStarted()
    {
        _bestAtStart = PlayerDataManager.Instance?.BestScore ?? 0;
        newBestMark?.SetActive(false);
    }

    public void ShowScores()
    {
        var (score, best) = PlayerDataManager.Instance is { } data ? (data.CurrentScore, data.BestScore) : (0L, 0L);
        if (scoreText is not null)
        {
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }

        if (bestScoreText is not null)
        {
            bestScoreText.Text = best.ToString(CultureInfo.InvariantCulture);
        }

        newBestMark?.SetActive(score > _bestAtStart && score >= best);
    }
}
