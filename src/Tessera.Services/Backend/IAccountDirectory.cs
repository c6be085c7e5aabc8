namespace Tessera.Services.Backend;

/// <summary>
/// The accounts behind the sign-in pages. Only the pages use it, wherever they are served: the
/// game itself never sees a password.
/// </summary>
internal interface IAccountDirectory
{
    /// <summary>The account that name and password belong to, or null when they match none.</summary>
    Task<string?> FindAccountAsync(string name, string password, CancellationToken cancellationToken = default);

    /// <summary>Makes an account; null when the name is taken.</summary>
    Task<string?> CreateAccountAsync(string name, string password, CancellationToken cancellationToken = default);

    /// <summary>A new account token for an account whose browser sign-in was completed and redeemed.</summary>
    Task<string> IssueAccountTokenAsync(string accountId, CancellationToken cancellationToken = default);

    Task<AccountPortalView> GetAccountPortalAsync(string accountId, CancellationToken cancellationToken = default);
}
