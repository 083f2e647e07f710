using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavik.Cloud;

/// <summary>
/// One user's cache file: the values of paths with the revision each is current at, the writes the
/// backend has not acknowledged in the order they were made, and the client's name with the
/// request ids it may hand out, so a write sent again after a restart is known for the one sent
/// before. SQLite in WAL, every commit synced; the file is its owner's alone and held by one
/// client at a time. Thread-safe: one caller at a time does its work under the cache's lock.
/// </summary>
internal sealed class UserCache : IDisposable
{
    public const long FormatVersion = 1;

    // Request ids are reserved a block at a time, so that handing one out seldom writes.
    private const long RequestIdBlock = 1 << 20;
    // "TvkC": marks the file as a Tavik client cache, whatever its name.
    private const long ApplicationId = 0x54766B43;
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private static readonly string Schema = $"""
        BEGIN;
        PRAGMA application_id = {ApplicationId};
        PRAGMA user_version = {FormatVersion};
        CREATE TABLE owner (user_id TEXT NOT NULL, client_id TEXT NOT NULL, request_ids_from INTEGER NOT NULL);
        CREATE TABLE paths (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL, revision INTEGER NOT NULL,
            used INTEGER NOT NULL, size INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX paths_by_use ON paths (used);
        CREATE TABLE writes (request_id INTEGER NOT NULL PRIMARY KEY, request TEXT NOT NULL);
        """;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;
    private readonly long _maxBytes;
    private long _lastUse;
    private bool _closed;

    private UserCache(SqliteConnection connection, string path, string clientId, long requestIdsFrom, IReadOnlyList<ClientMessage> unsent, long maxBytes)
    {
        _connection = connection;
        Path = path;
        ClientId = clientId;
        RequestIdsFrom = requestIdsFrom;
        UnsentWrites = unsent;
        _maxBytes = maxBytes;
        _lastUse = Convert.ToInt64(Scalar("SELECT coalesce(max(used), 0) FROM paths"), CultureInfo.InvariantCulture);
    }

    public string Path { get; }

    /// <summary>The name the client gives the backend while this user's writes are kept here.</summary>
    public string ClientId { get; }

    /// <summary>No request id at or above this one was handed out by an earlier run.</summary>
    public long RequestIdsFrom { get; }

    /// <summary>The first request id past those reserved when the file was opened.</summary>
    public long ReservedUpTo { get; private set; }

    /// <summary>The writes an earlier run left unacknowledged, in the order they were made.</summary>
    public IReadOnlyList<ClientMessage> UnsentWrites { get; }

