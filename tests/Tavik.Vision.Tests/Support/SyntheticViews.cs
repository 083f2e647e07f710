using OpenCvSharp;

namespace Tavik.Vision.Tests.Support;

/// <summary>What a synthetic view shows: the card's index (or -1 for none) and its corners in the frame.</summary>
public sealed record ViewTruth(int Card, Point2f[] Corners);

/// <summary>
/// Camera frames made from the card art: a cluttered table (shapes, lines, words, gradients) and,
/// on it, one card put in perspective at 15 % to 60 % of the frame's height, turned any way, then
/// lit unevenly, blurred, noised, partly covered and JPEG-compressed as a webcam would. Seeded: the
/// same seed makes the same frames.
/// </summary>
public sealed class SyntheticViews : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly Mat[] _cards;
    private readonly Random _random;

    /// <param name="cardPictures">The cards' pictures (BGRA, transparent outside the card).</param>
    public SyntheticViews(IEnumerable<string> cardPictures, int seed)
    {
        _cards = [.. cardPictures.Select(path => Cv2.ImRead(path, ImreadModes.Unchanged))];
        _random = new Random(seed);
    }

    public int CardCount => _cards.Length;

    /// <summary>A frame without any card.</summary>
    public Mat Empty()
    {
        var frame = Clutter();
        Finish(frame);
        return frame;
    }

    /// <summary>A frame showing card <paramref name="card"/>, with where it lies.</summary>
    public Mat View(int card, out ViewTruth truth, double minScale = 0.15, double maxScale = 0.60)
    {
        var frame = Clutter();
        var corners = Place(_cards[card], Between(minScale, maxScale));
        Paste(frame, _cards[card], corners);
        if (_random.NextDouble() < 0.5)
        {
            Occlude(frame, corners);
        }

        Finish(frame);
        truth = new ViewTruth(card, corners);
        return frame;
    }

    /// <summary>A frame with the card at given corners over a plain table, nothing else done to it: for video sequences.</summary>
    public Mat Still(int card, Point2f[] corners, Mat table)
    {
        var frame = table.Clone();
        if (card >= 0)
        {
            Paste(frame, _cards[card], corners);
        }

        return frame;
    }

    /// <summary>The cluttered table alone, before any card or camera effect.</summary>
    public Mat Clutter()
    {
        var frame = new Mat(Height, Width, MatType.CV_8UC3);
        var from = RandomColour();
        var to = RandomColour();
        using (var ramp = new Mat(1, Width, MatType.CV_8UC3))
        {
            for (var x = 0; x < Width; x++)
            {
                var t = x / (double)(Width - 1);
                ramp.Set(0, x, new Vec3b((byte)(from.Val0 + (to.Val0 - from.Val0) * t), (byte)(from.Val1 + (to.Val1 - from.Val1) * t), (byte)(from.Val2 + (to.Val2 - from.Val2) * t)));
            }

            Cv2.Resize(ramp, frame, new Size(Width, Height), 0, 0, InterpolationFlags.Nearest);
        }

        var shapes = _random.Next(15, 45);
        for (var i = 0; i < shapes; i++)
        {
            var colour = RandomColour();
            var centre = new Point(_random.Next(Width), _random.Next(Height));
            var size = _random.Next(10, 180);
            switch (_random.Next(5))
            {
                case 0:
                    Cv2.Rectangle(frame, new Rect(centre.X, centre.Y, size, _random.Next(10, 180)), colour, _random.NextDouble() < 0.5 ? -1 : _random.Next(1, 6));
                    break;
                case 1:
                    Cv2.Circle(frame, centre, size / 2, colour, _random.NextDouble() < 0.5 ? -1 : _random.Next(1, 6), LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(frame, centre, new Point(_random.Next(Width), _random.Next(Height)), colour, _random.Next(1, 8), LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.Ellipse(frame, centre, new Size(size / 2, _random.Next(5, 90)), _random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.PutText(frame, Word(), centre, (HersheyFonts)_random.Next(0, 8), Between(0.6, 2.5), colour, _random.Next(1, 4), LineTypes.AntiAlias);
                    break;
            }
        }

        return frame;
    }

    /// <summary>Where a card lands: scaled to a share of the frame's height, turned, tilted, and moved anywhere it stays in the frame.</summary>
    private Point2f[] Place(Mat card, double scale)
    {
        var height = scale * Height;
        var width = height * card.Cols / card.Rows;
        var angle = Between(0, 2 * Math.PI);
        // A tilt shortens one pair of sides; each corner also wanders a little.
        var tilt = Between(0, 0.25);
        var tiltAngle = Between(0, 2 * Math.PI);
        var local = new[] { (-width / 2, -height / 2), (width / 2, -height / 2), (width / 2, height / 2), (-width / 2, height / 2) };
        var points = local.Select(p =>
        {
            var (x, y) = p;
            var along = (x * Math.Cos(tiltAngle) + y * Math.Sin(tiltAngle)) / Math.Max(width, height);
            var shrink = 1 - tilt * along;
            x = x * shrink + Between(-0.04, 0.04) * width;
            y = y * shrink + Between(-0.04, 0.04) * height;
            return (X: x * Math.Cos(angle) - y * Math.Sin(angle), Y: x * Math.Sin(angle) + y * Math.Cos(angle));
        }).ToArray();
        var minX = points.Min(p => p.X);
        var maxX = points.Max(p => p.X);
        var minY = points.Min(p => p.Y);
        var maxY = points.Max(p => p.Y);
        var cx = Between(-minX, Math.Max(-minX, Width - maxX));
        var cy = Between(-minY, Math.Max(-minY, Height - maxY));
        return [.. points.Select(p => new Point2f((float)(p.X + cx), (float)(p.Y + cy)))];
    }

    private static void Paste(Mat frame, Mat card, Point2f[] corners)
    {
        var source = new[] { new Point2f(0, 0), new Point2f(card.Cols, 0), new Point2f(card.Cols, card.Rows), new Point2f(0, card.Rows) };
        using var homography = Cv2.GetPerspectiveTransform(source, corners);
        using var warped = new Mat();
        Cv2.WarpPerspective(card, warped, homography, frame.Size(), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var alpha = new Mat();
        Cv2.ExtractChannel(warped, alpha, 3);
        using var colour = new Mat();
        Cv2.CvtColor(warped, colour, ColorConversionCodes.BGRA2BGR);
        using var opaque = new Mat();
        Cv2.Threshold(alpha, opaque, 127, 255, ThresholdTypes.Binary);
        colour.CopyTo(frame, opaque);
    }

    /// <summary>Covers up to a fifth of the card with a blot of table: a finger, a coin, another thing on it.</summary>
    private void Occlude(Mat frame, Point2f[] corners)
    {
        var t = Between(0, 1);
        var edge = _random.Next(4);
        var a = corners[edge];
        var b = corners[(edge + 1) % 4];
        var centre = new Point2f(a.X + (b.X - a.X) * (float)t, a.Y + (b.Y - a.Y) * (float)t);
        var side = Math.Sqrt(Math.Abs(Cv2.ContourArea(corners)) * Between(0.05, 0.2)) * 1.3;
        Cv2.Ellipse(frame, new Point((int)centre.X, (int)centre.Y), new Size((int)side, (int)(side * Between(0.4, 1))), _random.Next(180), 0, 360, RandomColour(), -1, LineTypes.AntiAlias);
    }

    /// <summary>What the camera does: uneven light, a colour cast, blur, noise and JPEG.</summary>
    private void Finish(Mat frame)
    {
        using (var light = new Mat(Height, Width, MatType.CV_32FC3))
        {
            var gain = Between(0.55, 1.35);
            var slope = Between(-0.4, 0.4);
            var cast = new[] { Between(0.85, 1.15), Between(0.85, 1.15), Between(0.85, 1.15) };
            using var column = new Mat(1, Width, MatType.CV_32FC3);
            for (var x = 0; x < Width; x++)
            {
                var g = gain * (1 + slope * (x / (double)Width - 0.5));
                column.Set(0, x, new Vec3f((float)(g * cast[0]), (float)(g * cast[1]), (float)(g * cast[2])));
            }

            Cv2.Resize(column, light, new Size(Width, Height), 0, 0, InterpolationFlags.Nearest);
            using var lit = new Mat();
            frame.ConvertTo(lit, MatType.CV_32FC3);
            Cv2.Multiply(lit, light, lit);
            Cv2.Add(lit, Scalar.All(Between(-25, 25)), lit);
            lit.ConvertTo(frame, MatType.CV_8UC3);
        }

        var blur = Between(0, 1.6);
        if (blur > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        }

        using (var noise = new Mat(Height, Width, MatType.CV_16SC3))
        {
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(Between(0, 8)));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }

        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, _random.Next(60, 95)));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }

    private Scalar RandomColour() => new(_random.Next(256), _random.Next(256), _random.Next(256));

    private double Between(double low, double high) => low + _random.NextDouble() * (high - low);

    private string Word()
    {
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        return new string([.. Enumerable.Range(0, _random.Next(2, 9)).Select(_ => letters[_random.Next(letters.Length)])]);
    }

    public void Dispose()
    {
        foreach (var card in _cards)
        {
            card.Dispose();
        }
    }
}
