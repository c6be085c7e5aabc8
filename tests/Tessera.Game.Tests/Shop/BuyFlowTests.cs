/*
 * Drives the skin shop through ShopRun with real scenes and a real services kit, from the tap on
 * an item to the hosted result. Each test sets a balance, opens the shop, raises the buy popup,
 * and then compares what the player sees (popup, notices, item marks) with what the kit holds
 * (inventory and balance). Hosted replies arrive only while frames run, so Settle or PumpUntil has
 * to follow an action before its outcome is checked. Slow and broken calls come from the kit's
 * fault switches, which must be set before the action that makes the call.
 */
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Shop;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests.Shop;

/// <summary>Buying a skin in the shop screen against the real services kit: the refusals, the popup, and its failures.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class BuyFlowTests
{
    [Fact]
    public void A_new_player_buys_a_skin_with_OK_and_is_refused_the_same_one_and_one_too_dear()
    {
        using var run = new ShopRun();
        // 400 coins serve both halves of the test: Neon at 150 leaves 250, which is too little for
        // Winter at 300.
        run.SetHostedBalance(400);
        var shop = run.OpenShop();
        Assert.Equal(["NEON", "PASTEL"], run.Items().Select(item => item.SkinId));
        Assert.Equal(["Neon", "150"], [run.Item("NEON").NameText!.Text, run.Item("NEON").PriceText!.Text]);
        Assert.All(run.Items(), item => Assert.False(item.BoughtObject!.ActiveSelf));

        run.Host.Click(run.Item("NEON").SkinButton!.Object);
        run.Settle();
        Assert.True(shop.BuyPopup.IsShown);
        Assert.Equal(("Neon", "150"), (shop.BuyPopup.SkinNameText!.Text, shop.BuyPopup.PriceText!.Text));
        run.Host.Click(shop.BuyPopup.OkButton!.Object);
        // Waits on the player's coin amount and not on the popup, because the amount changes only
        // once the balance has been read again: 400 - 150 = 250.
        run.Host.PumpUntil(() => run.Player.CoinAmount == 250, "the balance was read again after the purchase");
        run.Settle();

        Assert.False(shop.BuyPopup.IsShown);
        Assert.Equal(["Congratulation!"], run.Notices());
        Assert.Equal(["NEON"], run.HostedSkins());
        Assert.Equal((250, "250"), (run.HostedBalance(), shop.CoinAmount.Text));
        Assert.True(run.Item("NEON").BoughtObject!.ActiveSelf);
        Assert.False(run.Item("NEON").SkinButton!.Interactable);
        Assert.True(run.Item("PASTEL").SkinButton!.Interactable);

        // The owned item's button takes no tap; a buy request for it all the same is refused.
        ShopEvents.BuySkinInShop!(run.Purchase("NEON"));
        run.Settle();
        // Winter costs 300 of the 250 left.
        run.Host.Click(shop.TabButtons[(int)SquareTextureTypes.Seasonal].Object);
        run.Settle();
        run.Host.Click(run.Item("WINTER").SkinButton!.Object);
        run.Settle();

        // Notices keeps what the whole run has shown, oldest first, so the success notice from the
        // first purchase still heads the list.
        Assert.Equal(["Congratulation!", "You already own this skin", "Not enough coins"], run.Notices());
        Assert.False(shop.BuyPopup.IsShown);
        Assert.Equal(250, run.HostedBalance());
        Assert.Equal(["NEON"], run.HostedSkins());
    }

    /// <summary>
    /// Three ways of saying no must end alike: popup gone, no notice, nothing owned, and the 400
    /// coins untouched.
    /// </summary>
    [Theory]
    [InlineData("Cancel")]
    [InlineData("Close")]
    [InlineData("Escape")]
    public void Cancel_close_and_Escape_buy_nothing_and_say_nothing(string how)
    {
        using var run = new ShopRun();
        run.SetHostedBalance(400);
        var shop = run.OpenShop();
        run.Host.Click(run.Item("PASTEL").SkinButton!.Object);
        run.Settle();
        Assert.True(shop.BuyPopup.IsShown);

        // A name other than Cancel or Close falls through to the Escape key, so a new case needs
        // its own branch here.
        switch (how)
        {
            case "Cancel": run.Host.Click(shop.BuyPopup.CancelButton!.Object); break;
            case "Close": run.Host.Click(shop.BuyPopup.XButton!.Object); break;
            default: run.Host.Key(Tessera.Engine.UI.EditKey.Escape); break;
        }

        run.Settle();
        Assert.False(shop.BuyPopup.IsShown);
        // An OK on the closing popup buys nothing either.
        shop.BuyPopup.OkButton!.Click();
        run.Settle();
        Assert.Empty(run.Notices());
        Assert.Empty(run.HostedSkins());
        Assert.Equal(400, run.HostedBalance());
    }

    /// <summary>
    /// The first OK is held in flight while three more are pressed. One purchase takes 1000 to 850;
    /// a second would leave 700 and add another notice.
    /// </summary>
    [Fact]
    public void OK_pressed_again_while_the_purchase_waits_buys_once()
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        var shop = run.OpenShop();
        run.Host.Click(run.Item("NEON").SkinButton!.Object);
        run.Settle();
        var release = new TaskCompletionSource();
        // The hold has to be in place before the first OK, or the purchase could finish before the
        // repeated presses arrive.
        run.Kit.Faults.HoldUntil(ServiceOperation.Purchase, release.Task);

        for (var i = 0; i < 4; i++)
        {
            run.Host.Click(shop.BuyPopup.OkButton!.Object);
            // Frames run between the presses, so each later OK meets a popup that is already
            // buying instead of sharing one frame with the first.
            run.Settle();
        }

        Assert.True(shop.BuyPopup.IsShown);
        Assert.True(shop.BuyPopup.IsBuying);
        release.SetResult();
        run.Host.PumpUntil(() => !shop.BuyPopup.IsBuying, "the purchase ended");
        run.Settle();

        Assert.Equal(["NEON"], run.HostedSkins());
        Assert.Equal(850, run.HostedBalance());
        Assert.Equal(["Congratulation!"], run.Notices());
    }

    /// <summary>
    /// Saying no during a purchase hides the popup and silences its notice, but does not undo the
    /// purchase: the skin is owned and 150 coins are gone.
    /// </summary>
    [Theory]
    [InlineData("Cancel")]
    [InlineData("Close")]
    [InlineData("Escape")]
    public void A_no_while_the_purchase_waits_closes_at_once_and_the_purchase_still_counts_without_a_notice(string how)
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        var shop = run.OpenShop();
        run.Host.Click(run.Item("NEON").SkinButton!.Object);
        run.Settle();
        var release = new TaskCompletionSource();
        run.Kit.Faults.HoldUntil(ServiceOperation.Purchase, release.Task);
        run.Host.Click(shop.BuyPopup.OkButton!.Object);
        // The no must come after the purchase has begun; earlier, this would only repeat the plain
        // cancel test.
        run.Host.PumpUntil(() => shop.BuyPopup.IsBuying, "the purchase began");
        switch (how)
        {
            case "Cancel": run.Host.Click(shop.BuyPopup.CancelButton!.Object); break;
            case "Close": run.Host.Click(shop.BuyPopup.XButton!.Object); break;
            default: run.Host.Key(Tessera.Engine.UI.EditKey.Escape); break;
        }

        // Checked without a Settle and with the purchase still held, so the popup cannot be
        // waiting for the reply before it closes.
        Assert.False(shop.BuyPopup.IsShown);
        // The purchase ends while the popup is still fading out: the no was given already.
        release.SetResult();

        // Both conditions are needed: the end of the purchase and the new balance read (1000 - 150
        // = 850) are separate steps.
        run.Host.PumpUntil(() => !shop.BuyPopup.IsBuying && run.Player.CoinAmount == 850, "the purchase ended and the balance was read");
        run.Settle();
        Assert.Empty(run.Notices());
        Assert.Equal(["NEON"], run.HostedSkins());
        Assert.True(run.Item("NEON").BoughtObject!.ActiveSelf);
    }

    /// <summary>
    /// Names the hosted call that fails and the moment it does. Both owned-skins cases break the
    /// same inventory read and differ only in whether that happens before the popup opens or at its
    /// OK.
    /// </summary>
    public enum Failing
    {
        OwnedSkinsAtTheTap,
        Affordability,
        OwnedSkinsAtOK,
        Purchase,
    }

    /// <summary>
    /// A failure at the tap must keep the popup from opening, while a failure at OK must leave it
    /// open for another try. Neither may show a notice or change the hosted state.
    /// </summary>
    [Theory]
    [InlineData(Failing.OwnedSkinsAtTheTap)]
    [InlineData(Failing.Affordability)]
    [InlineData(Failing.OwnedSkinsAtOK)]
    [InlineData(Failing.Purchase)]
    public void A_failing_hosted_call_shows_nothing_moves_no_coin_or_skin_and_a_later_OK_buys_once(Failing failing)
    {
        using var run = new ShopRun();
        run.SetHostedBalance(1000);
        var shop = run.OpenShop();
        // Decides both when the fault is set and whether the popup is expected to be open
        // afterwards.
        var atOk = failing is Failing.OwnedSkinsAtOK or Failing.Purchase;
        var operation = failing switch
        {
            Failing.Affordability => ServiceOperation.CanAfford,
            Failing.Purchase => ServiceOperation.Purchase,
            _ => ServiceOperation.GetInventory,
        };
        void FailNow() => run.Kit.Faults.Fail(operation, () => new EconomyException("The economy cannot be reached."));

        // The owned list is fresh after the shop's first read; a purchase elsewhere makes it stale, so the next
        // query reads the inventory (the items' own owned tests fail there too, and change nothing).
        void MakeOwnedListStale()
        {
            PersistenceEvents.OnPlayerBoughtSkin!();
            run.Settle();
        }

        if (!atOk)
        {
            // The fault goes in before the owned list is made stale. In the other order the items'
            // own reads could succeed and refresh the list, and the tap would never reach the
            // failing call.
            FailNow();
            if (failing == Failing.OwnedSkinsAtTheTap)
            {
                MakeOwnedListStale();
            }
        }

        ShopEvents.BuySkinInShop!(run.Purchase("NEON"));
        run.Settle();
        if (atOk)
        {
            Assert.True(shop.BuyPopup.IsShown);
            FailNow();
            if (failing == Failing.OwnedSkinsAtOK)
            {
                MakeOwnedListStale();
            }

            run.Host.Click(shop.BuyPopup.OkButton!.Object);
            run.Settle();
        }

        var log = string.Join("\n", run.Host.Log.Entries.Select(entry => entry.Message));
        // The joined log is passed as the failure message, since the cause of a wrong popup state
        // shows up there.
        Assert.True(atOk == shop.BuyPopup.IsShown, log);
        Assert.True(run.Notices().Count == 0, string.Join(",", run.Notices()) + log);
        // Proves that the fault was really hit; a query answered without the hosted call would
        // otherwise pass the checks above for the wrong reason.
        Assert.True(run.Host.Log.Entries.Any(entry => entry.Message.Contains("The economy cannot be reached.", StringComparison.Ordinal)), log);
        // Faults are cleared before the hosted state is read, because HostedSkins asks the same
        // kit for the inventory.
        run.Kit.Faults.ClearAll();
        Assert.Empty(run.HostedSkins());
        Assert.Equal(1000, run.HostedBalance());

        if (atOk)
        {
            // The same show tries again: exactly one purchase.
            run.Host.Click(shop.BuyPopup.OkButton!.Object);
            run.Host.PumpUntil(() => !shop.BuyPopup.IsBuying && run.Player.CoinAmount == 850, "the second OK bought the skin");
            run.Settle();
            // A single notice shows that the failed OK left none behind and that the retry bought
            // once.
            Assert.Equal(["Congratulation!"], run.Notices());
            Assert.Equal(["NEON"], run.HostedSkins());
            Assert.Equal(850, run.HostedBalance());
        }
    }
}
