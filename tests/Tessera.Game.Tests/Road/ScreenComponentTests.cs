/*
 * Tests the screen parts one at a time on a small loading scene, without the services or the
 * sign-in. LoadingTable builds that scene together with a bare menu and the real transition, and
 * the tests raise the static LoadingEvents and GameEvents or call the components directly. Most of
 * them then step the headless host and compare labels, open scenes and log lines. Time is stepped
 * by the test, so delays such as the two seconds before the menu can be checked from both sides.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;
using Tessera.Game.Configs;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Road;

/// <summary>The loading screen, the progress views, the menu buttons and the give-up button, each on a small scene.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class ScreenComponentTests
{
    [Theory]
    [InlineData("LSignInAnonymouslySucceeded", "Signed in successfully.")]
    [InlineData("LSignInLinkedSucceeded", "Signed in successfully.")]
    [InlineData("LSignInFailed", "Failed to sign in, Check your internet connection.")]
    [InlineData("LAssetsLoadedSucceded", "Assets loaded successfully.")]
    [InlineData("LAssetsLoadedFailed", "Failed to load assets. Please restart the game.")]
    public void Each_loading_event_writes_its_own_text_over_whatever_was_shown(string raised, string text)
    {
        using var table = new LoadingTable();
        Assert.Equal("authored", table.Status.Text);
        // Puts a message of the screen itself in place of the authored text first, so the event
        // under test has to replace an earlier message as well.
        LoadingEvents.LAssetsLoadedFailed!();
        Raise(raised);
        Assert.Equal(text, table.Status.Text);
    }

    [Fact]
    public void The_menu_comes_two_seconds_of_game_time_after_the_assets_and_a_second_request_is_refused()
    {
        // The first event starts a wait that ends at 2.0 s, the second, raised at 0.2 s, one that
        // ends at 2.2 s. The checks fall at 1.95 s (nothing yet), 2.05 s (the first load is
        // running) and 2.25 s (the second request has met the busy loader and been refused).
        using var table = new LoadingTable();
        LoadingEvents.LAssetsLoadedSucceded!();
        table.Host.StepSeconds(0.2f);
        LoadingEvents.LAssetsLoadedSucceded();
        table.Host.StepSeconds(1.75f);
        Assert.Equal(["Loading"], table.OpenScenes);
        table.Host.StepSeconds(0.1f);
        Assert.True(SceneLoader.For(table.Host.Engine).IsBusy);
        table.Host.StepSeconds(0.2f);
        Assert.True(table.Host.Log.Contains("Scene 'MainMenu' was not loaded: a scene load is already in progress.", LogLevel.Error));
        table.Host.StepUntil(() => !SceneLoader.For(table.Host.Engine).IsBusy, maxFrames: 120);
        Assert.Equal(["MainMenu"], table.OpenScenes);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_change_until_time_runs_again()
    {
        using var table = new LoadingTable();
        LoadingEvents.LAssetsLoadedSucceded!();
        table.Host.Time.TimeScale = 0;
        // Ten seconds are five times the delay, so a wait that ignored the time scale would have
        // ended long before.
        table.Host.StepSeconds(10);
        Assert.Equal(["Loading"], table.OpenScenes);
        table.Host.Time.TimeScale = 1;
        table.Host.StepSeconds(2.1f);
        Assert.True(SceneLoader.For(table.Host.Engine).IsBusy);
    }

    /// <summary>
    /// The progress is mapped from 0..1 onto min..max and then rounded, and a tie goes to the even
    /// neighbour: 0.125 gives 12.5 and shows 12%, 0.375 gives 37.5 and shows 38%, and 0.25 with one
    /// decimal shows 0.2%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 100f, 0, "50%")]
    [InlineData(1f, 0f, 100f, 0, "100%")]
    [InlineData(0f, 0f, 100f, 0, "0%")]
    [InlineData(0.125f, 0f, 100f, 0, "12%")]
    [InlineData(0.375f, 0f, 100f, 0, "38%")]
    [InlineData(0.25f, 0f, 1f, 1, "0.2%")]
    [InlineData(0.33f, 0f, 1f, 2, "0.35%")]
    public void The_percentage_remaps_and_rounds_half_to_even(float progress, float min, float max, int decimals, string text)
    {
        using var host = HeadlessHost.ForScene(scene => scene.CreateObject("Text").Add<Label>());
        var view = host.Get("Text").Add<LoadingProgressTextKestro>();
        host.Step();
        (view.RemapMin, view.RemapMax, view.NumberOfDecimals) = (min, max, decimals);
        view.SetProgress(progress);
        Assert.Equal(text, host.Get("Text").Get<Label>().Text);
    }

    [Fact]
    public void The_transition_s_bar_and_percentage_follow_the_loader_to_the_end()
    {
        using var table = new LoadingTable();
        var bars = new List<float>();
        SceneLoader.For(table.Host.Engine).LoadScene("MainMenu", GameSceneLoads.Settings);
        // The condition doubles as a sampler: it records the bar whenever it is evaluated, and
        // ends the stepping once the loader is free.
        table.Host.StepUntil(() =>
        {
            // Transition is null until the transition scene is built, and keeps its parts after
            // that scene has closed, so the canvas must also still exist before the bar is read.
            if (table.Transition is { } parts && parts.Canvas.Exists)
            {
                bars.Add(parts.Bar.Value);
            }

            return !SceneLoader.For(table.Host.Engine).IsBusy;
        }, maxFrames: 120);
        Assert.Equal(0, bars[0]);
        Assert.Equal(1, bars[^1]);
        Assert.Equal(["MainMenu"], table.OpenScenes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_menu_buttons_switch_the_log_off_outside_the_development_switch(bool isEditor)
    {
        using var table = new LoadingTable(isEditor);
        table.Host.Log.Info("before");
        // No frame is stepped between the two log lines, so the switch has to happen while the
        // component is being added.
        table.Host.Engine.CreateObject("Menu").Add<MenuButtons>();
        table.Host.Log.Info("after");
        Assert.True(table.Host.Log.Contains("before"));
        Assert.Equal(isEditor, table.Host.Log.Contains("after"));
    }

    [Fact]
    public void A_menu_button_saves_and_resets_the_score_first_and_a_scene_outside_the_build_changes_nothing_else()
    {
        // The editor switch keeps the log on after MenuButtons is added; without it the two log
        // checks below would find nothing.
        using var table = new LoadingTable(isEditor: true);
        var menu = table.Host.Engine.CreateObject("Menu").Add<MenuButtons>();
        table.Host.Step();
        // The recorder must exist before the button is pressed, because the push happens inside
        // LoadScene.
        using var pushes = new CoinPushRecorder();
        GameEvents.AddScores!(40);
        GameEvents.AddCoinToPlayer!(2);

        menu.LoadScene("Nowhere");
        Assert.Equal([2L], pushes.Pushes);
        Assert.Equal((0L, 40L), (PlayerDataManager.Instance!.CurrentScore, PlayerDataManager.Instance.BestScore));
        Assert.True(table.Host.Log.Contains("Loading Scene Nowhere", LogLevel.Info));
        Assert.True(table.Host.Log.Contains("Scene 'Nowhere' was not loaded: 'Nowhere' is not a scene of the build.", LogLevel.Error));
        // Sixty more frames show that no delayed scene change was left behind by the refused load.
        table.Host.Step(60);
        Assert.Equal(["Loading"], table.OpenScenes);
    }

    [Fact]
    public void Giving_up_announces_the_end_of_the_game_so_the_score_is_saved()
    {
        using var table = new LoadingTable();
        var giveUp = table.Host.Engine.CreateObject("GiveUp").Add<GameOverPopupGameEvent>();
        GameEvents.AddScores!(15);
        // The popup does not touch the score itself: it announces the game over, and the player
        // data resets the current score from 15 to 0 in answer.
        giveUp.OnGiveUpPressed();
        Assert.Equal(0, PlayerDataManager.Instance!.CurrentScore);
    }

    /// <summary>
    /// Turns an event name from the test data into its delegate, because attribute arguments cannot
    /// hold delegates. The last arm takes any other name, so a new event needs an arm of its own or
    /// LAssetsLoadedFailed is raised in its place. The delegate is read at the call, after the
    /// screen has subscribed; with no subscriber it would be null and the call would throw.
    /// </summary>
    private static void Raise(string name)
    {
        var handler = name switch
        {
            "LSignInAnonymouslySucceeded" => LoadingEvents.LSignInAnonymouslySucceeded,
            "LSignInLinkedSucceeded" => LoadingEvents.LSignInLinkedSucceeded,
            "LSignInFailed" => LoadingEvents.LSignInFailed,
            "LAssetsLoadedSucceded" => LoadingEvents.LAssetsLoadedSucceded,
            _ => LoadingEvents.LAssetsLoadedFailed,
        };
        handler!();
    }

    /// <summary>A loading scene with only the screen and the player data, a stand-in menu and the real transition.</summary>
    private sealed class LoadingTable : IDisposable
    {
        /// <summary>
        /// Shared by the player data and the transition, and owned by this table.
        /// </summary>
        private readonly GameContext _context = GameTable.NewContext();

        /// <summary>
        /// The scene callbacks run when their scene is loaded, not when they are added to the list.
        /// Loading the first scene here therefore fills Status before the constructor returns,
        /// while Transition stays null until a scene change builds the transition.
        /// </summary>
        public LoadingTable(bool isEditor = false)
        {
            var scenes = new SceneBuildList()
                .Add("Loading", scene =>
                {
                    scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = _context;
                    var canvas = scene.CreateObject("Canvas");
                    Canvas.Setup(canvas);
                    Status = canvas.CreateChild("Status").Add<Label>();
                    Status.Text = "authored";
                    canvas.Add<LoadingScreen>().MessageLog = Status;
                })
                .Add("MainMenu", scene => scene.CreateObject("Menu"))
                .Add(TransitionScene.Name, scene => Transition = TransitionScene.Build(scene, _context));
            Host = new HeadlessHost(scenes, isEditor: isEditor);
            Host.Load("Loading");
        }

        public HeadlessHost Host { get; }

        public Label Status { get; private set; } = null!;

        public TransitionParts? Transition { get; private set; }

        public string[] OpenScenes => [.. Host.Scenes.OpenScenes.Select(scene => scene.Name)];

        public void Dispose()
        {
            // The host goes first because its scenes still use the context.
            Host.Dispose();
            _context.Dispose();
        }
    }
}
