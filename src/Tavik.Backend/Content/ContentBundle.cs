using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// A content folder that passed every check: what a fresh backend writes at its first start.
/// </summary>
public sealed class ContentBundle
{
    private ContentBundle(IReadOnlyList<PathValue> writes, string remoteConfigJson, IReadOnlyList<StorageFile> storageFiles)
    {
        Writes = writes;
        RemoteConfigJson = remoteConfigJson;
        StorageFiles = storageFiles;
    }

    /// <summary>The database writes, paths from the root; apply them as one multi-path update.</summary>
    public IReadOnlyList<PathValue> Writes { get; }

    /// <summary>The remote configuration values as one JSON object, key to value.</summary>
    public string RemoteConfigJson { get; }

    /// <summary>The files to put into the storage bucket, the playset covers among them.</summary>
    public IReadOnlyList<StorageFile> StorageFiles { get; }

    /// <summary>Reads and checks <paramref name="contentFolder"/>.</summary>
    /// <exception cref="ContentRefusedException">The content failed a check; the exception lists every problem.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static ContentBundle Load(string contentFolder)
    {
        var source = ContentSource.Read(contentFolder);
        var problems = ContentValidator.Validate(source);
        if (problems.Count > 0)
        {
            throw new ContentRefusedException(contentFolder, problems);
        }
        var writes = source.Documents
            .SelectMany(document => document.Entries)
            .Select(entry => new PathValue(entry.Path, entry.Value!.ToJsonString()))
            .ToList();
        return new ContentBundle(writes, source.RemoteConfig!.ToJsonString(), source.StorageFiles);
    }
}
