using System.Data;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tessera.Services.Backend;

namespace Tessera.Server;

/// <summary>
/// The services' schema on PostgreSQL by version, kept in schema_migrations. Append a script to
/// move forward; never edit a shipped one, since databases in use were made by it. The tables and
/// columns are the SQLite schema's (<see cref="SchemaMigrations"/>) in PostgreSQL's types, so the
/// backend's SQL reads both: bigint for every integer it reads as a long.
/// </summary>
internal static class PostgresSchemaMigrations
{
    // Any fixed number: every server of this kind takes the same lock, and only in its own database.
    private const long MigrationLock = 0x5465_7373_6572_6131;

    public static readonly IReadOnlyList<string> Scripts =
    [
        """
        CREATE TABLE players (
            id text PRIMARY KEY,
            name text NULL,
            name_suffix bigint NULL,
            created_at bigint NOT NULL
        );
        CREATE UNIQUE INDEX players_full_name ON players (name, name_suffix) WHERE name IS NOT NULL;

        CREATE TABLE sessions (
            token_hash text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players (id),
            created_at bigint NOT NULL
        );

        CREATE TABLE access_tokens (
            token_hash text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players (id),
            expires_at bigint NOT NULL
        );
        CREATE INDEX access_tokens_player ON access_tokens (player_id);

        CREATE TABLE accounts (
            id text PRIMARY KEY,
            name text NOT NULL UNIQUE,
            password_salt bytea NOT NULL,
            password_hash bytea NOT NULL,
            created_at bigint NOT NULL
        );

        CREATE TABLE account_tokens (
            token_hash text PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts (id),
            expires_at bigint NOT NULL
        );
        -- Issuing a token clears the account's expired ones; many accounts share one server.
        CREATE INDEX account_tokens_account ON account_tokens (account_id);

        CREATE TABLE linked_identities (
            type_id text NOT NULL,
            user_id text NOT NULL,
            player_id text NOT NULL REFERENCES players (id),
            linked_at bigint NOT NULL,
            PRIMARY KEY (type_id, user_id)
        );
        CREATE INDEX linked_identities_player ON linked_identities (player_id);

        CREATE TABLE cloud_items (
            player_id text NOT NULL REFERENCES players (id),
            key text NOT NULL,
            value_json text NOT NULL,
            write_lock text NOT NULL,
            modified_at bigint NOT NULL,
            PRIMARY KEY (player_id, key)
        );

        CREATE TABLE balances (
            player_id text NOT NULL REFERENCES players (id),
            currency_id text NOT NULL,
            balance bigint NOT NULL,
            PRIMARY KEY (player_id, currency_id)
        );

        CREATE TABLE inventory_items (
            seq bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            instance_id text NOT NULL UNIQUE,
            player_id text NOT NULL REFERENCES players (id),
            item_id text NOT NULL,
            acquired_at bigint NOT NULL
        );
        CREATE INDEX inventory_items_player ON inventory_items (player_id, seq);

        CREATE TABLE leaderboard_entries (
            leaderboard_id text NOT NULL,
            player_id text NOT NULL REFERENCES players (id),
            score double precision NOT NULL,
            seq bigint NOT NULL,
            updated_at bigint NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        );
        CREATE INDEX leaderboard_entries_order ON leaderboard_entries (leaderboard_id, score DESC, seq);
        """,
        // Submissions take their tie-breaking number from a sequence: reading the board's highest
        // number made every pair of concurrent submissions a serialization conflict.
        """
        CREATE SEQUENCE leaderboard_submission_seq;
        SELECT setval('leaderboard_submission_seq', COALESCE((SELECT MAX(seq) FROM leaderboard_entries), 0) + 1, false);
        """,
        // Browser sign-ins in the database, so any server serves any request of one. Only hashes
        // of the state, the browser's cookie and the code are kept; the code itself is sealed
        // under a key from the state, which the database does not hold.
        """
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
        """,
        // Wrong passwords by account name, so the lock-out counts across the servers on one database.
        // Times are Unix milliseconds of the services clock; locked_until is 0 while nothing is locked.
        """
        CREATE TABLE password_failures (
            name text PRIMARY KEY,
            failures bigint NOT NULL,
            last_failed_at bigint NOT NULL,
            locked_until bigint NOT NULL
        );
        CREATE INDEX password_failures_last_failed ON password_failures (last_failed_at);
        """,
    ];

    public static int LatestVersion => Scripts.Count;

    /// <summary>
    /// Brings the database to <see cref="LatestVersion"/> in one transaction, under a lock that
    /// servers starting together on one database take in turn; the later one finds the work done.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was made by a newer server, or cannot be reached or migrated.</exception>
    public static async Task MigrateAsync(NpgsqlDataSource dataSource, string description, ILogger log, CancellationToken cancellationToken)
    {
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
                await ExecuteAsync(connection, transaction, Scripts[version]);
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
            throw new InvalidOperationException($"The server cannot start: {description} cannot be reached or migrated: {e.Message}", e);
        }
    }

    private static Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.ExecuteAsync(connection, transaction, sql, parameters);
}
