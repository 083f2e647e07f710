using Npgsql;

namespace Tavik.Backend.Postgres;

/// <summary>
/// The backend's tables in PostgreSQL, numbered: each step brings the schema from the version
/// before it to its own, in one transaction, and the version reached is kept in
/// <c>tavik_schema</c>. Nodes that start together take turns on an advisory lock of the schema
/// they open (a database may hold several deployments, each in a schema of its own), so each step
/// runs once.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The lock the openers take turns on ("TVKS"), with the schema's hash as its second half.</summary>
    private const int MigrationLock = 0x54564B53;

    /// <summary>Path columns compare byte by byte ("C"), so the paths below a node are one range whatever the database's collation.</summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE tree_head (
            id boolean PRIMARY KEY DEFAULT true CHECK (id),
            revision bigint NOT NULL);
        INSERT INTO tree_head (revision) VALUES (0);
        CREATE TABLE tree_leaves (
            path text COLLATE "C" PRIMARY KEY,
            value text NOT NULL);
        CREATE TABLE tree_commits (
            revision bigint PRIMARY KEY,
            committed_at bigint NOT NULL,
            changes text,
            client_id text,
            user_id text,
            request_id bigint);
        CREATE TABLE accounts (
            id text PRIMARY KEY,
            email text NOT NULL,
            email_key text NOT NULL UNIQUE,
            password_hash text NOT NULL,
            display_name text,
            photo_url text,
            email_verified boolean NOT NULL DEFAULT false,
            created_at bigint NOT NULL);
        CREATE TABLE sessions (
            id text PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            token_hash text NOT NULL UNIQUE,
            signed_in_at bigint NOT NULL,
            expires_at bigint NOT NULL);
        CREATE INDEX sessions_by_account ON sessions(account_id);
        CREATE TABLE codes (
            hash text PRIMARY KEY,
            account_id text NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            purpose text NOT NULL,
            email text NOT NULL,
            expires_at bigint NOT NULL);
        CREATE TABLE disabled_accounts (
            account_id text PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            disabled_at bigint NOT NULL);
        CREATE TABLE revoked_sessions (
            session_id text PRIMARY KEY,
            until bigint NOT NULL);
        CREATE INDEX revoked_sessions_by_until ON revoked_sessions(until);
        CREATE TABLE counters (
            kind text NOT NULL,
            key text NOT NULL,
            scope text,
            state text NOT NULL,
            touched_at bigint NOT NULL,
            PRIMARY KEY (kind, key));
        CREATE INDEX counters_by_scope ON counters(kind, scope);
        CREATE INDEX counters_by_touch ON counters(touched_at);
        CREATE TABLE storage_files (
            path text COLLATE "C" PRIMARY KEY,
            content bytea NOT NULL,
            modified_at bigint NOT NULL);
        CREATE TABLE remote_config (
            id boolean PRIMARY KEY DEFAULT true CHECK (id),
            json text NOT NULL);
        CREATE TABLE signing_key (
            id boolean PRIMARY KEY DEFAULT true CHECK (id),
            key text NOT NULL);
        """,
    ];

    /// <summary>The version this build creates and reads.</summary>
    public static int Version => Steps.Length;

    /// <exception cref="StoreUnavailableException">The database's schema is of a newer version.</exception>
    public static async Task MigrateAsync(PostgresDatabase database)
    {
        await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock}, hashtext(current_schema()))").ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS tavik_schema (version integer NOT NULL)").ConfigureAwait(false);
        object? found;
        await using (var read = new NpgsqlCommand("SELECT version FROM tavik_schema", connection, transaction))
        {
            found = await read.ExecuteScalarAsync().ConfigureAwait(false);
        }
        var version = found is int stored ? stored : 0;
        if (version > Version)
        {
            throw new StoreUnavailableException($"The PostgreSQL database {database.Description} holds a Tavik schema of version {version}; this version reads {Version} and older.");
        }
        for (var step = version; step < Version; step++)
        {
            await ExecuteAsync(connection, transaction, Steps[step]).ConfigureAwait(false);
        }
        await ExecuteAsync(connection, transaction, found is null
            ? $"INSERT INTO tavik_schema (version) VALUES ({Version})"
            : $"UPDATE tavik_schema SET version = {Version}").ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
