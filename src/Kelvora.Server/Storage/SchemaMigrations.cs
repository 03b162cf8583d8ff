namespace Kelvora.Server.Storage;

/// <summary>
/// The schema, as numbered steps applied in order at start and recorded in schema_migrations, the same for SQLite and
/// PostgreSQL. Written in SQLite's words; <see cref="CompanyDatabase"/> subclasses turn them into their own. A change
/// to the schema is a new step at the end, never an edit of one already out.
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>Stands for the triggers that count changes to <see cref="CatalogueTables"/>, which each database writes its own way.</summary>
    public const string CatalogueTriggers = "-- catalogue revision triggers\n";

    public static readonly string[] CatalogueTables = ["models", "model_files", "model_categories", "categories", "groups", "group_categories", "group_members"];

    /// <summary>Every table the steps make, the record of applied steps included.</summary>
    public static readonly string[] Tables =
    [
        "schema_migrations", "profiles", "users", "devices", "codes", "groups", "categories", "group_members", "group_categories", "models",
        "model_categories", "model_files", "sessions", "retired_refresh_tokens", "password_reset_links", "log_uploads", "catalogue_revision",
        "server_secrets", "identity_attempts",
    ];

    public static readonly IReadOnlyList<(int Version, string Sql)> All =
    [
        (1, Company),
        (2, SharedState),
        (3, MemberIndex),
    ];

    // The old password_resets table opened a reset with the identifier the app is answered with: its rows are dropped.
    // Profile ids use AUTOINCREMENT so a removed profile's id (still named by its old sessions) is never given to a new one.
    // A database made before these steps were numbered gets step 1 again: every statement of it may run twice.
    private const string Company = """
        CREATE TABLE IF NOT EXISTS profiles (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid TEXT NOT NULL UNIQUE,
            kind INTEGER NOT NULL,
            name TEXT NOT NULL,
            is_actif INTEGER NOT NULL,
            icone TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS users (
            profile_id INTEGER PRIMARY KEY REFERENCES profiles(id) ON DELETE CASCADE,
            email TEXT NOT NULL UNIQUE COLLATE nocase,
            is_admin INTEGER NOT NULL,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            last_login TEXT NOT NULL DEFAULT ''
        );
        CREATE TABLE IF NOT EXISTS devices (
            profile_id INTEGER PRIMARY KEY REFERENCES profiles(id) ON DELETE CASCADE,
            numero_serie TEXT NOT NULL UNIQUE,
            modele TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS codes (
            profile_id INTEGER PRIMARY KEY REFERENCES profiles(id) ON DELETE CASCADE,
            code TEXT NOT NULL UNIQUE
        );
        CREATE TABLE IF NOT EXISTS groups (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid TEXT NOT NULL UNIQUE,
            libelle TEXT NOT NULL UNIQUE
        );
        CREATE TABLE IF NOT EXISTS categories (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid TEXT NOT NULL UNIQUE,
            libelle TEXT NOT NULL UNIQUE
        );
        CREATE TABLE IF NOT EXISTS group_members (
            group_id INTEGER NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            profile_id INTEGER NOT NULL REFERENCES profiles(id) ON DELETE CASCADE,
            PRIMARY KEY (group_id, profile_id)
        );
        CREATE TABLE IF NOT EXISTS group_categories (
            group_id INTEGER NOT NULL REFERENCES groups(id) ON DELETE CASCADE,
            category_id INTEGER NOT NULL REFERENCES categories(id) ON DELETE CASCADE,
            PRIMARY KEY (group_id, category_id)
        );
        CREATE TABLE IF NOT EXISTS models (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sid TEXT NOT NULL UNIQUE,
            libelle TEXT NOT NULL,
            unite_id INTEGER NOT NULL,
            unite_libelle TEXT NOT NULL,
            largeur REAL NOT NULL,
            longueur REAL NOT NULL,
            profondeur REAL NOT NULL,
            modified_properties_date TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS model_categories (
            model_id INTEGER NOT NULL REFERENCES models(id) ON DELETE CASCADE,
            category_id INTEGER NOT NULL REFERENCES categories(id) ON DELETE CASCADE,
            PRIMARY KEY (model_id, category_id)
        );
        CREATE TABLE IF NOT EXISTS model_files (
            model_id INTEGER NOT NULL REFERENCES models(id) ON DELETE CASCADE,
            platform TEXT NOT NULL,
            file_name TEXT NOT NULL,
            stored_name TEXT NOT NULL,
            modified_date TEXT NOT NULL,
            PRIMARY KEY (model_id, platform)
        );
        CREATE TABLE IF NOT EXISTS sessions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id INTEGER NOT NULL,
            access_hash BLOB NOT NULL UNIQUE,
            access_expires INTEGER NOT NULL,
            refresh_hash BLOB NOT NULL UNIQUE,
            refresh_expires INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (refresh_expires);
        CREATE INDEX IF NOT EXISTS sessions_by_profile ON sessions (profile_id);
        CREATE TABLE IF NOT EXISTS retired_refresh_tokens (
            refresh_hash BLOB PRIMARY KEY,
            session_id INTEGER NOT NULL REFERENCES sessions(id) ON DELETE CASCADE,
            expires INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS retired_refresh_tokens_by_session ON retired_refresh_tokens (session_id);
        DROP TABLE IF EXISTS password_resets;
        CREATE TABLE IF NOT EXISTS password_reset_links (
            key_hash BLOB PRIMARY KEY,
            request_hash BLOB NOT NULL,
            profile_id INTEGER NOT NULL REFERENCES profiles(id) ON DELETE CASCADE,
            expires INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS log_uploads (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            profile_id INTEGER NOT NULL,
            stored_name TEXT NOT NULL,
            size INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS catalogue_revision (id INTEGER PRIMARY KEY CHECK (id = 1), revision INTEGER NOT NULL);
        INSERT INTO catalogue_revision (id, revision) VALUES (1, 0) ON CONFLICT DO NOTHING;
        -- catalogue revision triggers

        """;

    // What instances sharing a database must also share: the key that signs package addresses, and the failed
    // sign-ins and reset requests counted against each identity.
    private const string SharedState = """
        CREATE TABLE IF NOT EXISTS server_secrets (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL
        );
        CREATE TABLE IF NOT EXISTS identity_attempts (
            identity_hash BLOB PRIMARY KEY,
            window_start INTEGER NOT NULL,
            attempts INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS identity_attempts_by_window ON identity_attempts (window_start);
        """;

    // A profile's groups are read at every groups, catalogue and download request: found by profile, not by a scan of
    // every membership of the company.
    private const string MemberIndex = """
        CREATE INDEX IF NOT EXISTS group_members_by_profile ON group_members (profile_id);
        """;
}
