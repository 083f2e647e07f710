using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// One content file checked for loading into a running deployment: a tree document (a playset, some
/// of its cards, a glossary, the rules) or the remote configuration values, in the file named
/// <see cref="ContentSource.RemoteConfigFile"/>. A tree document is checked together with what the
/// deployment already holds, so a single card is checked in its deck and a title against both
/// playsets; the import is refused when the content after it would fail any check.
/// </summary>
public sealed class ContentImport
{
    private ContentImport(string file, IReadOnlyList<PathValue> writes, string? remoteConfigJson)
    {
        File = file;
        Writes = writes;
        RemoteConfigJson = remoteConfigJson;
    }

    /// <summary>The file that was checked.</summary>
    public string File { get; }

    /// <summary>The tree writes, paths from the root, for one multi-path update; empty for configuration values.</summary>
    public IReadOnlyList<PathValue> Writes { get; }

    /// <summary>The remote configuration values that replace the deployment's, or null for a tree document.</summary>
    public string? RemoteConfigJson { get; }

    /// <summary>
    /// Checks <paramref name="file"/> over the content of the tree <paramref name="current"/> and the
    /// storage files of <paramref name="dataFolder"/>.
    /// </summary>
    /// <exception cref="ContentRefusedException">The file, or the content after it, fails a check; the exception says why.</exception>
    public static ContentImport Check(string file, DataNode current, string dataFolder) =>
        Check(file, current, () => ContentSource.StorageFilesIn(Path.Combine(dataFolder, BackendDataFiles.StorageFolder)));

    /// <summary>Checks <paramref name="file"/> over the content of the tree <paramref name="current"/> and the files <paramref name="storage"/> lists, read only for a tree document.</summary>
    /// <exception cref="ContentRefusedException">The file, or the content after it, fails a check; the exception says why.</exception>
    private static ContentImport Check(string file, DataNode current, Func<IReadOnlyList<StorageFile>> storage)
    {
        ArgumentNullException.ThrowIfNull(current);
        var name = Path.GetFileName(file);
        var problems = new List<ContentProblem>();
        if (!System.IO.File.Exists(file))
        {
            problems.Add(new ContentProblem(name, "", "there is no such file"));
        }
        else if (ContentSource.ParseObject(file, name, problems) is { } root)
        {
            if (name == ContentSource.RemoteConfigFile)
            {
                RemoteConfigChecks.Check(root, new ProblemList(problems, name));
                return problems.Count == 0 ? new ContentImport(file, [], root.ToJsonString()) : throw new ContentRefusedException(file, problems);
            }
            var document = ContentDocument.Of(name, root);
            problems.AddRange(ContentValidator.Validate(ContentSource.Of(file, [Unreplaced(DeployedContent.Read(current), document), document], storage())));
            if (problems.Count == 0)
            {
                return new ContentImport(file, document.Entries.Select(entry => new PathValue(entry.Path, entry.Value!.ToJsonString())).ToList(), null);
            }
        }
        throw new ContentRefusedException(file, problems);
    }

    /// <summary>Checks <paramref name="file"/> against <paramref name="store"/> and loads it, with the backend's own rights.</summary>
    /// <exception cref="ContentRefusedException">The import was refused; nothing was written.</exception>
    /// <exception cref="DatabaseException">The store refused the update; nothing of it was written.</exception>
    public static async Task<ContentImport> ImportAsync(DatabaseStore store, string dataFolder, string file, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        var import = await Task.Run(() => Check(file, store.Root, dataFolder), cancellationToken).ConfigureAwait(false);
        if (import.RemoteConfigJson is { } config)
        {
            await BackendDataFiles.WriteRemoteConfigAsync(dataFolder, config, cancellationToken).ConfigureAwait(false);
        }
        if (import.Writes.Count > 0)
        {
            await AdminUpdate.ApplyAsync(store, import.Writes, cancellationToken).ConfigureAwait(false);
        }
        return import;
    }

    /// <summary>
    /// Checks <paramref name="file"/> against <paramref name="backend"/> and loads it, with the
    /// backend's own rights: the configuration values through its services, wherever it keeps them.
    /// </summary>
    /// <exception cref="ContentRefusedException">The import was refused; nothing was written.</exception>
    /// <exception cref="DatabaseException">The store refused the update; nothing of it was written.</exception>
    /// <exception cref="IOException">The backend's storage or configuration cannot be reached.</exception>
    public static async Task<ContentImport> ImportAsync(TavikBackend backend, string file, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var store = backend.Database.Store;
        var scratch = Directory.CreateTempSubdirectory("tavik-import-storage-");
        ContentImport import;
        try
        {
            import = await Task.Run(() => Check(file, store.Root, () => backend.Services.Storage.FilesOnDisk(scratch.FullName)), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
        if (import.RemoteConfigJson is { } config)
        {
            await Task.Run(() => backend.Services.Config.Import(config), cancellationToken).ConfigureAwait(false);
        }
        if (import.Writes.Count > 0)
        {
            await AdminUpdate.ApplyAsync(store, import.Writes, cancellationToken).ConfigureAwait(false);
        }
        return import;
    }

    // What the file writes replaces what the deployment holds at that path and below it.
    private static ContentDocument Unreplaced(ContentDocument deployed, ContentDocument file)
    {
        var replaced = file.Entries.Select(entry => TryParse(entry.Path)).OfType<DatabasePath>().ToList();
        var kept = deployed.Entries.Where(entry => !replaced.Any(path => path.Contains(DatabasePath.Parse(entry.Path)))).ToList();
        return deployed with { Entries = kept };
    }

    private static DatabasePath? TryParse(string path)
    {
        try
        {
            return DatabasePath.Parse(path);
        }
        catch (DatabaseException)
        {
            // The checks report the path; it replaces nothing.
            return null;
        }
    }
}
