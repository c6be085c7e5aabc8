/*
 * Checks that cancelling a leaderboard read reaches PostgreSQL and does not merely release the
 * caller. The test migrates a fresh database, locks the board's table from another session so that
 * the page read blocks, cancels the read and then watches the database's own list of activity. One
 * helper counts the statements waiting on a lock, and the other polls a condition until it holds
 * or fails the test. The cancel may come only once the statement is seen waiting; otherwise it
 * could end a call that never reached the database.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Tessera.Server.Tests.Support;
using Tessera.Services.Backend;

namespace Tessera.Server.Tests;

public sealed class CancellationTests
{
    private const string Board = "DEFAULT_GLOBAL_LEADERBOARD";

    /// <summary>
    /// A call given up while its statement waits on the database ends then, and its statement is
    /// cancelled in PostgreSQL too, instead of holding a connection until the wait is over.
    /// </summary>
    [SkippableFact]
    public async Task A_cancelled_call_stops_its_statement_in_the_database()
    {
        var database = await TestDatabase.FreshAsync();
        await using var dataSource = NpgsqlDataSource.Create(database);
        await PostgresSchemaMigrations.MigrateAsync(dataSource, "the test database", NullLogger.Instance, CancellationToken.None);
        // The backend gets a data source of its own, so the lock holder and the polling queries
        // take no connection from its pool.
        using var backend = new SqlServicesBackend(new PostgresServicesDatabase(NpgsqlDataSource.Create(database), NullLogger.Instance),
            ServicesConfiguration.LoadBuiltIn(), TimeProvider.System, TimeSpan.FromHours(1));
        var token = (await backend.SignInAnonymouslyAsync(null)).AccessToken;

        // Another session holds the board, so reading a page waits.
        await using var holder = await dataSource.OpenConnectionAsync();
        // PostgreSQL keeps a table lock until its transaction ends, so this one stays open to the
        // end of the test. ACCESS EXCLUSIVE is the mode that blocks even a plain SELECT.
        await using var hold = await holder.BeginTransactionAsync();
        await using (var lockBoard = new NpgsqlCommand("LOCK TABLE leaderboard_entries IN ACCESS EXCLUSIVE MODE;", holder, hold))
        {
            await lockBoard.ExecuteNonQueryAsync();
        }

        using var cancel = new CancellationTokenSource();
        var page = backend.GetPageAsync(token, Board, 0, 50, cancel.Token);
        await WaitUntilAsync(async () => await WaitingStatementsAsync(dataSource) == 1);
        await cancel.CancelAsync();

        var ended = await Task.WhenAny(page, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.Same(page, ended);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => page);
        // The caller's exception alone would not show that the statement has ended. The lock is
        // still held here, so the count can fall to 0 only if the statement was stopped.
        await WaitUntilAsync(async () => await WaitingStatementsAsync(dataSource) == 0);
    }

    private static async Task<long> WaitingStatementsAsync(NpgsqlDataSource dataSource)
    {
        // The counting query is active but waits on no lock, so it does not count itself. COUNT(*)
        // is a bigint, hence the cast to long.
        await using var command = dataSource.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND state = 'active';");
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        // 300 tries with 100 ms between them give the database at least 30 seconds.
        for (var i = 0; i < 300; i++)
        {
            if (await condition())
            {
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail("The database never came to the expected state.");
    }
}
