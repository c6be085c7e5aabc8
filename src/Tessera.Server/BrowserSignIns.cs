using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// The browser sign-ins that kits began on this server, for their wait, cancel and redeem calls.
/// They live in this process only, like the pages' own pending sign-ins and one-time codes: a
/// second server behind the same address does not know them, so a sign-in's calls and its pages
/// must reach the server that began it.
/// </summary>
internal sealed class BrowserSignIns : IDisposable
{
    internal const int MaxPending = 10_000;
    private const int MaxChallengeLength = 128;
    // A completed sign-in's code lasts a minute; a sign-in is held that long past its own expiry
    // so a kit whose wait came late still gets its code or its failure.
    private static readonly TimeSpan HeldAfterExpiry = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(30);

    private readonly AccountSignInPages _pages;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, PendingBrowserSignIn> _begun = new(StringComparer.Ordinal);
    private readonly Lock _sweepGate = new();
    private DateTimeOffset _lastSweep;
    private volatile bool _stopped;

    public BrowserSignIns(AccountSignInPages pages, TimeProvider time)
    {
        _pages = pages;
        _time = time;
        _lastSweep = time.GetUtcNow();
    }

    public AccountSignInPages Pages => _pages;

    public PendingBrowserSignIn Begin(string challenge, bool isSignUp)
    {
        if (string.IsNullOrEmpty(challenge) || challenge.Length > MaxChallengeLength)
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument, "The challenge of a browser sign-in must be 1 to 128 characters.");
        }

        Sweep(force: _begun.Count >= MaxPending);
        if (_begun.Count >= MaxPending)
        {
            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "Too many browser sign-ins are waiting; try again in a few minutes.");
        }

        var pending = _pages.Begin(challenge, isSignUp);
        _begun[pending.State] = pending;
        return pending;
    }

    /// <summary>
    /// The code once the page has been completed, null while it has not within <paramref name="window"/>.
    /// The code is given to every wait until it expires: it is worth nothing without the verifier,
    /// and a stranger who read the state off the address cannot use up the player's sign-in.
    /// </summary>
    public async Task<string?> WaitAsync(string state, TimeSpan window, CancellationToken cancellationToken)
    {
        var pending = Known(state);
        var completion = pending.Completion.Task;
        if (!completion.IsCompleted)
        {
            // The long poll counts real time whatever the services' clock says: it is a detail of the wire.
            var delay = Task.Delay(window, TimeProvider.System, cancellationToken);
            await Task.WhenAny(completion, delay).ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            if (!completion.IsCompleted)
            {
                return null;
            }
        }

        if (completion.IsCompletedSuccessfully)
        {
            return completion.Result;
        }

        _begun.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(state, pending));
        if (completion.IsCanceled)
        {
            throw _stopped
                ? new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "The server stopped; begin the browser sign-in again.")
                : new ServiceRequestException(ServiceErrorCode.Unknown, "The browser sign-in was cancelled.");
        }

        // The pages' own failure: the sign-in expired, or the account could not be stored.
        throw completion.Exception!.InnerException as ServiceRequestException
            ?? new ServiceRequestException(ServiceErrorCode.Unknown, "The browser sign-in failed.");
    }

    /// <summary>Ends a sign-in; only the kit that holds the verifier behind its challenge may.</summary>
    public void Cancel(string state, string verifier)
    {
        var pending = Known(state);
        var offered = Encoding.ASCII.GetBytes(SecretTokens.Hash(verifier ?? ""));
        if (!CryptographicOperations.FixedTimeEquals(offered, Encoding.ASCII.GetBytes(pending.Challenge)))
        {
            // The same answer as for a state never begun: a wrong verifier learns nothing.
            throw UnknownSignIn();
        }

        _begun.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(state, pending));
        _pages.Cancel(pending);
    }

    public Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken) =>
        _pages.RedeemAsync(code, verifier, cancellationToken);

    public void Dispose()
    {
        _stopped = true;
        _pages.Dispose();
    }

    private PendingBrowserSignIn Known(string state) =>
        state is not null && _begun.TryGetValue(state, out var pending) ? pending : throw UnknownSignIn();

    private static ServiceRequestException UnknownSignIn() => new(ServiceErrorCode.EntityNotFound,
        "This server knows no such browser sign-in; it ended, or it was begun on another server.");

    private void Sweep(bool force)
    {
        var now = _time.GetUtcNow();
        lock (_sweepGate)
        {
            if (!force && now - _lastSweep < SweepEvery)
            {
                return;
            }

            _lastSweep = now;
        }

        foreach (var (state, pending) in _begun)
        {
            if (pending.ExpiresAt + HeldAfterExpiry <= now)
            {
                // The pages end an expired sign-in themselves; this only forgets it.
                _begun.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(state, pending));
                _pages.Cancel(pending);
            }
        }
    }
}
