/*
 * Keeps accounts, their sessions and their one-time codes, with one set of SQL statements for both
 * databases, so a changed statement has to work in SQLite and PostgreSQL alike. Both Open methods
 * end in Loaded, which reads the disabled accounts into memory before a caller gets the store.
 * Single statements go through Query and Execute without a transaction; work of several steps goes
 * through InTransaction, whose body gets a Statements bound to that transaction.
 * AccountConnections supplies the connection in both cases. Times are stored as Unix milliseconds.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tavik.Backend.Postgres;

namespace Tavik.Backend.Auth;

/// <summary>
/// Accounts, sessions and mailed codes: in their own SQLite file beside the database, or in the
/// backend's PostgreSQL database. Tokens and codes are kept only as hashes. Thread-safe.
/// </summary>
internal sealed partial class AccountStore : IDisposable
{
    /// <summary>The name of the accounts file in the data folder.</summary>
    public const string FileName = "accounts.sqlite";

    /// <summary>
    /// Run at each opening of the accounts file, hence IF NOT EXISTS throughout; a column added to
    /// one of these texts does not reach a table that already exists. Deleting an account takes its
    /// sessions, codes and disabled mark with it through the cascades. The revoked_sessions table
    /// has no reference to sessions, because its rows are written after the session's own row is
    /// deleted.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        PRAGMA synchronous = FULL;
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            display_name TEXT,
            photo_url TEXT,
            email_verified INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            token_hash TEXT NOT NULL UNIQUE,
            signed_in_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions(account_id);
        CREATE TABLE IF NOT EXISTS codes (
            hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            purpose TEXT NOT NULL,
            email TEXT NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS disabled_accounts (
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            disabled_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS revoked_sessions (
            session_id TEXT PRIMARY KEY,
            until INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS revoked_sessions_by_until ON revoked_sessions(until);
        """;

    private readonly AccountConnections _connections;

    private AccountStore(AccountConnections connections) => _connections = connections;

    public static AccountStore Open(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        // SQLite enforces foreign keys per connection, so the cascades in the schema depend on
        // ForeignKeys here. Without pooling, disposing the connection closes the file instead of
        // keeping it open for reuse.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, ForeignKeys = true }.ToString());
        connection.Open();
        // Done before the schema runs, so before this method puts any table into a new file.
        PrivateFile.RestrictDatabase(path);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        return Loaded(new AccountConnections.Sqlite(connection));
    }

    /// <summary>The accounts in the backend's PostgreSQL database, whose schema has its tables.</summary>
    public static AccountStore Open(PostgresDatabase database) => Loaded(new AccountConnections.Postgres(database));

    /// <summary>The form of an address that decides whether two are the same.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Adds the account; false when another has the address.</summary>
    public bool TryAdd(AccountRecord account, DateTimeOffset now)
    {
        try
        {
            Execute("INSERT INTO accounts (id, email, email_key, password_hash, display_name, photo_url, email_verified, created_at) VALUES (@id, @email, @key, @hash, @name, @photo, @verified, @now)",
                ("@id", account.Id), ("@email", account.Email), ("@key", EmailKey(account.Email)), ("@hash", account.PasswordHash),
                ("@name", account.DisplayName), ("@photo", account.PhotoUrl), ("@verified", account.EmailVerified), ("@now", now.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (DbException e) when (_connections.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Searches by the same key that TryAdd stores, so case and surrounding spaces in the given
    /// address do not matter.
    /// </summary>
    public AccountRecord? FindByEmail(string email) => QueryAccount("email_key = @value", EmailKey(email));

    public AccountRecord? FindById(string id) => QueryAccount("id = @value", id);

    /// <summary>Replaces the account's fields; false when another account has the new address.</summary>
    public bool TryUpdate(AccountRecord account)
    {
        // Writes all the fields listed, so the record must carry the current values of those not
        // meant to change. Keeping the account's own address is no conflict, as a row does not
        // collide with itself.
        try
        {
            Execute("UPDATE accounts SET email = @email, email_key = @key, password_hash = @hash, display_name = @name, photo_url = @photo, email_verified = @verified WHERE id = @id",
                ("@id", account.Id), ("@email", account.Email), ("@key", EmailKey(account.Email)), ("@hash", account.PasswordHash),
                ("@name", account.DisplayName), ("@photo", account.PhotoUrl), ("@verified", account.EmailVerified));
            return true;
        }
        catch (DbException e) when (_connections.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the hash apart from the record, since SessionRecord does not carry it. A duplicate id
    /// or hash is thrown, not reported as a result.
    /// </summary>
    public void AddSession(SessionRecord session, string tokenHash) =>
        Execute("INSERT INTO sessions (id, account_id, token_hash, signed_in_at, expires_at) VALUES (@id, @account, @hash, @signedIn, @expires)",
            ("@id", session.Id), ("@account", session.AccountId), ("@hash", tokenHash),
            ("@signedIn", session.SignedInAt.ToUnixTimeMilliseconds()), ("@expires", session.ExpiresAt.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Expiry is not tested here: an expired session is still returned, with ExpiresAt for the
    /// caller to judge. After TryRotate the old hash finds nothing.
    /// </summary>
    public SessionRecord? FindSession(string tokenHash) => QuerySession("token_hash = @value", tokenHash);

    /// <summary>
    /// Still finds the session after a rotation, which changes the token hash but not the id.
    /// </summary>
    public SessionRecord? FindSessionById(string id) => QuerySession("id = @value", id);

    /// <summary>Moves the session to a new refresh token and expiry; false when the old token was already replaced or the session ended.</summary>
    public bool TryRotate(string sessionId, string oldTokenHash, string newTokenHash, DateTimeOffset expiresAt) =>
        Execute("UPDATE sessions SET token_hash = @new, expires_at = @expires WHERE id = @id AND token_hash = @old",
            ("@id", sessionId), ("@old", oldTokenHash), ("@new", newTokenHash), ("@expires", expiresAt.ToUnixTimeMilliseconds())) == 1;

    /// <summary>Stores a new code for the account and purpose, replacing any earlier one.</summary>
    public void ReplaceCode(string codeHash, CodeRecord code) => InTransaction(use =>
    {
        // Delete and insert share a transaction, so a failed insert leaves the earlier code in
        // place. The purpose is stored as the enum member's name; renaming a member would leave
        // stored codes unfindable.
        use.Execute("DELETE FROM codes WHERE account_id = @account AND purpose = @purpose", ("@account", code.AccountId), ("@purpose", code.Purpose.ToString()));
        return use.Execute("INSERT INTO codes (hash, account_id, purpose, email, expires_at) VALUES (@hash, @account, @purpose, @email, @expires)",
            ("@hash", codeHash), ("@account", code.AccountId), ("@purpose", code.Purpose.ToString()), ("@email", code.Email), ("@expires", code.ExpiresAt.ToUnixTimeMilliseconds()));
    });

    /// <summary>Removes and returns the code for <paramref name="purpose"/>: it works once, whatever follows.</summary>
    public CodeRecord? TakeCode(string codeHash, CodePurpose purpose) => InTransaction(use =>
    {
        // Deleted first, so of two takers at once only one finds it.
        var code = use.Query("DELETE FROM codes WHERE hash = @hash AND purpose = @purpose RETURNING account_id, email, expires_at",
            reader => new CodeRecord(reader.GetString(0), purpose, reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))),
            ("@hash", codeHash), ("@purpose", purpose.ToString()));
        // The hash is the primary key, so there is one row at most. An expired code is also
        // removed and returned, with ExpiresAt for the caller to check; a code asked for under
        // another purpose stays stored.
        return code.Count == 0 ? null : code[0];
    });

    /// <summary>
    /// Closes the accounts file; for PostgreSQL it does nothing, as the database belongs to its
    /// owner.
    /// </summary>
    public void Dispose() => _connections.Dispose();

    private static AccountStore Loaded(AccountConnections connections)
    {
        var store = new AccountStore(connections);
        try
        {
            // IsDisabled looks only at memory, so a store handed out before this would take
            // disabled accounts for enabled ones.
            store.LoadDisabled();
        }
        catch
        {
            // The caller never receives the store when loading fails and so could not dispose it.
            connections.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>
    /// Commits when the body returns; an exception leaves the transaction uncommitted, and
    /// disposing it rolls it back. Bodies must use the Statements they are given: on PostgreSQL the
    /// store's own Query or Execute would take another connection, outside this transaction.
    /// </summary>
    private T InTransaction<T>(Func<Statements, T> body) => _connections.Use(transaction: true, (connection, transaction) => body(new Statements(connection, transaction)));

    /// <summary>
    /// Rows are complete in the list before the connection is given back, so callers may enumerate
    /// them freely.
    /// </summary>
    private List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters) =>
        _connections.Use(transaction: false, (connection, transaction) => new Statements(connection, transaction).Query(sql, row, parameters));

    /// <summary>
    /// Returns the number of rows affected, which callers use as the answer: in TryRotate 1 means
    /// the old hash still matched, 0 that it did not.
    /// </summary>
    private int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        _connections.Use(transaction: false, (connection, transaction) => new Statements(connection, transaction).Execute(sql, parameters));

    private AccountRecord? QueryAccount(string condition, string value) =>
        Query($"SELECT id, email, password_hash, display_name, photo_url, email_verified FROM accounts WHERE {condition}",
            reader => new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetBoolean(5)),
            ("@value", value)).FirstOrDefault();

    /// <summary>
    /// Works as QueryAccount does, with the same rule for the condition, and turns the stored
    /// milliseconds back into times.
    /// </summary>
    private SessionRecord? QuerySession(string condition, string value) =>
        Query($"SELECT id, account_id, signed_in_at, expires_at FROM sessions WHERE {condition}",
            reader => new SessionRecord(reader.GetString(0), reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))),
            ("@value", value)).FirstOrDefault();

    /// <summary>Statements on one connection, inside its transaction when it has one.</summary>
    private readonly struct Statements(DbConnection connection, DbTransaction? transaction)
    {
        public int Execute(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }

        /// <summary>
        /// Calls row once per record while the reader stands on it, so row must copy out its values
        /// and not keep the reader. No rows give an empty list, not null.
        /// </summary>
        public List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }
            return rows;
        }

        /// <summary>
        /// The caller disposes the command returned.
        /// </summary>
        private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            var command = connection.CreateCommand();
            // Must be set when the connection has an open transaction, as SQLite's provider
            // refuses a command without it; null outside one.
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                // ADO.NET expects DBNull for an SQL NULL: an account without a display name is
                // stored this way, and QueryAccount turns it back into null.
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            return command;
        }
    }
}
