/*
 * Holds the SQL that builds the store's tables and indexes and later alters them, as an ordered
 * list of scripts. A new database runs the whole list, while an existing one needs just the
 * scripts past the number it has recorded, so both end with the same schema. A script may rely on
 * what earlier ones created: the play_rev column needs the players table from the first, and the
 * console's indexes need redemptions and logs. SqliteSession reads and writes these tables by
 * column name, so a column its SQL uses has to be added here first.
 */
namespace Pegfall.Server.Storage;

/// <summary>Schema steps, applied in order; the database records how many it has.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// The position in the array is the version number: a database that has recorded 2 continues
    /// with the element at index 2. Append new steps at the end, because an edited, moved or
    /// removed one would not reach databases that already counted it. Columns added as NOT NULL
    /// carry a default, which SQLite demands and which fills the existing rows. Day columns default
    /// to -1 so that day 0 still differs from a day not yet used. The pending_rewards rebuild
    /// copies the ids and creates pending_open again, since dropping a table drops its indexes.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            uid TEXT PRIMARY KEY,
            token_hash BLOB UNIQUE,
            coins INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
            cents INTEGER NOT NULL DEFAULT 0 CHECK (cents >= 0),
            items TEXT NOT NULL DEFAULT '[]',
            user_type INTEGER NOT NULL,
            channel TEXT NOT NULL DEFAULT '',
            country TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            config_version TEXT,
            created_at INTEGER NOT NULL,
            login_at INTEGER NOT NULL DEFAULT 0,
            sync_at INTEGER NOT NULL,
            sync_bucket REAL NOT NULL DEFAULT 0,
            rain_tokens INTEGER NOT NULL DEFAULT 0,
            recent_multipliers TEXT NOT NULL DEFAULT '[]'
        );
        CREATE TABLE configurations (
            user_type INTEGER PRIMARY KEY,
            data_version TEXT NOT NULL,
            document TEXT NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE pending_rewards (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES players(uid),
            source TEXT NOT NULL,
            prize_id TEXT NOT NULL,
            prize_type INTEGER NOT NULL,
            amount REAL NOT NULL,
            multipliers TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            claimed_at INTEGER
        );
        CREATE INDEX pending_open ON pending_rewards (uid, source, prize_id) WHERE claimed_at IS NULL;
        CREATE TABLE redemptions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES players(uid),
            gift_id TEXT NOT NULL,
            cost_type INTEGER NOT NULL,
            amount REAL NOT NULL,
            email TEXT NOT NULL,
            status TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            UNIQUE (uid, gift_id)
        );
        CREATE TABLE activity (
            uid TEXT PRIMARY KEY REFERENCES players(uid),
            sign_cycle_start INTEGER,
            sign_claimed_mask INTEGER NOT NULL DEFAULT 0,
            pieces REAL NOT NULL DEFAULT 0,
            red_progress REAL NOT NULL DEFAULT 0,
            last_login_day INTEGER NOT NULL DEFAULT -1,
            login_bonus REAL NOT NULL DEFAULT 0,
            wheel_day INTEGER NOT NULL DEFAULT -1,
            wheel_count INTEGER NOT NULL DEFAULT 0,
            key_day INTEGER NOT NULL DEFAULT -1,
            key_count INTEGER NOT NULL DEFAULT 0,
            video_day INTEGER NOT NULL DEFAULT -1,
            video_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE red_packet_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT NOT NULL REFERENCES players(uid),
            change_time TEXT NOT NULL,
            progress REAL NOT NULL,
            add_type TEXT NOT NULL,
            day INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX red_packet_history_uid ON red_packet_history (uid, id);
        CREATE TABLE logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid TEXT,
            kind TEXT NOT NULL,
            payload TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        """,
        // A revision of the play state (allowance, rains, recent multipliers), so a unit can update it only if nothing changed it since it was read.
        """
        ALTER TABLE players ADD COLUMN play_rev INTEGER NOT NULL DEFAULT 0;
        """,
        // Pending rewards keep plain row ids: no row is ever deleted, so ids still only grow, and an insert no longer
        // updates sqlite_sequence, a page more in every commit of a slot result.
        """
        CREATE TABLE pending_rewards_next (
            id INTEGER PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES players(uid),
            source TEXT NOT NULL,
            prize_id TEXT NOT NULL,
            prize_type INTEGER NOT NULL,
            amount REAL NOT NULL,
            multipliers TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            claimed_at INTEGER
        );
        INSERT INTO pending_rewards_next (id, uid, source, prize_id, prize_type, amount, multipliers, created_at, claimed_at)
            SELECT id, uid, source, prize_id, prize_type, amount, multipliers, created_at, claimed_at FROM pending_rewards;
        DROP TABLE pending_rewards;
        ALTER TABLE pending_rewards_next RENAME TO pending_rewards;
        CREATE INDEX pending_open ON pending_rewards (uid, source, prize_id) WHERE claimed_at IS NULL;
        """,
        // Whether the user type has had its one change after sign-up.
        """
        ALTER TABLE players ADD COLUMN user_type_changed INTEGER NOT NULL DEFAULT 0;
        """,
        // Gift boxes earned by slot spins and the day of the last lucky-card deal.
        """
        ALTER TABLE players ADD COLUMN box_spins INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN box_offers INTEGER NOT NULL DEFAULT 0 CHECK (box_offers >= 0);
        ALTER TABLE players ADD COLUMN card_day INTEGER NOT NULL DEFAULT -1;
        """,
        // The operator console: blocked accounts, settled redemptions, the audit, credits per player and day, saved configurations.
        """
        ALTER TABLE players ADD COLUMN blocked INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE redemptions ADD COLUMN reason TEXT;
        ALTER TABLE redemptions ADD COLUMN reference TEXT;
        ALTER TABLE redemptions ADD COLUMN settled_at INTEGER;
        CREATE INDEX redemptions_status ON redemptions (status, id);
        CREATE INDEX logs_uid ON logs (uid, id);
        CREATE TABLE admin_audit (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            actor TEXT NOT NULL,
            address TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            detail TEXT NOT NULL
        );
        CREATE TABLE economy_days (
            day INTEGER NOT NULL,
            uid TEXT NOT NULL,
            source TEXT NOT NULL,
            coins INTEGER NOT NULL DEFAULT 0,
            cents INTEGER NOT NULL DEFAULT 0,
            pieces REAL NOT NULL DEFAULT 0,
            PRIMARY KEY (day, uid, source)
        ) WITHOUT ROWID;
        CREATE TABLE config_versions (
            id INTEGER PRIMARY KEY,
            user_type INTEGER NOT NULL,
            data_version TEXT NOT NULL,
            document TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            created_by TEXT NOT NULL
        );
        CREATE INDEX config_versions_type ON config_versions (user_type, id);
        """,
        // The web pages' activities: a player's bubbles, page check-in and lottery, and the rewards they paid.
        """
        CREATE TABLE page_activity (
            uid TEXT PRIMARY KEY REFERENCES players(uid),
            bubble_day INTEGER NOT NULL DEFAULT -1,
            bubble_claimed_mask INTEGER NOT NULL DEFAULT 0,
            daily_cycle_start INTEGER,
            daily_claimed_mask INTEGER NOT NULL DEFAULT 0,
            lottery_day INTEGER NOT NULL DEFAULT -1,
            lottery_draws INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE page_records (
            id INTEGER PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES players(uid),
            kind INTEGER NOT NULL,
            name TEXT NOT NULL,
            reward_type INTEGER NOT NULL,
            reward_num REAL NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX page_records_uid ON page_records (uid, kind, id);
        CREATE INDEX page_records_kind ON page_records (kind, id);
        """,
    ];
}
