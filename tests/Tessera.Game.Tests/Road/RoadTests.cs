/*
 * Runs the game from its loading screen through the anonymous sign-in and the balance load to the
 * main menu, then into a game and back. RoadRun supplies the host, the services kit and the list
 * of raised events, and the tests step or pump it until a scene or event is reached. Relaunch
 * starts the game again on the same stored data, which is how the resumed player is checked. A
 * further test damages the database beforehand and expects the road to end on the loading screen.
 */
using Tessera.Engine.Hosting;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;

namespace Tessera.Game.Tests.Road;

/// <summary>The whole start-up road on the game's own build list and a real services kit.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class RoadTests
{
    [Fact]
    public void A_new_player_signs_in_reaches_the_menu_plays_and_comes_back_with_the_score_saved()
    {
        using var run = new RoadRun();
        Assert.Equal(LoadingScreenScene.StartingText, run.Loading.Status.Text);

        run.UntilAssetsLoaded();
        // The comparison includes the order: the profile update comes before the sign-in event,
        // and the assets follow both.
        Assert.Equal(["PlayerProfileUpdated", "LSignInAnonymouslySucceeded", "LAssetsLoadedSucceded"], run.Raised);
        Assert.Equal("Assets loaded successfully.", run.Loading.Status.Text);
        Assert.True(run.Host.Log.Contains("PlayerID: " + run.Kit.SignIn.PlayerId));
        Assert.True(run.Host.Log.Contains("Signed in anonymously succeeded!"));

        // The menu comes 2 s after the balance, through the transition.
        run.Host.StepSeconds(1.9f);
        Assert.Equal([LoadingScreenScene.Name], run.OpenScenes);
        run.UntilMainMenu();
        // The managers must survive the change of scene as single objects, neither lost with the
        // loading scene nor doubled.
        Assert.Single(run.Host.FindAll<AuthenticationManager>());
        Assert.Single(run.Host.FindAll<PlayerDataManager>());
        Assert.Single(run.Host.FindAll<ErrorManager>());
        Assert.False(run.Host.Log.Enabled);

        run.Host.Click(run.Menu.Play.Object);
        run.UntilOnly(GameScene.Name);
        GameEvents.AddScores!(30);
        GameEvents.AddCoinToPlayer!(4);
        run.Host.Click(run.Host.Get("Menu"));
        run.UntilMainMenu();
        // Leaving the game moves the 30 points to the best score and sets the current score to 0.
        // The 4 coins count at once, before the services have confirmed them.
        Assert.Equal((0L, 30L, 4L), (PlayerDataManager.Instance!.CurrentScore, PlayerDataManager.Instance.BestScore, PlayerDataManager.Instance.CoinAmount));
        run.Host.PumpUntil(() => PlayerDataManager.Instance.UnconfirmedCoins == 0, "the coins pushed on the way out of the game were confirmed");
        Assert.Equal(4, run.HostedBalance());
        Assert.Equal("4", run.Menu.CoinAmount.Text);
    }

    [Fact]
    public void A_second_launch_resumes_the_same_player_with_the_same_coins()
    {
        using var run = new RoadRun();
        run.UntilAssetsLoaded();
        var player = run.Kit.SignIn.PlayerId;
        GameEvents.AddCoinToPlayer!(12);
        PersistenceEvents.ForceSaveToCloud!();
        // Waiting here means that the coins are already stored before the quit, so the quit has
        // none left to push.
        run.Host.PumpUntil(() => PlayerDataManager.Instance!.UnconfirmedCoins == 0, "the push was confirmed");

        run.Relaunch();
        run.UntilAssetsLoaded();
        Assert.Equal(player, run.Kit.SignIn.PlayerId);
        Assert.Equal(12, PlayerDataManager.Instance!.CoinAmount);
        Assert.Equal(12, run.HostedBalance());
    }

    [Fact]
    public void A_damaged_services_database_stops_the_road_at_the_sign_in_text_names_the_file_and_deletes_nothing()
    {
        using var run = new RoadRun(prepareDataFolder: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "services"));
            File.WriteAllText(Path.Combine(folder, "services", "services.db"), "not a database at all, " + new string('x', 4096));
        });
        var database = Path.Combine(run.Host.DataFolder, "services", "services.db");
        run.Host.PumpUntil(() => run.Raised.Count > 0, "the sign-in ended");
        Assert.Equal(["LSignInFailed"], run.Raised);
        Assert.Equal("Failed to sign in, Check your internet connection.", run.Loading.Status.Text);
        Assert.Contains(run.Host.Log.Entries, entry => entry.Message.Contains(database, StringComparison.Ordinal));
        Assert.True(run.Host.Log.Contains("Nothing was deleted."));
        Assert.StartsWith("not a database at all", File.ReadAllText(database), StringComparison.Ordinal);
        // Three seconds outlast the 2 s menu delay, so a menu change that was wrongly scheduled
        // would have begun by now.
        run.Host.StepSeconds(3);
        Assert.Equal([LoadingScreenScene.Name], run.OpenScenes);
    }
}
