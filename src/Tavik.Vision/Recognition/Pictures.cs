using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>Conversions the recogniser needs of whatever pictures it is given.</summary>
internal static class Pictures
{
    /// <summary>A new grey copy of a grey, BGR or BGRA picture.</summary>
    public static Mat ToGray(Mat picture)
    {
        var gray = new Mat();
        switch (picture.Channels())
        {
            case 1:
                picture.CopyTo(gray);
                break;
            case 3:
                Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
                break;
            case 4:
                Cv2.CvtColor(picture, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                gray.Dispose();
                throw new ArgumentException($"A picture of {picture.Channels()} channels is neither grey nor colour.", nameof(picture));
        }

        return gray;
    }
}
