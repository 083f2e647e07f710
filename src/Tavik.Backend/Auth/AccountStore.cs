using Microsoft.Data.Sqlite;

namespace Tavik.Backend.Auth;

/// <summary>
/// Accounts, sessions and mailed codes in their own SQLite file beside the database. Tokens and
/// codes are kept only as hashes. Thread-safe: one connection, one caller at a time.
/// </summary>
internal sealed partial class AccountStore : IDisposable
{
    /// <summary>The name of the accounts file in the data folder.</summary>
    public const string FileName = "accounts.sqlite";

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

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;
    private SqliteTransaction? _transaction;

    private AccountStore(SqliteConnection connection) => _connection = connection;

    public static AccountStore Open(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, ForeignKeys = true }.ToString());
        connection.Open();
        PrivateFile.RestrictDatabase(path);
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
        var store = new AccountStore(connection);
        store.LoadDisabled();
        return store;
    }

    /// <summary>The form of an address that decides whether two are the same.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Adds the account; false when another has the address.</summary>
    public bool TryAdd(AccountRecord account, DateTimeOffset now)
    {
        try
        {
            Execute("INSERT INTO accounts (id, email, email_key, password_hash, display_name, photo_url, email_verified, created_at) VALUES ($id, $email, $key, $hash, $name, $photo, $verified, $now)",
                ("$id", account.Id), ("$email", account.Email), ("$key", EmailKey(account.Email)), ("$hash", account.PasswordHash),
                ("$name", account.DisplayName), ("$photo", account.PhotoUrl), ("$verified", account.EmailVerified ? 1 : 0), ("$now", now.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public AccountRecord? FindByEmail(string email) => QueryAccount("email_key = $value", EmailKey(email));

    public AccountRecord? FindById(string id) => QueryAccount("id = $value", id);

    /// <summary>Replaces the account's fields; false when another account has the new address.</summary>
    public bool TryUpdate(AccountRecord account)
    {
        try
        {
            Execute("UPDATE accounts SET email = $email, email_key = $key, password_hash = $hash, display_name = $name, photo_url = $photo, email_verified = $verified WHERE id = $id",
                ("$id", account.Id), ("$email", account.Email), ("$key", EmailKey(account.Email)), ("$hash", account.PasswordHash),
                ("$name", account.DisplayName), ("$photo", account.PhotoUrl), ("$verified", account.EmailVerified ? 1 : 0));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public void AddSession(SessionRecord session, string tokenHash) =>
        Execute("INSERT INTO sessions (id, account_id, token_hash, signed_in_at, expires_at) VALUES ($id, $account, $hash, $signedIn, $expires)",
            ("$id", session.Id), ("$account", session.AccountId), ("$hash", tokenHash),
            ("$signedIn", session.SignedInAt.ToUnixTimeMilliseconds()), ("$expires", session.ExpiresAt.ToUnixTimeMilliseconds()));

    public SessionRecord? FindSession(string tokenHash) => QuerySession("token_hash = $value", tokenHash);

    public SessionRecord? FindSessionById(string id) => QuerySession("id = $value", id);

    /// <summary>Moves the session to a new refresh token and expiry; false when the old token was already replaced or the session ended.</summary>
    public bool TryRotate(string sessionId, string oldTokenHash, string newTokenHash, DateTimeOffset expiresAt) =>
        Execute("UPDATE sessions SET token_hash = $new, expires_at = $expires WHERE id = $id AND token_hash = $old",
            ("$id", sessionId), ("$old", oldTokenHash), ("$new", newTokenHash), ("$expires", expiresAt.ToUnixTimeMilliseconds())) == 1;

    /// <summary>Stores a new code for the account and purpose, replacing any earlier one.</summary>
    public void ReplaceCode(string codeHash, CodeRecord code) => InTransaction(() =>
    {
        using (var delete = Command("DELETE FROM codes WHERE account_id = $account AND purpose = $purpose", ("$account", code.AccountId), ("$purpose", code.Purpose.ToString())))
        {
            delete.ExecuteNonQuery();
        }
        using var insert = Command("INSERT INTO codes (hash, account_id, purpose, email, expires_at) VALUES ($hash, $account, $purpose, $email, $expires)",
            ("$hash", codeHash), ("$account", code.AccountId), ("$purpose", code.Purpose.ToString()), ("$email", code.Email), ("$expires", code.ExpiresAt.ToUnixTimeMilliseconds()));
        return insert.ExecuteNonQuery();
    });

    /// <summary>Removes and returns the code for <paramref name="purpose"/>: it works once, whatever follows.</summary>
    public CodeRecord? TakeCode(string codeHash, CodePurpose purpose) => InTransaction(() =>
    {
        CodeRecord? code = null;
        using (var select = Command("SELECT account_id, email, expires_at FROM codes WHERE hash = $hash AND purpose = $purpose", ("$hash", codeHash), ("$purpose", purpose.ToString())))
        using (var reader = select.ExecuteReader())
        {
            if (reader.Read())
            {
                code = new CodeRecord(reader.GetString(0), purpose, reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
            }
        }
        using var delete = Command("DELETE FROM codes WHERE hash = $hash AND purpose = $purpose", ("$hash", codeHash), ("$purpose", purpose.ToString()));
        delete.ExecuteNonQuery();
        return code;
    });

    public void Dispose()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }

    private T InTransaction<T>(Func<T> body)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            _transaction = transaction;
            try
            {
                var result = body();
                transaction.Commit();
                return result;
            }
            finally
            {
                _transaction = null;
            }
        }
    }

    private AccountRecord? QueryAccount(string condition, string value)
    {
        lock (_lock)
        {
            using var command = Command($"SELECT id, email, password_hash, display_name, photo_url, email_verified FROM accounts WHERE {condition}", ("$value", value));
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                    reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt64(5) != 0)
                : null;
        }
    }

    private SessionRecord? QuerySession(string condition, string value)
    {
        lock (_lock)
        {
            using var command = Command($"SELECT id, account_id, signed_in_at, expires_at FROM sessions WHERE {condition}", ("$value", value));
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? new SessionRecord(reader.GetString(0), reader.GetString(1),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)))
                : null;
        }
    }

    private int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        lock (_lock)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }
}
