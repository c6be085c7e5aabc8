/*
 * Counts wrong passwords per name and turns the count into a wait, as PasswordLockout decides. The
 * interface methods finish synchronously and pass to private ones that share a single dictionary
 * under one lock. Asking for the wait changes nothing: a count grows only through FailedAsync and
 * is dropped through SucceededAsync, so callers have to report each outcome.
 */
namespace Tessera.Services.Accounts;

/// <summary>
/// The game's own count of wrong passwords, in memory: one process serves every page. It keeps
/// <see cref="PasswordLockout"/>; at most about 10,000 names are tracked. Nothing waits on a
/// thread; a refused attempt is told how long to wait.
/// </summary>
internal sealed class PasswordThrottle(TimeProvider time) : IPasswordThrottle
{
    private const int MaxTracked = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Failures> _byName = new(StringComparer.Ordinal);

    public Task<TimeSpan> WaitForAsync(string name, CancellationToken cancellationToken = default) => Task.FromResult(WaitFor(name));

    public Task FailedAsync(string name, CancellationToken cancellationToken = default)
    {
        Failed(name);
        return Task.CompletedTask;
    }

    public Task SucceededAsync(string name, CancellationToken cancellationToken = default)
    {
        Succeeded(name);
        return Task.CompletedTask;
    }

    private TimeSpan WaitFor(string name)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            // The strict comparison means a lock ending exactly now gives zero, so the wait is
            // never negative.
            return _byName.TryGetValue(name, out var failures) && failures.LockedUntil > now ? failures.LockedUntil - now : TimeSpan.Zero;
        }
    }

    private void Failed(string name)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            // An unknown name and a forgotten one both restart at zero, so this failure counts as
            // the first.
            if (!_byName.TryGetValue(name, out var failures) || PasswordLockout.IsForgotten(failures.Last, now))
            {
                failures = new Failures(0, now, DateTimeOffset.MinValue);
            }

            var count = failures.Count + 1;
            var lockout = PasswordLockout.Lockout(count);
            // A count that earns no lockout keeps the earlier LockedUntil, so a further failure
            // does not erase it.
            _byName[name] = new Failures(count, now, lockout > TimeSpan.Zero ? now + lockout : failures.LockedUntil);
            if (_byName.Count > MaxTracked)
            {
                Forget(now);
            }
        }
    }

    private void Succeeded(string name)
    {
        lock (_gate)
        {
            _byName.Remove(name);
        }
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var (name, failures) in _byName.ToList())
        {
            // Both conditions must hold, because dropping a name that is still locked would end
            // its lock early.
            if (PasswordLockout.IsForgotten(failures.Last, now) && failures.LockedUntil <= now)
            {
                _byName.Remove(name);
            }
        }
    }

    private sealed record Failures(int Count, DateTimeOffset Last, DateTimeOffset LockedUntil);
}
