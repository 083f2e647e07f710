namespace Tavik.Cloud;

/// <summary>A path and the JSON text of the value that replaces the node there ("null" removes it).</summary>
public sealed record PathValue(string Path, string Value);
