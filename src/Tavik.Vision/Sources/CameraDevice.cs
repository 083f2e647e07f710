using OpenCvSharp;

namespace Tavik.Vision.Sources;

/// <summary>A webcam through Video4Linux2 (/dev/videoN), asked for 1280 × 720 pictures.</summary>
public sealed class CameraDevice : IFrameSource
{
    private readonly VideoCapture _capture;
    private long _index;

    private CameraDevice(VideoCapture capture, string description)
    {
        _capture = capture;
        Description = description;
    }

    public string Description { get; }

    public TimeSpan FrameInterval => TimeSpan.Zero;

    /// <summary>Opens device <paramref name="number"/> (/dev/video<paramref name="number"/>).</summary>
    /// <exception cref="FrameSourceException">It cannot be opened.</exception>
    public static CameraDevice Open(int number, int width = 1280, int height = 720)
    {
        var capture = new VideoCapture();
        if (!capture.Open(number, VideoCaptureAPIs.V4L2))
        {
            capture.Dispose();
            throw new FrameSourceException($"The camera /dev/video{number} cannot be opened.");
        }

        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        // A webcam holds a few frames itself; the newest is what matters.
        capture.Set(VideoCaptureProperties.BufferSize, 1);
        return new CameraDevice(capture, $"/dev/video{number}");
    }

    public string? Read(Mat frame) => _capture.Read(frame) && !frame.Empty() ? (_index++).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    public bool Rewind() => false;

    public void Dispose() => _capture.Dispose();
}
