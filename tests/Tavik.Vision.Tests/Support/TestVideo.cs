using OpenCvSharp;

namespace Tavik.Vision.Tests.Support;

/// <summary>Short videos written at test time (Motion JPEG in AVI, which OpenCV writes without any codec of the system's).</summary>
public static class TestVideo
{
    public const double FramesPerSecond = 20;

    /// <summary>Writes the frames to <paramref name="path"/> and disposes them.</summary>
    public static string Write(string path, IEnumerable<Mat> frames, double framesPerSecond = FramesPerSecond)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, framesPerSecond, new Size(SyntheticViews.Width, SyntheticViews.Height));
        Assert.True(writer.IsOpened(), $"OpenCV cannot write {path}");
        foreach (var frame in frames)
        {
            using (frame)
            {
                writer.Write(frame);
            }
        }

        return path;
    }

    /// <summary>
    /// A scene for a video: for each entry, <c>Frames</c> frames of card <c>Card</c> (-1: none)
    /// drifting slowly over one cluttered table, as a hand holds a card in front of a camera.
    /// </summary>
    public static IEnumerable<Mat> Scene(SyntheticViews views, IEnumerable<(int Card, int Frames)> shots, bool mirror = false)
    {
        using var table = views.Clutter();
        var step = 0;
        foreach (var (card, frames) in shots)
        {
            for (var i = 0; i < frames; i++, step++)
            {
                var frame = views.Still(card, Corners(step), table);
                if (mirror)
                {
                    Cv2.Flip(frame, frame, FlipMode.Y);
                }

                yield return frame;
            }
        }
    }

    /// <summary>A card about 45 % of the frame high, tilted a little, moving a few pixels a frame.</summary>
    public static Point2f[] Corners(int step)
    {
        var x = 520f + 6 * step % 200;
        var y = 180f + 3 * (step % 40);
        const float w = 230, h = 322;
        return [new(x, y), new(x + w, y + 12), new(x + w - 8, y + h), new(x - 10, y + h - 6)];
    }
}
