namespace Tessera.Services.Accounts;

/// <summary>
/// One browser sign-in waiting for its page. The address carries the state, which other users of
/// the computer can read; the page is bound to the first browser that opens it (a cookie whose
/// hash is kept here), and its answer is a one-time code that only the holder of the verifier
/// behind <see cref="Challenge"/> can redeem.
/// </summary>
internal sealed class PendingBrowserSignIn
{
    public PendingBrowserSignIn(string state, string challenge, bool isSignUp, Uri address, DateTimeOffset expiresAt, string? cookieName = null)
    {
        CookieName = cookieName ?? "signin_" + Backend.SecretTokens.NewId(12);
        State = state;
        Challenge = challenge;
        IsSignUp = isSignUp;
        Address = address;
        ExpiresAt = expiresAt;
    }

    public string State { get; }

    /// <summary>The hash of the verifier that the kit keeps to itself.</summary>
    public string Challenge { get; }

    public bool IsSignUp { get; }

    public Uri Address { get; }

    public DateTimeOffset ExpiresAt { get; }

    /// <summary>The cookie that names this sign-in's browser; one per sign-in, so two pages do not clash.</summary>
    public string CookieName { get; }

    /// <summary>Hash of the cookie given to the browser that opened the page first; null until then.</summary>
    public string? BrowserHash { get; set; }

    /// <summary>Set by the in-memory store, which ends the kit's wait when the sign-in expires.</summary>
    public ITimer? ExpiryTimer { get; set; }

    /// <summary>
    /// Completes with the one-time code, for a sign-in kept in memory (a stored one is waited for
    /// in its store); continuations never run on the listener's thread.
    /// </summary>
    public TaskCompletionSource<string> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
