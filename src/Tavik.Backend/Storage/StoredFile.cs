namespace Tavik.Backend.Storage;

/// <summary>A file of the bucket, found on disk.</summary>
/// <param name="Path">Its path in the bucket.</param>
/// <param name="FullPath">Where it is on disk.</param>
/// <param name="ContentType">What it is served as.</param>
/// <param name="Length">Its size in bytes.</param>
/// <param name="LastModified">When it was last written.</param>
public sealed record StoredFile(string Path, string FullPath, string ContentType, long Length, DateTimeOffset LastModified);
