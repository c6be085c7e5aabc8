using System.Data;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tessera.Services.Backend;

namespace Tessera.Server;

/// <summary>
/// The services' schema on PostgreSQL by version, kept in schema_migrations: the tables shared
/// with the game's SQLite file come from <see cref="SchemaMigrations"/> in PostgreSQL's types
/// (bigint for every integer the backend reads as a long), the server's own tables from here.
/// Append a step to move forward; never edit a shipped one, since databases in use were made by it.
/// </summary>
internal static class PostgresSchemaMigrations
{
    // Any fixed number: every server of this kind takes the same lock, and only in its own database.
    private const long MigrationLock = 0x5465_7373_6572_6131;

    /// <summary>
    /// Every step in order: the shared tables' steps (<see cref="SchemaMigrations.Shared"/>, in
    /// their own order) where they landed among the server's own. Append new steps at the end.
    /// </summary>
    public static readonly IReadOnlyList<SchemaStep> Steps =
    [
        SchemaMigrations.Shared[0],
        // Submissions take their tie-breaking number from a sequence: reading the board's highest
        // number made every pair of concurrent submissions a serialization conflict.
        new("""
        CREATE SEQUENCE leaderboard_submission_seq;
        SELECT setval('leaderboard_submission_seq', COALESCE((SELECT MAX(seq) FROM leaderboard_entries), 0) + 1, false);
        """),
        // Browser sign-ins in the database, so any server serves any request of one. Only hashes
        // of the state, the browser's cookie and the code are kept; the code itself is sealed
        // under a key from the state, which the database does not hold.
        new("""
        CREATE TABLE browser_sign_ins (
            state_hash text PRIMARY KEY,
            challenge text NOT NULL,
            is_sign_up boolean NOT NULL,
            cookie_name text NOT NULL,
            browser_hash text NULL,
            status text NOT NULL CHECK (status IN ('pending', 'completed', 'failed', 'cancelled')),
            failure_code bigint NULL,
            failure_message text NULL,
            account_id text NULL REFERENCES accounts (id),
            code_hash text NULL UNIQUE,
            sealed_code bytea NULL,
            code_taken boolean NOT NULL DEFAULT false,
            code_expires_at bigint NULL,
            expires_at bigint NOT NULL
        );
        CREATE INDEX browser_sign_ins_expiry ON browser_sign_ins (expires_at);
        """),
        // Wrong passwords by account name, so the lock-out counts across the servers on one database.
        // Times are Unix milliseconds of the services clock; locked_until is 0 while nothing is locked.
        new("""
        CREATE TABLE password_failures (
            name text PRIMARY KEY,
            failures bigint NOT NULL,
            last_failed_at bigint NOT NULL,
            locked_until bigint NOT NULL
        );
        CREATE INDEX password_failures_last_failed ON password_failures (last_failed_at);
        """),
        // Entries counted by score bucket, so ranks and board sizes need no count over the board.
        SchemaMigrations.Shared[1],
    ];

    public static int LatestVersion => Steps.Count;

    /// <summary>
    /// Brings the database to <see cref="LatestVersion"/> in one transaction, under a lock that
    /// servers starting together on one database take in turn; the later one finds the work done.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was made by a newer server, or cannot be reached or migrated.</exception>
    public static async Task MigrateAsync(NpgsqlDataSource dataSource, string description, ILogger log, CancellationToken cancellationToken)
    {
        Sql.RunUnder(cancellationToken);
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            // Read committed: once the lock is ours, each statement sees what the previous holder committed.
            await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key);", ("@key", MigrationLock));
            await ExecuteAsync(connection, transaction,
                "CREATE TABLE IF NOT EXISTS schema_migrations (version bigint PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());");
            var current = await Sql.LongAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations;");
            if (current > LatestVersion)
            {
                throw new InvalidOperationException(
                    $"The server cannot start: {description} has schema version {current}, newer than this server knows ({LatestVersion}); start a newer server on it.");
            }

            for (var version = (int)current; version < LatestVersion; version++)
            {
                await Steps[version].ApplyAsync(connection, transaction, SqlDialect.Postgres, cancellationToken);
                await ExecuteAsync(connection, transaction, "INSERT INTO schema_migrations (version) VALUES (@version);", ("@version", (long)version + 1));
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            if (current < LatestVersion && log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation("Migrated {Database} from schema version {From} to {To}.", description, current, LatestVersion);
            }
        }
        catch (Exception e) when (PostgresServicesDatabase.IsDatabaseFailure(e, cancellationToken))
        {
            throw new DatabaseUnreachableException($"The server cannot start: {description} cannot be reached or migrated: {e.Message}", e);
        }
    }

    /// <summary>The version the database's schema is at; fails as the database does.</summary>
    public static async Task<long> CurrentVersionAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var command = dataSource.CreateCommand("SELECT COALESCE(MAX(version), 0) FROM schema_migrations;");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.ExecuteAsync(connection, transaction, sql, parameters);
}

/// <summary>The database could not be reached, or failed while it was migrated; trying again later may succeed.</summary>
internal sealed class DatabaseUnreachableException(string message, Exception innerException) : InvalidOperationException(message, innerException);