    /// <summary>Opens the cache of <paramref name="userId"/> at <paramref name="path"/>, making it when there is none.</summary>
    /// <exception cref="CacheFileException">The file is damaged, of another program or format, or another user's; it is left as it was.</exception>
    /// <exception cref="CacheInUseException">Another client holds the file.</exception>
    public static UserCache Open(string path, string userId, long maxBytes)
    {
        var exists = File.Exists(path) && new FileInfo(path).Length > 0;
        if (exists)
        {
            CheckHeader(path);
        }
        else
        {
            CreatePrivate(path);
        }
        RestrictFiles(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            // The file is this client's alone while open; another holding it answers busy at once.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE;");
            // Checked before anything is written: a file that is not ours is set aside as it was.
            var owner = exists ? CheckContent(connection, path, userId) : default;
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
            var (clientId, requestIdsFrom) = exists ? owner : Create(connection, userId);
            var unsent = ReadWrites(connection, path);
            // The first write takes the file's lock for good: from here on no other client opens it.
            var cache = new UserCache(connection, path, clientId, requestIdsFrom, unsent, maxBytes);
            cache.ReservedUpTo = cache.ReserveRequestIds(requestIdsFrom);
            return cache;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            connection.Dispose();
            throw new CacheInUseException($"The cache '{path}' is held by another client.", e);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new CacheFileException($"The cache '{path}' cannot be read: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Removes the file and the log and index beside it.</summary>
    public static void DeleteFiles(string path)
    {
        foreach (var file in FilesOf(path))
        {
            File.Delete(file);
        }
    }

    /// <summary>Moves the file and the files beside it out of the way, under names that say so; an older set-aside copy is replaced.</summary>
    public static string SetAside(string path)
    {
        var aside = path + ".set-aside";
        DeleteFiles(aside);
        foreach (var (file, suffix) in FilesOf(path).Zip(new[] { "", "-wal", "-shm" }))
        {
            if (File.Exists(file))
            {
                File.Move(file, aside + suffix);
            }
        }
        return aside;
    }

    /// <summary>The freshest value held for <paramref name="path"/>: its own, or the part of a held ancestor's.</summary>
    public CachedValue? Find(DatabasePath path)
    {
        var candidates = new List<DatabasePath>();
        for (var at = path; at is not null; at = at.Parent)
        {
            candidates.Add(at);
        }
        lock (_lock)
        {
            if (_closed)
            {
                return null;
            }
            using var command = _connection.CreateCommand();
            var names = candidates.Select((_, i) => $"$p{i}").ToList();
            command.CommandText = $"SELECT path, value, revision FROM paths WHERE path IN ({string.Join(", ", names)}) ORDER BY revision DESC LIMIT 1";
            for (var i = 0; i < candidates.Count; i++)
            {
                command.Parameters.AddWithValue(names[i], candidates[i].ToString());
            }
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }
            var held = DatabasePath.Parse(reader.GetString(0));
            var node = JsonCodec.Decode(reader.GetString(1), held);
            return new CachedValue(node.GetNode(held.RelativePathOf(path)), reader.GetInt64(2));
        }
    }

    /// <summary>Keeps a write until it is acknowledged; durable when this returns.</summary>
    public void AddWrite(ClientMessage request) => Run(command =>
    {
        command.CommandText = "INSERT OR REPLACE INTO writes (request_id, request) VALUES ($id, $request)";
        command.Parameters.AddWithValue("$id", request.RequestId);
        command.Parameters.AddWithValue("$request", Encoding.UTF8.GetString(WireFormat.Encode(request)));
    });

    /// <summary>Forgets a write that will never be sent; durable when this returns, so no later run sends it.</summary>
    public void RemoveWrite(long requestId) => Run(command =>
    {
        command.CommandText = "DELETE FROM writes WHERE request_id = $id";
        command.Parameters.AddWithValue("$id", requestId);
    });

    /// <summary>Reserves the request ids from <paramref name="from"/> on; returns the first id past the reservation.</summary>
    public long ReserveRequestIds(long from)
    {
        var upTo = from + RequestIdBlock;
        Run(command =>
        {
            command.CommandText = "UPDATE owner SET request_ids_from = $upTo";
            command.Parameters.AddWithValue("$upTo", upTo);
        });
        return upTo;
    }

    /// <summary>
    /// Stores what changed in one transaction, then drops the values used longest ago while they
    /// take more than the bound. Not synced: lost to a power cut, it leaves older values, still
    /// true as of their revisions, and acknowledged writes the next run sends again, which the
    /// backend knows by their names; the next write kept syncs it with itself.
    /// </summary>
    public void Apply(CacheChanges changes)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            Execute(_connection, "PRAGMA synchronous = NORMAL;");
            try
            {
                ApplyInTransaction(changes);
            }
            finally
            {
                Execute(_connection, "PRAGMA synchronous = FULL;");
            }
        }
    }

    private void ApplyInTransaction(CacheChanges changes)
    {
        using var transaction = _connection.BeginTransaction();
        foreach (var (path, value) in changes.Values)
        {
            var json = JsonCodec.Encode(value.Node);
            Execute(transaction, """
                INSERT INTO paths (path, value, revision, used, size) VALUES ($path, $value, $revision, $used, $size)
                ON CONFLICT (path) DO UPDATE SET value = excluded.value, revision = excluded.revision, used = excluded.used, size = excluded.size
                WHERE excluded.revision >= paths.revision
                """,
                ("$path", path.ToString()), ("$value", json), ("$revision", value.Revision), ("$used", ++_lastUse), ("$size", (long)(path.ToString().Length + json.Length)));
        }
        foreach (var path in changes.Used.Where(path => !changes.Values.ContainsKey(path)))
        {
            Execute(transaction, "UPDATE paths SET used = $used WHERE path = $path", ("$path", path.ToString()), ("$used", ++_lastUse));
        }
        foreach (var path in changes.Forgotten)
        {
            Execute(transaction, "DELETE FROM paths WHERE path = $path", ("$path", path.ToString()));
        }
        foreach (var requestId in changes.DoneWrites)
        {
            Execute(transaction, "DELETE FROM writes WHERE request_id = $id", ("$id", requestId));
        }
        KeepWithinBound(transaction);
        transaction.Commit();
    }

