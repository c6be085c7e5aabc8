using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>One row of the top-50 list: score, place (counted from 1) and name, with a medal for the first 25 places.
/// It shows its values once, when it starts; the spawner sets them before that.</summary>
public sealed class NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript : Component
{
    public Label? ScoreText;
    public Label? RankText;
    public Label? PlayerNameText;
    public SceneObject? MedalDisplayer;
    public Sprite? GoldMedal;
    public Sprite? SilverMedal;
    public Sprite? BronzeMedal;
    public Sprite? StoneMedal;

    [Runtime] public int playerRank;
    [Runtime] public long playerScore;
    [Runtime] public string? playerName;

    protected override void OnStarted() => SetAttributes();

    public void SetAttributes()
    {
        ScoreText!.Text = playerScore.ToString(CultureInfo.InvariantCulture);
        RankText!.Text = unchecked(playerRank + 1).ToString(CultureInfo.InvariantCulture);
        PlayerNameText!.Text = LeaderboardMedals.DisplayName(playerName);
        var medal = LeaderboardMedals.For(playerRank, GoldMedal, SilverMedal, BronzeMedal, StoneMedal);
        if (playerRank is >= 0 and < 3)
        {
            MedalDisplayer!.SetActive(true);
            RankText.Object.SetActive(false);
            MedalDisplayer.Get<Image>().Sprite = medal;
        }
        else if (medal is not null)
        {
            MedalDisplayer!.SetActive(true);
            MedalDisplayer.Get<Image>().Sprite = medal;
            RankText.Object.SetActive(true);
        }
        else
        {
            MedalDisplayer!.SetActive(false);
            RankText.Object.SetActive(true);
        }
    }

    /// <summary>Sets the three values and nothing else.</summary>
    public void SetPlayerInfo(int playerRank, long playerScore, string playerName)
    {
        this.playerRank = playerRank;
        this.playerScore = playerScore;
        this.playerName = playerName;
    }
}
