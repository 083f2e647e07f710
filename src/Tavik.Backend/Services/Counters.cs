using Npgsql;
using Tavik.Backend.Postgres;

namespace Tavik.Backend.Services;

/// <summary>
/// What the throttles and rate limits remember, one short text per kind and key: in this process,
/// where a restart forgives, or in the backend's PostgreSQL database, where every node counts the
/// same calls and a restart forgives nothing. A key may belong to a scope, which is forgotten whole.
/// Thread-safe; each change of one key is one step no other caller, on any node, interleaves with.
/// </summary>
internal abstract class Counters
{
    /// <summary>Above this many keys of one kind in memory, those untouched since the stale time are forgotten.</summary>
    private const int PruneAbove = 10_000;

    /// <summary>In memory, or in <paramref name="database"/> when there is one.</summary>
    public static Counters For(PostgresDatabase? database) => database is null ? new Memory() : new Shared(database);

    /// <summary>
    /// Reads the state of <paramref name="key"/> (null when none) and replaces it with what
    /// <paramref name="change"/> makes of it (null forgets it), as of <paramref name="now"/>; keys of
    /// the kind untouched since <paramref name="staleBefore"/> hold nothing worth keeping and may go.
    /// </summary>
    public abstract T Change<T>(string kind, string key, string? scope, DateTimeOffset now, DateTimeOffset staleBefore, Func<string?, (string? State, T Answer)> change);

    /// <summary>The state of <paramref name="key"/>, or null.</summary>
    public abstract string? Read(string kind, string key);

    /// <summary>Forgets every key of the kind in <paramref name="scope"/>.</summary>
    public abstract void ForgetScope(string kind, string scope);

    private sealed class Memory : Counters
    {
        private readonly Lock _lock = new();
        private readonly Dictionary<(string Kind, string Key), (string State, string? Scope, DateTimeOffset Touched)> _entries = [];

        public override T Change<T>(string kind, string key, string? scope, DateTimeOffset now, DateTimeOffset staleBefore, Func<string?, (string? State, T Answer)> change)
        {
            lock (_lock)
            {
                var (state, answer) = change(_entries.TryGetValue((kind, key), out var entry) ? entry.State : null);
                if (state is null)
                {
                    _entries.Remove((kind, key));
                    return answer;
                }
                _entries[(kind, key)] = (state, scope, now);
                if (_entries.Count > PruneAbove)
                {
                    foreach (var stale in _entries.Where(pair => pair.Key.Kind == kind && pair.Value.Touched < staleBefore).Select(pair => pair.Key).ToList())
                    {
                        _entries.Remove(stale);
                    }
                }
                return answer;
            }
        }

        public override string? Read(string kind, string key)
        {
            lock (_lock)
            {
                return _entries.TryGetValue((kind, key), out var entry) ? entry.State : null;
            }
        }

        public override void ForgetScope(string kind, string scope)
        {
            lock (_lock)
            {
                foreach (var key in _entries.Where(pair => pair.Key.Kind == kind && pair.Value.Scope == scope).Select(pair => pair.Key).ToList())
                {
                    _entries.Remove(key);
                }
            }
        }
    }

    private sealed class Shared(PostgresDatabase database) : Counters
    {
        public override T Change<T>(string kind, string key, string? scope, DateTimeOffset now, DateTimeOffset staleBefore, Func<string?, (string? State, T Answer)> change) =>
            database.InTransaction((connection, transaction) =>
            {
                // The row may not exist yet, so the turn is taken on the key itself.
                Execute(connection, transaction, "SELECT pg_advisory_xact_lock(hashtextextended($1 || ' ' || $2, 0))", kind, key);
                var (state, answer) = change(ReadState(connection, transaction, kind, key));
                if (state is null)
                {
                    Execute(connection, transaction, "DELETE FROM counters WHERE kind = $1 AND key = $2", kind, key);
                }
                else
                {
                    Execute(connection, transaction, """
                        INSERT INTO counters (kind, key, scope, state, touched_at) VALUES ($1, $2, $3, $4, $5)
                        ON CONFLICT (kind, key) DO UPDATE SET scope = excluded.scope, state = excluded.state, touched_at = excluded.touched_at
                        """, kind, key, scope, state, now.ToUnixTimeMilliseconds());
                }
                Execute(connection, transaction, "DELETE FROM counters WHERE kind = $1 AND touched_at < $2", kind, staleBefore.ToUnixTimeMilliseconds());
                return answer;
            });

        public override string? Read(string kind, string key)
        {
            using var connection = database.Open();
            return ReadState(connection, null, kind, key);
        }

        public override void ForgetScope(string kind, string scope)
        {
            using var connection = database.Open();
            Execute(connection, null, "DELETE FROM counters WHERE kind = $1 AND scope = $2", kind, scope);
        }

        private static string? ReadState(NpgsqlConnection connection, NpgsqlTransaction? transaction, string kind, string key)
        {
            using var command = Command(connection, transaction, "SELECT state FROM counters WHERE kind = $1 AND key = $2", kind, key);
            return command.ExecuteScalar() as string;
        }

        private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params object?[] values)
        {
            using var command = Command(connection, transaction, sql, values);
            command.ExecuteNonQuery();
        }

        private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params object?[] values)
        {
            var command = new NpgsqlCommand(sql, connection, transaction);
            foreach (var value in values)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
            }
            return command;
        }
    }
}
