namespace Tavik.Backend.Embedded;

/// <summary>The data folder is held by another process, or by another open backend in this one.</summary>
public sealed class DataFolderInUseException(string dataFolder, Exception inner)
    : IOException($"The data folder {dataFolder} is in use by another backend.", inner)
{
    /// <summary>The folder that is held.</summary>
    public string DataFolder { get; } = dataFolder;
}
