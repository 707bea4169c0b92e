/*
 * Holds the SQL that creates the PostgreSQL tables and brings an existing database forward, one
 * array element per schema version. Later steps build on what earlier ones left: they alter its
 * tables, drop some of it, and fill new summary tables from rows already stored, so they work only
 * in array order. The steps that name challenge states take their numbers from ChallengeStates
 * when the array is created. A database keeps the numbers it was migrated with, so changing such a
 * constant does not reach indexes, views, defaults or rows that already exist.
 */
namespace KidMotion.Server.Storage;

/// <summary>
/// Ordered PostgreSQL migrations, step for step the same schema as <see cref="SqliteSchema"/> in
/// PostgreSQL's own terms; the table schema_version counts how many have been applied. Append new
/// steps to both lists, never edit a shipped one: a test migrates both engines and compares
/// their tables, columns, keys and indexes.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Columns added as NOT NULL carry a default so that existing rows stay valid; older challenges
    /// thus get paid = 1. The open-pair index expands to status IN (3, 5) and orders the two kids,
    /// so invitations 7 to 9 and 9 to 7 in the same game collide until the first leaves those
    /// states. The tallies are filled from kid_results: 2 wins in one game and 1 in the other give
    /// rows of 2 and 1, plus 3 under game ''. tally_levels then counts those rows, so it must
    /// follow them; best_levels leaves out scores of 0.
    /// </summary>
    public static readonly string[] Migrations =
    [
        $"""
        CREATE TABLE schools (
            id BIGINT PRIMARY KEY,
            name TEXT NOT NULL,
            student_number BIGINT NOT NULL DEFAULT 0,
            province TEXT NOT NULL DEFAULT '',
            district TEXT NOT NULL DEFAULT '',
            address TEXT NOT NULL DEFAULT '');
        CREATE TABLE classes (
            id BIGINT PRIMARY KEY,
            school_id BIGINT NOT NULL REFERENCES schools(id),
            class_code TEXT NOT NULL UNIQUE,
            level BIGINT NOT NULL DEFAULT 1,
            name TEXT NOT NULL);
        CREATE TABLE levels (
            id BIGINT PRIMARY KEY,
            level BIGINT NOT NULL,
            exp_star BIGINT NOT NULL DEFAULT 0,
            male_image TEXT NOT NULL DEFAULT '',
            female_image TEXT NOT NULL DEFAULT '');
        INSERT INTO schools (id, name, student_number, province, district) VALUES (1, 'Trường mẫu', 0, '', '');
        INSERT INTO classes (id, school_id, class_code, level, name) VALUES (1, 1, 'IUR101', 1, 'Lớp IUR101');
        INSERT INTO levels (id, level, exp_star) VALUES (1, 1, 0);

        CREATE TABLE parents (
            id BIGSERIAL PRIMARY KEY,
            phone TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            name TEXT NOT NULL DEFAULT '',
            title TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            verified BIGINT NOT NULL DEFAULT 0,
            status BIGINT NOT NULL DEFAULT 1,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            last_login TEXT NOT NULL DEFAULT '');

        CREATE TABLE tokens (
            id BIGSERIAL PRIMARY KEY,
            parent_id BIGINT NOT NULL REFERENCES parents(id) ON DELETE CASCADE,
            token_hash TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            expires_unix BIGINT NOT NULL,
            refresh_until_unix BIGINT NOT NULL,
            revoked BIGINT NOT NULL DEFAULT 0,
            password_checked_unix BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX tokens_parent ON tokens(parent_id);

        CREATE TABLE otps (
            id BIGSERIAL PRIMARY KEY,
            phone TEXT NOT NULL,
            purpose TEXT NOT NULL,
            secure_hash TEXT NOT NULL UNIQUE,
            code_hash TEXT NOT NULL,
            created_unix BIGINT NOT NULL,
            expires_unix BIGINT NOT NULL,
            attempts BIGINT NOT NULL DEFAULT 0,
            used BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX otps_phone ON otps(phone, created_unix);

        CREATE TABLE kids (
            id BIGSERIAL PRIMARY KEY,
            parent_id BIGINT NOT NULL REFERENCES parents(id) ON DELETE CASCADE,
            full_name TEXT NOT NULL,
            gender BIGINT NOT NULL,
            birth_year TEXT NOT NULL,
            class_id BIGINT NOT NULL REFERENCES classes(id),
            level_id BIGINT NOT NULL DEFAULT 1 REFERENCES levels(id),
            status BIGINT NOT NULL DEFAULT 1,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE INDEX kids_parent ON kids(parent_id);

        CREATE TABLE kid_stats (
            kid_id BIGINT PRIMARY KEY REFERENCES kids(id) ON DELETE CASCADE,
            best_dcha BIGINT NOT NULL DEFAULT 0,
            best_gcbm BIGINT NOT NULL DEFAULT 0,
            zpoint BIGINT NOT NULL DEFAULT 0,
            last_seen TEXT NOT NULL DEFAULT '');

        CREATE TABLE scores (
            id BIGSERIAL PRIMARY KEY,
            kid_id BIGINT NOT NULL REFERENCES kids(id) ON DELETE CASCADE,
            game TEXT NOT NULL,
            point BIGINT NOT NULL,
            time BIGINT NOT NULL DEFAULT 0,
            level BIGINT NOT NULL DEFAULT 0,
            challenge_id TEXT NOT NULL DEFAULT '',
            created_unix BIGINT NOT NULL);
        CREATE INDEX scores_kid ON scores(kid_id, game);

        CREATE TABLE challenges (
            id TEXT PRIMARY KEY,
            -- lists break ties by insertion order, which SQLite's rowid gives without a column
            seq BIGSERIAL NOT NULL,
            game TEXT NOT NULL,
            user1 BIGINT NOT NULL REFERENCES kids(id) ON DELETE CASCADE,
            user2 BIGINT NOT NULL REFERENCES kids(id) ON DELETE CASCADE,
            fullname1 TEXT NOT NULL,
            fullname2 TEXT NOT NULL,
            status BIGINT NOT NULL,
            point1 BIGINT NOT NULL DEFAULT 0,
            point2 BIGINT NOT NULL DEFAULT 0,
            result BIGINT NOT NULL DEFAULT {ChallengeStates.NoOutcome},
            accepted BIGINT NOT NULL DEFAULT 0,
            turn2_started BIGINT NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            finished_at TEXT NOT NULL DEFAULT '');
        CREATE INDEX challenges_user1 ON challenges(user1, status);
        CREATE INDEX challenges_user2 ON challenges(user2, status);

        CREATE TABLE device_kids (
            device_id TEXT NOT NULL,
            kid_id BIGINT NOT NULL REFERENCES kids(id) ON DELETE CASCADE,
            seen_at TEXT NOT NULL,
            PRIMARY KEY (device_id, kid_id));

        CREATE TABLE parent_mirror (
            parent_id BIGINT PRIMARY KEY REFERENCES parents(id) ON DELETE CASCADE,
            json TEXT NOT NULL,
            updated_at TEXT NOT NULL);

        CREATE TABLE kiosk_sessions (
            id BIGSERIAL PRIMARY KEY,
            page_id TEXT NOT NULL UNIQUE,
            qr_hash TEXT NOT NULL UNIQUE,
            qr_content TEXT NOT NULL,
            created_unix BIGINT NOT NULL,
            expires_unix BIGINT NOT NULL,
            device_id TEXT NOT NULL DEFAULT '',
            kid_id BIGINT NOT NULL DEFAULT 0,
            kid_name TEXT NOT NULL DEFAULT '',
            mcoin BIGINT NOT NULL DEFAULT 0,
            numbers TEXT NOT NULL DEFAULT '',
            correct TEXT NOT NULL DEFAULT '',
            attempts BIGINT NOT NULL DEFAULT 0,
            state BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX kiosk_device ON kiosk_sessions(device_id, state);

        -- one line per finished challenge and side, as that kid saw it
        CREATE VIEW kid_results AS
            SELECT user1 AS kid, game, CASE WHEN result = 1 THEN 1 ELSE 0 END AS win,
                   CASE WHEN result = 0 THEN 1 ELSE 0 END AS tie,
                   CASE WHEN result = -1 THEN 1 ELSE 0 END AS lose
            FROM challenges WHERE status = {ChallengeStates.Finished}
            UNION ALL
            SELECT user2 AS kid, game, CASE WHEN result = -1 THEN 1 ELSE 0 END AS win,
                   CASE WHEN result = 0 THEN 1 ELSE 0 END AS tie,
                   CASE WHEN result = 1 THEN 1 ELSE 0 END AS lose
            FROM challenges WHERE status = {ChallengeStates.Finished};
        """,
        """
        -- limits and throttles live in the store, so a restart or another instance sees them
        CREATE TABLE throttles (
            scope TEXT NOT NULL,
            subject TEXT NOT NULL,
            hits BIGINT NOT NULL,
            window_unix BIGINT NOT NULL,
            until_unix BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (scope, subject));

        -- a device acts for a parent's kids while the login it made is alive
        CREATE TABLE device_parents (
            device_id TEXT NOT NULL,
            parent_id BIGINT NOT NULL REFERENCES parents(id) ON DELETE CASCADE,
            token_id BIGINT NOT NULL,
            created_unix BIGINT NOT NULL,
            PRIMARY KEY (device_id, parent_id));
        CREATE INDEX device_parents_token ON device_parents(token_id);

        -- each registration of an unconfirmed phone keeps its own password until a code confirms it
        CREATE TABLE registrations (
            id BIGSERIAL PRIMARY KEY,
            phone TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_unix BIGINT NOT NULL);
        CREATE INDEX registrations_phone ON registrations(phone, id);
        ALTER TABLE otps ADD COLUMN registration_id BIGINT NOT NULL DEFAULT 0;

        -- kiosk page ids and QR contents are kept as digests only
        DELETE FROM kiosk_sessions;
        ALTER TABLE kiosk_sessions DROP COLUMN qr_content;
        CREATE INDEX kiosk_expiry ON kiosk_sessions(expires_unix);
        -- devices act for kids through the parent they logged into
        DROP TABLE device_kids;
        """,
        $"""
        -- one open challenge per pair of kids and game, also when two instances invite at once
        CREATE UNIQUE INDEX challenges_open_pair ON challenges (game, LEAST(user1, user2), GREATEST(user1, user2)) WHERE status IN ({ChallengeStates.Playing});
        """,
        """
        -- a post the device sent again after a lost answer is stored once: its id with the answer it got
        CREATE TABLE posts (
            device_id TEXT NOT NULL,
            post_id TEXT NOT NULL,
            answer TEXT NOT NULL DEFAULT '',
            created_unix BIGINT NOT NULL,
            PRIMARY KEY (device_id, post_id));
        CREATE INDEX posts_age ON posts(created_unix);

        -- a renewed token stays good until its successor is first used, in case the renewal's answer was lost
        ALTER TABLE tokens ADD COLUMN renewed_by BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE tokens ADD COLUMN renewed_unix BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE tokens ADD COLUMN used BIGINT NOT NULL DEFAULT 0;
        """,
        """
        -- a code for a new account confirms the registration that asked for it, named by its handle
        ALTER TABLE registrations ADD COLUMN handle_hash TEXT NOT NULL DEFAULT '';
        ALTER TABLE registrations ADD COLUMN address TEXT NOT NULL DEFAULT '';
        CREATE INDEX registrations_handle ON registrations(handle_hash);
        """,
        """
        -- a pair of kids earns points for a few challenges a day; the ones after that are recorded only
        ALTER TABLE challenges ADD COLUMN paid BIGINT NOT NULL DEFAULT 1;
        """,
        """
        -- kiosk pages are counted per kiosk: a configured kiosk's name, or this machine's own address
        ALTER TABLE kiosk_sessions ADD COLUMN kiosk TEXT NOT NULL DEFAULT '';
        CREATE INDEX kiosk_waiting ON kiosk_sessions(kiosk, state);
        """,
        """
        -- each kid's finished challenges counted per game, and over both games under game '', kept
        -- up to date as a challenge finishes, so rankings read a few indexed rows, not the history
        CREATE TABLE kid_tallies (
            kid_id BIGINT NOT NULL REFERENCES kids(id) ON DELETE CASCADE,
            game TEXT NOT NULL,
            win BIGINT NOT NULL DEFAULT 0,
            tie BIGINT NOT NULL DEFAULT 0,
            lose BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (kid_id, game));
        CREATE INDEX kid_tallies_rank ON kid_tallies(game, win DESC, tie DESC, lose, kid_id);
        INSERT INTO kid_tallies (kid_id, game, win, tie, lose)
            SELECT kid, game, SUM(win), SUM(tie), SUM(lose) FROM kid_results GROUP BY kid, game;
        INSERT INTO kid_tallies (kid_id, game, win, tie, lose)
            SELECT kid, '', SUM(win), SUM(tie), SUM(lose) FROM kid_results GROUP BY kid;
        -- best-score lists walk these in order
        CREATE INDEX kid_stats_dcha ON kid_stats(best_dcha DESC, kid_id);
        CREATE INDEX kid_stats_gcbm ON kid_stats(best_gcbm DESC, kid_id);
        CREATE INDEX kids_name ON kids(full_name, id);

        -- the readiness check writes its one row here
        CREATE TABLE probes (id BIGINT PRIMARY KEY, at_unix BIGINT NOT NULL);
        """,
        """
        -- kids per game at each number of wins and ties: a ranking place adds up a few of these
        CREATE TABLE tally_levels (
            game TEXT NOT NULL,
            win BIGINT NOT NULL,
            tie BIGINT NOT NULL,
            kids BIGINT NOT NULL,
            PRIMARY KEY (game, win, tie));
        INSERT INTO tally_levels (game, win, tie, kids) SELECT game, win, tie, COUNT(*) FROM kid_tallies GROUP BY game, win, tie;
        """,
        """
        -- a deleted kid profile keeps its row, so other families' finished challenges against it stay whole
        ALTER TABLE kids ADD COLUMN deleted BIGINT NOT NULL DEFAULT 0;
        """,
        """
        -- kids per game at each best score: a place in a best-score ranking adds up the levels above it
        CREATE TABLE best_levels (
            game TEXT NOT NULL,
            best BIGINT NOT NULL,
            kids BIGINT NOT NULL,
            PRIMARY KEY (game, best));
        INSERT INTO best_levels (game, best, kids) SELECT 'dcha', best_dcha, COUNT(*) FROM kid_stats WHERE best_dcha > 0 GROUP BY best_dcha;
        INSERT INTO best_levels (game, best, kids) SELECT 'gcbm', best_gcbm, COUNT(*) FROM kid_stats WHERE best_gcbm > 0 GROUP BY best_gcbm;
        """,
    ];
}
