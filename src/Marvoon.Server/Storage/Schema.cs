/*
 * Builds the SQL text that creates the server's tables and indexes, taking only the form of an
 * auto-numbered key from the dialect. SqlGameStore.MigrateAsync asks for the list with its own
 * dialect, runs the entries past the stored version and records each one, so an entry's position
 * is its identity: index 0 becomes version 1. SqlStoreTransaction then reads and writes these
 * tables by name. No foreign keys are declared, so an account_id is tied to its account only by
 * the code that writes it. The unique and primary keys, in contrast, carry rules that the ON
 * CONFLICT statements depend on.
 */
namespace Marvoon.Server.Storage;

/// <summary>
/// The schema as a list of migrations: the database remembers the last one it ran in
/// "schema_version", and the server runs the rest at start. A migration is never changed once it
/// has shipped; a change of the schema is a new entry at the end. Times are Unix milliseconds.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Whole numbers, times and flags share BIGINT; a flag is 0 or 1 and is read back as "not 0".
    /// Columns with a default are ones that some insert leaves out: a new wallet is inserted with
    /// its account_id alone and so starts at 0 cents, 0 opened and not ended. The composite keys do
    /// real work: (account_id, level) in red_papers lets a level be recorded once per account, and
    /// (account_id, day, type) in ad_counts is the conflict target that turns a second insert into
    /// an increment.
    /// </summary>
    public static IReadOnlyList<string> Migrations(SqlDialect dialect) =>
    [
        $"""
        CREATE TABLE accounts (
            id {dialect.IdColumn},
            platform_id BIGINT NOT NULL UNIQUE,
            install_key_hash TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            location_name TEXT NOT NULL DEFAULT '',
            absn TEXT NOT NULL DEFAULT '',
            is_create_pending BIGINT NOT NULL DEFAULT 1,
            session_id TEXT NOT NULL DEFAULT '',
            client_id TEXT NOT NULL DEFAULT '',
            created_at BIGINT NOT NULL,
            last_bind_at BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE login_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            revoked BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX login_tokens_account ON login_tokens (account_id);
        CREATE TABLE used_author_codes (
            nonce TEXT PRIMARY KEY,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE profiles (
            account_id BIGINT PRIMARY KEY,
            record TEXT,
            current_level BIGINT NOT NULL DEFAULT 1,
            last_won_level BIGINT NOT NULL DEFAULT 0,
            piggy_coin BIGINT NOT NULL DEFAULT 0,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE levels_won (
            id {dialect.IdColumn},
            account_id BIGINT NOT NULL,
            level BIGINT NOT NULL,
            at BIGINT NOT NULL
        );
        CREATE INDEX levels_won_account ON levels_won (account_id);
        CREATE TABLE devices (
            account_id BIGINT PRIMARY KEY,
            uuid TEXT NOT NULL,
            google_id TEXT NOT NULL,
            device_id TEXT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE wallets (
            account_id BIGINT PRIMARY KEY,
            balance_cents BIGINT NOT NULL DEFAULT 0,
            opened_count BIGINT NOT NULL DEFAULT 0,
            is_end BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE ledger (
            id {dialect.IdColumn},
            account_id BIGINT NOT NULL,
            change_cents BIGINT NOT NULL,
            balance_cents BIGINT NOT NULL,
            kind TEXT NOT NULL,
            level BIGINT NOT NULL,
            at BIGINT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger (account_id);
        CREATE TABLE red_papers (
            account_id BIGINT NOT NULL,
            level BIGINT NOT NULL,
            amount_cents BIGINT NOT NULL,
            path TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (account_id, level)
        );
        CREATE TABLE withdrawals (
            id {dialect.IdColumn},
            account_id BIGINT NOT NULL,
            amount_cents BIGINT NOT NULL,
            account_type TEXT NOT NULL,
            email TEXT NOT NULL,
            paid BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            paid_at BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX withdrawals_account ON withdrawals (account_id);
        CREATE TABLE ad_counts (
            account_id BIGINT NOT NULL,
            day TEXT NOT NULL,
            type TEXT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (account_id, day, type)
        );
        CREATE TABLE ad_infos (
            id {dialect.IdColumn},
            account_id BIGINT NOT NULL,
            provider TEXT NOT NULL,
            slot_id TEXT NOT NULL,
            ad_type TEXT NOT NULL,
            price TEXT NOT NULL,
            at BIGINT NOT NULL
        );
        """,
    ];
}
