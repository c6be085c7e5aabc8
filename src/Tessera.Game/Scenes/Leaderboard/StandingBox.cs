/*
 * Lays out a row with a medal slot, a place column and a score column, then binds the two value
 * labels, the medal's object and the four medal pictures to a displayer component on that row,
 * which it returns.
 */
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.OrviaServices.LeaderBoard.Display;

namespace Tessera.Game.Scenes.Leaderboard;

/// <summary>The main menu's box with the player's standing: medal, place and leaderboard score.</summary>
internal static class StandingBox
{
    public static DefaultLeaderboardMainMenuDisplayer Build(UiNode page, GameTheme theme)
    {
        var box = page.Row("Standing", 760, 170, spacing: theme.Spacing, padding: theme.Spacing + 6).Face(theme.Raised, theme.CardRadius);
        // The medal keeps its slot while hidden, so place and score stay where they are.
        var medal = box.Box("MedalSlot", LeaderboardScene.MedalWidth, LeaderboardScene.MedalHeight).Image("Medal", theme.GoldMedal);
        medal.PreserveAspect = true;
        var place = box.Column("Place", 200, spacing: 0);
        place.Label("Caption", "PLACE", theme.Caption, height: 56);
        // Starts empty; the with expression copies the style, so the ellipsis applies to this
        // label and the shared theme.Heading stays unchanged.
        var rank = place.Label("Value", "", theme.Heading with { Ellipsis = true }, height: 80);
        var score = box.Column("Score", spacing: 0);
        score.Label("Caption", "SCORE", theme.Caption, height: 56);
        var value = score.Label("Value", "", theme.BestScore with { Ellipsis = true }, height: 80);
        // Receives the medal image's own object below, not MedalSlot, so hiding the medal leaves
        // its slot in the row.
        var view = box.Object.Add<DefaultLeaderboardMainMenuDisplayer>();
        (view.RankText, view.ScoreText, view.MedalDisplayer) = (rank, value, medal.Object);
        (view.GoldMedal, view.SilverMedal, view.BronzeMedal, view.StoneMedal) = (theme.GoldMedal, theme.SilverMedal, theme.BronzeMedal, theme.StoneMedal);
        return view;
    }
}
