using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>
/// One content file: a JSON object whose keys are "/"-joined database paths from the root and whose
/// values are what is stored there, so a file is exactly one multi-path update.
/// </summary>
/// <param name="File">The file, relative to the content folder and "/"-separated.</param>
/// <param name="Entries">Its paths and values, in file order.</param>
public sealed record ContentDocument(string File, IReadOnlyList<ContentEntry> Entries)
{
    /// <summary>The document of a file's JSON object, one entry per key.</summary>
    public static ContentDocument Of(string file, JsonObject root) =>
        new(file, root.Select(pair => new ContentEntry(pair.Key, pair.Value)).ToList());
}
