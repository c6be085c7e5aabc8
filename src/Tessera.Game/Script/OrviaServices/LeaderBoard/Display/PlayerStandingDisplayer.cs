using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>
/// Draws the player's own leaderboard standing: the score and the place (counted from 1). It keeps its empty
/// creation state until the player data holds the first standing of the run, so a player is never shown first
/// before the standing is known; then it draws at start and at every standing update.
/// </summary>
public abstract class PlayerStandingDisplayer : Component
{
    public Label? ScoreText;
    public Label? RankText;

    protected override void OnCreated()
    {
        ScoreText!.Text = "";
        RankText!.Text = "";
        ClearExtras();
    }

    protected override void OnEnabled() => PersistenceEvents.OnDefaultLeaderBoardPositionAndScoreUpdateDisplay += SetAttributes;

    protected override void OnDisabled() => PersistenceEvents.OnDefaultLeaderBoardPositionAndScoreUpdateDisplay -= SetAttributes;

    protected override void OnStarted() => SetAttributesFromStart();

    public void SetAttributesFromStart()
    {
        if (AuthenticationManager.Instance?.IsSignedIn() == true && PlayerDataManager.Instance is { HasLeaderboardStanding: true })
        {
            SetAttributes();
        }
    }

    public void SetAttributes()
    {
        var data = PlayerDataManager.Instance!;
        var position = data.PlayerDefaultLeaderboardPosition;
        ScoreText!.Text = data.PlayerDefaultLeaderboardScore.ToString(CultureInfo.InvariantCulture);
        RankText!.Text = unchecked(position + 1).ToString(CultureInfo.InvariantCulture);
        DrawExtras(position);
    }

    /// <summary>The creation state of what this display shows besides the score and the place.</summary>
    protected abstract void ClearExtras();

    /// <summary>Draws what this display shows besides the score and the place, for the place counted from 0.</summary>
    protected abstract void DrawExtras(long position);
}
