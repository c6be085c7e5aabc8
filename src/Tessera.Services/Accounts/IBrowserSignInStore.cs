namespace Tessera.Services.Accounts;

/// <summary>
/// Where the sign-in pages keep their pending sign-ins and the one-time codes those yield: this
/// process's memory for the game's own pages, the shared database for the services servers, so
/// that any of them can serve any request of a sign-in. Each step that must happen once (the
/// first browser's claim, the completion, the code's redemption) happens once across them all.
/// </summary>
internal interface IBrowserSignInStore
{
    /// <summary>Keeps a sign-in just begun; it is pending until <see cref="PendingBrowserSignIn.ExpiresAt"/>.</summary>
    Task AddAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default);

    /// <summary>The sign-in of a state while it is pending and not expired; null otherwise.</summary>
    Task<PendingBrowserSignIn?> FindAsync(string state, CancellationToken cancellationToken = default);

    /// <summary>
    /// Binds a pending sign-in to the browser whose cookie hashes to <paramref name="browserHash"/>;
    /// false when a browser claimed it already.
    /// </summary>
    Task<bool> ClaimAsync(PendingBrowserSignIn signIn, string browserHash, CancellationToken cancellationToken = default);

    /// <summary>
    /// Ends a pending sign-in with its account and keeps <paramref name="code"/> for redemption
    /// until <paramref name="codeExpiresAt"/>; false when it was no longer pending (completed,
    /// ended or expired), and then the code is not kept.
    /// </summary>
    Task<bool> CompleteAsync(PendingBrowserSignIn signIn, string accountId, string code, DateTimeOffset codeExpiresAt, CancellationToken cancellationToken = default);

    /// <summary>Ends a pending sign-in that the service could not complete; the kit's wait gets <paramref name="error"/>.</summary>
    Task FailAsync(PendingBrowserSignIn signIn, Exception error, CancellationToken cancellationToken = default);

    /// <summary>Ends a sign-in at its kit's word; its wait ends as cancelled.</summary>
    Task CancelAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default);

    /// <summary>
    /// What a code was issued for, spent by this call whatever the caller does next; null when
    /// the code is unknown or spent. An expired code may be returned: the caller checks the clock.
    /// </summary>
    Task<IssuedSignInCode?> TakeCodeAsync(string code, CancellationToken cancellationToken = default);
}

/// <summary>A one-time code's account and the challenge of the sign-in that issued it.</summary>
internal sealed record IssuedSignInCode(string AccountId, string Challenge, DateTimeOffset ExpiresAt);
