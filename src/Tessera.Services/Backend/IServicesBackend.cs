using Tessera.Services.Leaderboards;
using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

/// <summary>
/// What the clients of the kit ask of the hosted side: the same operations whether the state
/// lives in a database of the game's own or behind a services server. Failures arrive as the
/// kit's own exceptions (a failed request with its code, a sign-in failure, the economy's and
/// the cloud save's kinds); a network failure or timeout is a failed request.
/// </summary>
internal interface IServicesBackend : IDisposable
{
    /// <summary>Where the state lives, for log lines; never holds a secret.</summary>
    string Description { get; }

    Task<ServicesConfiguration> GetConfigurationAsync(CancellationToken cancellationToken = default);

    /// <summary>Resumes the player of <paramref name="sessionToken"/>, or makes a new player when it is null.</summary>
    Task<SignInGrant> SignInAnonymouslyAsync(string? sessionToken, CancellationToken cancellationToken = default);

    /// <summary>Signs in as the player an account belongs to, making that player at its first sign-in.</summary>
    Task<SignInGrant> SignInWithAccountAsync(string accountToken, CancellationToken cancellationToken = default);

    Task<PlayerInfo> LinkAccountAsync(string accessToken, string accountToken, CancellationToken cancellationToken = default);

    Task<string?> ReadPlayerNameAsync(string accessToken, bool generateIfMissing, CancellationToken cancellationToken = default);

    Task<string> ChangePlayerNameAsync(string accessToken, string name, CancellationToken cancellationToken = default);

    Task<long> GetBalanceAsync(string accessToken, string currencyId, CancellationToken cancellationToken = default);

    Task<long> SetBalanceAsync(string accessToken, string currencyId, long balance, CancellationToken cancellationToken = default);

    Task<StoredInventoryPage> GetInventoryAsync(string accessToken, int pageSize, long afterSequence, CancellationToken cancellationToken = default);

    Task DeleteInventoryItemAsync(string accessToken, string instanceId, CancellationToken cancellationToken = default);

    Task<bool> CanAffordAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default);

    Task<StoredPurchase> PurchaseAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default);

    Task<IReadOnlyDictionary<string, string>> SaveCloudItemsAsync(string accessToken, IReadOnlyList<CloudWrite> writes, CancellationToken cancellationToken = default);

    Task<IReadOnlyDictionary<string, StoredCloudItem>> LoadCloudItemsAsync(string accessToken, IReadOnlyList<string> keys, CancellationToken cancellationToken = default);

    Task<LeaderboardEntry> SubmitScoreAsync(string accessToken, string leaderboardId, double score, CancellationToken cancellationToken = default);

    Task<LeaderboardEntry> GetOwnEntryAsync(string accessToken, string leaderboardId, CancellationToken cancellationToken = default);

    Task<LeaderboardScoresPage> GetPageAsync(string accessToken, string leaderboardId, int offset, int limit, CancellationToken cancellationToken = default);
}
