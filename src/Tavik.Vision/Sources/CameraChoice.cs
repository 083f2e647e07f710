using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavik.Vision.Sources;

/// <summary>
/// The camera the user chose: a webcam (a number N or /dev/videoN), a video file or a picture
/// file or folder; and whether the camera's picture is mirrored (many webcams mirror theirs), in
/// which case each frame is flipped back before anything looks at it.
/// </summary>
public sealed partial record CameraChoice(string Source, bool Mirror = false)
{
    /// <summary>How long a picture is held when pictures stand in for a camera.</summary>
    public static readonly TimeSpan PictureHold = TimeSpan.FromSeconds(1);

    private const int PictureFramesPerSecond = 15;

    /// <summary>The device number when <see cref="Source"/> names a webcam.</summary>
    public int? DeviceNumber => Device().Match(Source) is { Success: true } match ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>Opens the source to be replayed as a camera: a file loops from its start when it ends.</summary>
    /// <exception cref="FrameSourceException">It cannot be opened.</exception>
    public IFrameSource Open()
    {
        if (DeviceNumber is { } number)
        {
            return CameraDevice.Open(number);
        }

        if (Directory.Exists(Source) || ImageFiles.IsPicture(Source))
        {
            return ImageFiles.Open(Source, (int)(PictureHold.TotalSeconds * PictureFramesPerSecond), TimeSpan.FromSeconds(1.0 / PictureFramesPerSecond));
        }

        return VideoFile.Open(Source);
    }

    /// <summary>Opens the source to be read once through, every frame as fast as it can be read (<c>tavik scan</c>); a webcam is not such a source.</summary>
    /// <exception cref="FrameSourceException">It cannot be opened, or it is a webcam.</exception>
    public IFrameSource OpenOnce()
    {
        if (DeviceNumber is not null)
        {
            throw new FrameSourceException($"{Source} is a camera; scan reads a picture, a folder of pictures or a video.");
        }

        return Directory.Exists(Source) || ImageFiles.IsPicture(Source) ? ImageFiles.Open(Source) : VideoFile.Open(Source);
    }

    [GeneratedRegex(@"^(?:/dev/video)?(\d{1,3})$")]
    private static partial Regex Device();
}
