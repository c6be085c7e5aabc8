/*
 * Writes the current and the best score into two labels, once at start and again whenever the
 * matching persistence event is raised. The events carry no number: each handler reads
 * PlayerDataManager afresh and passes the value to the matching text method. The subscriptions
 * last only while the component is enabled.
 */
using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.Score;

/// <summary>Shows the current and the best score; both start at 0 while the player is not signed in.</summary>
public sealed class ScoreDisplayer : Component
{
    public Label? scoreText;
    public Label? bestScoreText;

    protected override void OnEnabled()
    {
        PersistenceEvents.OnPlayerBestScoreUpdateDisplay += UpdateDisplayBestScore;
        PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay += UpdateDisplayCurrentScore;
    }

    protected override void OnDisabled()
    {
        PersistenceEvents.OnPlayerBestScoreUpdateDisplay -= UpdateDisplayBestScore;
        PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay -= UpdateDisplayCurrentScore;
    }

    protected override void OnStarted()
    {
        // A missing AuthenticationManager counts as not signed in, because a null result is not
        // equal to true; the labels then show 0 until an event arrives.
        if (AuthenticationManager.Instance?.IsSignedIn() == true)
        {
            UpdateDisplayCurrentScore();
            UpdateDisplayBestScore();
        }
        else
        {
            UpdateCurrentScoreText(0);
            UpdateBestScoreText(0);
        }
    }

    /// <summary>
    /// Needs a PlayerDataManager instance: the "!" only quiets the compiler, so a null instance
    /// throws here.
    /// </summary>
    public void UpdateDisplayCurrentScore() => UpdateCurrentScoreText(PlayerDataManager.Instance!.CurrentScore);

    public void UpdateDisplayBestScore() => UpdateBestScoreText(PlayerDataManager.Instance!.BestScore);

    public void UpdateCurrentScoreText(long score)
    {
        if (scoreText is not null)
        {
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateBestScoreText(long score)
    {
        if (bestScoreText is not null)
        {
            bestScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
