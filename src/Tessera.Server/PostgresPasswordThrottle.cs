using Tessera.Services.Accounts;
using Tessera.Services.Backend;

namespace Tessera.Server;

/// <summary>
/// The wrong passwords of every server on one database, in password_failures, one row per account
/// name, so a name gets no more guesses behind several servers than behind one. Each wrong password
/// is one upsert in read committed: servers counting one name at once wait for each other's row and
/// none of their counts is lost. The lock-out a count earns is <see cref="PasswordLockout"/>'s, handed
/// to the upsert as the end of the lock-out for each count; the services clock gives the time.
/// </summary>
internal sealed class PostgresPasswordThrottle : IPasswordThrottle
{
    // How often this server deletes the runs of wrong passwords that are over; they count for nothing.
    internal static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);
    private static readonly IReadOnlyList<TimeSpan> Lockouts = PasswordLockout.Lockouts();

    private readonly PostgresServicesDatabase _database;
    private readonly TimeProvider _time;
    private readonly Lock _sweepGate = new();
    private DateTimeOffset _lastSweep = DateTimeOffset.MinValue;

    public PostgresPasswordThrottle(PostgresServicesDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public Task<TimeSpan> WaitForAsync(string name, CancellationToken cancellationToken = default)
    {
        var now = _time.GetUtcNow();
        return _database.RunAsync(false, async (c, t) =>
        {
            var lockedUntil = await Sql.ScalarAsync(c, t, "SELECT locked_until FROM password_failures WHERE name = @name;", ("@name", name))
                .ConfigureAwait(false);
            var wait = lockedUntil is long until ? DateTimeOffset.FromUnixTimeMilliseconds(until) - now : TimeSpan.Zero;
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }, cancellationToken);
    }

    public async Task FailedAsync(string name, CancellationToken cancellationToken = default)
    {
        var now = _time.GetUtcNow();
        // The run's new count, starting again when its last wrong password is over an hour old; it
        // picks the lock-out's end from the table, whose last entry holds for every count past it.
        const string Count = "CASE WHEN f.last_failed_at < @forgetBefore THEN 1 ELSE f.failures + 1 END";
        await _database.RunAtomicAsync((c, t) => Sql.ExecuteAsync(c, t,
            $"""
            INSERT INTO password_failures AS f (name, failures, last_failed_at, locked_until)
            VALUES (@name, 1, @now, (@lockedUntil)[1])
            ON CONFLICT (name) DO UPDATE SET
                failures = {Count},
                last_failed_at = @now,
                locked_until = (@lockedUntil)[LEAST({Count}, cardinality(@lockedUntil))];
            """,
            ("@name", name), ("@now", now.ToUnixTimeMilliseconds()), ("@forgetBefore", (now - PasswordLockout.ForgetAfter).ToUnixTimeMilliseconds()),
            ("@lockedUntil", LockedUntil(now))), cancellationToken).ConfigureAwait(false);
        await SweepAsync(now, cancellationToken).ConfigureAwait(false);
    }

    public Task SucceededAsync(string name, CancellationToken cancellationToken = default) => _database.RunAtomicAsync((c, t) =>
        Sql.ExecuteAsync(c, t, "DELETE FROM password_failures WHERE name = @name;", ("@name", name)), cancellationToken);

    /// <summary>For each count from 1, when a lock-out earned at <paramref name="now"/> ends; 0 for none.</summary>
    private static long[] LockedUntil(DateTimeOffset now) =>
        [.. Lockouts.Select(lockout => lockout > TimeSpan.Zero ? (now + lockout).ToUnixTimeMilliseconds() : 0L)];

    private async Task SweepAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        lock (_sweepGate)
        {
            if (now - _lastSweep < SweepEvery)
            {
                return;
            }

            _lastSweep = now;
        }

        // A lock-out ends well within the hour after its run's last wrong password, so these rows lock nothing out.
        await _database.RunAtomicAsync((c, t) => Sql.ExecuteAsync(c, t,
            "DELETE FROM password_failures WHERE last_failed_at < @forgetBefore;",
            ("@forgetBefore", (now - PasswordLockout.ForgetAfter).ToUnixTimeMilliseconds())), cancellationToken).ConfigureAwait(false);
    }
}
