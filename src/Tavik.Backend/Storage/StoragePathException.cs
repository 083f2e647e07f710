namespace Tavik.Backend.Storage;

/// <summary>A storage path that could leave the bucket or that no file could have; nothing was read or written.</summary>
public sealed class StoragePathException(string message) : Exception(message);
