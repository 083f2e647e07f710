using Npgsql;
using Tavik.Backend.Content;
using Tavik.Backend.Postgres;

namespace Tavik.Backend.Storage;

/// <summary>
/// The backend's file storage: one bucket, whose files live under their "/"-separated paths in a
/// folder of the data folder, or in the backend's PostgreSQL database, where every node finds the
/// same. Clients download; only operators put files in. Every path is checked to stay inside the
/// bucket before the file system or the database is asked. Thread-safe.
/// </summary>
public sealed class FileStorage
{
    /// <summary>The bucket's name: storage URLs name it as their host ("tavik://images/…").</summary>
    public const string BucketName = "images";

    private readonly PostgresDatabase? _database;
    private readonly TimeProvider _time;

    private FileStorage(string? folder, PostgresDatabase? database, TimeProvider time)
    {
        Folder = folder;
        _database = database;
        _time = time;
    }

    /// <summary>The bucket's folder, as a full path; null when the database keeps the bucket.</summary>
    public string? Folder { get; }

    /// <summary>The storage of the backend in <paramref name="dataFolder"/>; its folder is made when missing.</summary>
    public static FileStorage Open(string dataFolder)
    {
        var folder = Path.GetFullPath(Path.Combine(dataFolder, BackendDataFiles.StorageFolder));
        Directory.CreateDirectory(folder);
        return new FileStorage(folder, null, TimeProvider.System);
    }

    /// <summary>The storage kept in the backend's PostgreSQL database; a file imported is stamped with the time of <paramref name="time"/>.</summary>
    public static FileStorage Open(PostgresDatabase database, TimeProvider? time = null) =>
        new(null, database ?? throw new ArgumentNullException(nameof(database)), time ?? TimeProvider.System);

    /// <summary>The file at <paramref name="path"/> in the bucket, or null when there is none.</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    /// <exception cref="IOException">The database cannot be read.</exception>
    public StoredFile? Find(string path)
    {
        if (_database is not null)
        {
            StoragePath.Check(path);
            return Shared(() => FindShared(_database, path));
        }
        var full = StoragePath.Resolve(Folder!, path);
        var file = new FileInfo(full);
        return file.Exists && !StoragePath.PassesThroughLink(Folder!, full) ? Describe(path, file) : null;
    }

    /// <summary>Puts a copy of <paramref name="sourceFile"/> at <paramref name="path"/>, replacing what was there; readers see the old file or the new.</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    /// <exception cref="IOException">The file cannot be read, or the database written.</exception>
    public StoredFile Import(string path, string sourceFile)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        if (_database is not null)
        {
            StoragePath.Check(path);
            var content = File.ReadAllBytes(sourceFile);
            // Whole milliseconds, as the database keeps it.
            var modified = DateTimeOffset.FromUnixTimeMilliseconds(_time.GetUtcNow().ToUnixTimeMilliseconds());
            Shared(() =>
            {
                using var connection = _database.Open();
                using var upsert = new NpgsqlCommand("""
                    INSERT INTO storage_files (path, content, modified_at) VALUES ($1, $2, $3)
                    ON CONFLICT (path) DO UPDATE SET content = excluded.content, modified_at = excluded.modified_at
                    """, connection);
                upsert.Parameters.Add(new NpgsqlParameter { Value = path });
                upsert.Parameters.Add(new NpgsqlParameter { Value = content });
                upsert.Parameters.Add(new NpgsqlParameter { Value = modified.ToUnixTimeMilliseconds() });
                return upsert.ExecuteNonQuery();
            });
            return InMemory(path, content, modified);
        }
        var full = StoragePath.Resolve(Folder!, path);
        if (StoragePath.PassesThroughLink(Folder!, full))
        {
            throw new StoragePathException("A storage path may not lead through a link.");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.Copy(sourceFile, temporary);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
        return Describe(path, new FileInfo(full));
    }

    /// <summary>
    /// Every file of the bucket where the content checks read them: in the bucket's folder, or,
    /// for a bucket in the database, copied into <paramref name="scratchFolder"/>.
    /// </summary>
    /// <exception cref="IOException">The database cannot be read.</exception>
    public IReadOnlyList<StorageFile> FilesOnDisk(string scratchFolder)
    {
        if (_database is null)
        {
            return ContentSource.StorageFilesIn(Folder!);
        }
        return Shared(() =>
        {
            var files = new List<StorageFile>();
            using var connection = _database.Open();
            using var select = new NpgsqlCommand("SELECT path, content FROM storage_files ORDER BY path", connection);
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var path = reader.GetString(0);
                var copy = Path.Combine([scratchFolder, .. StoragePath.Check(path)]);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.WriteAllBytes(copy, reader.GetFieldValue<byte[]>(1));
                files.Add(new StorageFile(path, copy));
            }
            return files;
        });
    }

    private static StoredFile? FindShared(PostgresDatabase database, string path)
    {
        using var connection = database.Open();
        using var select = new NpgsqlCommand("SELECT content, modified_at FROM storage_files WHERE path = $1", connection);
        select.Parameters.Add(new NpgsqlParameter { Value = path });
        using var reader = select.ExecuteReader();
        return reader.Read() ? InMemory(path, reader.GetFieldValue<byte[]>(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    private static StoredFile InMemory(string path, byte[] content, DateTimeOffset modified) =>
        new(path, ContentTypes.Of(path), content.Length, modified, () => new MemoryStream(content, writable: false));

    private static T Shared<T>(Func<T> body)
    {
        try
        {
            return body();
        }
        catch (NpgsqlException e)
        {
            throw new IOException($"The storage bucket in the database cannot be reached: {e.Message}", e);
        }
    }

    private static StoredFile Describe(string path, FileInfo file) =>
        new(path, ContentTypes.Of(path), file.Length, file.LastWriteTimeUtc, () => File.OpenRead(file.FullName));
}
