using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// Says, frame by frame, which card is in view and where. Without a card it searches every frame;
/// once one is found it follows it instead, moving the card's points to the next frame by optical
/// flow (pyramidal Lucas–Kanade) and refitting the card's placement to them, which costs a fraction
/// of a search. The card is searched for again when it can no longer be followed, and every
/// <see cref="TrackerSettings.SearchEvery"/> frames. Owns nothing of the recogniser's; one thread at a time.
/// </summary>
public sealed class CardTracker : IDisposable
{
    private readonly CardRecogniser _recogniser;
    private readonly TrackerSettings _settings;
    private Mat? _previous;
    private CardMatch? _current;
    private Point2f[] _framePoints = [];
    private Point2f[] _cardPoints = [];
    private int _sinceSearch;

    public CardTracker(CardRecogniser recogniser, TrackerSettings? settings = null)
    {
        _recogniser = recogniser;
        _settings = settings ?? new TrackerSettings();
    }

    /// <summary>Whether the last frame was searched (rather than followed from the one before).</summary>
    public bool LastSearched { get; private set; }

    /// <summary>The card in a grey, BGR or BGRA frame, or null.</summary>
    public CardDetection? Next(Mat frame)
    {
        using var gray = Pictures.ToGray(frame);
        return NextGray(gray)?.ToDetection();
    }

    /// <summary>Forgets the card followed: the next frame is searched.</summary>
    public void Reset()
    {
        _current = null;
        _previous?.Dispose();
        _previous = null;
    }

    internal CardMatch? NextGray(Mat gray)
    {
        CardMatch? match = null;
        var following = _current is not null && _previous is not null;
        var followed = false;
        LastSearched = false;
        if (following && _sinceSearch < _settings.SearchEvery)
        {
            match = Follow(gray);
            followed = true;
            _sinceSearch++;
        }

        if (match is null)
        {
            LastSearched = true;
            _sinceSearch = 0;
            match = _recogniser.Search(gray);
            if (match is not null)
            {
                Seed(match, gray);
            }
            else if (following && !followed)
            {
                // A search that misses a card still followed well keeps it: blur defeats features before it defeats flow.
                match = Follow(gray);
            }
        }

        _current = match;
        _previous?.Dispose();
        _previous = match is null ? null : gray.Clone();
        return match;
    }

    /// <summary>Moves the followed points to this frame and refits the card to them; null when it is lost.</summary>
    private CardMatch? Follow(Mat gray)
    {
        var card = _current!.Card;
        var moved = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_previous!, gray, _framePoints, ref moved, out var status, out _, new Size(21, 21), 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (var i = 0; i < status.Length; i++)
        {
            if (status[i] != 0)
            {
                from.Add(_cardPoints[i]);
                to.Add(moved[i]);
            }
        }

        // Most of the points must have made it: a card swapped or covered loses them all at once.
        if (from.Count < _framePoints.Length / 2)
        {
            return null;
        }

        if (_recogniser.Fit(card, [.. from], [.. to], _settings.Threshold) is not { } match || match.Inliers < _framePoints.Length / 3)
        {
            return null;
        }

        _cardPoints = match.CardPoints;
        _framePoints = match.FramePoints;
        if (_framePoints.Length < _settings.Points / 2)
        {
            Seed(match, gray);
        }

        return match;
    }

    /// <summary>Chooses the points to follow: the match's own and strong corners inside the card, placed on the card through the match's homography.</summary>
    private void Seed(CardMatch match, Mat gray)
    {
        var cardPoints = new List<Point2f>(match.CardPoints);
        var framePoints = new List<Point2f>(match.FramePoints);
        var bounds = Cv2.BoundingRect(match.Corners).Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
        if (bounds.Width > 8 && bounds.Height > 8 && Homography.Invert(match.Homography) is { } toCard)
        {
            using var region = new Mat(gray, bounds);
            using var inside = new Mat(bounds.Size, MatType.CV_8UC1, Scalar.All(0));
            var outline = match.Corners.Select(corner => new Point((int)Math.Round(corner.X) - bounds.X, (int)Math.Round(corner.Y) - bounds.Y)).ToArray();
            Cv2.FillConvexPoly(inside, outline, Scalar.All(255));
            using var shrink = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(7, 7));
            Cv2.Erode(inside, inside, shrink);
            var corners = Cv2.GoodFeaturesToTrack(region, _settings.Points, 0.01, 7, inside, 3, false, 0.04);
            foreach (var corner in corners)
            {
                var inFrame = new Point2f(corner.X + bounds.X, corner.Y + bounds.Y);
                framePoints.Add(inFrame);
                cardPoints.Add(Homography.Apply(toCard, inFrame));
            }
        }

        _cardPoints = [.. cardPoints];
        _framePoints = [.. framePoints];
    }

    public void Dispose() => Reset();
}
