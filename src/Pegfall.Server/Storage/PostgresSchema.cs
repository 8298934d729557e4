/*
 * Holds the PostgreSQL schema as an ordered list of SQL scripts, plus the lock key that keeps
 * instances starting together from applying them at once. The first script creates the base
 * tables, and the later ones add columns, indexes and tables on top of them, so a script can only
 * run after those before it. PostgresSession reads and writes these tables and leans on their
 * constraints: unique keys decide its ON CONFLICT clauses, column defaults fill what its inserts
 * leave out, and the checks on coins and cents back up its conditional spends.
 */
namespace Pegfall.Server.Storage;

/// <summary>Schema steps, applied in order inside one transaction under an advisory lock; the database records how many it has.</summary>
internal static class PostgresSchema
{
    /// <summary>Key of the transaction-level advisory lock that instances starting together queue on.</summary>
    public const long MigrationLock = 0x5065_6766_616C_6C01; // "Pegfall" + 1

    /// <summary>
    /// A step is known only by its position, since the database keeps just a count: one that has
    /// recorded 2 runs the entries at index 2 and 3 next. New steps therefore go at the end;
    /// reordering, removing or editing an entry does not reach a database already past it. Columns
    /// added to a filled table need to be nullable or carry a default, as the ones here do, or
    /// existing rows would make the step fail. The default of -1 on day columns stands for no day
    /// yet, which lets a first comparison with a real day differ.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            uid text PRIMARY KEY,
            token_hash bytea UNIQUE,
            coins bigint NOT NULL DEFAULT 0 CHECK (coins >= 0),
            cents bigint NOT NULL DEFAULT 0 CHECK (cents >= 0),
            items text NOT NULL DEFAULT '[]',
            user_type integer NOT NULL,
            channel text NOT NULL DEFAULT '',
            country text NOT NULL DEFAULT '',
            app_version text NOT NULL DEFAULT '',
            config_version text,
            created_at bigint NOT NULL,
            login_at bigint NOT NULL DEFAULT 0,
            sync_at bigint NOT NULL,
            sync_bucket double precision NOT NULL DEFAULT 0,
            rain_tokens bigint NOT NULL DEFAULT 0,
            recent_multipliers text NOT NULL DEFAULT '[]',
            play_rev bigint NOT NULL DEFAULT 0
        );
        CREATE TABLE configurations (
            user_type integer PRIMARY KEY,
            data_version text NOT NULL,
            document text NOT NULL,
            updated_at bigint NOT NULL
        );
        CREATE TABLE pending_rewards (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text NOT NULL REFERENCES players(uid),
            source text NOT NULL,
            prize_id text NOT NULL,
            prize_type integer NOT NULL,
            amount double precision NOT NULL,
            multipliers text NOT NULL,
            created_at bigint NOT NULL,
            claimed_at bigint
        );
        CREATE INDEX pending_open ON pending_rewards (uid, source, prize_id) WHERE claimed_at IS NULL;
        CREATE TABLE redemptions (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text NOT NULL REFERENCES players(uid),
            gift_id text NOT NULL,
            cost_type integer NOT NULL,
            amount double precision NOT NULL,
            email text NOT NULL,
            status text NOT NULL,
            created_at bigint NOT NULL,
            UNIQUE (uid, gift_id)
        );
        CREATE TABLE activity (
            uid text PRIMARY KEY REFERENCES players(uid),
            sign_cycle_start integer,
            sign_claimed_mask integer NOT NULL DEFAULT 0,
            pieces double precision NOT NULL DEFAULT 0,
            red_progress double precision NOT NULL DEFAULT 0,
            last_login_day integer NOT NULL DEFAULT -1,
            login_bonus double precision NOT NULL DEFAULT 0,
            wheel_day integer NOT NULL DEFAULT -1,
            wheel_count integer NOT NULL DEFAULT 0,
            key_day integer NOT NULL DEFAULT -1,
            key_count integer NOT NULL DEFAULT 0,
            video_day integer NOT NULL DEFAULT -1,
            video_count integer NOT NULL DEFAULT 0
        );
        CREATE TABLE red_packet_history (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text NOT NULL REFERENCES players(uid),
            change_time text NOT NULL,
            progress double precision NOT NULL,
            add_type text NOT NULL,
            day integer NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE INDEX red_packet_history_uid ON red_packet_history (uid, id);
        CREATE TABLE logs (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text,
            kind text NOT NULL,
            payload text NOT NULL,
            created_at bigint NOT NULL
        );
        """,
        // The user type changes once after sign-up; gift boxes earned by slot spins; the day of the last lucky-card deal.
        """
        ALTER TABLE players ADD COLUMN user_type_changed boolean NOT NULL DEFAULT false;
        ALTER TABLE players ADD COLUMN box_spins integer NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN box_offers integer NOT NULL DEFAULT 0 CHECK (box_offers >= 0);
        ALTER TABLE players ADD COLUMN card_day integer NOT NULL DEFAULT -1;
        """,
        // The operator console: blocked accounts, settled redemptions, the audit, credits per player and day, saved configurations.
        """
        ALTER TABLE players ADD COLUMN blocked boolean NOT NULL DEFAULT false;
        ALTER TABLE redemptions ADD COLUMN reason text;
        ALTER TABLE redemptions ADD COLUMN reference text;
        ALTER TABLE redemptions ADD COLUMN settled_at bigint;
        CREATE INDEX redemptions_status ON redemptions (status, id);
        CREATE INDEX logs_uid ON logs (uid, id);
        CREATE TABLE admin_audit (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at bigint NOT NULL,
            actor text NOT NULL,
            address text NOT NULL,
            action text NOT NULL,
            target text NOT NULL,
            detail text NOT NULL
        );
        CREATE TABLE economy_days (
            day integer NOT NULL,
            uid text NOT NULL,
            source text NOT NULL,
            coins bigint NOT NULL DEFAULT 0,
            cents bigint NOT NULL DEFAULT 0,
            pieces double precision NOT NULL DEFAULT 0,
            PRIMARY KEY (day, uid, source)
        );
        CREATE TABLE config_versions (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_type integer NOT NULL,
            data_version text NOT NULL,
            document text NOT NULL,
            created_at bigint NOT NULL,
            created_by text NOT NULL
        );
        CREATE INDEX config_versions_type ON config_versions (user_type, id);
        """,
        // The web pages' activities: a player's bubbles, page check-in and lottery, and the rewards they paid.
        """
        CREATE TABLE page_activity (
            uid text PRIMARY KEY REFERENCES players(uid),
            bubble_day integer NOT NULL DEFAULT -1,
            bubble_claimed_mask integer NOT NULL DEFAULT 0,
            daily_cycle_start integer,
            daily_claimed_mask integer NOT NULL DEFAULT 0,
            lottery_day integer NOT NULL DEFAULT -1,
            lottery_draws integer NOT NULL DEFAULT 0
        );
        CREATE TABLE page_records (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uid text NOT NULL REFERENCES players(uid),
            kind integer NOT NULL,
            name text NOT NULL,
            reward_type integer NOT NULL,
            reward_num double precision NOT NULL,
            created_at integer NOT NULL
        );
        CREATE INDEX page_records_uid ON page_records (uid, kind, id);
        CREATE INDEX page_records_kind ON page_records (kind, id);
        """,
    ];
}
