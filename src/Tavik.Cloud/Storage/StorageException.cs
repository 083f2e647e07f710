namespace Tavik.Cloud;

/// <summary>A storage URL could not be resolved.</summary>
public sealed class StorageException(StorageErrorCode code, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Why.</summary>
    public StorageErrorCode Code { get; } = code;
}
