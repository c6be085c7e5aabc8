using Tessera.Engine.Core;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;
using Tessera.Game.Utility;
using Tessera.Services.Economy;

namespace Tessera.Game.Shop;

/// <summary>
/// The buy flow: refuses a skin the player owns, asks the hosted economy whether the player can afford it, then
/// opens the confirmation popup and tells the outcome through the notice popup. Main thread only.
/// </summary>
public sealed class PlayerSkinManager : Component
{
    public const string AlreadyOwned = "You already own this skin";
    public const string NotEnoughCoins = "Not enough coins";
    public const string Bought = "Congratulation!";

    [Authored] internal SquareTextureSkinContainer? allSkinsCatalogue;
    public BuySkinPopupController? buySkinPopupController;

    /// <summary>The context the scene was built from: its services kit and its coin gate.</summary>
    public GameContext? Context;

    protected override void OnEnabled() => ShopEvents.BuySkinInShop += BuySkin;

    protected override void OnDisabled() => ShopEvents.BuySkinInShop -= BuySkin;

    public void BuySkin(VirtualPurchase purchase) => Forget(BuySkinAsync(purchase));

    private async Task BuySkinAsync(VirtualPurchase purchase)
    {
        var skinId = purchase.Rewards[0].Item.Id;
        var owned = await PlayerDataManager.Instance!.GetPlayerOwnedSkinsAsync();
        if (owned.Includes(skinId))
        {
            ErrorManager.Instance?.DisplayError(AlreadyOwned);
            return;
        }

        if (!await CanAffordAsync(purchase))
        {
            ErrorManager.Instance?.DisplayError(NotEnoughCoins);
            return;
        }

        var popup = buySkinPopupController ?? throw new InvalidOperationException("The buy flow has no confirmation popup.");
        if (await popup.ShowConfirmationPopupAsync(purchase))
        {
            ErrorManager.Instance?.DisplayError(Bought);
        }
    }

    // In the coin line, so a coin push asked for before the tap has reached the hosted balance first.
    private async Task<bool> CanAffordAsync(VirtualPurchase purchase)
    {
        var context = Context ?? throw new InvalidOperationException("The buy flow was given no game context.");
        var economy = (context.Services ?? throw new InvalidOperationException("The hosted services have not been started.")).Economy;
        var affordable = false;
        Exception? failure = null;
        await context.CoinGate.RunAsync(async () =>
        {
            try
            {
                affordable = await context.CoinGate.Call(() => economy.CanAffordAsync(purchase));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return affordable;
    }
}
