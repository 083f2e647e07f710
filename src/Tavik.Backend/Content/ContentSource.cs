using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Services;

namespace Tavik.Backend.Content;

/// <summary>
/// What a content folder holds, read but not yet checked: the tree documents (every ".json" file
/// but the configuration), the remote configuration values and the files of the storage bucket.
/// </summary>
public sealed class ContentSource
{
    /// <summary>The file of remote configuration values: one key per configuration key.</summary>
    public const string RemoteConfigFile = "remote_config.json";

    /// <summary>The folder whose files are copied into the storage bucket under their relative paths.</summary>
    public const string StorageFolder = "storage";

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private ContentSource(
        string folder,
        IReadOnlyList<ContentDocument> documents,
        JsonObject? remoteConfig,
        IReadOnlyList<StorageFile> storageFiles,
        IReadOnlyList<ContentProblem> readProblems)
    {
        Folder = folder;
        Documents = documents;
        RemoteConfig = remoteConfig;
        StorageFiles = storageFiles;
        ReadProblems = readProblems;
    }

    /// <summary>The content folder, as given.</summary>
    public string Folder { get; }

    /// <summary>The tree documents, ordered by file name.</summary>
    public IReadOnlyList<ContentDocument> Documents { get; }

    /// <summary>The remote configuration values, or null when the file is missing or unreadable.</summary>
    public JsonObject? RemoteConfig { get; }

    /// <summary>The files for the storage bucket, ordered by path.</summary>
    public IReadOnlyList<StorageFile> StorageFiles { get; }

    /// <summary>Files that could not be read or are not JSON objects.</summary>
    public IReadOnlyList<ContentProblem> ReadProblems { get; }

    /// <summary>Content assembled elsewhere than from one folder, such as an import over what a deployment holds.</summary>
    internal static ContentSource Of(string folder, IReadOnlyList<ContentDocument> documents, IReadOnlyList<StorageFile> storageFiles) =>
        new(folder, documents, null, storageFiles, []);

    /// <summary>The files of a storage folder, each under its "/"-separated path below it; none when it does not exist.</summary>
    internal static IReadOnlyList<StorageFile> StorageFilesIn(string storageFolder) =>
        Directory.Exists(storageFolder)
            ? FilesUnder(storageFolder, storageFolder).Select(pair => new StorageFile(pair.Name, pair.File)).ToList()
            : [];

    /// <summary>Reads every file of <paramref name="contentFolder"/>; unreadable files become <see cref="ReadProblems"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static ContentSource Read(string contentFolder)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new DirectoryNotFoundException($"There is no content folder at {contentFolder}.");
        }
        var problems = new List<ContentProblem>();
        var documents = new List<ContentDocument>();
        JsonObject? remoteConfig = null;
        foreach (var (file, name) in FilesUnder(contentFolder, contentFolder))
        {
            if (name.StartsWith(StorageFolder + "/", StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }
            var root = ParseObject(file, name, problems);
            if (root is null)
            {
                continue;
            }
            if (name == RemoteConfigFile)
            {
                remoteConfig = root;
            }
            else
            {
                documents.Add(ContentDocument.Of(name, root));
            }
        }
        if (remoteConfig is null && !problems.Any(problem => problem.File == RemoteConfigFile))
        {
            problems.Add(new ContentProblem(RemoteConfigFile, "", "the remote configuration file is missing"));
        }
        return new ContentSource(contentFolder, documents, remoteConfig, StorageFilesIn(Path.Combine(contentFolder, StorageFolder)), problems);
    }

    /// <summary>The JSON object in <paramref name="file"/>, or null after adding why it is not one.</summary>
    internal static JsonObject? ParseObject(string file, string name, List<ContentProblem> problems)
    {
        try
        {
            var text = File.ReadAllText(file);
            JsonInput.CheckStrings(text);
            if (JsonNode.Parse(text, documentOptions: ParseOptions) is JsonObject root)
            {
                return root;
            }
            problems.Add(new ContentProblem(name, "", "a content file must hold one JSON object"));
        }
        catch (JsonException e)
        {
            problems.Add(new ContentProblem(name, "", $"not valid JSON: {e.Message}"));
        }
        return null;
    }

    private static IEnumerable<(string File, string Name)> FilesUnder(string folder, string relativeTo) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => (File: file, Name: Path.GetRelativePath(relativeTo, file).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(pair => pair.Name, StringComparer.Ordinal);
}
