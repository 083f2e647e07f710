namespace Tavik.Backend.Storage;

/// <summary>
/// The paths of files in a bucket: "/"-separated names below the bucket's folder. Anything that
/// could name a place outside it is refused before the file system is asked: parent and current
/// folder segments, absolute and drive paths, backslashes, encoded characters (a path reaches here
/// decoded once, so a "%" left in it is an attempt to be decoded again) and control characters.
/// </summary>
internal static class StoragePath
{
    public const int MaxLength = 1024;

    /// <summary>The full path of <paramref name="path"/> inside <paramref name="bucketFolder"/> (a full path).</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    public static string Resolve(string bucketFolder, string path)
    {
        var segments = Check(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(bucketFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new StoragePathException("A storage path must stay inside its bucket.");
        }
        return full;
    }

    /// <summary>The segments of <paramref name="path"/>, once it is known to name a file inside a bucket wherever the bucket is kept.</summary>
    /// <exception cref="StoragePathException">The path is refused.</exception>
    public static string[] Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length is 0 or > MaxLength)
        {
            throw new StoragePathException($"A storage path has 1 to {MaxLength} characters.");
        }
        if (path.Any(c => char.IsControl(c) || c is '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|'))
        {
            throw new StoragePathException("A storage path may not hold control characters, backslashes, colons, percent signs or wildcards.");
        }
        var segments = path.Split('/');
        if (segments.Any(segment => segment.Length == 0 || segment.Trim('.').Length == 0 || segment != segment.Trim()))
        {
            throw new StoragePathException("A storage path is a list of names separated by single slashes, none of them only dots or with blanks around it.");
        }
        return segments;
    }

    /// <summary>True when a folder or file on the way from <paramref name="bucketFolder"/> to <paramref name="fullPath"/> is a link, which could lead out of the bucket.</summary>
    public static bool PassesThroughLink(string bucketFolder, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(bucketFolder));
        for (var current = fullPath; current.Length > root.Length; current = Path.GetDirectoryName(current)!)
        {
            FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (entry.Exists && entry.LinkTarget is not null)
            {
                return true;
            }
        }
        return false;
    }
}
