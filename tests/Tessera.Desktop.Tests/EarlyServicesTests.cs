using Tessera.Engine.Hosting;
using Tessera.Game;
using Tessera.Game.Content;

namespace Tessera.Desktop.Tests;

public sealed class EarlyServicesTests
{
    [Fact]
    public void The_kit_made_while_the_window_opens_serves_the_game_on_its_data_folder_and_logs_into_its_host() =>
        // A new host clears the static channels; the window tests' headless builds must not overlap it.
        HeadlessScenes.Read(ServesTheGameOnItsDataFolder);

    private static bool ServesTheGameOnItsDataFolder()
    {
        using var host = new HeadlessHost();
        using var early = new EarlyServices();
        early.Make(host.DataFolder);
        using var context = new GameContext(GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Assets")), createServices: early.HandOver);

        var kit = context.StartServices(host.Engine);
        Assert.Same(kit, context.StartServices(host.Engine));
        var started = kit.Core.InitializeAsync();
        Pump(host, () => started.IsCompleted, "the services started");
        var signedIn = kit.SignIn.SignInAnonymouslyAsync();
        Pump(host, () => signedIn.IsCompleted, "the player signed in");

        Assert.True(signedIn.IsCompletedSuccessfully, signedIn.Exception?.ToString());
        Assert.Equal(host.DataFolder, kit.DataFolder);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "services.db")));
        Assert.True(host.Log.Contains("[services] Game services initialised."));
        return true;
    }

    // The services answer from the thread pool: frames with a short real pause each, as a guard, not a speed check.
    private static void Pump(HeadlessHost host, Func<bool> done, string what)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), what);
    }
}
