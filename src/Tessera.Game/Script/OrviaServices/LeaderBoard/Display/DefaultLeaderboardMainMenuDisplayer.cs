using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>
/// The main menu's standing box: the player's leaderboard score, place (counted from 1) and medal. It keeps its
/// empty creation state until the player data holds the first standing of the run, so a player is never shown
/// first before the standing is known; then it draws at start and at every standing update.
/// </summary>
public sealed class DefaultLeaderboardMainMenuDisplayer : Component
{
    public Label? ScoreText;
    public Label? RankText;
    public SceneObject? MedalDisplayer;
    public Sprite? GoldMedal;
    public Sprite? SilverMedal;
    public Sprite? BronzeMedal;
    public Sprite? StoneMedal;

    protected override void OnCreated()
    {
        ScoreText!.Text = "";
        RankText!.Text = "";
        MedalDisplayer!.SetActive(false);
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
        if (LeaderboardMedals.For(position, GoldMedal, SilverMedal, BronzeMedal, StoneMedal) is { } medal)
        {
            MedalDisplayer!.SetActive(true);
            MedalDisplayer.Get<Image>().Sprite = medal;
        }
        else
        {
            MedalDisplayer!.SetActive(false);
        }
    }
}
