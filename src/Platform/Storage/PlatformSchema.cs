/*
 * Defines the database's tables as two ordered lists of migration steps, one per engine. For
 * PostgreSQL the stored version is the number of steps already applied: PostgresDatabase runs the
 * steps from that index to the end in one transaction, then stores the list's count. A step's
 * position is therefore its identity, and inserting, removing or reordering steps would make
 * existing databases skip or repeat work. A change to shared tables has to be appended to both
 * lists. Their positions differ, because PostgreSQL has the secrets table at index 1: race_history
 * is at index 1 for SQLite but at index 2 there.
 */
namespace CatRace.Platform.Storage;

/// <summary>
/// The tables of the platform's database in each engine's words, with the same columns, keys and meaning.
/// A new version appends a step; old steps never change. PostgreSQL also keeps the signing keys, which the
/// SQLite platform keeps as files in its data folder.
/// </summary>
internal static class PlatformSchema
{
    /// <summary>
    /// The keys carry rules the stores rely on. matching_tokens is keyed by user_key, which gives
    /// one current token per player and lets issuing be an upsert. race_members admits a player
    /// once and a team number once per race. battles, race_history and rooms hold a matching_id
    /// without a foreign key, so the database does not check that the race exists. room_entries
    /// likewise does not reference matching_tokens, so an entry can outlast its token; lookups that
    /// start from matching_tokens pass over such entries. LiveRaceStore filters and sorts on
    /// races.created_at, the column races_by_formed covers.
    /// </summary>
    public static IReadOnlyList<string> Sqlite { get; } =
    [
        """
        CREATE TABLE users (
            user_key     TEXT PRIMARY KEY,
            nickname     TEXT NOT NULL,
            game_id      TEXT NOT NULL,
            created_at   TEXT NOT NULL,
            consented_at TEXT,
            coins        INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE matching_tokens (
            user_key  TEXT PRIMARY KEY REFERENCES users(user_key),
            token     TEXT NOT NULL UNIQUE,
            game_id   TEXT NOT NULL,
            issued_at TEXT NOT NULL
        );
        CREATE TABLE races (
            matching_id TEXT PRIMARY KEY,
            created_at  TEXT NOT NULL
        );
        CREATE TABLE race_members (
            matching_id TEXT NOT NULL REFERENCES races(matching_id),
            user_key    TEXT NOT NULL,
            nickname    TEXT NOT NULL,
            team_no     INTEGER NOT NULL,
            PRIMARY KEY (matching_id, user_key),
            UNIQUE (matching_id, team_no)
        );
        CREATE TABLE battles (
            matching_id   TEXT NOT NULL,
            user_key      TEXT NOT NULL REFERENCES users(user_key),
            stamp_id      TEXT NOT NULL,
            started_at    TEXT,
            result        INTEGER,
            reward_type   TEXT,
            reward_amount INTEGER,
            result_at     TEXT,
            PRIMARY KEY (matching_id, user_key)
        );
        CREATE TABLE stamp_progress (
            user_key        TEXT NOT NULL REFERENCES users(user_key),
            stamp_id        TEXT NOT NULL,
            is_playing      INTEGER NOT NULL DEFAULT 0,
            last_playing_at TEXT,
            PRIMARY KEY (user_key, stamp_id)
        );
        CREATE TABLE analytics_events (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            event_token TEXT NOT NULL,
            user_key    TEXT,
            received_at TEXT NOT NULL
        );
        CREATE TABLE auth_accounts (
            uid             TEXT PRIMARY KEY,
            created_at      TEXT NOT NULL,
            last_sign_in_at TEXT NOT NULL
        );
        CREATE TABLE auth_refresh_tokens (
            token_hash BLOB PRIMARY KEY,
            uid        TEXT NOT NULL REFERENCES auth_accounts(uid),
            auth_time  INTEGER NOT NULL,
            issued_at  TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE race_history (
            user_key     TEXT NOT NULL REFERENCES users(user_key),
            matching_id  TEXT NOT NULL,
            finished_at  TEXT NOT NULL,
            rank         INTEGER NOT NULL,
            goal_time_ms INTEGER NOT NULL,
            PRIMARY KEY (user_key, matching_id)
        );
        CREATE INDEX race_history_latest ON race_history (user_key, finished_at);
        """,
        """
        ALTER TABLE auth_refresh_tokens ADD COLUMN developer_claims TEXT;
        """,
        """
        CREATE TABLE rooms (
            room_code   TEXT PRIMARY KEY,
            game_id     TEXT NOT NULL,
            owner_key   TEXT NOT NULL REFERENCES users(user_key),
            created_at  TEXT NOT NULL,
            expires_at  TEXT NOT NULL,
            started_at  TEXT,
            closed_at   TEXT,
            matching_id TEXT
        );
        CREATE INDEX rooms_by_owner ON rooms (owner_key, created_at);
        CREATE INDEX rooms_open ON rooms (closed_at, expires_at);
        CREATE TABLE room_entries (
            token      TEXT PRIMARY KEY,
            room_code  TEXT NOT NULL REFERENCES rooms(room_code),
            user_key   TEXT NOT NULL,
            joined_at  TEXT NOT NULL,
            entered_at TEXT
        );
        CREATE INDEX room_entries_by_room ON room_entries (room_code);
        """,
        """
        CREATE INDEX races_by_formed ON races (created_at);
        """,
    ];

