/*
 * Keeps a tree in an SQLite file and reads it back as a whole. Opening checks an existing file's
 * header and format, creates or upgrades the tables, and only then prepares the commands and loads
 * leaves, revision and senders. After that, data flows one way: each write replaces the rows of
 * the changed subtrees, records senders, moves the revision on and prunes old senders, in one
 * transaction. The prepared commands live as long as the connection and their parameter slots are
 * overwritten on each use, so calls must not overlap.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tavik.Backend.Auth;
using Tavik.Cloud;

namespace Tavik.Backend.Database.Persistence;

/// <summary>
/// The tree on disk: one row per leaf, keyed by its "/"-joined path, plus the last committed
/// revision and who sent the recent commits, in an SQLite file in WAL mode with full sync, so a
/// committed transaction survives a crash. A write touches the rows of its own subtree and at most
/// one ancestor, whatever the size of the tree. Used by one thread at a time.
/// </summary>
internal sealed class SqliteTreeFile : ITreeFile
{
    /// <summary>Marks the file as ours in SQLite's header ("TVKD").</summary>
    private const int ApplicationId = 0x54564B44;
    // 2 added the senders of recent commits; a file of format 1 gains their table when opened.
    private const int FormatVersion = 2;

    /// <summary>
    /// Shared by creation and upgrade, so both give the same table. `user_id` alone may be NULL,
    /// for a write whose origin names no user.
    /// </summary>
    private const string CreateSenders = """
        CREATE TABLE senders (revision INTEGER NOT NULL PRIMARY KEY, committed_at INTEGER NOT NULL,
            client_id TEXT NOT NULL, user_id TEXT, request_id INTEGER NOT NULL);
        """;

    /// <summary>
    /// Sixteen bytes with the closing NUL, which SQLite puts at the start of every non-empty
    /// database file.
    /// </summary>
    private static readonly byte[] SqliteHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _deleteLeaf;
    private readonly SqliteCommand _deleteBelow;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _insertLeaf;
    private readonly SqliteCommand _setRevision;
    private readonly SqliteCommand _insertSender;
    private readonly SqliteCommand _forgetSenders;
    /// <summary>
    /// Counts revisions, not rows: a commit without an origin stores no sender but still uses up
    /// one of them.
    /// </summary>
    private readonly int _sendersKept;

    /// <summary>
    /// Preparing compiles the SQL against the schema, so the tables, `senders` included, must exist
    /// before this runs.
    /// </summary>
    private SqliteTreeFile(SqliteConnection connection, int sendersKept)
    {
        _connection = connection;
        _sendersKept = sendersKept;
        _deleteLeaf = Prepare("DELETE FROM leaves WHERE path = $path", "$path");
        // A half-open range instead of a pattern match, so the primary key can serve it. For "a/b"
        // it runs from "a/b/" up to "a/b0": "a/b/c" falls inside, while "a/b" itself and its
        // sibling "a/bc" stay outside.
        _deleteBelow = Prepare("DELETE FROM leaves WHERE path >= $low AND path < $high", "$low", "$high");
        _deleteAll = Prepare("DELETE FROM leaves");
        _insertLeaf = Prepare("INSERT INTO leaves (path, value) VALUES ($path, $value)", "$path", "$value");
        _setRevision = Prepare("UPDATE state SET revision = $revision", "$revision");
        _insertSender = Prepare(
            "INSERT INTO senders (revision, committed_at, client_id, user_id, request_id) VALUES ($revision, $at, $client, $user, $request)",
            "$revision", "$at", "$client", "$user", "$request");
        _forgetSenders = Prepare("DELETE FROM senders WHERE revision <= $revision", "$revision");
    }

    /// <summary>
    /// Opens or creates the file and reads the whole tree, its revision and who sent the commits it
    /// still knows of; it keeps the senders of the last <paramref name="sendersKept"/> commits, and
    /// the reader judges their age.
    /// </summary>
    /// <exception cref="StoreFileException">The file is not one of ours, is of a newer version, or cannot be read; it is left as it was.</exception>
    public static (SqliteTreeFile File, DataNode Root, long Revision, IReadOnlyList<SentCommit> Senders) Open(string path, int sendersKept)
    {
        // A file of zero length counts as new, since SQLite treats it as an empty database; it has
        // no header to check.
        var exists = File.Exists(path) && new FileInfo(path).Length > 0;
        // Runs before the read-write connection exists, so a refused file has not had its journal
        // mode or tables changed.
        var version = exists ? CheckFormat(path) : FormatVersion;
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            PrivateFile.RestrictDatabase(path);
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
            if (!exists)
            {
                // Both header marks, the tables and the single `state` row appear together or not
                // at all. Later code relies on that one row: the revision is set by an UPDATE
                // without a WHERE and read as a scalar.
                Execute(connection, $"""
                    BEGIN;
                    PRAGMA application_id = {ApplicationId};
                    PRAGMA user_version = {FormatVersion};
                    CREATE TABLE leaves (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
                    CREATE TABLE state (revision INTEGER NOT NULL);
                    INSERT INTO state (revision) VALUES (0);
                    {CreateSenders}
                    COMMIT;
                    """);
            }
            else if (version == 1)
            {
                // The table and the new version number commit together. Were they apart, a crash
                // between them could leave a file still marked 1 that already has the table, and
                // CREATE TABLE would fail at the next open.
                Execute(connection, $"BEGIN; {CreateSenders} PRAGMA user_version = {FormatVersion}; COMMIT;");
            }
            var file = new SqliteTreeFile(connection, sendersKept);
            var (root, revision) = file.Load();
            return (file, root, revision, file.LoadSenders());
        }
        catch
        {
            // No caller has received the connection yet, so it is closed here; this also covers a
            // failure while preparing commands or decoding leaves.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Writes the commits in one transaction; when this returns they are durable. The file has no other writer, so it is never behind.</summary>
    public TreeCatchUp? Write(long after, IReadOnlyList<(CommittedWrite Write, DataNode Before)> commits, DataNode tree)
    {
        // Leaving this method by an exception disposes the transaction uncommitted, which rolls
        // everything back to the previous revision.
        using var transaction = _connection.BeginTransaction();
        // Microsoft.Data.Sqlite refuses to run a command whose transaction is not the connection's
        // active one, so the long-lived commands are tied to the new transaction on each call.
        foreach (var command in Commands)
        {
            command.Transaction = transaction;
        }
        // Order matters, and each commit needs its own earlier tree: if the first sets "a" to 1
        // and the second sets "a/b" to 2, only the second's `before` shows the leaf at "a" that
        // has to go.
        foreach (var (write, before) in commits)
        {
            foreach (var change in write.Changes)
            {
                Replace(change, before);
            }
            if (write.Origin is { } origin)
            {
                InsertSender(write, origin);
            }
        }
        // The list must not be empty. One revision is stored for the whole batch, because the rows
        // then describe the tree after its last commit.
        var last = commits[^1].Write;
        _setRevision.Parameters[0].Value = last.Revision;
        _setRevision.ExecuteNonQuery();
        // With a last revision of 150 and 100 kept, rows up to 50 go and 51 to 150 stay. While the
        // revision is below the number kept, the bound is negative and nothing matches.
        _forgetSenders.Parameters[0].Value = last.Revision - _sendersKept;
        _forgetSenders.ExecuteNonQuery();
        transaction.Commit();
        return null;
    }

    public void Dispose()
    {
        foreach (var command in Commands)
        {
            command.Dispose();
        }
        _connection.Dispose();
    }

    /// <summary>
    /// A newly added prepared command must be listed here too, or it gets neither the transaction
    /// in `Write` nor its disposal.
    /// </summary>
    private SqliteCommand[] Commands => [_deleteLeaf, _deleteBelow, _deleteAll, _insertLeaf, _setRevision, _insertSender, _forgetSenders];

    /// <summary>The file's format version, once it is known to be ours and not newer.</summary>
    private static long CheckFormat(string path)
    {
        var header = new byte[SqliteHeader.Length];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // A file shorter than the header gives a short count instead of an exception, so it is
            // refused with the same message as one with other bytes.
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
            {
                throw new StoreFileException($"'{path}' is not a Tavik database: it is not an SQLite file.");
            }
        }
        try
        {
            using var connection = Connect(path, SqliteOpenMode.ReadOnly);
            var applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
            var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            // Identity is judged before version, since another program's `user_version` says
            // nothing about this format.
            if (applicationId != ApplicationId)
            {
                throw new StoreFileException($"'{path}' is an SQLite file of another program, not a Tavik database.");
            }
            if (version > FormatVersion)
            {
                throw new StoreFileException($"'{path}' is a Tavik database of format {version}; this version reads format {FormatVersion} and older.");
            }
            return version;
        }
        catch (SqliteException e)
        {
            throw new StoreFileException($"'{path}' cannot be read as a Tavik database: {e.Message}", e);
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        // Without pooling, disposing the connection really closes the file instead of leaving its
        // handle open in a pool.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private (DataNode Root, long Revision) Load()
    {
        var builder = new TreeBuilder();
        using (var command = _connection.CreateCommand())
        {
            // No ordering is asked for, because `TreeBuilder` takes leaves in any order.
            command.CommandText = "SELECT path, value FROM leaves";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var path = reader.GetString(0);
                builder.Add(path, JsonCodec.Decode(reader.GetString(1), DatabasePath.Root));
            }
        }
        var revision = Convert.ToInt64(Scalar(_connection, "SELECT revision FROM state"), System.Globalization.CultureInfo.InvariantCulture);
        return (builder.Build(), revision);
    }

    /// <summary>The senders the file still keeps, oldest first.</summary>
    private List<SentCommit> LoadSenders()
    {
        var senders = new List<SentCommit>();
        using var command = _connection.CreateCommand();
        // `RevisionLog.Reset` queues the senders as they come and later drops them from the front,
        // so the oldest must be first.
        command.CommandText = "SELECT revision, committed_at, client_id, user_id, request_id FROM senders ORDER BY revision";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var origin = new WriteOrigin(reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4));
            senders.Add(new SentCommit(origin, reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))));
        }
        return senders;
    }

    private void InsertSender(CommittedWrite write, WriteOrigin origin)
    {
        // Slots are filled by position, in the order the names were passed to `Prepare`;
        // reordering them there means changing these indexes.
        _insertSender.Parameters[0].Value = write.Revision;
        _insertSender.Parameters[1].Value = write.CommittedAt.ToUnixTimeMilliseconds();
        _insertSender.Parameters[2].Value = origin.ClientId;
        // A plain null would count as a parameter without a value and make the command throw;
        // `DBNull` stores NULL.
        _insertSender.Parameters[3].Value = (object?)origin.UserId ?? DBNull.Value;
        _insertSender.Parameters[4].Value = origin.RequestId;
        _insertSender.ExecuteNonQuery();
    }

    /// <summary>
    /// Deletes what lies at and below the path, then inserts the new leaves, so that no row's path
    /// ever lies below another row's.
    /// </summary>
    private void Replace(TreeChange change, DataNode before)
    {
        var path = change.Path.ToString();
        if (change.Path.IsRoot)
        {
            _deleteAll.ExecuteNonQuery();
        }
        else
        {
            // The range delete starts at the path plus "/", so a leaf stored at the path itself
            // needs its own delete.
            _deleteLeaf.Parameters[0].Value = path;
            _deleteLeaf.ExecuteNonQuery();
            _deleteBelow.Parameters[0].Value = path + "/";
            _deleteBelow.Parameters[1].Value = TreeLeaves.EndOfBelow(path);
            _deleteBelow.ExecuteNonQuery();
        }
        // A removal stops before the ancestor check: removing "a/b" while "a" holds a value must
        // leave the row of "a" alone.
        if (change.Value.IsEmpty)
        {
            return;
        }
        // Writing "a/b" over a tree where "a" is a leaf turns "a" into a parent, so its row goes.
        // One delete is enough, since a leaf has no leaves beneath it.
        if (TreeLeaves.LeafAbove(before, change.Path) is { } ancestor)
        {
            _deleteLeaf.Parameters[0].Value = ancestor.ToString();
            _deleteLeaf.ExecuteNonQuery();
        }
        TreeLeaves.Collect(path, change.Value, InsertLeaf);
    }

    /// <summary>
    /// Called by `TreeLeaves.Collect` once per leaf. The INSERT is a plain one, so a row left over
    /// at the same path would break the primary key and fail the write.
    /// </summary>
    private void InsertLeaf(string path, string value)
    {
        _insertLeaf.Parameters[0].Value = path;
        _insertLeaf.Parameters[1].Value = value;
        _insertLeaf.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = "" });
        }
        command.Prepare();
        return command;
    }
}
