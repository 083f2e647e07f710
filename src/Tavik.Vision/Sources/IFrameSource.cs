using OpenCvSharp;

namespace Tavik.Vision.Sources;

/// <summary>
/// Where camera frames come from: a webcam, a video file or a folder of pictures. One thread reads
/// a source; disposing it closes the device or file.
/// </summary>
public interface IFrameSource : IDisposable
{
    /// <summary>What it reads, for the log: the device or the path.</summary>
    string Description { get; }

    /// <summary>
    /// The time each frame stands for when frames are replayed at their own pace (a file's frame
    /// rate, or how long a picture is held); zero for a device, whose reads wait for its frames.
    /// </summary>
    TimeSpan FrameInterval { get; }

    /// <summary>Reads the next frame (8-bit BGR) into <paramref name="frame"/>; returns its label (a file name or the frame's index), or null at the end.</summary>
    string? Read(Mat frame);

    /// <summary>Starts again from the first frame; false for a source that cannot (a device never ends).</summary>
    bool Rewind();
}
