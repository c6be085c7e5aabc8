/*
 * Checks how the player data manager reads and caches the owned skins: queries made during a read
 * share it, a purchase makes the cache stale, and a failed read does not block the next one. Each
 * test starts a host with a HeldInventory as its inventory reader, queries the Manager, then
 * answers or fails the pending read by hand. The query has to come first, because Answer and Fail
 * throw when no read is pending. The host is stepped after each answer so that the waiting queries
 * can finish before their results are examined.
 */
using System.Text.Json;
using Tessera.Engine.Diagnostics;
using Tessera.Game.Economics;
using Tessera.Game.Economics.DTO;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.PlayerData.PlayerDataSupport;

namespace Tessera.Game.Tests.PlayerData;

[Collection(GameSceneCollection.Name)]
public sealed class OwnedSkinsTests
{
    /// <summary>
    /// The inventory item's own id wins over the SkinId in this data: with item id NEON the skin
    /// comes out as NEON, not OTHER. The lowercase name still fills Name, and the unknown Extra is
    /// ignored.
    /// </summary>
    private const string Neon = """{ "SkinId": "OTHER", "name": "Neon", "Description": "Glow", "Extra": 1 }""";

    [Fact]
    public void Queries_during_a_read_wait_for_it_and_share_the_one_list()
    {
        var inventory = new HeldInventory();
        using var host = Start(new GameContext(GameTable.Content) { InventoryReader = inventory });

        var queries = Enumerable.Range(0, 3).Select(_ => Manager.GetPlayerOwnedSkinsAsync()).ToList();
        // These steps give a second read the chance to start; the queries stay open because
        // nothing has answered the first one.
        host.Step(3);
        Assert.Equal(1, inventory.Reads);
        Assert.All(queries, query => Assert.False(query.IsCompleted));

        inventory.Answer(new OwnedInventoryItem("NEON", Neon));
        host.Step(5);
        var lists = queries.Select(query => query.Done()).ToList();
        Assert.Equal(1, inventory.Reads);
        Assert.All(lists, list => Assert.Same(lists[0], list));
        var skin = Assert.Single(lists[0]);
        Assert.Equal(("NEON", "Neon"), (skin.SkinId, skin.Name));
        // Neon has no skin type or unlock condition, so the log line shows a blank and an empty
        // list for them.
        Assert.True(host.Log.Contains("SkinId: NEON, Name: Neon, Description: Glow, SkinType: , UnlockCondition: []", LogLevel.Info));

        // Fresh now: the next query completes within the call, without a request.
        var again = Manager.GetPlayerOwnedSkinsAsync();
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(lists[0], again.Done());
        Assert.Equal(1, inventory.Reads);
    }

    [Fact]
    public void A_purchase_makes_the_next_query_read_again_even_when_it_came_during_a_read()
    {
        var inventory = new HeldInventory();
        using var host = Start(new GameContext(GameTable.Content) { InventoryReader = inventory });

        var first = Manager.GetPlayerOwnedSkinsAsync();
        // Raised while the first read is still pending, which is the case where finishing that
        // read must not mark the cache fresh.
        PersistenceEvents.OnPlayerBoughtSkin!();
        inventory.Answer();
        host.Step(5);
        Assert.Empty(first.Done());

        // The read began before the purchase, so it may miss the new skin: the cache stays stale.
        var second = Manager.GetPlayerOwnedSkinsAsync();
        // Had the second query been served from the cache, no read would be pending and this call
        // would throw.
        inventory.Answer(new OwnedInventoryItem("NEON", Neon));
        host.Step(5);
        Assert.Equal(["NEON"], second.Done().Select(skin => skin.SkinId));
        Assert.Equal(2, inventory.Reads);

        PersistenceEvents.OnPlayerBoughtSkin();
        var third = Manager.GetPlayerOwnedSkinsAsync();
        inventory.Answer(new OwnedInventoryItem("NEON", Neon), new OwnedInventoryItem("WOOD", "{}"));
        host.Step(5);
        Assert.Equal(["NEON", "WOOD"], third.Done().Select(skin => skin.SkinId));
        // A re-read builds a new list, so a caller still holding the earlier one keeps seeing its
        // single skin.
        Assert.NotSame(second.Done(), third.Done());
        Assert.Single(second.Done());
    }

    /// <summary>
    /// "request" fails the read itself. The other two are valid JSON but not objects, and stand as
    /// the data of the second item, so the parse breaks after a good first item.
    /// </summary>
    [Theory]
    [InlineData("request")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void A_failed_read_reaches_the_caller_keeps_the_cache_and_releases_the_lock(string failure)
    {
        var inventory = new HeldInventory();
        using var host = Start(new GameContext(GameTable.Content) { InventoryReader = inventory });
        var before = Manager.GetPlayerOwnedSkinsAsync();
        inventory.Answer();
        host.Step(5);

        // An empty inventory still makes the cache fresh.
        Assert.Same(before.Done(), Manager.GetPlayerOwnedSkinsAsync().Done());
        Assert.Equal(1, inventory.Reads);

        PersistenceEvents.OnPlayerBoughtSkin!();
        var failed = Manager.GetPlayerOwnedSkinsAsync();
        if (failure == "request")
        {
            inventory.Fail(new InvalidOperationException("economy down"));
        }
        else
        {
            inventory.Answer(new OwnedInventoryItem("NEON", Neon), new OwnedInventoryItem("WOOD", failure));
        }

        host.Step(5);
        Assert.True(failed.IsFaulted);
        Assert.IsAssignableFrom(failure == "request" ? typeof(InvalidOperationException) : typeof(JsonException), failed.Exception!.InnerException);
        // NEON parsed well before WOOD failed, yet it is not logged, so a partly parsed page
        // leaves no trace in the log.
        Assert.False(host.Log.Contains("SkinId: NEON"));

        var recovered = Manager.GetPlayerOwnedSkinsAsync();
        // Still open means a new read began: the failure neither made the cache fresh nor left the
        // lock held, which would keep this query from reaching the reader.
        Assert.False(recovered.IsCompleted);
        inventory.Answer(new OwnedInventoryItem("NEON", Neon));
        host.Step(5);
        Assert.Equal(["NEON"], recovered.Done().Select(skin => skin.SkinId));
        Assert.Empty(before.Done());
    }

    /// <summary>An inventory whose answers the test gives by hand.</summary>
    private sealed class HeldInventory : IPlayerInventoryReader
    {
        /// <summary>
        /// Holds one read at a time. A second read before an answer would replace it and leave the
        /// first task unfinished, which is why the tests also check Reads.
        /// </summary>
        private TaskCompletionSource<IReadOnlyList<OwnedInventoryItem>>? _pending;

        public int Reads { get; private set; }

        public Task<IReadOnlyList<OwnedInventoryItem>> ReadFirstPageAsync()
        {
            Reads++;
            // Without this option, SetResult could run the manager's continuation inside Answer,
            // before the test steps the host.
            _pending = new TaskCompletionSource<IReadOnlyList<OwnedInventoryItem>>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _pending.Task;
        }

        public void Answer(params OwnedInventoryItem[] items) => Take().SetResult(items);

        public void Fail(Exception failure) => Take().SetException(failure);

        /// <summary>
        /// Clears the field before the caller completes the source, so one read can be answered
        /// only once and a read started afterwards keeps its own source.
        /// </summary>
        private TaskCompletionSource<IReadOnlyList<OwnedInventoryItem>> Take()
        {
            var pending = _pending ?? throw new InvalidOperationException("No read is under way.");
            _pending = null;
            return pending;
        }
    }
}
