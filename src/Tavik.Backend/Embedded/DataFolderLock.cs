using Tavik.Backend.Auth;

namespace Tavik.Backend.Embedded;

/// <summary>
/// The exclusive hold of one process on a backend's data folder: a lock file that the system
/// releases when the holder closes it or dies, so a second process (or a second open in the
/// same one) never writes a store that another holds.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The name of the lock file in the data folder.</summary>
    public const string FileName = "backend.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder, creating it when missing.</summary>
    /// <exception cref="DataFolderInUseException">Another holder has it.</exception>
    public static DataFolderLock Acquire(string dataFolder)
    {
        PrivateFile.CreateFolder(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderInUseException(dataFolder, e);
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();
}
