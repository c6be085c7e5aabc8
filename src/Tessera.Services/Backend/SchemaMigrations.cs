using System.Data.Common;

namespace Tessera.Services.Backend;

/// <summary>The SQL dialects the services' tables are written for.</summary>
internal enum SqlDialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// One step of the shared schema, written once: {text}, {integer} (64-bit), {real}, {bytes} and
/// {serial} (a 64-bit key numbered by the database) stand for each dialect's own types.
/// <see cref="PostgresOnly"/> is SQL that only PostgreSQL runs with the step, and
/// <see cref="Fill"/> fills what the step made from rows already there.
/// </summary>
internal sealed record SchemaStep(string Script)
{
    public string? PostgresOnly { get; init; }

    public Func<DbConnection, DbTransaction, Task>? Fill { get; init; }

    public string For(SqlDialect dialect)
    {
        var (text, integer, real, bytes, serial) = dialect == SqlDialect.Sqlite
            ? ("TEXT", "INTEGER", "REAL", "BLOB", "INTEGER PRIMARY KEY AUTOINCREMENT")
            : ("text", "bigint", "double precision", "bytea", "bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY");
        var script = Script.Replace("{text}", text, StringComparison.Ordinal)
            .Replace("{integer}", integer, StringComparison.Ordinal)
            .Replace("{real}", real, StringComparison.Ordinal)
            .Replace("{bytes}", bytes, StringComparison.Ordinal)
            .Replace("{serial}", serial, StringComparison.Ordinal);
        return dialect == SqlDialect.Postgres && PostgresOnly is not null ? script + "\n" + PostgresOnly : script;
    }

    /// <summary>Runs the step's SQL, then its fill, inside the migration's transaction.</summary>
    public async Task ApplyAsync(DbConnection connection, DbTransaction transaction, SqlDialect dialect, CancellationToken cancellationToken)
    {
        Sql.RunUnder(cancellationToken);
        await Sql.ExecuteAsync(connection, transaction, For(dialect)).ConfigureAwait(false);
        if (Fill is not null)
        {
            await Fill(connection, transaction).ConfigureAwait(false);
        }
    }
}

/// <summary>
/// The tables the game's SQLite file and the services server's PostgreSQL database share, by
/// version: the SQLite file's version (PRAGMA user_version) is the number of these steps it has;
/// the server's own list places them among its own steps. Append a step to move forward; never
/// edit a shipped one, since databases in players' data folders and on servers were made by it.
/// </summary>
internal static class SchemaMigrations
{
    public static readonly IReadOnlyList<SchemaStep> Shared =
    [
        new("""
        CREATE TABLE players (
            id {text} PRIMARY KEY,
            name {text} NULL,
            name_suffix {integer} NULL,
            created_at {integer} NOT NULL
        );
        CREATE UNIQUE INDEX players_full_name ON players (name, name_suffix) WHERE name IS NOT NULL;

        CREATE TABLE sessions (
            token_hash {text} PRIMARY KEY,
            player_id {text} NOT NULL REFERENCES players (id),
            created_at {integer} NOT NULL
        );

        CREATE TABLE access_tokens (
            token_hash {text} PRIMARY KEY,
            player_id {text} NOT NULL REFERENCES players (id),
            expires_at {integer} NOT NULL
        );
        CREATE INDEX access_tokens_player ON access_tokens (player_id);

        CREATE TABLE accounts (
            id {text} PRIMARY KEY,
            name {text} NOT NULL UNIQUE,
            password_salt {bytes} NOT NULL,
            password_hash {bytes} NOT NULL,
            created_at {integer} NOT NULL
        );

        CREATE TABLE account_tokens (
            token_hash {text} PRIMARY KEY,
            account_id {text} NOT NULL REFERENCES accounts (id),
            expires_at {integer} NOT NULL
        );

        CREATE TABLE linked_identities (
            type_id {text} NOT NULL,
            user_id {text} NOT NULL,
            player_id {text} NOT NULL REFERENCES players (id),
            linked_at {integer} NOT NULL,
            PRIMARY KEY (type_id, user_id)
        );
        CREATE INDEX linked_identities_player ON linked_identities (player_id);

        CREATE TABLE cloud_items (
            player_id {text} NOT NULL REFERENCES players (id),
            key {text} NOT NULL,
            value_json {text} NOT NULL,
            write_lock {text} NOT NULL,
            modified_at {integer} NOT NULL,
            PRIMARY KEY (player_id, key)
        );

        CREATE TABLE balances (
            player_id {text} NOT NULL REFERENCES players (id),
            currency_id {text} NOT NULL,
            balance {integer} NOT NULL,
            PRIMARY KEY (player_id, currency_id)
        );

        CREATE TABLE inventory_items (
            seq {serial},
            instance_id {text} NOT NULL UNIQUE,
            player_id {text} NOT NULL REFERENCES players (id),
            item_id {text} NOT NULL,
            acquired_at {integer} NOT NULL
        );
        CREATE INDEX inventory_items_player ON inventory_items (player_id, seq);

        CREATE TABLE leaderboard_entries (
            leaderboard_id {text} NOT NULL,
            player_id {text} NOT NULL REFERENCES players (id),
            score {real} NOT NULL,
            seq {integer} NOT NULL,
            updated_at {integer} NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        );
        CREATE INDEX leaderboard_entries_order ON leaderboard_entries (leaderboard_id, score DESC, seq);
        """)
        {
            PostgresOnly =
                """
                -- Issuing a token clears the account's expired ones; many accounts share one server.
                CREATE INDEX account_tokens_account ON account_tokens (account_id);
                """,
        },
        // Entries counted by score bucket and equal scores by runs of submissions, so a rank or a
        // board's size is a sum over a few counts instead of a count over the board (see LeaderboardRanks).
        new("""
            CREATE TABLE leaderboard_score_counts (
                leaderboard_id {text} NOT NULL,
                level {integer} NOT NULL,
                bucket {integer} NOT NULL,
                shard {integer} NOT NULL,
                entries {integer} NOT NULL,
                PRIMARY KEY (leaderboard_id, level, bucket, shard)
            );
            -- Entries of one exact score counted by runs of submission numbers, for ranks among ties.
            CREATE TABLE leaderboard_tie_counts (
                leaderboard_id {text} NOT NULL,
                score {real} NOT NULL,
                seq_run {integer} NOT NULL,
                shard {integer} NOT NULL,
                entries {integer} NOT NULL,
                PRIMARY KEY (leaderboard_id, score, seq_run, shard)
            );
            CREATE INDEX IF NOT EXISTS account_tokens_account ON account_tokens (account_id);
            """)
        {
            Fill = LeaderboardRanks.RebuildAsync,
        },
    ];

    public static int LatestVersion => Shared.Count;
}