    // Instants stay ISO 8601 text as in SQLite, so both engines sort and compare them alike.
    public static IReadOnlyList<string> Postgres { get; } =
    [
        """
        CREATE TABLE users (
            user_key     TEXT PRIMARY KEY,
            nickname     TEXT NOT NULL,
            game_id      TEXT NOT NULL,
            created_at   TEXT NOT NULL,
            consented_at TEXT,
            coins        BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE matching_tokens (
            user_key  TEXT PRIMARY KEY REFERENCES users(user_key),
            token     TEXT NOT NULL UNIQUE,
            game_id   TEXT NOT NULL,
            issued_at TEXT NOT NULL
        );
        CREATE TABLE races (
            matching_id TEXT PRIMARY KEY,
            created_at  TEXT NOT NULL
        );
        CREATE TABLE race_members (
            matching_id TEXT NOT NULL REFERENCES races(matching_id),
            user_key    TEXT NOT NULL,
            nickname    TEXT NOT NULL,
            team_no     INTEGER NOT NULL,
            PRIMARY KEY (matching_id, user_key),
            UNIQUE (matching_id, team_no)
        );
        CREATE TABLE battles (
            matching_id   TEXT NOT NULL,
            user_key      TEXT NOT NULL REFERENCES users(user_key),
            stamp_id      TEXT NOT NULL,
            started_at    TEXT,
            result        INTEGER,
            reward_type   TEXT,
            reward_amount INTEGER,
            result_at     TEXT,
            PRIMARY KEY (matching_id, user_key)
        );
        CREATE TABLE stamp_progress (
            user_key        TEXT NOT NULL REFERENCES users(user_key),
            stamp_id        TEXT NOT NULL,
            is_playing      INTEGER NOT NULL DEFAULT 0,
            last_playing_at TEXT,
            PRIMARY KEY (user_key, stamp_id)
        );
        CREATE TABLE analytics_events (
            id          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            event_token TEXT NOT NULL,
            user_key    TEXT,
            received_at TEXT NOT NULL
        );
        CREATE TABLE auth_accounts (
            uid             TEXT PRIMARY KEY,
            created_at      TEXT NOT NULL,
            last_sign_in_at TEXT NOT NULL
        );
        CREATE TABLE auth_refresh_tokens (
            token_hash BYTEA PRIMARY KEY,
            uid        TEXT NOT NULL REFERENCES auth_accounts(uid),
            auth_time  BIGINT NOT NULL,
            issued_at  TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE secrets (
            name    TEXT PRIMARY KEY,
            content TEXT NOT NULL
        );
        """,
        """
        CREATE TABLE race_history (
            user_key     TEXT NOT NULL REFERENCES users(user_key),
            matching_id  TEXT NOT NULL,
            finished_at  TEXT NOT NULL,
            rank         INTEGER NOT NULL,
            goal_time_ms INTEGER NOT NULL,
            PRIMARY KEY (user_key, matching_id)
        );
        CREATE INDEX race_history_latest ON race_history (user_key, finished_at);
        """,
        """
        ALTER TABLE auth_refresh_tokens ADD COLUMN developer_claims TEXT;
        """,
        """
        CREATE TABLE rooms (
            room_code   TEXT PRIMARY KEY,
            game_id     TEXT NOT NULL,
            owner_key   TEXT NOT NULL REFERENCES users(user_key),
            created_at  TEXT NOT NULL,
            expires_at  TEXT NOT NULL,
            started_at  TEXT,
            closed_at   TEXT,
            matching_id TEXT
        );
        CREATE INDEX rooms_by_owner ON rooms (owner_key, created_at);
        CREATE INDEX rooms_open ON rooms (closed_at, expires_at);
        CREATE TABLE room_entries (
            token      TEXT PRIMARY KEY,
            room_code  TEXT NOT NULL REFERENCES rooms(room_code),
            user_key   TEXT NOT NULL,
            joined_at  TEXT NOT NULL,
            entered_at TEXT
        );
        CREATE INDEX room_entries_by_room ON room_entries (room_code);
        """,
        """
        CREATE INDEX races_by_formed ON races (created_at);
        """,
    ];
}
