namespace Tessera.Services.Accounts;

/// <summary>
/// Slows down guessing an account's password: from the third wrong password in a row for one account name,
/// that name is refused for a lock-out window that doubles with every further wrong password.
/// Nothing waits on a thread; a refused attempt is told how long to wait.
/// </summary>
internal sealed class PasswordThrottle(TimeProvider time)
{
    private const int LockAfter = 3;
    private const int MaxTracked = 10_000;
    private static readonly TimeSpan FirstLockout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan LongestLockout = TimeSpan.FromMinutes(15);
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(1);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Failures> _byName = new(StringComparer.Ordinal);

    /// <summary>How long the name must wait before its password is checked again; zero when it need not.</summary>
    public TimeSpan WaitFor(string name)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            return _byName.TryGetValue(name, out var failures) && failures.LockedUntil > now ? failures.LockedUntil - now : TimeSpan.Zero;
        }
    }

    public void Failed(string name)
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            if (!_byName.TryGetValue(name, out var failures) || now - failures.Last > ForgetAfter)
            {
                failures = new Failures(0, now, DateTimeOffset.MinValue);
            }

            var count = failures.Count + 1;
            var lockedUntil = failures.LockedUntil;
            if (count >= LockAfter)
            {
                var doublings = Math.Min(count - LockAfter, 16);
                var window = FirstLockout * (1 << doublings);
                lockedUntil = now + (window < LongestLockout ? window : LongestLockout);
            }

            _byName[name] = new Failures(count, now, lockedUntil);
            if (_byName.Count > MaxTracked)
            {
                Forget(now);
            }
        }
    }

    public void Succeeded(string name)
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
            if (now - failures.Last > ForgetAfter && failures.LockedUntil <= now)
            {
                _byName.Remove(name);
            }
        }
    }

    private sealed record Failures(int Count, DateTimeOffset Last, DateTimeOffset LockedUntil);
}
