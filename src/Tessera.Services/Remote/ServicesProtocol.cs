using System.Text.Json;

namespace Tessera.Services.Remote;

/// <summary>
/// What the kit and the services server say to each other: JSON over HTTP, one POST a call (the
/// configuration is a GET), the player's access token as a bearer token. A failure is answered
/// with a non-2xx status and a <see cref="FailureBody"/>, which <see cref="ServiceFailures"/>
/// turns back into the same exception on the kit's side.
/// </summary>
internal static class ServicesProtocol
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public const string Configuration = "v1/configuration";
    public const string SignInAnonymously = "v1/sign-in/anonymous";
    public const string SignInWithAccount = "v1/sign-in/account";
    public const string LinkAccount = "v1/player/link";
    public const string ReadPlayerName = "v1/player/name/read";
    public const string ChangePlayerName = "v1/player/name/change";
    public const string GetBalance = "v1/economy/balance/get";
    public const string SetBalance = "v1/economy/balance/set";
    public const string GetInventory = "v1/economy/inventory/page";
    public const string DeleteInventoryItem = "v1/economy/inventory/delete";
    public const string CanAfford = "v1/economy/purchase/can-afford";
    public const string Purchase = "v1/economy/purchase/make";
    public const string SaveCloudItems = "v1/cloud/save";
    public const string LoadCloudItems = "v1/cloud/load";
    public const string SubmitScore = "v1/leaderboards/submit";
    public const string GetOwnEntry = "v1/leaderboards/own";
    public const string GetPage = "v1/leaderboards/page";

    // Browser sign-in: the pages themselves are served at /signin and /portal.
    public const string BeginBrowserSignIn = "v1/accounts/browser-sign-in/begin";
    public const string WaitBrowserSignIn = "v1/accounts/browser-sign-in/wait";
    public const string CancelBrowserSignIn = "v1/accounts/browser-sign-in/cancel";
    public const string RedeemBrowserSignIn = "v1/accounts/browser-sign-in/redeem";
    public const string PortalPage = "portal";

    /// <summary>How long the server holds a wait call open before it answers "still pending".</summary>
    public static readonly TimeSpan WaitWindow = TimeSpan.FromSeconds(20);
}

internal sealed record SessionBody(string? SessionToken);

internal sealed record AccountTokenBody(string AccountToken);

internal sealed record NameReadBody(bool GenerateIfMissing);

internal sealed record NameBody(string? Name);

internal sealed record CurrencyBody(string CurrencyId);

internal sealed record SetBalanceBody(string CurrencyId, long Balance);

internal sealed record BalanceBody(long Balance);

internal sealed record InventoryPageRequestBody(int PageSize, long AfterSequence);

internal sealed record InstanceBody(string InstanceId);

internal sealed record PurchaseIdBody(string PurchaseId);

internal sealed record AffordBody(bool CanAfford);

internal sealed record CloudSaveBody(IReadOnlyList<Backend.CloudWrite> Writes);

internal sealed record CloudLocksBody(IReadOnlyDictionary<string, string> WriteLocks);

internal sealed record CloudKeysBody(IReadOnlyList<string> Keys);

internal sealed record CloudItemsBody(IReadOnlyDictionary<string, Backend.StoredCloudItem> Items);

internal sealed record ScoreBody(string LeaderboardId, double Score);

internal sealed record LeaderboardIdBody(string LeaderboardId);

internal sealed record PageRequestBody(string LeaderboardId, int Offset, int Limit);

internal sealed record BeginSignInBody(string Challenge, bool IsSignUp);

internal sealed record BegunSignInBody(string State, Uri Address);

internal sealed record StateBody(string State);

/// <summary>The answer to a wait: the one-time code, or null while the page has not been completed.</summary>
internal sealed record WaitedSignInBody(string? Code);

internal sealed record CancelSignInBody(string State, string Verifier);

internal sealed record RedeemBody(string Code, string Verifier);

/// <summary>
/// A failure on the wire. <see cref="Kind"/> names the kit's exception type, <see cref="Code"/>
/// its <see cref="Core.ServiceErrorCode"/>; the rest is what that type carries.
/// </summary>
internal sealed record FailureBody(string Kind, int Code, string Message, long? Reason = null, int? RetryAfterSeconds = null, IReadOnlyList<string>? Details = null);
