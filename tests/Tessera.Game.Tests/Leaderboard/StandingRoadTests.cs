/*
 * Drives the game's real menu, game and leaderboard scenes through RoadRun and compares the
 * standing box, the own row and the list rows with scores that were played or raised as events.
 * Service replies arrive some frames later, so a test acts, pumps the host until a condition holds
 * and only then asserts. Holding a service operation back makes the state before its reply
 * visible. Each test reaches the main menu before it uses the menu's controls; PlayAndGoBack and
 * OpenLeaderboard hold the click paths that start there.
 */
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.LeaderBoard.Display;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.Leaderboard;

/// <summary>The own standing on the main menu and the leaderboard scene, on the game's own scenes and a real kit.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class StandingRoadTests
{
    [Fact]
    public void Before_the_first_standing_of_the_run_the_views_show_nothing_not_place_1_with_gold()
    {
        var release = new TaskCompletionSource();
        // The hold is set while the kit is being configured, so it is in place before the run's
        // first request for the own entry.
        using var run = new RoadRun(configure: kit => kit.Faults.HoldUntil(ServiceOperation.GetOwnEntry, release.Task));
        run.UntilMainMenu();
        var box = run.Menu.Standing;
        Assert.True(AuthenticationManager.Instance!.IsSignedIn());
        // The player is signed in but the reply is still held. Both texts must be empty, because
        // an unset position of 0 would read as place 1 with gold.
        Assert.Equal(("", ""), (box.RankText!.Text, box.ScoreText!.Text));
        Assert.False(box.MedalDisplayer!.ActiveSelf);

        release.SetResult();
        // The released reply finds no entry for this player, which shows as place 0 and score 0
        // without a medal, the same as position -1 in the cases below.
        run.Host.PumpUntil(() => box.RankText.Text == "0", "the missing entry arrived");
        Assert.Equal("0", box.ScoreText.Text);
        Assert.False(box.MedalDisplayer.ActiveSelf);
    }

    /// <summary>
    /// Positions count from zero and the label is the position plus one: 0 gives "1" with gold, 24
    /// gives "25" as the last place with a stone medal, and 25 gives "26" with none. Position -1
    /// means no entry and gives "0".
    /// </summary>
    [Theory]
    [InlineData(0L, "1", "GoldMedal")]
    [InlineData(1L, "2", "SilverMedal")]
    [InlineData(2L, "3", "BronzeMedal")]
    [InlineData(3L, "4", "StoneMedal")]
    [InlineData(24L, "25", "StoneMedal")]
    [InlineData(25L, "26", null)]
    [InlineData(-1L, "0", null)]
    public void The_main_menu_box_keeps_its_place_label_beside_the_medal_of_the_position(long position, string place, string? medal)
    {
        using var run = new RoadRun();
        run.UntilMainMenu();
        // The run's own first standing must be in before the event is raised by hand, or its late
        // reply could overwrite the 640.
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.HasLeaderboardStanding, "the first standing");
        PersistenceEvents.OnDefaultLeaderBoardPositionLoaded!(640, position);
        var box = run.Menu.Standing;
        Assert.Equal(("640", place), (box.ScoreText!.Text, box.RankText!.Text));
        Assert.True(box.RankText.Object.ActiveSelf);
        Assert.Equal(medal is not null, box.MedalDisplayer!.ActiveSelf);
        if (medal is not null)
        {
            Assert.Equal(medal, box.MedalDisplayer.Get<Image>().Sprite!.Name);
        }
    }

    [Fact]
    public void Two_players_on_one_data_folder_rank_by_their_best_scores_in_the_box_and_in_the_list()
    {
        using var run = new RoadRun(isEditor: true);
        PlayAndGoBack(run, 150);
        var box = run.Menu.Standing;
        // Place and score are awaited together, so a frame in which only one of them has changed
        // does not end the wait.
        run.Host.PumpUntil(() => box.RankText!.Text == "1" && box.ScoreText!.Text == "150", "the box shows place 1 and the score");
        Assert.Equal("GoldMedal", box.MedalDisplayer!.Get<Image>().Sprite!.Name);
        var first = AuthenticationManager.Instance!.GetPlayerProfile().Name;

        var rows = OpenLeaderboard(run, 1);
        Assert.Equal(("1", first, "150"), (rows[0].RankText!.Text, rows[0].PlayerNameText!.Text, rows[0].ScoreText!.Text));
        Assert.Equal("GoldMedal", rows[0].MedalDisplayer!.Get<Image>().Sprite!.Name);
        Assert.Equal(("1", first, "150"), (run.Leaderboard.Me.RankText!.Text, run.Leaderboard.Me.PlayerName!.Text, run.Leaderboard.Me.ScoreText!.Text));
        run.Host.Click(run.Leaderboard.Back.Object);
        run.UntilMainMenu();

        // A second player: the stored session is cleared, the game starts again and a higher score is reached.
        run.Host.Click(run.Host.Get("ClearSessionToken"));
        run.Relaunch();
        PlayAndGoBack(run, 300);
        // Fetched again, because the box held so far belongs to the scene of the earlier launch.
        box = run.Menu.Standing;
        run.Host.PumpUntil(() => box.RankText!.Text == "1" && box.ScoreText!.Text == "300", "the second player is first");
        rows = OpenLeaderboard(run, 2);
        // With 300 against 150 the first player moves down to index 1, which is place 2 with
        // silver.
        Assert.Equal(("2", first, "150"), (rows[1].RankText!.Text, rows[1].PlayerNameText!.Text, rows[1].ScoreText!.Text));
        Assert.Equal("SilverMedal", rows[1].MedalDisplayer!.Get<Image>().Sprite!.Name);
        // A list row hides its place label while a medal is shown, although the text is still set;
        // the main menu box keeps both visible.
        Assert.False(rows[1].RankText!.Object.ActiveSelf);
    }

    [Fact]
    public void The_list_shows_nothing_and_the_own_row_says_NaN_while_nobody_is_signed_in()
    {
        using var run = new RoadRun(isEditor: true);
        run.UntilMainMenu();
        // Signing out happens on the menu, so the leaderboard scene opens with nobody signed in.
        run.Kit.SignIn.SignOut();
        run.Host.Click(run.Menu.Leaderboard.Object);
        run.UntilOnly(LeaderboardScene.Name);
        // No event tells that rows will not come, so a fixed run of frames gives an unwanted load
        // time to show itself.
        run.Host.Step(20);
        Assert.Equal("NaN", run.Leaderboard.Me.PlayerName!.Text);
        Assert.Empty(run.Leaderboard.Entries.Items.Object.Children);
    }

    [Fact]
    public void A_list_left_before_its_page_arrives_makes_no_rows()
    {
        var release = new TaskCompletionSource();
        using var run = new RoadRun(isEditor: true);
        run.UntilMainMenu();
        // One submitted score makes sure the page has a row to deliver; with an empty leaderboard
        // the missing rows would prove nothing.
        PersistenceEvents.OnDefaultLeaderBoardUpdateCloud!(90);
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.PlayerDefaultLeaderboardScore == 90, "the score was submitted");
        run.Kit.Faults.HoldUntil(ServiceOperation.GetPage, release.Task);
        // Taken before the click, so that it catches the request which opening the scene sends.
        var page = run.Kit.Faults.NextDeparture(ServiceOperation.GetPage);
        run.Host.Click(run.Menu.Leaderboard.Object);
        run.UntilOnly(LeaderboardScene.Name);
        // Kept while the scene is still open, so its children can be counted after the scene is
        // gone.
        var content = run.Leaderboard.Entries.Items.Object;
        run.Host.Click(run.Leaderboard.Back.Object);
        run.UntilMainMenu();
        release.SetResult();
        var spawner = run.Leaderboard.Spawner;
        run.Host.PumpUntil(() => spawner.Object.IsDestroyed, "the list's scene is gone");
        // The page comes back from the thread pool into a scene that is gone.
        run.Host.UntilReplied(page, "the page");

        Assert.Empty(content.Children);
        Assert.DoesNotContain(run.Host.Log.Entries, entry => entry.Level >= Tessera.Engine.Diagnostics.LogLevel.Error);
    }

    private static void PlayAndGoBack(RoadRun run, int score)
    {
        run.UntilMainMenu();
        // Play starts only after the stored best is known, so the new score does not race with
        // that read.
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.IsBestScoreLoaded, "the best score was read");
        run.Host.Click(run.Menu.Play.Object);
        run.UntilOnly(GameScene.Name);
        GameEvents.AddScores!(score);
        run.Host.Click(run.Host.Get("Menu"));
        run.UntilMainMenu();
    }

    private static List<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript> OpenLeaderboard(RoadRun run, int entries)
    {
        run.Host.Click(run.Menu.Leaderboard.Object);
        run.UntilOnly(LeaderboardScene.Name);
        var content = run.Leaderboard.Entries.Items.Object;
        run.Host.PumpUntil(() => content.Children.Count == entries, $"{entries} rows were made");
        // Two more frames and a second count catch a surplus row that arrives after the expected
        // number was reached.
        run.Host.Step(2);
        Assert.Equal(entries, content.Children.Count);
        return content.GetComponentsInSubtree<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript>(includeInactive: true);
    }
}
