using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>One value of a content file and the database path it is written to.</summary>
public sealed record ContentEntry(string Path, JsonNode? Value);
