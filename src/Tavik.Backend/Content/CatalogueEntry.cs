using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>A value of the content and the file it came from.</summary>
internal sealed record CatalogueEntry(string File, JsonNode? Value);
