/*
 * Adds a medal to the base class's score and place: hidden at creation, then chosen again from the
 * 0-based position at each draw.
 */
using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>The main menu's standing box: the player's leaderboard score, place and medal.</summary>
public sealed class DefaultLeaderboardMainMenuDisplayer : PlayerStandingDisplayer
{
    public SceneObject? MedalDisplayer;
    public Sprite? GoldMedal;
    public Sprite? SilverMedal;
    public Sprite? BronzeMedal;
    public Sprite? StoneMedal;

    protected override void ClearExtras() => MedalDisplayer!.SetActive(false);

    protected override void DrawExtras(long position)
    {
        // Position 2 gives bronze, 3 to 24 stone, 25 or -1 null; an unassigned sprite is null too.
        if (LeaderboardMedals.For(position, GoldMedal, SilverMedal, BronzeMedal, StoneMedal) is { } medal)
        {
            MedalDisplayer!.SetActive(true);
            MedalDisplayer.Get<Image>().Sprite = medal;
        }
        else
        {
            // An earlier draw may have left a medal showing.
            MedalDisplayer!.SetActive(false);
        }
    }
}
