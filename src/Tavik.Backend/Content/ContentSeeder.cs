using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// Puts the bundled content into a backend that starts on an empty store: the remote configuration
/// values and the storage files where the backend keeps them (its data folder or its database),
/// then the playsets, glossaries, store listing and rules into the tree as one multi-path update
/// with the backend's own rights. The files go first, so that a start cut short before the tree
/// write seeds again next time.
/// </summary>
public static class ContentSeeder
{
    /// <summary>The content folder copied beside the built backend.</summary>
    public static string BundledContentFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Seeds <paramref name="store"/> when its tree is empty, with the content of
    /// <paramref name="contentFolder"/> (the bundled content when null). Call it before any
    /// connection can write. Returns false, and changes nothing, when the store holds anything.
    /// </summary>
    /// <exception cref="ContentRefusedException">The content failed its checks; nothing was written.</exception>
    /// <exception cref="DatabaseException">The store refused the update; the data folder holds the files, the tree nothing.</exception>
    public static async Task<bool> SeedAsync(DatabaseStore store, string dataFolder, string? contentFolder = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.Root.IsEmpty)
        {
            return false;
        }
        var bundle = await LoadAsync(contentFolder, cancellationToken).ConfigureAwait(false);
        await BackendDataFiles.WriteAsync(bundle, dataFolder, cancellationToken).ConfigureAwait(false);
        await AdminUpdate.ApplyAsync(store, bundle.Writes, cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Seeds <paramref name="backend"/> with the bundled content when its tree is empty, as
    /// <see cref="SeedAsync(DatabaseStore, string, string?, CancellationToken)"/> does, the
    /// configuration values and storage files written through its services.
    /// </summary>
    /// <exception cref="ContentRefusedException">The content failed its checks; nothing was written.</exception>
    /// <exception cref="DatabaseException">The store refused the update; the services hold the files, the tree nothing.</exception>
    public static async Task<bool> SeedAsync(TavikBackend backend, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var store = backend.Database.Store;
        if (!store.Root.IsEmpty)
        {
            return false;
        }
        var bundle = await LoadAsync(null, cancellationToken).ConfigureAwait(false);
        await Task.Run(() =>
        {
            backend.Services.Config.Import(bundle.RemoteConfigJson);
            foreach (var file in bundle.StorageFiles)
            {
                backend.Services.Storage.Import(file.StoragePath, file.LocalFile);
            }
        }, cancellationToken).ConfigureAwait(false);
        await AdminUpdate.ApplyAsync(store, bundle.Writes, cancellationToken).ConfigureAwait(false);
        return true;
    }

    // Reading and checking half a megabyte of JSON stays off the caller's thread, which may be the app's main thread.
    private static Task<ContentBundle> LoadAsync(string? contentFolder, CancellationToken cancellationToken) =>
        Task.Run(() => ContentBundle.Load(contentFolder ?? BundledContentFolder), cancellationToken);
}