    /// <summary>Closes the file; what was stored stays for the next run.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
            _connection.Dispose();
        }
    }

    /// <summary>Closes the file and removes it from the device.</summary>
    public void Delete()
    {
        lock (_lock)
        {
            _closed = true;
            _connection.Dispose();
            DeleteFiles(Path);
        }
    }

    private void KeepWithinBound(SqliteTransaction transaction)
    {
        var total = Convert.ToInt64(Scalar("SELECT total(size) FROM paths", transaction), CultureInfo.InvariantCulture);
        while (total > _maxBytes)
        {
            var oldest = new List<(string Path, long Size)>();
            using (var command = _connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = "SELECT path, size FROM paths ORDER BY used LIMIT 64";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    oldest.Add((reader.GetString(0), reader.GetInt64(1)));
                }
            }
            foreach (var (path, size) in oldest)
            {
                if (total <= _maxBytes)
                {
                    break;
                }
                Execute(transaction, "DELETE FROM paths WHERE path = $path", ("$path", path));
                total -= size;
            }
        }
    }

    private void Run(Action<SqliteCommand> prepare)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            using var command = _connection.CreateCommand();
            prepare(command);
            command.ExecuteNonQuery();
        }
    }

    private void Execute(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, SqliteTransaction? transaction = null)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void CheckHeader(string path)
    {
        var header = new byte[SqliteHeader.Length];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
        {
            throw new CacheFileException($"The cache '{path}' is not an SQLite file.");
        }
    }

    /// <summary>The name and request ids of a file that is ours, of this format, this user's and whole.</summary>
    private static (string ClientId, long RequestIdsFrom) CheckContent(SqliteConnection connection, string path, string userId)
    {
        var applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (applicationId != ApplicationId)
        {
            throw new CacheFileException($"The cache '{path}' is an SQLite file of another program.");
        }
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version != FormatVersion)
        {
            throw new CacheFileException($"The cache '{path}' is of format {version}; this client keeps format {FormatVersion}.");
        }
        if (Scalar(connection, "PRAGMA quick_check") as string != "ok")
        {
            throw new CacheFileException($"The cache '{path}' is damaged.");
        }
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, client_id, request_ids_from FROM owner";
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            throw new CacheFileException($"The cache '{path}' names no user.");
        }
        if (reader.GetString(0) != userId)
        {
            throw new CacheFileException($"The cache '{path}' is another user's.");
        }
        return (reader.GetString(1), reader.GetInt64(2));
    }

    private static (string ClientId, long RequestIdsFrom) Create(SqliteConnection connection, string userId)
    {
        var clientId = Guid.NewGuid().ToString("N");
        using var command = connection.CreateCommand();
        command.CommandText = Schema + "INSERT INTO owner (user_id, client_id, request_ids_from) VALUES ($user, $client, 0); COMMIT;";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$client", clientId);
        command.ExecuteNonQuery();
        return (clientId, 0);
    }

    private static List<ClientMessage> ReadWrites(SqliteConnection connection, string path)
    {
        var writes = new List<ClientMessage>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT request FROM writes ORDER BY request_id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            try
            {
                var request = WireFormat.DecodeClient(Encoding.UTF8.GetBytes(reader.GetString(0)));
                // Taken apart once here, so a request that is no valid write sets the file aside rather than failing later.
                _ = LocalWrite.Of(request);
                writes.Add(request);
            }
            catch (Exception e) when (e is WireFormatException or DatabaseException)
            {
                throw new CacheFileException($"The cache '{path}' holds a write that is not one: {e.Message}", e);
            }
        }
        return writes;
    }

    private static void CreatePrivate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var _ = new FileStream(path, options);
    }

    /// <summary>Narrows the files to their owner. SQLite makes its log and index with the main file's mode, so they stay private once it is.</summary>
    private static void RestrictFiles(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var file in FilesOf(path).Where(File.Exists))
        {
            if (File.GetUnixFileMode(file) != ownerOnly)
            {
                File.SetUnixFileMode(file, ownerOnly);
            }
        }
    }

    private static string[] FilesOf(string path) => [path, path + "-wal", path + "-shm"];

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
}
