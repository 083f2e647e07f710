namespace Tavik.Backend.Storage;

/// <summary>A file of the bucket, found where the bucket is kept; two are equal when they describe the same file alike.</summary>
/// <param name="Path">Its path in the bucket.</param>
/// <param name="ContentType">What it is served as.</param>
/// <param name="Length">Its size in bytes.</param>
/// <param name="LastModified">When it was last written.</param>
/// <param name="Open">Opens its bytes for reading; the caller disposes the stream.</param>
public sealed record StoredFile(string Path, string ContentType, long Length, DateTimeOffset LastModified, Func<Stream> Open)
{
    /// <summary>Its bytes, for reading once; the caller disposes the stream.</summary>
    public Stream OpenRead() => Open();

    public bool Equals(StoredFile? other) =>
        other is not null && Path == other.Path && ContentType == other.ContentType && Length == other.Length && LastModified == other.LastModified;

    public override int GetHashCode() => HashCode.Combine(Path, ContentType, Length, LastModified);
}
