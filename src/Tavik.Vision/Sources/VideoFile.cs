/*
 * Decodes a video one frame per Read, in order, until Read returns null; instances come only from
 * Open, which refuses a file whose frame count is 0. The capture's position and _index advance
 * together, so Rewind sets both back to zero.
 */
using System.Globalization;
using OpenCvSharp;

namespace Tavik.Vision.Sources;

/// <summary>The frames of a video file, labelled by their index from 0, at the file's frame rate.</summary>
public sealed class VideoFile : IFrameSource
{
    private readonly VideoCapture _capture;
    private long _index;

    private VideoFile(VideoCapture capture, string path, double framesPerSecond)
    {
        _capture = capture;
        Description = path;
        FrameInterval = TimeSpan.FromSeconds(1 / framesPerSecond);
    }

    public string Description { get; }

    public TimeSpan FrameInterval { get; }

    /// <exception cref="FrameSourceException">The file cannot be read as a video.</exception>
    public static VideoFile Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new FrameSourceException($"There is no video file {path}.");
        }

        var capture = new VideoCapture(path);
        if (!capture.IsOpened() || capture.FrameCount == 0)
        {
            capture.Dispose();
            throw new FrameSourceException($"{path} cannot be read as a video.");
        }

        var rate = capture.Fps;
        // A rate that is zero, negative, infinite or NaN becomes 30, so the constructor never
        // divides by zero: 25 frames per second gives 40 ms a frame, the fallback about 33 ms.
        return new VideoFile(capture, path, double.IsFinite(rate) && rate > 0 ? rate : 30);
    }

    public string? Read(Mat frame) => _capture.Read(frame) && !frame.Empty() ? (_index++).ToString(CultureInfo.InvariantCulture) : null;

    public bool Rewind()
    {
        _index = 0;
        return _capture.Set(VideoCaptureProperties.PosFrames, 0);
    }

    public void Dispose() => _capture.Dispose();
}
