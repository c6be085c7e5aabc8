/*
 * Keeps two tables: pending sign-ins by state, and issued codes by the code's hash. A sign-in
 * enters through Add and leaves through Remove, which succeeds for one caller; only that caller
 * settles Completion, with a code, an error or a cancellation, so completing, failing, cancelling
 * and expiring may race without a second outcome. CompleteAsync carries the sign-in's challenge
 * over to the code table, where TakeCodeAsync later finds it. The async methods do their work
 * before they return and do not look at their cancellation tokens.
 */
using System.Collections.Concurrent;
using Tessera.Services.Backend;

namespace Tessera.Services.Accounts;

/// <summary>
/// The game's own pending sign-ins and codes, in memory: one process serves every request, and
/// each sign-in's <see cref="PendingBrowserSignIn.Completion"/> hands the kit its code or failure.
/// </summary>
internal sealed class InMemoryBrowserSignInStore : IBrowserSignInStore, IDisposable
{
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, PendingBrowserSignIn> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IssuedSignInCode> _codes = new(StringComparer.Ordinal);

    public InMemoryBrowserSignInStore(TimeProvider time) => _time = time;

    public void Add(PendingBrowserSignIn signIn)
    {
        // The clock decides expiry at every request; the timer only ends the kit's wait when no request comes.
        signIn.ExpiryTimer = _time.CreateTimer(static p =>
        {
            var (store, expired) = ((InMemoryBrowserSignInStore, PendingBrowserSignIn))p!;
            store.Expire(expired);
        }, (this, signIn), Max(signIn.ExpiresAt - _time.GetUtcNow(), TimeSpan.Zero), Timeout.InfiniteTimeSpan);
        _pending[signIn.State] = signIn;
    }

    public void Cancel(PendingBrowserSignIn signIn)
    {
        if (Remove(signIn))
        {
            signIn.Completion.TrySetCanceled();
        }
    }

    public Task AddAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default)
    {
        Add(signIn);
        return Task.CompletedTask;
    }

    public Task<PendingBrowserSignIn?> FindAsync(string state, CancellationToken cancellationToken = default)
    {
        if (!_pending.TryGetValue(state, out var signIn))
        {
            return Task.FromResult<PendingBrowserSignIn?>(null);
        }

        // The instant of expiry counts as expired: with ExpiresAt at 12:00:00, a request at
        // exactly 12:00:00 finds nothing. Expiring here also ends the kit's wait if the timer has
        // not fired yet.
        if (signIn.ExpiresAt <= _time.GetUtcNow())
        {
            Expire(signIn);
            return Task.FromResult<PendingBrowserSignIn?>(null);
        }

        return Task.FromResult<PendingBrowserSignIn?>(signIn);
    }

    public Task<bool> ClaimAsync(PendingBrowserSignIn signIn, string browserHash, CancellationToken cancellationToken = default)
    {
        // The lock makes the check and the write one step, so of two browsers arriving together
        // one gets true. A repeat claim gets false even with the same hash.
        lock (signIn)
        {
            if (signIn.BrowserHash is not null)
            {
                return Task.FromResult(false);
            }

            signIn.BrowserHash = browserHash;
            return Task.FromResult(true);
        }
    }

    public Task<bool> CompleteAsync(PendingBrowserSignIn signIn, string accountId, string code, DateTimeOffset codeExpiresAt, CancellationToken cancellationToken = default)
    {
        // The state is used once: a second post with it finds nothing pending.
        if (!Remove(signIn))
        {
            return Task.FromResult(false);
        }

        var now = _time.GetUtcNow();
        // Codes have no timer of their own, so unredeemed ones are swept out whenever another
        // sign-in completes. ConcurrentDictionary allows removal during enumeration.
        foreach (var (hash, issued) in _codes)
        {
            if (issued.ExpiresAt <= now)
            {
                _codes.TryRemove(hash, out _);
            }
        }

        // The code is stored before Completion is set, because the kit may redeem it as soon as
        // its wait ends.
        _codes[SecretTokens.Hash(code)] = new IssuedSignInCode(accountId, signIn.Challenge, codeExpiresAt);
        signIn.Completion.TrySetResult(code);
        return Task.FromResult(true);
    }

    public Task FailAsync(PendingBrowserSignIn signIn, Exception error, CancellationToken cancellationToken = default)
    {
        if (Remove(signIn))
        {
            signIn.Completion.TrySetException(error);
        }

        return Task.CompletedTask;
    }

    public Task CancelAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default)
    {
        Cancel(signIn);
        return Task.CompletedTask;
    }

    /// <summary>
    /// TryRemove finds and deletes in one step, so two redemptions of a code cannot both succeed.
    /// </summary>
    public Task<IssuedSignInCode?> TakeCodeAsync(string code, CancellationToken cancellationToken = default) =>
        Task.FromResult(_codes.TryRemove(SecretTokens.Hash(code), out var issued) ? issued : null);

    public void Dispose()
    {
        // Values is a snapshot, so Cancel can remove entries while the loop runs.
        foreach (var signIn in _pending.Values)
        {
            Cancel(signIn);
        }
    }

    private void Expire(PendingBrowserSignIn signIn)
    {
        if (Remove(signIn))
        {
            signIn.Completion.TrySetException(AccountSignInPages.ExpiredFailure());
        }
    }

    /// <summary>
    /// Keeps the timer's due time from being negative, which CreateTimer refuses.
    /// </summary>
    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private bool Remove(PendingBrowserSignIn signIn)
    {
        // Removes the entry only if the state still maps to this sign-in; the true result is the
        // right to settle Completion.
        if (!_pending.TryRemove(new KeyValuePair<string, PendingBrowserSignIn>(signIn.State, signIn)))
        {
            return false;
        }

        signIn.ExpiryTimer?.Dispose();
        return true;
    }
}
