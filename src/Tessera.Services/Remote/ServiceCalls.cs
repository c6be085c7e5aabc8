using Tessera.Services.Backend;
using Tessera.Services.Leaderboards;
using Tessera.Services.SignIn;

namespace Tessera.Services.Remote;

/// <summary>Who may make a call: anyone, a signed-in player, or a signed-in player spending a write.</summary>
internal enum CallAccess
{
    Anyone,
    Player,
    PlayerWrite,
}

/// <summary>One POST call of the protocol as both sides see it: its route, who may make it and how large its body may be.</summary>
internal abstract class ServiceCall(string route, CallAccess access, long maxBodyBytes)
{
    public string Route { get; } = route;

    public CallAccess Access { get; } = access;

    /// <summary>The largest body the server reads for this call; a larger one is answered 413 unread.</summary>
    public long MaxBodyBytes { get; } = maxBodyBytes;
}

/// <summary>A call whose body is a <typeparamref name="TRequest"/> and whose answer a <typeparamref name="TAnswer"/>.</summary>
internal sealed class ServiceCall<TRequest, TAnswer>(string route, CallAccess access, long maxBodyBytes)
    : ServiceCall(route, access, maxBodyBytes)
    where TRequest : class
    where TAnswer : class;

/// <summary>The answer of a call that has nothing to say: 204 on the wire.</summary>
internal sealed record NoAnswer
{
    public static readonly NoAnswer Value = new();
}

/// <summary>
/// Every POST call of <see cref="ServicesProtocol"/>, the one table the kit's remote backend and
/// the server both read. The configuration, a GET without a body, stands apart.
/// </summary>
internal static class ServiceCalls
{
    /// <summary>Ids, tokens and names: a few hundred characters even when JSON escapes every one.</summary>
    public const long SmallBody = 4 * 1024;

    /// <summary>Up to the cloud save's keys of a call, each as long as a key may be, escaped.</summary>
    public const long CloudKeysBody = (long)SqlServicesBackend.MaxCloudKeysPerCall * 255 * 6 + SmallBody;

    /// <summary>
    /// No call can store more than a player's whole quota, so no body needs more than that quota
    /// of value characters, each of which JSON may write as six bytes ("\u0001"), beside the
    /// keys and locks of a call.
    /// </summary>
    public const long CloudSaveBody = (long)SqlServicesBackend.MaxCloudCharactersPerPlayer * 6 + CloudKeysBody * 2;

    public static readonly ServiceCall<SessionBody, SignInGrant> SignInAnonymously = new(ServicesProtocol.SignInAnonymously, CallAccess.Anyone, SmallBody);
    public static readonly ServiceCall<AccountTokenBody, SignInGrant> SignInWithAccount = new(ServicesProtocol.SignInWithAccount, CallAccess.Anyone, SmallBody);
    public static readonly ServiceCall<AccountTokenBody, PlayerInfo> LinkAccount = new(ServicesProtocol.LinkAccount, CallAccess.PlayerWrite, SmallBody);
    public static readonly ServiceCall<NameReadBody, NameBody> ReadPlayerName = new(ServicesProtocol.ReadPlayerName, CallAccess.Player, SmallBody);
    public static readonly ServiceCall<NameBody, NameBody> ChangePlayerName = new(ServicesProtocol.ChangePlayerName, CallAccess.PlayerWrite, SmallBody);

    public static readonly ServiceCall<CurrencyBody, BalanceBody> GetBalance = new(ServicesProtocol.GetBalance, CallAccess.Player, SmallBody);
    public static readonly ServiceCall<SetBalanceBody, BalanceBody> SetBalance = new(ServicesProtocol.SetBalance, CallAccess.PlayerWrite, SmallBody);
    public static readonly ServiceCall<InventoryPageRequestBody, StoredInventoryPage> GetInventory = new(ServicesProtocol.GetInventory, CallAccess.Player, SmallBody);
    public static readonly ServiceCall<InstanceBody, NoAnswer> DeleteInventoryItem = new(ServicesProtocol.DeleteInventoryItem, CallAccess.PlayerWrite, SmallBody);
    public static readonly ServiceCall<PurchaseIdBody, AffordBody> CanAfford = new(ServicesProtocol.CanAfford, CallAccess.Player, SmallBody);
    public static readonly ServiceCall<PurchaseIdBody, StoredPurchase> Purchase = new(ServicesProtocol.Purchase, CallAccess.PlayerWrite, SmallBody);

    public static readonly ServiceCall<CloudSaveBody, CloudLocksBody> SaveCloudItems = new(ServicesProtocol.SaveCloudItems, CallAccess.PlayerWrite, CloudSaveBody);
    public static readonly ServiceCall<CloudKeysBody, CloudItemsBody> LoadCloudItems = new(ServicesProtocol.LoadCloudItems, CallAccess.Player, CloudKeysBody);

    public static readonly ServiceCall<ScoreBody, LeaderboardEntry> SubmitScore = new(ServicesProtocol.SubmitScore, CallAccess.PlayerWrite, SmallBody);
    public static readonly ServiceCall<LeaderboardIdBody, LeaderboardEntry> GetOwnEntry = new(ServicesProtocol.GetOwnEntry, CallAccess.Player, SmallBody);
    public static readonly ServiceCall<PageRequestBody, LeaderboardScoresPage> GetPage = new(ServicesProtocol.GetPage, CallAccess.Player, SmallBody);

    public static readonly ServiceCall<BeginSignInBody, BegunSignInBody> BeginBrowserSignIn = new(ServicesProtocol.BeginBrowserSignIn, CallAccess.Anyone, SmallBody);
    public static readonly ServiceCall<StateBody, WaitedSignInBody> WaitBrowserSignIn = new(ServicesProtocol.WaitBrowserSignIn, CallAccess.Anyone, SmallBody);
    public static readonly ServiceCall<CancelSignInBody, NoAnswer> CancelBrowserSignIn = new(ServicesProtocol.CancelBrowserSignIn, CallAccess.Anyone, SmallBody);
    public static readonly ServiceCall<RedeemBody, AccountTokenBody> RedeemBrowserSignIn = new(ServicesProtocol.RedeemBrowserSignIn, CallAccess.Anyone, SmallBody);
}
