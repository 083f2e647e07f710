using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>What the recogniser learnt of one card: its feature points in the card's own pixels and their descriptors.</summary>
internal sealed class ReferenceModel : IDisposable
{
    // Grey added around each size of the picture: the reach of a descriptor's patch.
    private const int Frame = 19;

    private ReferenceModel(CardReference card, Size size, Point2f[] points, Mat descriptors)
    {
        Card = card;
        Size = size;
        Points = points;
        Descriptors = descriptors;
        Corners = [new Point2f(0, 0), new Point2f(size.Width, 0), new Point2f(size.Width, size.Height), new Point2f(0, size.Height)];
    }

    public CardReference Card { get; }

    /// <summary>The card's size in its own pixels: the reference picture scaled to the learnt height.</summary>
    public Size Size { get; }

    public Point2f[] Points { get; }

    /// <summary>One row of 32 bytes per point.</summary>
    public Mat Descriptors { get; }

    /// <summary>Top left, top right, bottom right, bottom left.</summary>
    public Point2f[] Corners { get; }

    /// <summary>
    /// Reads the card's picture and learns its features at each of several sizes, the largest
    /// <paramref name="height"/> pixels high, so that a card far from the camera meets points learnt
    /// at about its own size, as many as a near one does. Each size is framed in grey first, so
    /// that points near the card's edge (its number, its title) are learnt too.
    /// </summary>
    /// <exception cref="FileNotFoundException">The picture cannot be read.</exception>
    public static ReferenceModel Learn(CardReference card, IReadOnlyList<double> scales, int featuresPerScale, int height)
    {
        using var picture = Cv2.ImRead(card.ImagePath, ImreadModes.Unchanged);
        if (picture.Empty())
        {
            throw new FileNotFoundException($"The card picture {card.ImagePath} cannot be read.", card.ImagePath);
        }

        var size = new Size((int)Math.Round(picture.Cols * (double)height / picture.Rows), height);
        var points = new List<Point2f>();
        var descriptors = new Mat();
        using var features = ORB.Create(featuresPerScale, 1.2f, 2, edgeThreshold: Frame, patchSize: Frame, fastThreshold: 12);
        foreach (var scale in scales)
        {
            var scaledSize = new Size((int)Math.Round(size.Width * scale), (int)Math.Round(size.Height * scale));
            using var scaled = new Mat();
            Cv2.Resize(picture, scaled, scaledSize, 0, 0, InterpolationFlags.Area);
            using var gray = Pictures.ToGray(scaled);
            using var mask = FaceMask(scaled);
            using var framed = new Mat();
            Cv2.CopyMakeBorder(gray, framed, Frame, Frame, Frame, Frame, BorderTypes.Constant, Scalar.All(128));
            using var framedMask = new Mat();
            Cv2.CopyMakeBorder(mask, framedMask, Frame, Frame, Frame, Frame, BorderTypes.Constant, Scalar.All(0));
            using var found = new Mat();
            features.DetectAndCompute(framed, framedMask, out var keyPoints, found);
            if (keyPoints.Length == 0)
            {
                continue;
            }

            points.AddRange(keyPoints.Select(point => new Point2f((float)((point.Pt.X - Frame) / scale), (float)((point.Pt.Y - Frame) / scale))));
            descriptors.PushBack(found);
        }

        return new ReferenceModel(card, size, [.. points], descriptors);
    }

    /// <summary>A model of the same card with only the points <paramref name="keep"/> says; this one stays as it was.</summary>
    public ReferenceModel Keeping(bool[] keep)
    {
        Descriptors.GetArray(out byte[] all);
        var bytes = new List<byte>();
        var points = new List<Point2f>();
        for (var i = 0; i < Points.Length; i++)
        {
            if (keep[i])
            {
                bytes.AddRange(all.AsSpan(i * Descriptors.Cols, Descriptors.Cols));
                points.Add(Points[i]);
            }
        }

        var descriptors = new Mat(points.Count, Descriptors.Cols, MatType.CV_8UC1);
        if (points.Count > 0)
        {
            descriptors.SetArray([.. bytes]);
        }

        return new ReferenceModel(Card, Size, [.. points], descriptors);
    }

    /// <summary>Where the picture is the card: opaque pixels, a few pixels in from the card's edge so that its outline, which differs on every background, teaches nothing.</summary>
    private static Mat FaceMask(Mat picture)
    {
        var mask = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        if (picture.Channels() == 4)
        {
            using var alpha = new Mat();
            Cv2.ExtractChannel(picture, alpha, 3);
            Cv2.Threshold(alpha, mask, 200, 255, ThresholdTypes.Binary);
        }

        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9));
        Cv2.Erode(mask, mask, kernel, borderType: BorderTypes.Constant, borderValue: Scalar.All(0));
        return mask;
    }

    public void Dispose() => Descriptors.Dispose();
}
