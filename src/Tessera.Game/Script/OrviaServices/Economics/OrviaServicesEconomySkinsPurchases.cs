using Tessera.Engine.Core;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Services.Economy;

namespace Tessera.Game.Economics;

/// <summary>
/// Hands every virtual purchase of the hosted economy's configuration to the player data after each profile
/// update; each one sells a skin (its first cost is the price, its first reward the skin's item). Also the
/// not-bought filter and the developer command "Reset Skins". A scene component, not kept: the scene the app
/// opens on holds one. Main thread only.
/// </summary>
public sealed class OrviaServicesEconomySkinsPurchases : Component
{
    private List<VirtualPurchase>? virtualPurchaseDefinitionList;

    [Authored] internal SquareTextureSkinContainer? allSkinCatalogue;

    /// <summary>The context the scene was built from; it holds the services kit.</summary>
    public GameContext? Context;

    /// <summary>The developer commands by their labels; they do nothing without the development switch.</summary>
    public IReadOnlyList<(string Label, Action Run)> Commands => [("Reset Skins", ResetPlayerOwnedSkins)];

    private EconomyService Economy =>
        (Context?.Services ?? throw new InvalidOperationException("The hosted services have not been started.")).Economy;

    protected override void OnCreated() => AuthenticationEvents.PlayerProfileUpdated += OnSignedIn;

    protected override void OnDestroyed() => AuthenticationEvents.PlayerProfileUpdated -= OnSignedIn;

    private void OnSignedIn() => Forget(LoadAsync());

    private async Task LoadAsync()
    {
        try
        {
            await Economy.SyncConfigurationAsync();
            SetPlayerAvailablePurchases();
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }

    private void SetPlayerAvailablePurchases()
    {
        virtualPurchaseDefinitionList = [.. Economy.GetVirtualPurchases()];
        foreach (var purchase in virtualPurchaseDefinitionList)
        {
            // Published all the same; the shop offers no item for such a purchase.
            if (purchase.Rewards.Count == 0 || purchase.Costs.Count == 0)
            {
                Log.Error($"The virtual purchase '{purchase.Id}' has no {(purchase.Rewards.Count == 0 ? "reward" : "cost")}; the shop does not sell it.");
            }
        }

        PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud?.Invoke(virtualPurchaseDefinitionList);
    }

    /// <summary>The purchases of the catalogue's skins that the player does not own yet, by catalogue order, each once.</summary>
    internal async Task<List<VirtualPurchase>> GetVirtualPurchaseDefinitionsNotBoughtYet()
    {
        var result = new List<VirtualPurchase>();
        var owned = await PlayerDataManager.Instance!.GetPlayerOwnedSkinsAsync();
        var catalogue = allSkinCatalogue ?? throw new InvalidOperationException("The purchases client has no skin catalogue.");
        foreach (var skin in catalogue.GetAllSkins())
        {
            if (owned.Includes(skin.skinId))
            {
                continue;
            }

            var purchases = virtualPurchaseDefinitionList ?? throw new InvalidOperationException("No virtual purchases have been loaded yet.");
            foreach (var purchase in purchases)
            {
                if (string.Equals(purchase.Rewards[0].Item.Id, skin.skinId, StringComparison.Ordinal) && !result.Exists(p => ReferenceEquals(p, purchase)))
                {
                    result.Add(purchase);
                }
            }
        }

        return result;
    }

    /// <summary>Developer command "Reset Skins": empties the first page of the player's inventory.</summary>
    public void ResetPlayerOwnedSkins()
    {
        if (Host.App.IsEditor)
        {
            Forget(ResetAsync());
        }
    }

    internal async Task ResetAsync()
    {
        var economy = Economy;
        var page = await economy.GetInventoryAsync();
        foreach (var item in page.Items)
        {
            await economy.DeleteInventoryItemAsync(item.InstanceId);
        }
    }
}
