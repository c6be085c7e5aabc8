namespace Tessera.Services.Accounts;

/// <summary>
/// Where the sign-in pages count wrong passwords by account name: this process's memory for the
/// game's own pages, the shared database for the services servers, so that behind several servers
/// a name's guesses count on all of them together. <see cref="PasswordLockout"/> is the rule.
/// </summary>
internal interface IPasswordThrottle
{
    /// <summary>How long the name must wait before its password is checked again; zero when it need not.</summary>
    Task<TimeSpan> WaitForAsync(string name, CancellationToken cancellationToken = default);

    /// <summary>Counts a wrong password for the name, which may lock it out.</summary>
    Task FailedAsync(string name, CancellationToken cancellationToken = default);

    /// <summary>A right password: the name's wrong ones are forgotten.</summary>
    Task SucceededAsync(string name, CancellationToken cancellationToken = default);
}

/// <summary>
/// The lock-out rule every throttle keeps: from the third wrong password in a row for one name,
/// that name is refused for 15 s, doubling with every further wrong password up to 15 min. A run
/// of wrong passwords is forgotten an hour after its last one.
/// </summary>
internal static class PasswordLockout
{
    public const int LockAfter = 3;
    public static readonly TimeSpan FirstLockout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan LongestLockout = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(1);

    /// <summary>Whether a run of wrong passwords whose last was at <paramref name="lastFailure"/> is over at <paramref name="now"/>.</summary>
    public static bool IsForgotten(DateTimeOffset lastFailure, DateTimeOffset now) => now - lastFailure > ForgetAfter;

    /// <summary>How long the name is refused after the <paramref name="count"/>-th wrong password in a row; zero before the third.</summary>
    public static TimeSpan Lockout(int count)
    {
        if (count < LockAfter)
        {
            return TimeSpan.Zero;
        }

        var window = FirstLockout * (1 << Math.Min(count - LockAfter, 16));
        return window < LongestLockout ? window : LongestLockout;
    }

    /// <summary>
    /// <see cref="Lockout"/> for the counts 1 to n, where n is the first count locked out the
    /// longest: every count past n is locked out as long as n.
    /// </summary>
    public static IReadOnlyList<TimeSpan> Lockouts()
    {
        var lockouts = new List<TimeSpan>();
        for (var count = 1; lockouts.Count == 0 || lockouts[^1] < LongestLockout; count++)
        {
            lockouts.Add(Lockout(count));
        }

        return lockouts;
    }
}
