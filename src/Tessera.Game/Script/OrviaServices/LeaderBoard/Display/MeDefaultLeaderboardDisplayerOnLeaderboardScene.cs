using Tessera.Engine.UI;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>The player's own row on the leaderboard scene: score, place and the profile's name.</summary>
public sealed class MeDefaultLeaderboardDisplayerOnLeaderboardScene : PlayerStandingDisplayer
{
    public Label? PlayerName;

    protected override void ClearExtras() => PlayerName!.Text = "NaN";

    protected override void DrawExtras(long position) =>
        PlayerName!.Text = LeaderboardMedals.DisplayName(AuthenticationManager.Instance?.GetPlayerProfile().Name);
}
