using Tessera.Engine.UI;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Road;

/// <summary>A stored session that cannot be resumed is moved aside, a new player starts, and the player is told where the file went.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class SetAsideSessionTests
{
    public static TheoryData<string, string, string, string> Sessions => new()
    {
        // case, what the session file holds, the kept file's mark, the notice's start
        { "a damaged file", "not a session token!", "damaged", "Your saved player could not be read, so a new player was started." },
        // A well-formed token that the fresh database does not know: the database was emptied or replaced.
        { "an emptied database", "AAAAbbbbCCCCddddEEEEffffGGGGhhhhIIIIjjjjKKK", "unknown", "Your player was not found in the game's data, so a new player was started." },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_first_menu_tells_that_a_new_player_was_started_and_where_the_old_file_is_kept(string what, string content, string mark, string start)
    {
        using var run = new RoadRun(prepareDataFolder: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "services"));
            File.WriteAllText(Path.Combine(folder, "services", "services-session.token"), content);
        });

        var notices = NoticesUntilMainMenu(run);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(run.Host.DataFolder, "services"), $"services-session.token.{mark}-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Equal([$"{start} The old session file was kept as {kept}"], notices);
        Assert.True(AuthenticationManager.Instance!.IsSignedIn(), what);

        // Told once: the next launch resumes the new player and says nothing.
        run.Relaunch();
        Assert.Empty(NoticesUntilMainMenu(run));
    }

    // The notices shown on the main menu from its opening until a second after its transition ended.
    private static List<string> NoticesUntilMainMenu(RoadRun run)
    {
        var seen = new HashSet<Tessera.Engine.Core.SceneObject>();
        var notices = new List<string>();
        void Collect()
        {
            if (run.OpenScenes.Contains(Tessera.Game.Scenes.MainMenuScene.Name) && run.Menu?.Canvas is { Exists: true } canvas)
            {
                foreach (var child in canvas.Children)
                {
                    if (child.FindChild("ErrorText")?.GetComponent<Label>() is { } label && seen.Add(child))
                    {
                        notices.Add(label.Text);
                    }
                }
            }
        }

        run.Host.PumpUntil(() =>
        {
            Collect();
            return run.OpenScenes is [Tessera.Game.Scenes.MainMenuScene.Name] && !run.Loader.IsBusy;
        }, "the main menu opened");
        for (var frame = 0; frame < 60; frame++)
        {
            run.Host.Step();
            Collect();
        }

        return notices;
    }
}
