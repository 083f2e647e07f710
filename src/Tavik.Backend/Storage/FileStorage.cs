using Tavik.Backend.Content;

namespace Tavik.Backend.Storage;

/// <summary>
/// The backend's file storage: one bucket, whose files live in a folder of the data folder under
/// their "/"-separated paths. Clients download; only operators put files in. Every path is checked
/// to stay inside the bucket's folder before the file system is asked. Thread-safe.
/// </summary>
public sealed class FileStorage
{
    /// <summary>The bucket's name: storage URLs name it as their host ("tavik://images/…").</summary>
    public const string BucketName = "images";

    private FileStorage(string folder) => Folder = folder;

    /// <summary>The bucket's folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>The storage of the backend in <paramref name="dataFolder"/>; its folder is made when missing.</summary>
    public static FileStorage Open(string dataFolder)
    {
        var folder = Path.GetFullPath(Path.Combine(dataFolder, BackendDataFiles.StorageFolder));
        Directory.CreateDirectory(folder);
        return new FileStorage(folder);
    }

    /// <summary>The file at <paramref name="path"/> in the bucket, or null when there is none.</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    public StoredFile? Find(string path)
    {
        var full = StoragePath.Resolve(Folder, path);
        var file = new FileInfo(full);
        return file.Exists && !StoragePath.PassesThroughLink(Folder, full) ? Describe(path, file) : null;
    }

    /// <summary>Puts a copy of <paramref name="sourceFile"/> at <paramref name="path"/>, replacing what was there; readers see the old file or the new.</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    public StoredFile Import(string path, string sourceFile)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        var full = StoragePath.Resolve(Folder, path);
        if (StoragePath.PassesThroughLink(Folder, full))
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

    private static StoredFile Describe(string path, FileInfo file) =>
        new(path, file.FullName, ContentTypes.Of(path), file.Length, file.LastWriteTimeUtc);
}
