namespace Tavik.Backend.Content;

/// <summary>Storage URLs of the files in the app's storage bucket, as content refers to them.</summary>
public static class StorageAddress
{
    /// <summary>The bucket the app loads its images from; a file's storage URL is this, a slash and its path in the bucket.</summary>
    public const string Bucket = "tavik://images";

    /// <summary>The storage URL of the bucket file at <paramref name="storagePath"/>.</summary>
    public static string Of(string storagePath) => $"{Bucket}/{storagePath}";

    /// <summary>The path in the bucket that <paramref name="url"/> names, or null when it names no file of the bucket.</summary>
    public static string? PathOf(string url)
    {
        var prefix = Bucket + "/";
        return url.StartsWith(prefix, StringComparison.Ordinal) && url.Length > prefix.Length ? url[prefix.Length..] : null;
    }
}
