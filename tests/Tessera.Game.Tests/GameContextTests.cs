/*
 * Checks what a GameContext keeps and hands out: the painted theme pictures, the one services kit
 * it starts, and the inventory reader that the player data asks for owned skins. The tests pair
 * contexts with headless hosts in different ways, such as one context across two hosts or two
 * contexts in turn, to show which state belongs to the context and which must end with the host.
 * StartServices is the step that creates the kit and connects the reader.
 */
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.PlayerData.PlayerDataSupport;

namespace Tessera.Game.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class GameContextTests
{
    [Fact]
    public void Procedural_pictures_are_painted_once_per_context_and_shared_by_every_build()
    {
        var context = GameTable.NewContext();
        var builds = new List<GameScreen>();
        // Both hosts use this build list, so the three builds share one context although the
        // second host starts afresh.
        var scenes = new SceneBuildList().Add(GameScene.Name, scene => builds.Add(GameScene.Build(scene, context)));
        using (var host = new HeadlessHost(scenes))
        {
            host.Load(GameScene.Name);
            host.Load(GameScene.Name);
        }

        using (var other = new HeadlessHost(scenes))
        {
            other.Load(GameScene.Name);
        }

        Assert.Equal(3, builds.Count);
        // Distinct leaves one entry only if all three builds hold the same sprite. Comparing it
        // with the theme's then shows where that sprite comes from.
        var cells = builds.Select(screen => screen.Board.gridSqaure!.Get<Tessera.Game.Grid.GridSquareScript>().normalImages[0]).Distinct().ToList();
        var coins = builds.Select(screen => screen.Hud.CoinIcon.Sprite).Distinct().ToList();
        Assert.Equal([context.Theme.EmptyCell], cells);
        Assert.Equal([context.Theme.Coin], coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_services_kit_logs_into_the_engine_s_log_and_its_switch(bool logOn)
    {
        using var context = GameTable.NewContext();
        using var host = new HeadlessHost();
        host.Log.Enabled = logOn;
        var kit = context.StartServices(host.Engine);
        // A second start must return the kit already running, not make another.
        Assert.Same(kit, context.StartServices(host.Engine));
        Run(() => kit.Core.InitializeAsync());

        // The switch goes back on before the log is searched, so the outcome depends only on its
        // state while the kit initialised.
        host.Log.Enabled = true;
        Assert.Equal(logOn, host.Log.Contains("[services] Game services initialised."));
    }

    [Fact]
    public void A_services_address_makes_the_kit_on_that_server_without_a_database_and_none_keeps_it_embedded()
    {
        var server = new Uri("http://127.0.0.1:9/tessera/");
        using var host = new HeadlessHost();
        host.Log.Enabled = true;
        using var remote = new GameContext(GameTable.Content) { ServicesAddress = server };

        Assert.Equal(server, remote.StartServices(host.Engine).ServerAddress);
        // Checked before the embedded kit starts on this same host, because both use the one data
        // folder.
        Assert.False(File.Exists(Path.Combine(host.Engine.App.DataFolder, "services.db")));
        Assert.True(host.Log.Contains($"[services] The game services use the services server '{server}'."));

        using var embedded = GameTable.NewContext();
        Assert.Null(embedded.StartServices(host.Engine).ServerAddress);
    }

    [Fact]
    public void Starting_the_kit_connects_the_player_data_to_its_economy_and_a_given_reader_wins()
    {
        using var context = GameTable.NewContext();
        using var host = Start(context);
        // Before the kit starts there is no reader, so a query fails at once with a message
        // instead of waiting. The task wraps its error in an AggregateException, hence
        // InnerException.
        Assert.Null(Manager.InventoryReader);
        var failed = Manager.GetPlayerOwnedSkinsAsync();
        Assert.Equal("The hosted economy is not connected.", failed.Exception!.InnerException!.Message);

        context.StartServices(host.Engine);
        Assert.IsType<EconomyInventoryReader>(Manager.InventoryReader);

        // A reader set on the context beforehand must survive StartServices, which otherwise
        // supplies the economy's own.
        var given = new GameContext(GameTable.Content) { InventoryReader = new EmptyInventory() };
        given.StartServices(host.Engine);
        Assert.IsType<EmptyInventory>(given.CurrentInventoryReader);
        given.Dispose();
    }

    [Fact]
    public void A_query_left_waiting_by_a_closed_host_does_not_hold_up_the_next_host_s_query()
    {
        // This source is never completed, so the first host is disposed with its query still open.
        // If waiting queries were queued beyond their host, the second one would never finish.
        var stuck = new TaskCompletionSource<IReadOnlyList<OwnedInventoryItem>>();
        using (var first = Start(new GameContext(GameTable.Content) { InventoryReader = new HeldInventory(stuck.Task) }))
        {
            Assert.False(Manager.GetPlayerOwnedSkinsAsync().IsCompleted);
        }

        using var second = Start(new GameContext(GameTable.Content) { InventoryReader = new EmptyInventory() });
        var query = Manager.GetPlayerOwnedSkinsAsync();
        // A few frames must be enough, since the empty reader answers with a finished task.
        second.Step(3);
        Assert.True(query.IsCompletedSuccessfully);
    }

    // Called from the test itself, off the main thread, so it needs no frames to finish.
    private static void Run(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    private sealed class EmptyInventory : IPlayerInventoryReader
    {
        public Task<IReadOnlyList<OwnedInventoryItem>> ReadFirstPageAsync() => Task.FromResult<IReadOnlyList<OwnedInventoryItem>>([]);
    }

    /// <summary>
    /// Hands back the caller's task, so the caller decides when, or whether, the answer arrives.
    /// </summary>
    private sealed class HeldInventory(Task<IReadOnlyList<OwnedInventoryItem>> answer) : IPlayerInventoryReader
    {
        public Task<IReadOnlyList<OwnedInventoryItem>> ReadFirstPageAsync() => answer;
    }
}
