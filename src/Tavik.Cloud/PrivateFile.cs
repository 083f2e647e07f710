namespace Tavik.Cloud;

/// <summary>Files of the device's data folder that only the user's account may read, replaced whole.</summary>
internal static class PrivateFile
{
    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file made readable by its owner only and
    /// flushed to disk, then moved over the old one, so a reader finds the old content or the new.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, options))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
