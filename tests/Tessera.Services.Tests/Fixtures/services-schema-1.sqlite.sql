PRAGMA user_version = 1;
PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    name TEXT NULL,
    name_suffix INTEGER NULL,
    created_at INTEGER NOT NULL
);
INSERT INTO players VALUES('p1','ShinyGecko',4689,1798833000000);
INSERT INTO players VALUES('p2','EagerPanda',9705,1798833000100);
INSERT INTO players VALUES('p3',NULL,NULL,1798833000200);
INSERT INTO players VALUES('p4','TidyCrane',6788,1798833000300);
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
INSERT INTO balances VALUES('p1','PLAYER_COINS',100);
INSERT INTO balances VALUES('p2','PLAYER_COINS',250);
CREATE TABLE inventory_items (
    seq INTEGER PRIMARY KEY AUTOINCREMENT,
    instance_id TEXT NOT NULL UNIQUE,
    player_id TEXT NOT NULL REFERENCES players (id),
    item_id TEXT NOT NULL,
    acquired_at INTEGER NOT NULL
);
CREATE TABLE leaderboard_entries (
    leaderboard_id TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players (id),
    score REAL NOT NULL,
    seq INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (leaderboard_id, player_id)
);
INSERT INTO leaderboard_entries VALUES('DEFAULT_GLOBAL_LEADERBOARD','p1',50.0,1,1798833000500);
INSERT INTO leaderboard_entries VALUES('DEFAULT_GLOBAL_LEADERBOARD','p2',120.0,2,1798833000600);
INSERT INTO leaderboard_entries VALUES('DEFAULT_GLOBAL_LEADERBOARD','p3',50.0,3,1798833000700);
INSERT INTO leaderboard_entries VALUES('DEFAULT_GLOBAL_LEADERBOARD','p4',-3.25,4,1798833000800);
DELETE FROM sqlite_sequence;
CREATE UNIQUE INDEX players_full_name ON players (name, name_suffix) WHERE name IS NOT NULL;
CREATE INDEX access_tokens_player ON access_tokens (player_id);
CREATE INDEX linked_identities_player ON linked_identities (player_id);
CREATE INDEX inventory_items_player ON inventory_items (player_id, seq);
CREATE INDEX leaderboard_entries_order ON leaderboard_entries (leaderboard_id, score DESC, seq);
COMMIT;
