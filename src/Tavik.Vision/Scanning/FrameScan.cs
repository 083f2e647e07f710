using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Sources;

namespace Tavik.Vision.Scanning;

/// <summary>One frame's answer: its label (a file name or the frame's index) and the card in view, or null.</summary>
public sealed record ScannedFrame(string Label, CardDetection? Card);

/// <summary>
/// Runs the recogniser over every frame of a source, in order, on the calling thread: each picture
/// of a folder on its own, and a video's frames as a camera's, a found card followed from frame to
/// frame. Every frame gets an answer; none is dropped.
/// </summary>
public static class FrameScan
{
    /// <exception cref="FrameSourceException">A frame cannot be read.</exception>
    public static IEnumerable<ScannedFrame> Run(IFrameSource source, CardRecogniser recogniser, bool mirror = false)
    {
        // Pictures of a folder are unrelated: each is searched afresh.
        var follow = source is not ImageFiles;
        using var tracker = new CardTracker(recogniser);
        while (true)
        {
            ScannedFrame scanned;
            using (var frame = new Mat())
            {
                if (source.Read(frame) is not { } label)
                {
                    yield break;
                }

                if (mirror)
                {
                    Cv2.Flip(frame, frame, FlipMode.Y);
                }

                if (!follow)
                {
                    tracker.Reset();
                }

                scanned = new ScannedFrame(label, tracker.Next(frame));
            }

            yield return scanned;
        }
    }
}
