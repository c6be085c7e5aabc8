namespace Tessera.Services.Backend;

/// <summary>
/// Database schema by version (PRAGMA user_version). Append a script to move forward; never edit
/// a shipped one, since databases in players' data folders were made by it.
/// </summary>
internal static class SchemaMigrations
{
    public static readonly IReadOnlyList<string> Scripts =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            name TEXT NULL,
            name_suffix INTEGER NULL,
            created_at INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX players_full_name ON players (name, name_suffix) WHERE name IS NOT NULL;

        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            created_at INTEGER NOT NULL
        );

        CREATE TABLE access_tokens (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX access_tokens_player ON access_tokens (player_id);

        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            password_salt BLOB NOT NULL,
            password_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL
        );

        CREATE TABLE account_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts (id),
            expires_at INTEGER NOT NULL
        );

        CREATE TABLE linked_identities (
            type_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            linked_at INTEGER NOT NULL,
            PRIMARY KEY (type_id, user_id)
        );
        CREATE INDEX linked_identities_player ON linked_identities (player_id);

        CREATE TABLE cloud_items (
            player_id TEXT NOT NULL REFERENCES players (id),
            key TEXT NOT NULL,
            value_json TEXT NOT NULL,
            write_lock TEXT NOT NULL,
            modified_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key)
        );

        CREATE TABLE balances (
            player_id TEXT NOT NULL REFERENCES players (id),
            currency_id TEXT NOT NULL,
            balance INTEGER NOT NULL,
            PRIMARY KEY (player_id, currency_id)
        );

        CREATE TABLE inventory_items (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            instance_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL REFERENCES players (id),
            item_id TEXT NOT NULL,
            acquired_at INTEGER NOT NULL
        );
        CREATE INDEX inventory_items_player ON inventory_items (player_id, seq);

        CREATE TABLE leaderboard_entries (
            leaderboard_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            score REAL NOT NULL,
            seq INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, player_id)
        );
        CREATE INDEX leaderboard_entries_order ON leaderboard_entries (leaderboard_id, score DESC, seq);
        """,
    ];

    public static int LatestVersion => Scripts.Count;
}
