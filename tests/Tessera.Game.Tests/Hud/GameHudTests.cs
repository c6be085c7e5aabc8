/*
 * Checks the in-game display: score, best score, coin counter, flying coins, praise popups and
 * developer commands. Tests either play a drop on a GameTable or raise the static GameEvents and
 * PersistenceEvents directly, then step the host's clock and read the labels and
 * PlayerDataManager. Coins are objects that take time to reach the counter, so several tests look
 * at the amounts before, during and after the flight, including when the scene or the app closes
 * halfway.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.Currency;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Scenes;
using Tessera.Game.Scenes.Hud;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Hud;

[Collection(GameSceneCollection.Name)]
public sealed class GameHudTests
{
    [Fact]
    public void Clearing_two_lines_scores_praises_and_sends_coins_that_count_up_one_by_one()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        // Fills row 0 up to column 6 and column 7 from row 1 down, leaving only their shared
        // corner, square 7. One single there completes both lines: 40 points and 4 coins.
        table.Occupy(Enumerable.Range(0, 7).Concat(Enumerable.Range(1, 7).Select(row => (row * 8) + 7)));
        var counts = new List<string>();
        // Records the counter's text at each redraw, so a jump straight to 4 would show up as a
        // shorter list.
        Action redraw = () => counts.Add(table.Screen.Hud.CoinAmount.Text);
        PersistenceEvents.OnPlayerCoinAmountUpdateDisplay += redraw;
        try
        {
            table.Drop(0, 7);
            Assert.Equal(4, Coins(table.Host).Count);
            Assert.Single(table.Screen.Hud.Praise.Object.Children);
            // Both scores change at once, while the coin counter waits for the coins to arrive.
            Assert.Equal(("40", "40", "0"), (table.Screen.Hud.Score.Text, table.Screen.Hud.BestScore.Text, table.Screen.Hud.CoinAmount.Text));

            table.Host.StepSeconds(1);
            Assert.Empty(Coins(table.Host));
            Assert.Equal(["1", "2", "3", "4"], counts);
            Assert.Equal(4, PlayerDataManager.Instance!.CoinAmount);

            table.Host.StepSeconds(1);
            Assert.Empty(table.Screen.Hud.Praise.Object.Children);
        }
        finally
        {
            // The event is static and outlives the table, so a handler left on it would run in
            // later tests.
            PersistenceEvents.OnPlayerCoinAmountUpdateDisplay -= redraw;
        }
    }

    [Fact]
    public void A_sixteen_line_burst_of_coins_arrives_within_a_second_at_the_counter()
    {
        using var table = new GameTable();
        var counter = table.Screen.Hud.CoinIcon.Transform.Position;
        // 256 is the reward for sixteen lines, 16 * 16, the most a single drop can clear. The
        // reward of 0 after it must add no coin.
        GameEvents.GiveCoinRewardForFeedback!(256);
        GameEvents.GiveCoinRewardForFeedback(0);
        var coins = Coins(table.Host);
        Assert.Equal(256, coins.Count);
        Assert.All(coins, coin => Assert.Equal(counter, coin.Get<CoinPrefabScript>().destinationMarker!.Transform.Position));

        table.Host.StepSeconds(1);
        Assert.Empty(Coins(table.Host));
        Assert.Equal("256", table.Screen.Hud.CoinAmount.Text);
    }

    [Fact]
    public void Coins_in_flight_when_the_scene_closes_are_still_credited()
    {
        using var table = new GameTable();
        GameEvents.GiveCoinRewardForFeedback!(9);
        table.Host.Step();
        _ = table.Host.Scenes.UnloadAsync(GameScene.Name);
        // The amount is read without stepping the host, so the coins must be credited during the
        // unload itself and not when they would have landed.
        Assert.Equal(9, PlayerDataManager.Instance!.CoinAmount);
    }

    [Fact]
    public void Coins_in_flight_when_the_app_quits_are_stored_once_with_the_rest()
    {
        using var table = new GameTable();
        GameEvents.GiveCoinRewardForFeedback!(9);
        table.Host.Step();

        // Quits with nine coins still on their way. The stored amount must be 9, neither 0 because
        // they were lost nor 18 because they were counted twice, and loading again must not add
        // them once more.
        table.Host.Restart();
        Assert.Equal(9, table.Host.Preferences.GetInt(PlayerDataManager.CoinAmountKey));
        table.Host.Load(GameScene.Name);
        Assert.Equal(9, PlayerDataManager.Instance!.CoinAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Displays_start_at_zero_until_signed_in_and_then_redraw_the_real_values(bool signedIn)
    {
        using var context = SignInSupport.KitContext();
        GameScreen? screen = null;
        var scenes = new SceneBuildList()
            .Add("Start", scene => SignInSupport.AddSignIn(scene, context, signIn: signedIn))
            .Add("Game", scene => screen = GameScene.Build(scene, context));
        using var host = new HeadlessHost(scenes);
        // Stored before any scene loads, so 70 is the real amount even while the display shows 0.
        host.Preferences.SetInt(PlayerDataManager.CoinAmountKey, 70);
        host.Load("Start");
        if (signedIn)
        {
            host.PumpUntil(() => AuthenticationManager.Instance?.IsSignedIn() == true, "the player signed in");
        }

        host.Load("Game");
        var hud = screen!.Hud;
        Assert.Equal(signedIn ? "70" : "0", hud.CoinAmount.Text);

        GameEvents.AddScores!(20);
        GameEvents.AddCoinToPlayer!(1);
        // The first change shows the real amount in both cases: 70 stored plus 1 gives 71, even
        // for a player who is not signed in and saw 0 before.
        Assert.Equal(("20", "20", "71"), (hud.Score.Text, hud.BestScore.Text, hud.CoinAmount.Text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_commands_exist_and_act_only_with_the_development_switch(bool isEditor)
    {
        using var table = new GameTable(isEditor: isEditor);
        var host = table.Host;
        Assert.Equal(isEditor, table.Screen.Hud.DeveloperCommands is not null);

        // The tester is added in both cases, so without the switch its methods themselves must do
        // nothing.
        var tester = host.Engine.CreateObject("Tester").Add<Tessera.Game.Test.EventTester>();
        tester.TestAddScores();
        tester.TestAddScores();
        tester.TestAddCoinToPlayer();
        tester.TestPlayerLost();
        tester.TestOnShowAdFailed();
        tester.TestOnRewardedGameAdShowed();
        table.Screen.Hud.Praise.TestPlayRandomTestPopup();

        var manager = PlayerDataManager.Instance!;
        // Two calls of 100 points give 200, and one coin command gives 1000000. Without the switch
        // both stay 0.
        Assert.Equal(isEditor ? (200L, 1000000L) : (0L, 0L), (manager.CurrentScore, manager.CoinAmount));
        Assert.Equal(isEditor ? 2 : 0, host.Log.Entries.Count(entry => entry.Message == "AddScores event triggered with score: 100"));
        Assert.Equal(isEditor, host.Log.Contains("AddCoinToPlayer event triggered with coins: 1000000"));
        Assert.Equal(isEditor, host.Log.Contains("PlayerLost event triggered."));
        Assert.Equal(isEditor, host.Log.Contains("OnShowAdFailed event triggered."));
        Assert.Equal(isEditor, host.Log.Contains("OnRewardedGameAdShowed event triggered."));
        Assert.Equal(isEditor ? 1 : 0, table.Screen.Hud.Praise.Object.Children.Count);
    }

    /// <summary>
    /// The first value is one more than an int can hold and would wrap to -2147483648; the second
    /// would wrap to 705032704. Both are exact as a float, so they can be compared without a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_648L)]
    [InlineData(5_000_000_000L)]
    public void The_best_score_count_up_target_never_wraps(long best)
    {
        using var host = new HeadlessHost(new SceneBuildList().Add("Test", scene => scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>()));
        host.Load("Test");
        PersistenceEvents.OnPlayerBestScoreLoadedCloud!(best);
        var counter = host.Engine.CreateObject("Counter");
        // Kept inactive while it is wired up, so the script does not start before countToFeedBack
        // is set.
        counter.SetActive(false);
        var player = counter.Add<Tessera.Feedback.FeedbackPlayer>();
        var countUp = counter.Add<Tessera.Feedback.Feedbacks.CountUpFeedback>();
        player.Feedbacks = [countUp];
        counter.Add<Tessera.Game.Score.BestScoreCountToFeedbackScript>().countToFeedBack = player;
        counter.SetActive(true);
        // The best score was raised before the script existed, so this value comes from its start.
        // Raising the event again covers the other way in.
        Assert.Equal((float)best, countUp.CountTo);

        PersistenceEvents.OnPlayerBestScoreLoadedCloud(best);
        Assert.Equal((float)best, countUp.CountTo);
    }

    [Fact]
    public void The_coin_scatter_lands_on_its_bounds_when_they_meet()
    {
        // With each minimum equal to its maximum there is only one place to land, which makes a
        // random scatter testable exactly.
        using var host = HeadlessHost.ForScene(scene => scene.CreateObject("Root"));
        var template = EngineHost.CreateTemplate("Scatter");
        var scatter = template.Add<RandomDestinationPositionCoinPrefabScript>();
        (scatter.minX, scatter.maxX, scatter.minY, scatter.maxY) = (12, 12, -5, -5);
        var copy = host.Engine.CreateFromTemplate(template, host.Get("Root"));
        Assert.Equal(new System.Numerics.Vector3(12, -5, 0), copy.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_multi_line_clear_shows_one_praise_from_the_list_and_an_empty_list_shows_none(int entries)
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var container = scene.CreateObject("Praise").Add<Tessera.Game.Feedback.PopupTextContainerScript>();
            container.textPopupList.AddRange(Enumerable.Range(0, entries).Select(_ => EngineHost.CreateTemplate("Only")));
        });
        GameEvents.MoreThanTwoLinesDestoyed!();
        GameEvents.MoreThanTwoLinesDestoyed();
        // Two clears with one entry give two popups, and with no entries none, without an error
        // from picking out of an empty list. No time passes in between, so the first popup is
        // still there.
        Assert.Equal(Enumerable.Repeat("Only", 2 * entries), host.Get("Praise").Children.Select(popup => popup.Name));
    }

    /// <summary>
    /// Finds the coins by their script, so it sees those still in flight; an empty list means that
    /// all have arrived.
    /// </summary>
    private static List<SceneObject> Coins(HeadlessHost host) =>
        host.FindAll<CoinPrefabScript>().Select(coin => coin.Object).ToList();
}
