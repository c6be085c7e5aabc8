namespace Tessera.Services.Accounts;

/// <summary>
/// Where the kit's browser sign-in is served: pages of the game's own on this computer, or the
/// services server's. The kit proves that it started a sign-in by the verifier behind its challenge.
/// </summary>
internal interface IBrowserSignIn : IDisposable
{
    Uri PortalAddress { get; }

    /// <summary>A sign-in waiting for its page; <paramref name="challenge"/> is the hash of the kit's verifier.</summary>
    Task<BrowserSignInTicket> BeginAsync(string challenge, bool isSignUp, CancellationToken cancellationToken);

    /// <summary>Turns the page's one-time code into an account token, with the verifier only the kit holds.</summary>
    Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken);
}

/// <summary>
/// One begun sign-in: the address for the browser and the page's one-time code when it comes.
/// <see cref="Cancel"/> ends the wait; it takes the verifier because a services server lets only
/// the kit that began a sign-in cancel it. The ticket itself never holds the verifier.
/// </summary>
internal sealed record BrowserSignInTicket(Uri Address, Task<string> Code, Action<string> Cancel);
