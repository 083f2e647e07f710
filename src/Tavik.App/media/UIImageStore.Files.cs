using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavik.Engine.UI;

/// <summary>
/// The kept pictures: one file a picture in <see cref="TexturePath"/>, a short header (what it is,
/// the pixel format, width and height) and the raw pixels, so that a known size loads without
/// decoding. A file that does not match what is asked for is a miss and goes.
/// </summary>
public sealed partial class UIImageStore
{
    private const int HeaderLength = 16;
    private const byte FileVersion = 1;
    private static readonly byte[] FileMagic = "TVTX"u8.ToArray();

    // The readable part of a name stays short enough for the hash, and for the temporary name that
    // is written first, to fit the 255 bytes a file system allows a name.
    private const int ReadableNameBytes = 180;
    private const int NameHashCharacters = 16;

    /// <summary>Portable file names: what any common file system forbids, besides what this one does.</summary>
    private static readonly HashSet<char> Forbidden = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    /// <summary>
    /// The kept file of a picture: the URL made a name, and a hash of the URL with its download
    /// address, so that two URLs that read alike, or one URL on two backends, never share a file.
    /// </summary>
    private string FilePath(string storageURL, Uri address)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(storageURL + "\n" + address.AbsoluteUri));
        return Path.Combine(_folder, $"{SanitizeFilePath(storageURL)}-{Convert.ToHexStringLower(hash)[..NameHashCharacters]}");
    }

    /// <summary>The URL with "/", ":" and every character a file name may not hold made "-", cut to a length any file system takes.</summary>
    private static string SanitizeFilePath(string filePath)
    {
        var name = new StringBuilder();
        var bytes = 0;
        foreach (var rune in filePath.EnumerateRunes())
        {
            var kept = Rune.IsControl(rune) || (rune.IsBmp && Forbidden.Contains((char)rune.Value)) ? new Rune('-') : rune;
            if (bytes + kept.Utf8SequenceLength > ReadableNameBytes)
            {
                break;
            }
            bytes += kept.Utf8SequenceLength;
            name.Append(kept.ToString());
        }
        return name.ToString();
    }

    /// <summary>The format a URL's name promises: RGB for a JPEG, RGBA for a PNG, none otherwise.</summary>
    private static bool TryDetermineFormat(string path, out TextureFormat format)
    {
        (var known, format) = path switch
        {
            _ when path.Contains(".jpg", StringComparison.OrdinalIgnoreCase) || path.Contains(".jpeg", StringComparison.OrdinalIgnoreCase) => (true, TextureFormat.RGB24),
            _ when path.Contains(".png", StringComparison.OrdinalIgnoreCase) => (true, TextureFormat.RGBA32),
            _ => (false, default),
        };
        return known;
    }

    /// <summary>
    /// The kept picture of <paramref name="width"/> × <paramref name="height"/> pixels in the format
    /// the index remembers or the URL promises; null when there is none. A file that holds anything
    /// else is deleted.
    /// </summary>
    private Texture? ReadFile(string storageURL, Uri address, int width, int height)
    {
        var entry = _cachedData.GetValueOrDefault(storageURL);
        var format = entry?.Format ?? default;
        if (entry is null && !TryDetermineFormat(storageURL, out format))
        {
            return null;
        }
        var path = FilePath(storageURL, address);
        var length = HeaderLength + Texture.RawByteCount(width, height, format);
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }
        // The length is checked first: a file of another picture is not read at all.
        if (file.Length != length || GetBytes(path) is not { } bytes || !HeaderMatches(bytes, format, width, height))
        {
            Log.LogDebug("The kept picture of {Url} is not a {Width} × {Height} {Format} picture; it is deleted", storageURL, width, height, format);
            DeleteFile(path);
            return null;
        }
        var texture = Texture.FromRawPixels(width, height, format, bytes.AsSpan(HeaderLength));
        entry ??= _cachedData[storageURL] = new TextureCacheEntry { Format = format, TextureReference = new(texture), ByteCount = bytes.Length - HeaderLength };
        entry.TextureReference.SetTarget(texture);
        Touch(entry);
        HandleNewUsage(bytes.Length - HeaderLength);
        return texture;
    }

    /// <summary>The whole file, or null when it cannot be read.</summary>
    private byte[]? GetBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogDebug(e, "The kept picture {Path} could not be read", path);
            return null;
        }
    }

    private static bool HeaderMatches(byte[] bytes, TextureFormat format, int width, int height) =>
        bytes.Length >= HeaderLength
        && bytes.AsSpan(0, FileMagic.Length).SequenceEqual(FileMagic)
        && bytes[4] == FileVersion
        && bytes[5] == (byte)format
        && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) == width
        && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) == height;

    /// <summary>Keeps a picture's pixels, whole or not at all: written aside, then moved into place.</summary>
    private void WriteFile(string path, Texture texture, byte[] pixels)
    {
        var header = new byte[HeaderLength];
        FileMagic.CopyTo(header, 0);
        header[4] = FileVersion;
        header[5] = (byte)texture.Format;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), texture.Height);
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(header);
                stream.Write(pixels);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture is shown all the same; it is only downloaded again next time.
            Log.LogDebug(e, "The picture could not be kept in {Path}", path);
            DeleteFile(temporary);
        }
    }

    private void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogDebug(e, "The kept picture {Path} could not be deleted", path);
        }
    }
}
