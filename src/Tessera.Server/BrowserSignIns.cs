using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// The kit-facing calls of a browser sign-in: begin, wait, cancel and redeem, over the pages and
/// the sign-ins in the shared database. Any server behind one address answers any of a
/// sign-in's calls and pages, whichever began it.
/// </summary>
internal sealed class BrowserSignIns : IDisposable
{
    internal const int DefaultMaxPending = 10_000;
    private const int MaxChallengeLength = 128;
    // A completed sign-in's code lasts a minute; a sign-in is held that long past its own expiry
    // so a kit whose wait came late still gets its code or its failure.
    private static readonly TimeSpan HeldAfterExpiry = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(30);
    // How often a wait reads its sign-in again for what another server did, or for its expiry;
    // what this server does wakes it at once.
    internal static readonly TimeSpan ReadEvery = TimeSpan.FromMilliseconds(500);

    private readonly AccountSignInPages _pages;
    private readonly PostgresBrowserSignInStore _store;
    private readonly TimeProvider _time;
    private readonly int _maxPending;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _sweepGate = new();
    private DateTimeOffset _lastSweep = DateTimeOffset.MinValue;

    public BrowserSignIns(AccountSignInPages pages, PostgresBrowserSignInStore store, TimeProvider time, int maxPending = DefaultMaxPending)
    {
        _pages = pages;
        _store = store;
        _time = time;
        _maxPending = maxPending;
    }

    public AccountSignInPages Pages => _pages;

    public async Task<PendingBrowserSignIn> BeginAsync(string challenge, bool isSignUp, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(challenge) || challenge.Length > MaxChallengeLength)
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument, "The challenge of a browser sign-in must be 1 to 128 characters.");
        }

        await SweepAsync(force: false, cancellationToken).ConfigureAwait(false);
        // Counted across all servers, without a lock: servers beginning at once may pass the bound by a few.
        if (await _store.CountAsync(cancellationToken).ConfigureAwait(false) >= _maxPending)
        {
            await SweepAsync(force: true, cancellationToken).ConfigureAwait(false);
            if (await _store.CountAsync(cancellationToken).ConfigureAwait(false) >= _maxPending)
            {
                throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "Too many browser sign-ins are waiting; try again in a few minutes.");
            }
        }

        var pending = _pages.NewSignIn(challenge, isSignUp);
        await _store.AddAsync(pending, cancellationToken).ConfigureAwait(false);
        return pending;
    }

    /// <summary>
    /// The code once the page has been completed, null while it has not within <paramref name="window"/>.
    /// The code is given to every wait until it expires: it is worth nothing without the verifier,
    /// and a stranger who read the state off the address cannot use up the player's sign-in.
    /// </summary>
    public async Task<string?> WaitAsync(string state, TimeSpan window, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(state))
        {
            throw UnknownSignIn();
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stopping.Token);
        // The long poll counts real time whatever the services' clock says: it is a detail of the wire.
        var started = Stopwatch.GetTimestamp();
        try
        {
            for (var first = true; ; first = false)
            {
                var changed = _store.Changed;
                var signIn = await _store.ReadAsync(state, stop.Token).ConfigureAwait(false);
                switch (signIn?.Status)
                {
                    case null:
                        throw UnknownSignIn();
                    case PostgresBrowserSignInStore.Status.Completed:
                        return signIn.Code;
                    case PostgresBrowserSignInStore.Status.Cancelled:
                        // A wait that began after the cancel finds the sign-in ended, as when it is gone.
                        throw first ? UnknownSignIn() : new ServiceRequestException(ServiceErrorCode.Unknown, "The browser sign-in was cancelled.");
                    case PostgresBrowserSignInStore.Status.Failed:
                        // The pages' own failure, such as an account that could not be stored; told once.
                        await _store.ForgetAsync(signIn.StateHash, stop.Token).ConfigureAwait(false);
                        throw signIn.Failure!;
                    case PostgresBrowserSignInStore.Status.Pending when signIn.ExpiresAt <= _time.GetUtcNow():
                        await _store.ForgetAsync(signIn.StateHash, stop.Token).ConfigureAwait(false);
                        throw AccountSignInPages.ExpiredFailure();
                }

                var left = window - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }

                await Task.WhenAny(changed, Task.Delay(left < ReadEvery ? left : ReadEvery, TimeProvider.System, stop.Token)).ConfigureAwait(false);
                stop.Token.ThrowIfCancellationRequested();
            }
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "The server stopped; begin the browser sign-in again.");
        }
    }

    /// <summary>Ends a sign-in; only the kit that holds the verifier behind its challenge may.</summary>
    public async Task CancelAsync(string state, string verifier, CancellationToken cancellationToken)
    {
        var signIn = string.IsNullOrEmpty(state) ? null : await _store.ReadAsync(state, cancellationToken).ConfigureAwait(false);
        if (signIn is null or { Status: PostgresBrowserSignInStore.Status.Cancelled })
        {
            throw UnknownSignIn();
        }

        var offered = Encoding.ASCII.GetBytes(SecretTokens.Hash(verifier ?? ""));
        if (!CryptographicOperations.FixedTimeEquals(offered, Encoding.ASCII.GetBytes(signIn.Challenge)))
        {
            // The same answer as for a state never begun: a wrong verifier learns nothing.
            throw UnknownSignIn();
        }

        if (signIn.Status == PostgresBrowserSignInStore.Status.Failed)
        {
            await _store.ForgetAsync(signIn.StateHash, cancellationToken).ConfigureAwait(false);
            return;
        }

        await _store.CancelAsync(signIn.StateHash, cancellationToken).ConfigureAwait(false);
    }

    public Task<string> RedeemAsync(string code, string verifier, CancellationToken cancellationToken) =>
        _pages.RedeemAsync(code, verifier, cancellationToken);

    /// <summary>Ends this server's waits; the sign-ins stay in the database for the other servers.</summary>
    public void Dispose() => _stopping.Cancel();

    private static ServiceRequestException UnknownSignIn() => new(ServiceErrorCode.EntityNotFound,
        "There is no such browser sign-in; it ended, or it never began.");

    /// <summary>Deletes the sign-ins that expired long enough ago, every so often or when <paramref name="force"/>d.</summary>
    private async Task SweepAsync(bool force, CancellationToken cancellationToken)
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

        await _store.SweepAsync(now - HeldAfterExpiry, cancellationToken).ConfigureAwait(false);
    }
}
