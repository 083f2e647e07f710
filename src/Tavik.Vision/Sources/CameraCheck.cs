using OpenCvSharp;

namespace Tavik.Vision.Sources;

/// <summary>
/// Whether a camera can be used, found by opening it and reading one frame. A desktop has no
/// permission prompt: a camera that opens and gives a picture counts as granted.
/// </summary>
public static class CameraCheck
{
    /// <summary>Null when the source opened and gave a frame; otherwise why it cannot be used.</summary>
    public static string? Refusal(Func<IFrameSource> open)
    {
        try
        {
            using var source = open();
            using var frame = new Mat();
            return source.Read(frame) is null ? $"{source.Description} gives no picture." : null;
        }
        catch (Exception e) when (e is FrameSourceException or OpenCVException)
        {
            return e.Message;
        }
    }
}
