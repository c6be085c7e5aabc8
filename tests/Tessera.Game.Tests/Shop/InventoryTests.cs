/*
 * Follows owned skins from the hosted inventory to the rows of the shop's inventory view, and the
 * chosen skin on to the board and through a restart. Skins are bought straight in the kit before
 * the shop opens, then rows are read after a tab click or view change has settled. The later tests
 * hold or break the inventory read to check overlapping and failed fills. Raising the bought event
 * is what makes an open shop read the inventory again.
 */
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Scenes;
using Tessera.Game.Shop;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;

namespace Tessera.Game.Tests.Shop;

/// <summary>The player's own skins on the shop screen, the selection, and the board that draws it.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class InventoryTests
{
    [Fact]
    public void A_skin_selected_in_the_inventory_is_drawn_by_the_next_board_and_stays_selected_after_a_restart()
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        run.BuyElsewhere("PASTEL");
        run.BuyElsewhere("NEON");
        run.BuyElsewhere("WINTER");
        var shop = run.OpenShop();
        run.Host.Click(shop.Views.InventoryViewButton!.Object);
        run.Settle();

        // Default first, then the Normal skins in their tab order, whatever order they were bought in.
        Assert.Equal(["DEFAULT", "NEON", "PASTEL"], run.Rows().Select(row => row.Record!.SkinId));
        Assert.Equal(["Default", "Neon", "Pastel"], run.Rows().Select(row => row.SkinNameText!.Text));
        Assert.Equal([true, false, false], run.Rows().Select(row => row.IsSelectedFrame!.ActiveSelf));

        // Row 2 is Pastel by the order just checked. The frame and the stored preference are
        // checked with no Settle, so selecting needs no hosted reply.
        run.Host.Click(run.Rows()[2].SkinButton!.Object);
        Assert.Equal([false, false, true], run.Rows().Select(row => row.IsSelectedFrame!.ActiveSelf));
        Assert.Equal("PASTEL", run.Host.Engine.Preferences.GetString("SelectedSkin"));
        run.Host.Click(shop.TabButtons[(int)SquareTextureTypes.Seasonal].Object);
        run.Settle();
        Assert.Equal(["WINTER"], run.Rows().Select(row => row.Record!.SkinId));
        // Pastel is still selected but belongs to the other tab, so the lone Winter row must not
        // take over the frame.
        Assert.False(run.Rows()[0].IsSelectedFrame!.ActiveSelf);

        shop.Menu.LoadScene(GameScene.Name);
        run.UntilOnly(GameScene.Name);
        Assert.Equal("PASTEL", run.Host.Engine.FindComponent<Tessera.Game.Shapes.ShapeSkinContainer>()!.CurrentSelectedSkin!.skinId);

        // Relaunch builds a new context and loads the scenes afresh, so the selection has to come
        // from what was saved.
        run.Relaunch();
        Assert.Equal("PASTEL", run.Player.CurrentSelectedSkinId);
        run.OpenShop();
        // Goes through run.Shop because the local shop still refers to the screen from before the
        // restart.
        run.Host.Click(run.Shop.Views.InventoryViewButton!.Object);
        run.Settle();
        Assert.Equal([false, false, true], run.Rows().Select(row => row.IsSelectedFrame!.ActiveSelf));
        Assert.True(run.Item("PASTEL").BoughtObject!.ActiveSelf);
    }

    /// <summary>
    /// Clicks tabs while one inventory read is held, so several fills wait together. In the third
    /// case Normal is chosen twice; if both fills added rows, DEFAULT and NEON would each appear
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { SquareTextureTypes.Seasonal, SquareTextureTypes.Normal }, new[] { "DEFAULT", "NEON" })]
    [InlineData(new[] { SquareTextureTypes.Normal, SquareTextureTypes.Seasonal }, new[] { "WINTER" })]
    [InlineData(new[] { SquareTextureTypes.Normal, SquareTextureTypes.Seasonal, SquareTextureTypes.Normal }, new[] { "DEFAULT", "NEON" })]
    public void Only_the_tab_chosen_last_shows_its_rows_when_fills_overlap(SquareTextureTypes[] tabs, string[] expected)
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        run.BuyElsewhere("NEON");
        run.BuyElsewhere("WINTER");
        var shop = run.OpenShop();
        run.Host.Click(shop.Views.InventoryViewButton!.Object);
        run.Settle();

        // A purchase makes the owned list stale; the next fills wait for one slow read together.
        var release = new TaskCompletionSource();
        // The hold comes before the bought event, so the read that the event brings about cannot
        // slip past it.
        run.Kit.Faults.HoldUntil(ServiceOperation.GetInventory, release.Task);
        PersistenceEvents.OnPlayerBoughtSkin!();
        foreach (var tab in tabs)
        {
            run.Host.Click(shop.TabButtons[(int)tab].Object);
        }

        // Lets the fills start and reach the held read before it is released; otherwise they might
        // not overlap.
        run.Settle();
        release.SetResult();
        run.Host.PumpUntil(() => run.Rows().Count == expected.Length, "the rows of the last tab arrived");
        // The row count can match before a late fill has added its rows, so more frames run before
        // the ids are compared.
        run.Settle();
        Assert.Equal(expected, run.Rows().Select(row => row.Record!.SkinId));
    }

    /// <summary>
    /// A failed read must not be remembered as an empty inventory: the default row stands alone,
    /// the failure is logged, and a later fill finds Neon.
    /// </summary>
    [Fact]
    public void A_failing_owned_skins_read_leaves_the_default_row_and_the_next_fill_asks_again()
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        run.BuyElsewhere("NEON");
        var shop = run.OpenShop();
        run.Kit.Faults.Fail(ServiceOperation.GetInventory, () => new InvalidOperationException("No inventory today."));
        PersistenceEvents.OnPlayerBoughtSkin!();
        run.Host.Click(shop.Views.InventoryViewButton!.Object);
        run.Settle();
        Assert.Equal(["DEFAULT"], run.Rows().Select(row => row.Record!.SkinId));
        Assert.Contains(run.Host.Log.Entries, entry => entry.Message.StartsWith("Unhandled failure", StringComparison.Ordinal) && entry.Message.Contains("No inventory today.", StringComparison.Ordinal));

        run.Kit.Faults.ClearAll();
        // No new bought event is raised here, so the repeated tab click alone must bring about the
        // new read.
        run.Host.Click(shop.TabButtons[(int)SquareTextureTypes.Normal].Object);
        run.Settle();
        Assert.Equal(["DEFAULT", "NEON"], run.Rows().Select(row => row.Record!.SkinId));
    }
}
