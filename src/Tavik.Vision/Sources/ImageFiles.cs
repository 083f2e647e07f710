using OpenCvSharp;

namespace Tavik.Vision.Sources;

/// <summary>
/// Pictures as frames, labelled by their file names: one picture, or every picture of a folder in
/// name order. Replayed as a camera, each is held for a while, as if a card were shown that long.
/// </summary>
public sealed class ImageFiles : IFrameSource
{
    /// <summary>The kinds of picture read.</summary>
    public static readonly IReadOnlySet<string> Extensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff" };

    private readonly string[] _files;
    private readonly int _repeats;
    private int _next;
    private int _shown;

    private ImageFiles(string description, string[] files, int repeats, TimeSpan interval)
    {
        Description = description;
        _files = files;
        _repeats = repeats;
        FrameInterval = interval;
    }

    public string Description { get; }

    public TimeSpan FrameInterval { get; }

    /// <summary>Reads a picture file, or the pictures of a folder, each once and without pause (for <c>tavik scan</c>).</summary>
    /// <exception cref="FrameSourceException">No such file or folder, or a folder without pictures.</exception>
    public static ImageFiles Open(string path) => Open(path, repeats: 1, TimeSpan.Zero);

    /// <summary>Replays the pictures as a camera: each picture <paramref name="repeats"/> frames long, a frame every <paramref name="interval"/>.</summary>
    /// <exception cref="FrameSourceException">No such file or folder, or a folder without pictures.</exception>
    public static ImageFiles Open(string path, int repeats, TimeSpan interval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(repeats, 1);
        string[] files;
        if (Directory.Exists(path))
        {
            files = [.. Directory.EnumerateFiles(path).Where(IsPicture).Order(StringComparer.Ordinal)];
            if (files.Length == 0)
            {
                throw new FrameSourceException($"The folder {path} holds no pictures.");
            }
        }
        else if (File.Exists(path))
        {
            files = [path];
        }
        else
        {
            throw new FrameSourceException($"There is no file or folder {path}.");
        }

        return new ImageFiles(path, files, repeats, interval);
    }

    public static bool IsPicture(string path) => Extensions.Contains(Path.GetExtension(path));

    public string? Read(Mat frame)
    {
        while (_next < _files.Length)
        {
            var path = _files[_next];
            using var picture = Cv2.ImRead(path, ImreadModes.Color);
            if (++_shown >= _repeats)
            {
                _shown = 0;
                _next++;
            }

            if (picture.Empty())
            {
                throw new FrameSourceException($"{path} cannot be read as a picture.");
            }

            picture.CopyTo(frame);
            return Path.GetFileName(path);
        }

        return null;
    }

    public bool Rewind()
    {
        _next = 0;
        _shown = 0;
        return true;
    }

    public void Dispose()
    {
    }
}
