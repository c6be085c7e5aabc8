using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.SignIn;

namespace Tessera.Services.Economy;

/// <summary>
/// The virtual economy: configuration, balances, inventory and virtual purchases of the signed-in
/// player. Every service failure arrives as an <see cref="EconomyException"/> (reason 422: an
/// unprocessable transaction) or its <see cref="EconomyRateLimitedException"/>.
/// </summary>
public sealed class EconomyService
{
    public const int DefaultInventoryPageSize = 20;

    private readonly ServiceRuntime _runtime;
    private readonly SignInService _signIn;
    private volatile EconomyCatalog _catalog = EconomyCatalog.Empty;

    internal EconomyService(ServiceRuntime runtime, SignInService signIn)
    {
        _runtime = runtime;
        _signIn = signIn;
    }

    /// <summary>Fetches the configuration; the definition look-ups answer from the last sync.</summary>
    public async Task SyncConfigurationAsync()
    {
        var configuration = await CallAsync(() => _runtime.RunAsync(ServiceOperation.SyncConfiguration, () => _runtime.Backend.GetConfigurationAsync()));
        _catalog = EconomyCatalog.Build(configuration, this);
    }

    /// <summary>The currency of the synced configuration with that id; null when there is none or no sync yet.</summary>
    public CurrencyDefinition? GetCurrency(string currencyId) => _catalog.Currencies.GetValueOrDefault(currencyId);

    /// <summary>The inventory item of the synced configuration with that id; null when there is none.</summary>
    public InventoryItemDefinition? GetInventoryItem(string inventoryItemId) => _catalog.InventoryItems.GetValueOrDefault(inventoryItemId);

    /// <summary>Every virtual purchase of the synced configuration, in configuration order.</summary>
    public IReadOnlyList<VirtualPurchase> GetVirtualPurchases() => _catalog.Purchases;

    /// <summary>Sets the player's balance; over the currency's maximum fails with reason 422.</summary>
    public async Task<PlayerBalance> SetBalanceAsync(string currencyId, long balance)
    {
        ArgumentNullException.ThrowIfNull(currencyId);
        var stored = await AuthorizedAsync(ServiceOperation.SetBalance, token => _runtime.Backend.SetBalanceAsync(token, currencyId, balance));
        return new PlayerBalance(currencyId, stored);
    }

    /// <summary>The first page of the player's inventory; <see cref="InventoryPage.GetNextAsync"/> reads on.</summary>
    public Task<InventoryPage> GetInventoryAsync(int pageSize = DefaultInventoryPageSize) => GetInventoryPageAsync(pageSize, 0);

    /// <summary>Removes one item instance, named by its player-inventory item id.</summary>
    public async Task DeleteInventoryItemAsync(string instanceId)
    {
        ArgumentNullException.ThrowIfNull(instanceId);
        await AuthorizedAsync(ServiceOperation.DeleteInventoryItem, async token =>
        {
            await _runtime.Backend.DeleteInventoryItemAsync(token, instanceId);
            return true;
        });
    }

    /// <summary>Whether the player's hosted balances and inventory cover every cost of the purchase.</summary>
    public Task<bool> CanAffordAsync(VirtualPurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        return AuthorizedAsync(ServiceOperation.CanAfford, token => _runtime.Backend.CanAffordAsync(token, purchase.Id));
    }

    /// <summary>Takes the costs and grants the rewards in one step; fails with reason 422 when the player cannot afford it.</summary>
    public async Task<PurchaseResult> PurchaseAsync(VirtualPurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var stored = await AuthorizedAsync(ServiceOperation.Purchase, token => _runtime.Backend.PurchaseAsync(token, purchase.Id));
        return new PurchaseResult(
            stored.PurchaseId,
            stored.Balances.Select(b => new PlayerBalance(b.Key, b.Value)).ToList(),
            stored.Granted.Select(ToItem).ToList(),
            stored.SpentInstanceIds);
    }

    internal async Task<PlayerBalance> GetBalanceAsync(CurrencyDefinition currency)
    {
        var balance = await AuthorizedAsync(ServiceOperation.GetBalance, token => _runtime.Backend.GetBalanceAsync(token, currency.Id));
        return new PlayerBalance(currency.Id, balance);
    }

    private async Task<InventoryPage> GetInventoryPageAsync(int pageSize, long afterSequence)
    {
        var page = await AuthorizedAsync(ServiceOperation.GetInventory, token => _runtime.Backend.GetInventoryAsync(token, pageSize, afterSequence));
        var items = page.Items.Select(ToItem).ToList();
        var last = page.Items.Count > 0 ? page.Items[^1].Sequence : afterSequence;
        return new InventoryPage(items, page.HasNext ? () => GetInventoryPageAsync(pageSize, last) : null);
    }

    private PlayerInventoryItem ToItem(StoredInventoryItem item) => new(this, item.InstanceId, item.ItemId, item.Acquired);

    private Task<T> AuthorizedAsync<T>(string operation, Func<string, Task<T>> work) =>
        CallAsync(() => _signIn.CallAuthorizedAsync(operation, work));

    // Every failure of the economy reaches the caller as one of its own kinds, with a reason code.
    private static async Task<T> CallAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (ServiceRequestException e) when (e is not EconomyException)
        {
            throw e.ErrorCode == ServiceErrorCode.RateLimited
                ? new EconomyRateLimitedException(e is ServiceRateLimitedException limited ? limited.RetryAfterSeconds : 1, e.Message)
                : new EconomyException(ReasonFor(e.ErrorCode), e.ErrorCode, e.Message, e);
        }
    }

    private static long ReasonFor(ServiceErrorCode code) => code switch
    {
        ServiceErrorCode.NotSignedIn or ServiceErrorCode.InvalidAccessToken or ServiceErrorCode.AccessTokenExpired
            or ServiceErrorCode.InvalidSessionToken => EconomyReasonCodes.Unauthorized,
        ServiceErrorCode.EntityNotFound => EconomyReasonCodes.NotFound,
        ServiceErrorCode.Unprocessable => EconomyReasonCodes.Unprocessable,
        ServiceErrorCode.ServiceUnavailable => EconomyReasonCodes.ServiceUnavailable,
        _ => EconomyReasonCodes.BadRequest,
    };
}
