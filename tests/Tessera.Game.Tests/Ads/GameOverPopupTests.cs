/*
 * Drives the real game scene through a loss and checks what the popup offers, what the continue
 * does and where giving up leads. Each test builds its own AdsTable, raises GameEvents.PlayerLost
 * in place of a played-out game and clicks the popup's buttons. Tests that need the continue let
 * time run first, since a loss raised while the advertisement is still loading shows no continue
 * button. Results are read from the visible parts, the kit's placement state, the log and the list
 * of raised events, which the board and ads recorders share.
 */
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Game.Ads;
using Tessera.Game.Configs;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Ads;

/// <summary>
/// The event channels are static, so a raise in one test would reach the scene of another running
/// beside it. xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class GameOverPopupTests
{
    [Fact]
    public void The_popup_waits_hidden_until_a_loss()
    {
        using var table = new AdsTable();
        Assert.False(table.Shows(table.GameOver.Popup));
        Assert.False(table.Shows(table.GameOver.DarkerPanel));
        Assert.False(table.GameOver.ContinueButton.Object.ActiveSelf);
    }

    [Fact]
    public void A_first_loss_with_the_advertisement_ready_offers_the_continue_over_a_panel_that_keeps_the_board_from_the_pointer()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);

        GameEvents.PlayerLost?.Invoke();
        table.Host.Step();

        Assert.True(table.Shows(table.GameOver.Popup));
        Assert.True(table.Shows(table.GameOver.DarkerPanel));
        Assert.True(table.Shows(table.GameOver.ContinueButton.Object));
        // The pointer is aimed at a board square, yet the hit must be the darker panel or
        // something inside it; a hit on the square would mean the board can still be played behind
        // the popup.
        var board = table.Screen.Board.GridSquares[0].Object;
        Assert.True(IsUnder(table.Host.Engine.Input.HitTest(Tessera.Engine.Hosting.HeadlessHost.PointOf(board)), table.GameOver.DarkerPanel));
    }

    /// <summary>
    /// Each row holds the reason, which becomes the assertion message, the fault to set on the kit,
    /// and the wait before the loss. The last row needs no fault: the kit starts at 0.5 s and the
    /// advertisement is ready at 2.0 s, so 1.0 s falls within the load.
    /// </summary>
    public static TheoryData<string, Action<AdsKit>?, double> NoContinue => new()
    {
        { "the kit failed to start", kit => kit.Faults.InitialisationError = "offline", AdsTable.UntilReady },
        { "the advertisement failed to load", kit => kit.Faults.LoadErrors[AdsSettings.RewardedGameAd] = "no fill", AdsTable.UntilReady },
        { "the advertisement is still loading", null, 1.0 },
    };

    [Theory]
    [MemberData(nameof(NoContinue))]
    public void Without_a_ready_advertisement_the_popup_offers_only_giving_up(string what, Action<AdsKit>? configure, double wait)
    {
        using var table = new AdsTable(configure);
        table.Run(wait);

        GameEvents.PlayerLost?.Invoke();

        // No frame is stepped after the raise, so the popup has to open within the PlayerLost
        // handlers themselves.
        Assert.True(table.Shows(table.GameOver.Popup), what);
        Assert.True(table.Shows(table.GameOver.DarkerPanel), what);
        Assert.False(table.GameOver.ContinueButton.Object.ActiveSelf, what);
        Assert.True(table.Shows(table.GameOver.GiveUpButton.Object), what);
    }

    [Fact]
    public void Watching_the_advertisement_to_the_end_refills_every_slot_with_the_continue_shape_and_closes_the_popup()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);
        // One slot's shape was placed and hidden; the continue gives it a shape again.
        table.Screen.Shapes[1].DeactivateShape();
        GameEvents.PlayerLost?.Invoke();
        table.Host.Step();
        // Drops the PlayerLost entry, so that the lists compared below hold only what the
        // advertisement causes.
        table.Events.Clear();

        table.Click(table.GameOver.ContinueButton.Object);
        table.Run(0.1);
        var panel = table.Presenter.Rewarded;
        Assert.NotNull(panel);

        // While it runs, nothing of the game takes the pointer or the keyboard, and its close does not work yet.
        table.Click(table.GameOver.GiveUpButton.Object);
        // The click on the give-up button must leave the focus with the panel; had it got through,
        // GameOver would also show up in the raised events below.
        Assert.Same(panel, table.Host.Engine.Input.Focus);
        Assert.False(panel.PressClose());
        // With the 0.1 s above, the show has now run 5.1 s and its close button works.
        table.Run(5);
        // Reaching the end of the countdown raises nothing; the continue is granted only once the
        // panel is closed.
        Assert.Empty(table.Events.Raised);
        Assert.True(table.Shows(table.GameOver.Popup));

        table.Click(panel.CloseButton!.Object);
        table.Run(0.1);

        Assert.Equal(["RequestNewShapesAfterContinue", "OnRewardedGameAdShowed"], table.Events.Raised);
        Assert.False(table.Shows(table.GameOver.Popup));
        Assert.False(table.Shows(table.GameOver.DarkerPanel));
        Assert.Null(table.Presenter.Rewarded);
        var continueShape = table.Context.Content.ContinueShape;
        // Every slot must hold the very same shape instance, the two that still had a shape as
        // well as the one emptied above.
        Assert.All(table.Screen.Shapes, shape =>
        {
            Assert.Same(continueShape, shape.CurrentShapeData);
            Assert.True(shape.IsOnStartPosition());
            Assert.True(shape.IsAnyOfShapeSquareActive());
        });
        Assert.True(table.Screen.GameFlow.AdRun);
    }

    [Fact]
    public void A_continue_skipped_where_the_placement_allows_it_still_continues()
    {
        // The two dollar signs make single braces plain JSON and double braces the inserted names.
        // The names must be those the game asks for, and the delays of 0.5 s and 1.5 s add up to
        // 2.0 s, which keeps UntilReady long enough.
        var json = $$"""
            { "consentFormProvider": null, "initialisationDelaySeconds": 0.5, "placements": [
              { "name": "{{AdsSettings.BannerGameAd}}", "kind": "banner", "loadDelaySeconds": 1 },
              { "name": "{{AdsSettings.RewardedGameAd}}", "kind": "rewarded", "loadDelaySeconds": 1.5, "countdownSeconds": 5, "allowSkip": true } ] }
            """;
        using var table = new AdsTable(settingsJson: json);
        table.Run(AdsTable.UntilReady);
        GameEvents.PlayerLost?.Invoke();
        table.Click(table.GameOver.ContinueButton.Object);
        // One second is well inside the countdown of 5 s, so the close below counts as a skip.
        table.Run(1);
        // The panel asks for no watching to the end that a skip would break.
        var words = table.Presenter.Rewarded!.Object.GetComponentsInSubtree<Tessera.Engine.UI.Label>(false).Select(label => label.Text);
        Assert.Contains(ScreenAdPresenter.RewardLine, words);
        Assert.DoesNotContain(words, text => text.Contains("to the end", StringComparison.OrdinalIgnoreCase));

        table.Click(table.Presenter.Rewarded!.CloseButton!.Object);
        table.Run(0.1);

        // The kit reports Skipped rather than Completed, and the new shapes are requested all the
        // same.
        Assert.Contains("Promova has completed showing ad for placementId: RewardedGameAd with result: Skipped.", table.Host.Log.Entries.Select(e => e.Message));
        Assert.Contains("RequestNewShapesAfterContinue", table.Events.Raised);
        Assert.False(table.Shows(table.GameOver.Popup));
    }

    [Fact]
    public void A_second_loss_in_the_same_visit_hides_the_continue_and_the_next_visit_offers_it_again()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);
        GameEvents.PlayerLost?.Invoke();
        table.Click(table.GameOver.ContinueButton.Object);
        table.Run(5.1);
        table.Click(table.Presenter.Rewarded!.CloseButton!.Object);
        table.Run(0.1);

        // Ready again, and still no second continue.
        table.Screen.Ads.LoadGameRewardedAdID();
        // The load takes 1.5 s. The state check that follows rules out a missing advertisement as
        // the reason for the hidden button, which leaves only the continue already used in this
        // visit.
        table.Run(1.6);
        Assert.Equal(PlacementState.ReadyToShow, table.Kit.GetPlacementState(AdsSettings.RewardedGameAd));
        GameEvents.PlayerLost?.Invoke();
        Assert.True(table.Shows(table.GameOver.Popup));
        Assert.False(table.GameOver.ContinueButton.Object.ActiveSelf);

        // Loading the game scene again builds a new screen, and table.GameOver reads from the
        // current one, so the last check looks at the new popup. The kit belongs to the context
        // and outlives the scenes, so the advertisement loaded above is still ready after 0.1 s.
        table.Load(AdsTable.Elsewhere);
        table.Load(GameScene.Name);
        table.Run(0.1);
        GameEvents.PlayerLost?.Invoke();
        Assert.True(table.Shows(table.GameOver.ContinueButton.Object));
    }

    [Fact]
    public void A_failed_show_tells_the_player_once_and_leaves_the_popup_open()
    {
        // Only the show fails, not the load, so the continue is still offered and can be clicked.
        using var table = new AdsTable(kit => kit.Faults.ShowErrors[AdsSettings.RewardedGameAd] = "no fill");
        table.Run(AdsTable.UntilReady);
        GameEvents.PlayerLost?.Invoke();

        table.Click(table.GameOver.ContinueButton.Object);
        table.Run(0.1);

        // Comparing the whole list also fails on a second notice, which a mere search for the text
        // would miss.
        Assert.Equal([GameAdsManager.VideoUnavailable], table.Notices());
        Assert.True(table.Shows(table.GameOver.Popup));
        Assert.True(table.Shows(table.GameOver.ContinueButton.Object));
        Assert.DoesNotContain("RequestNewShapesAfterContinue", table.Events.Raised);
    }

    [Fact]
    public void The_shop_s_notice_says_the_ad_is_unavailable_once()
    {
        using var table = new AdsTable();
        var game = table.Screen.GameFlow;
        // The game flow answers the same event with its own notice; with it disabled, the list can
        // hold only the shop's.
        game.Enabled = false;
        table.Screen.Canvas.Add<CoinShopAdsManager>();

        AdsEvents.OnShowAdFailed?.Invoke();

        Assert.Equal([CoinShopAdsManager.AdUnavailable], table.Notices());
    }

    [Fact]
    public void Giving_up_ends_the_game_and_goes_back_to_the_main_menu()
    {
        using var table = new AdsTable();
        // No time has run, so no advertisement is ready; giving up must work without one.
        GameEvents.PlayerLost?.Invoke();

        table.Click(table.GameOver.GiveUpButton.Object);
        table.Run(2);

        Assert.Equal(["PlayerLost", "GameOver"], table.Events.Raised);
        // The whole list is compared, so neither the game scene nor a transition scene may still
        // be open after the 2 s.
        Assert.Equal([MainMenuScene.Name], table.Host.Engine.Scenes.OpenScenes.Select(scene => scene.Name));
    }

    /// <summary>
    /// A score of 40 with no loaded best becomes the best and is marked; against a loaded 100 the
    /// best stays 100, unmarked; a score of 0 is never a new best, even with nothing loaded.
    /// </summary>
    [Theory]
    [InlineData(40, null, "40", "40", true)]
    [InlineData(40, 100L, "40", "100", false)]
    [InlineData(0, null, "0", "0", false)]
    public void The_popup_shows_the_final_and_the_best_score_and_marks_a_new_best(int points, long? loadedBest, string score, string best, bool newBest)
    {
        using var table = new AdsTable();
        if (loadedBest is { } loaded)
        {
            // The best score has to arrive before the loss that compares against it. Raising
            // without a null check makes the test fail if nothing listens.
            Tessera.Game.Economics.PersistenceEvents.OnPlayerBestScoreLoadedCloud!(loaded);
        }

        GameEvents.AddScores!(points);
        GameEvents.PlayerLost!();
        table.Host.Step();

        Assert.Equal((score, best), (table.GameOver.Score.Text, table.GameOver.BestScore.Text));
        Assert.Equal(newBest, table.Shows(table.GameOver.NewBest));
    }

    [Fact]
    public void Once_the_continue_is_used_the_popup_closes_up_where_its_button_was()
    {
        using var table = new AdsTable();
        table.Run(AdsTable.UntilReady);
        GameEvents.PlayerLost!();
        table.Run(0.5);
        // The height with both buttons is the yardstick for the last assertion, so it is taken
        // before the continue is used.
        var withContinue = table.GameOver.Popup.Transform.WorldRect;
        table.Click(table.GameOver.ContinueButton.Object);
        table.Run(5.1);
        table.Click(table.Presenter.Rewarded!.CloseButton!.Object);
        table.Run(0.1);

        GameEvents.PlayerLost!();
        table.Run(0.5);

        var popup = table.GameOver.Popup;
        var layout = popup.Get<Tessera.Engine.UI.LinearLayout>();
        // Inactive children are left out, so the last rectangle is the lowest visible part, which
        // must be the give-up button.
        var shown = popup.Children.Where(part => part.ActiveSelf).Select(part => part.Transform.WorldRect).ToList();
        var giveUp = table.GameOver.GiveUpButton.Object.Transform.WorldRect;
        Assert.Equal(giveUp, shown[^1]);
        // One spacing under the part above it, and the face ends one padding under it.
        Assert.Equal(layout.Spacing, shown[^2].Y - giveUp.YMax, 2);
        Assert.Equal(layout.Padding, giveUp.Y - popup.Transform.WorldRect.Y, 2);
        var button = table.GameOver.ContinueButton.Object.Transform.Size.Y;
        // The popup loses the button and the one spacing that went with it: with a button 100 high
        // and a spacing of 20 it would be 120 shorter.
        Assert.Equal(withContinue.Height - button - layout.Spacing, popup.Transform.WorldRect.Height, 2);
    }

    [Fact]
    public void The_developer_commands_raise_the_ads_channel_that_the_popup_answers()
    {
        // The developer commands are reached without a null check, so the table must run as the
        // editor.
        using var table = new AdsTable(isEditor: true);
        var tester = table.Screen.Hud.DeveloperCommands!.Get<Tessera.Game.Test.EventTester>();
        tester.TestPlayerLost();
        Assert.True(table.Shows(table.GameOver.Popup));

        tester.TestOnShowAdFailed();
        tester.TestOnRewardedGameAdShowed();
        var (label, run) = Assert.Single(table.Screen.GameFlow.Commands);
        Assert.Equal("On Show Ad Failed", label);
        // Running the command adds the second notice but no second OnShowAdFailed to the raised
        // list: it reaches the answer without going through the channel.
        run();

        Assert.Equal([GameAdsManager.VideoUnavailable, GameAdsManager.VideoUnavailable], table.Notices());
        Assert.False(table.Shows(table.GameOver.Popup));
        // The recorder attached after the game's handlers, so it hears the ads raise once the continue has run.
        Assert.Equal(["PlayerLost", "OnShowAdFailed", "RequestNewShapesAfterContinue", "OnRewardedGameAdShowed"], table.Events.Raised);
    }

    /// <summary>
    /// Walks from the hit part up through its parents, so the part itself and anything nested in it
    /// count. A null hit gives false.
    /// </summary>
    private static bool IsUnder(SceneObject? hit, SceneObject part)
    {
        for (var current = hit; current is not null; current = current.Parent)
        {
            if (current == part)
            {
                return true;
            }
        }

        return false;
    }
}
