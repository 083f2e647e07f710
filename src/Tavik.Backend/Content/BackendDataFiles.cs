using Tavik.Backend.Auth;

namespace Tavik.Backend.Content;

/// <summary>
/// Where a backend keeps, in its data folder, what is not in the tree: the remote configuration
/// values it serves and the files of its storage bucket.
/// </summary>
public static class BackendDataFiles
{
    /// <summary>The remote configuration values, one JSON object of key to value.</summary>
    public const string RemoteConfigFile = "remote_config.json";

    /// <summary>The folder of the storage bucket; a file's storage path is its path below it.</summary>
    public const string StorageFolder = "storage";

    /// <summary>The remote configuration file of <paramref name="dataFolder"/>.</summary>
    public static string RemoteConfigPath(string dataFolder) => Path.Combine(dataFolder, RemoteConfigFile);

    /// <summary>Where the bucket file at <paramref name="storagePath"/> is kept in <paramref name="dataFolder"/>.</summary>
    public static string StoragePath(string dataFolder, string storagePath) =>
        Path.Combine([dataFolder, StorageFolder, .. storagePath.Split('/')]);

    /// <summary>Writes the bundle's configuration values and storage files, each file whole or not at all.</summary>
    public static async Task WriteAsync(ContentBundle bundle, string dataFolder, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        PrivateFile.CreateFolder(dataFolder);
        await WriteRemoteConfigAsync(dataFolder, bundle.RemoteConfigJson, cancellationToken).ConfigureAwait(false);
        foreach (var file in bundle.StorageFiles)
        {
            await using var source = File.OpenRead(file.LocalFile);
            await ReplaceAsync(StoragePath(dataFolder, file.StoragePath), stream => source.CopyToAsync(stream, cancellationToken)).ConfigureAwait(false);
        }
    }

    /// <summary>Replaces the remote configuration values of <paramref name="dataFolder"/> with <paramref name="json"/>, whole or not at all.</summary>
    public static Task WriteRemoteConfigAsync(string dataFolder, string json, CancellationToken cancellationToken = default)
    {
        PrivateFile.CreateFolder(dataFolder);
        return ReplaceAsync(RemoteConfigPath(dataFolder), stream => stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(json), cancellationToken).AsTask());
    }

    // Written beside the target and moved over it, so a reader never finds half a file.
    private static async Task ReplaceAsync(string target, Func<Stream, Task> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + ".part";
        await using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous))
        {
            await write(stream).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
        }
        File.Move(temporary, target, overwrite: true);
    }
}
