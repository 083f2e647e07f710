namespace Tavik.Engine.Device;

/// <summary>A kind of file a file dialog offers: what it is called and the ending its files' names have (without the dot).</summary>
public sealed record FileKind(string Name, string Extension);
