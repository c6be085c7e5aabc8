using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>
/// The player's own row on the leaderboard scene: score, place (counted from 1) and the profile's name. Like the
/// main menu's box it keeps its creation state until the first standing of the run is known.
/// </summary>
public sealed class MeDefaultLeaderboardDisplayerOnLeaderboardScene : Component
{
    public Label? ScoreText;
    public Label? RankText;
    public Label? PlayerName;

    protected override void OnCreated()
    {
        ScoreText!.Text = "";
        RankText!.Text = "";
        PlayerName!.Text = "NaN";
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
        ScoreText!.Text = data.PlayerDefaultLeaderboardScore.ToString(CultureInfo.InvariantCulture);
        RankText!.Text = unchecked(data.PlayerDefaultLeaderboardPosition + 1).ToString(CultureInfo.InvariantCulture);
        PlayerName!.Text = LeaderboardMedals.DisplayName(AuthenticationManager.Instance?.GetPlayerProfile().Name);
    }
}
