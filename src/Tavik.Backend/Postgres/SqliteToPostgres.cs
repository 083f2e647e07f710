/*
 * Moves a deployment from its data folder into PostgreSQL in one pass. CopyAsync locks the folder,
 * opens the target, which also creates its schema, and runs the synchronous Copy on a pool thread.
 * Copy first loads the tree, configuration, bucket listing and signing key, then does its inserts
 * inside one InTransaction call. CopyTree and CopyAccounts write through Target, which ties each
 * command to that connection and transaction.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Tavik.Backend.Auth;
using Tavik.Backend.Config;
using Tavik.Backend.Content;
using Tavik.Backend.Database.Persistence;
using Tavik.Backend.Embedded;
using Tavik.Backend.Storage;
using Tavik.Cloud;

namespace Tavik.Backend.Postgres;

/// <summary>
/// Copies a deployment kept in SQLite files into an empty PostgreSQL database, whole: the tree at
/// its revision with the senders of its recent commits, every account with its sessions, codes,
/// disabled mark and revoked sessions, the storage bucket, the configuration values and the
/// signing key, so sessions and links go on working. The data folder is held meanwhile and left
/// as it was; everything lands in one transaction, or nothing does.
/// </summary>
public static class SqliteToPostgres
{
    private const int RowsPerStatement = 5_000;

    /// <summary>What was copied, for the operator.</summary>
    public sealed record Copied(string Database, long Revision, int Leaves, int Accounts, int Sessions, int StorageFiles);

    /// <exception cref="DataFolderInUseException">A server or the app holds the folder.</exception>
    /// <exception cref="StoreFileException">The folder holds no Tavik database, or one of a newer format.</exception>
    /// <exception cref="StoreUnavailableException">The database cannot be reached, or already holds a deployment.</exception>
    public static async Task<Copied> CopyAsync(string dataFolder, string connectionString, CancellationToken cancellationToken = default)
    {
        // Declared first and so released last: the lock outlives the awaited copy and the closing
        // of the target database.
        using var held = DataFolderLock.Acquire(dataFolder);
        var treeFile = Path.Combine(dataFolder, EmbeddedDatabase.FileName);
        // Checked before the target is opened, so a wrong folder fails without a schema being
        // created in PostgreSQL.
        if (!File.Exists(treeFile))
        {
            throw new StoreFileException($"{dataFolder} holds no Tavik database ({EmbeddedDatabase.FileName}) to copy.");
        }
        // The schema is committed here, in a transaction of its own. A copy that fails later
        // leaves empty tables behind, which the emptiness check in Copy accepts on the next try.
        await using var database = await PostgresDatabase.OpenAsync(connectionString).ConfigureAwait(false);
        // The token can only keep Copy from starting; once running, the copy goes on until it ends
        // or fails.
        return await Task.Run(() => Copy(dataFolder, treeFile, database), cancellationToken).ConfigureAwait(false);
    }

    private static Copied Copy(string dataFolder, string treeFile, PostgresDatabase database)
    {
        var (file, root, revision, senders) = SqliteTreeFile.Open(treeFile, int.MaxValue);
        // The tree, revision and senders are used from memory from here on, so the file need not
        // stay open during the inserts.
        file.Dispose();
        var config = RemoteConfigStore.Open(dataFolder).ReadJson();
        var storage = FileStorage.Open(dataFolder);
        var bucket = ContentSource.StorageFilesIn(storage.Folder!);
        var keyFile = Path.Combine(dataFolder, SigningKey.FileName);
        // Trimmed so that a line break at the end of the file does not become part of the stored
        // key. Without a file the key is null and no row is written for it.
        var key = File.Exists(keyFile) ? File.ReadAllText(keyFile).Trim() : null;
        try
        {
            // InTransaction commits when the lambda returns; an exception from any step leaves it
            // uncommitted, and disposing the transaction rolls everything back.
            return database.InTransaction((connection, transaction) =>
            {
                var use = new Target(connection, transaction);
                // A fresh schema has one tree_head row with revision 0. The revision is tested
                // beside the leaves because a tree that was written and then emptied has no leaves
                // but a revision above 0.
                if (use.Scalar<long>("SELECT revision FROM tree_head") != 0 || use.Scalar<long>("SELECT count(*) FROM tree_leaves") != 0 || use.Scalar<long>("SELECT count(*) FROM accounts") != 0)
                {
                    throw new StoreUnavailableException($"The PostgreSQL database {database.Description} already holds a Tavik deployment; copy into an empty one.");
                }
                var leaves = CopyTree(use, root, revision, senders);
                var (accounts, sessions) = CopyAccounts(use, Path.Combine(dataFolder, AccountStore.FileName));
                // The table's id defaults to true and may hold nothing else, so there is room for
                // one row: an existing one makes this insert fail, and the whole copy with it.
                use.Execute("INSERT INTO remote_config (json) VALUES ($1)", config);
                foreach (var stored in bucket)
                {
                    // Contents are read one file at a time, each wholly into memory. The UTC write
                    // time gives an offset of zero, so modified_at is milliseconds since the Unix
                    // epoch.
                    use.Execute("INSERT INTO storage_files (path, content, modified_at) VALUES ($1, $2, $3)",
                        stored.StoragePath, File.ReadAllBytes(stored.LocalFile), new DateTimeOffset(File.GetLastWriteTimeUtc(stored.LocalFile)).ToUnixTimeMilliseconds());
                }
                if (key is not null)
                {
                    use.Execute("INSERT INTO signing_key (key) VALUES ($1)", key);
                }
                return new Copied(database.Description, revision, leaves, accounts, sessions, bucket.Count);
            });
        }
        catch (NpgsqlException e)
        {
            // Only Npgsql failures are wrapped; the refusal of a filled database, or an error
            // reading a bucket file, reaches the caller as thrown.
            throw new StoreUnavailableException($"The deployment could not be copied into {database.Description}; nothing was: {e.Message}", e);
        }
    }

    private static int CopyTree(Target use, DataNode root, long revision, IReadOnlyList<Database.SentCommit> senders)
    {
        var paths = new List<string>();
        var values = new List<string>();
        // The two lists run in parallel: the value at an index belongs to the path at the same
        // index.
        TreeLeaves.Collect("", root, (path, value) =>
        {
            paths.Add(path);
            values.Add(value);
        });
        // With 12,000 leaves the batches start at 0, 5,000 and 10,000 and hold 5,000, 5,000 and
        // 2,000 rows; an empty tree runs no insert.
        for (var start = 0; start < paths.Count; start += RowsPerStatement)
        {
            var count = Math.Min(RowsPerStatement, paths.Count - start);
            // unnest pairs the arrays element by element, so a batch needs two parameters however
            // many rows it has.
            use.Execute("INSERT INTO tree_leaves (path, value) SELECT * FROM unnest($1::text[], $2::text[])", paths.GetRange(start, count).ToArray(), values.GetRange(start, count).ToArray());
        }
        // An update, because the schema's first step has already inserted the single head row.
        use.Execute("UPDATE tree_head SET revision = $1", revision);
        // Their changes were never kept: a node that is behind them reads the whole tree instead.
        foreach (var sent in senders)
        {
            use.Execute("INSERT INTO tree_commits (revision, committed_at, changes, client_id, user_id, request_id) VALUES ($1, $2, NULL, $3, $4, $5)",
                sent.Revision, sent.CommittedAt.ToUnixTimeMilliseconds(), sent.Origin.ClientId, sent.Origin.UserId, sent.Origin.RequestId);
        }
        return paths.Count;
    }

    private static (int Accounts, int Sessions) CopyAccounts(Target use, string accountsFile)
    {
        if (!File.Exists(accountsFile))
        {
            return (0, 0);
        }
        // Read-only mode neither creates nor changes the file, and without pooling its handle is
        // closed on disposal instead of lingering past the folder's lock.
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = accountsFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        source.Open();
        // Accounts go first: sessions, codes and disabled_accounts have foreign keys to them,
        // checked on each insert. Column 6, counted from zero, is email_verified.
        var accounts = CopyRows(source, use, "SELECT id, email, email_key, password_hash, display_name, photo_url, email_verified, created_at FROM accounts",
            "INSERT INTO accounts (id, email, email_key, password_hash, display_name, photo_url, email_verified, created_at) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)", booleanColumn: 6);
        var sessions = CopyRows(source, use, "SELECT id, account_id, token_hash, signed_in_at, expires_at FROM sessions",
            "INSERT INTO sessions (id, account_id, token_hash, signed_in_at, expires_at) VALUES ($1, $2, $3, $4, $5)");
        CopyRows(source, use, "SELECT hash, account_id, purpose, email, expires_at FROM codes",
            "INSERT INTO codes (hash, account_id, purpose, email, expires_at) VALUES ($1, $2, $3, $4, $5)");
        CopyRows(source, use, "SELECT account_id, disabled_at FROM disabled_accounts",
            "INSERT INTO disabled_accounts (account_id, disabled_at) VALUES ($1, $2)");
        // revoked_sessions has no foreign key, so a row may name a session that no longer exists.
        CopyRows(source, use, "SELECT session_id, until FROM revoked_sessions",
            "INSERT INTO revoked_sessions (session_id, until) VALUES ($1, $2)");
        return (accounts, sessions);
    }

    /// <summary>Copies every row the query reads into the insert, column for column, the integer of <paramref name="booleanColumn"/> as a boolean; how many.</summary>
    private static int CopyRows(SqliteConnection source, Target use, string select, string insert, int? booleanColumn = null)
    {
        using var command = source.CreateCommand();
        command.CommandText = select;
        using var reader = command.ExecuteReader();
        var rows = 0;
        while (reader.Read())
        {
            var values = new object?[reader.FieldCount];
            for (var i = 0; i < values.Length; i++)
            {
                // SQLite hands the flag over as an integer, which a PostgreSQL boolean column does
                // not take; GetBoolean turns 0 into false and 1 into true. With no booleanColumn
                // the comparison is false for every index.
                values[i] = reader.IsDBNull(i) ? null : i == booleanColumn ? reader.GetBoolean(i) : reader.GetValue(i);
            }
            use.Execute(insert, values);
            rows++;
        }
        return rows;
    }

    private readonly struct Target(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        public void Execute(string sql, params object?[] values)
        {
            using var command = Command(sql, values);
            command.ExecuteNonQuery();
        }

        public T Scalar<T>(string sql)
        {
            using var command = Command(sql, []);
            // The cast unboxes, so T must be exactly the type Npgsql returns: long for a bigint
            // column or count(*), where int would throw. The query must yield a row.
            return (T)command.ExecuteScalar()!;
        }

        private NpgsqlCommand Command(string sql, object?[] values)
        {
            var command = new NpgsqlCommand(sql, connection, transaction);
            foreach (var value in values)
            {
                // Parameters without names are positional: the first value fills $1, the second
                // $2. A null has to be sent as DBNull, and Npgsql infers the types from the
                // values, such as text[] from a string array.
                command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
            }
            return command;
        }
    }
}
