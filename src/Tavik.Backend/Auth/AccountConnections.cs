using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tavik.Backend.Postgres;

namespace Tavik.Backend.Auth;

/// <summary>
/// Where the accounts' tables are, and how a statement reaches them: the accounts file, one
/// connection used by one caller at a time, or PostgreSQL, a pooled connection per use. The
/// statements are the same text for both.
/// </summary>
internal abstract class AccountConnections : IDisposable
{
    /// <summary>Runs <paramref name="body"/> on a connection, inside a transaction committed when it returns when <paramref name="transaction"/> says so.</summary>
    public abstract T Use<T>(bool transaction, Func<DbConnection, DbTransaction?, T> body);

    /// <summary>True when <paramref name="e"/> says a unique key (an address, a token) is taken.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    public abstract void Dispose();

    /// <summary>The accounts file of a data folder.</summary>
    public sealed class Sqlite(SqliteConnection connection) : AccountConnections
    {
        private readonly Lock _lock = new();

        public override T Use<T>(bool transaction, Func<DbConnection, DbTransaction?, T> body)
        {
            lock (_lock)
            {
                if (!transaction)
                {
                    return body(connection, null);
                }
                using var open = connection.BeginTransaction();
                var result = body(connection, open);
                open.Commit();
                return result;
            }
        }

        public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

        public override void Dispose()
        {
            lock (_lock)
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>The accounts' tables in the backend's PostgreSQL database, which its owner closes.</summary>
    public sealed class Postgres(PostgresDatabase database) : AccountConnections
    {
        public override T Use<T>(bool transaction, Func<DbConnection, DbTransaction?, T> body)
        {
            using var connection = database.Open();
            if (!transaction)
            {
                return body(connection, null);
            }
            using var open = connection.BeginTransaction();
            var result = body(connection, open);
            open.Commit();
            return result;
        }

        public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

        public override void Dispose()
        {
        }
    }
}
