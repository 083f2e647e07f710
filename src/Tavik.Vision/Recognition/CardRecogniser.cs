using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// Tells which of its learnt cards is in a camera frame, or that none is. A search takes the frame's
/// ORB features, finds the cards most of them vote for through one hashed index of every card's
/// features, and verifies those few candidates one by one: matches that pass a ratio test, a RANSAC
/// homography, enough agreeing points spread over the card, a quadrilateral a card can make, and a
/// clear lead over the second best card. One instance is used by one thread at a time.
/// </summary>
public sealed class CardRecogniser : IDisposable
{
    // Beyond this Hamming distance (of 256 bits) two descriptors are not the same point.
    private const int MaxDistance = 64;
    // Two learnt points this close (in the card's pixels) are one point seen at two pyramid levels, not a confusable pair.
    private const float SamePointDistance = 6;
    private const double RansacThreshold = 5;
    // The agreeing points must cover this share of the card, so a cluster of chance matches on one spot cannot pass.
    private const double MinSpread = 0.04;
    private const int MaxIterations = 500;

    private readonly ReferenceModel[] _models;
    private readonly ORB _frameFeatures;
    private readonly HammingIndex _index;
    private readonly Ransac _ransac = new(seed: 1);
    private bool _disposed;

    private CardRecogniser(ReferenceModel[] models, RecogniserSettings settings)
    {
        _models = models;
        Settings = settings;
        References = [.. models.Select(model => model.Card)];
        _frameFeatures = ORB.Create(settings.FrameFeatures, 1.2f, settings.FrameLevels, edgeThreshold: 19, patchSize: 19, fastThreshold: settings.FastThreshold);
        _index = new HammingIndex([.. models.Select(model => model.Descriptors)]);
    }

    /// <summary>The cards it knows, in the order given; a detection's <see cref="CardDetection.Card"/> indexes this list.</summary>
    public IReadOnlyList<CardReference> References { get; }

    public RecogniserSettings Settings { get; }

    /// <summary>Reads and learns every card's picture.</summary>
    /// <exception cref="FileNotFoundException">A picture cannot be read.</exception>
    /// <exception cref="ArgumentException">No cards, or two with one name.</exception>
    public static CardRecogniser Learn(IReadOnlyList<CardReference> cards, RecogniserSettings? settings = null)
    {
        settings ??= new RecogniserSettings();
        if (cards.Count == 0)
        {
            throw new ArgumentException("The recogniser needs at least one card to learn.", nameof(cards));
        }

        if (cards.GroupBy(card => card.Name).FirstOrDefault(group => group.Count() > 1) is { } twice)
        {
            throw new ArgumentException($"Two cards are named {twice.Key}.", nameof(cards));
        }

        var models = new List<ReferenceModel>();
        try
        {
            foreach (var card in cards)
            {
                models.Add(ReferenceModel.Learn(card, settings.ReferenceScales, settings.ReferenceFeatures, settings.ReferenceHeight));
            }

            var distinct = SharedPoints.Distinct(models);
            var kept = models.Select((model, i) => model.Keeping(distinct[i])).ToArray();
            models.ForEach(model => model.Dispose());
            models.Clear();
            models.AddRange(kept);
            return new CardRecogniser([.. models], settings);
        }
        catch
        {
            models.ForEach(model => model.Dispose());
            throw;
        }
    }

    /// <summary>
    /// A recogniser of <paramref name="cards"/> learnt when first asked for, on whichever thread
    /// asks, with the learning begun at once on a pool thread so that it is ready, or nearly,
    /// when it is needed. A card that cannot be learnt is an error when the value is asked for.
    /// </summary>
    public static Lazy<CardRecogniser> LearnAhead(IReadOnlyList<CardReference> cards, RecogniserSettings? settings = null)
    {
        var learnt = new Lazy<CardRecogniser>(() => Learn(cards, settings), LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _ = learnt.Value;
            }
            catch (Exception e) when (e is FileNotFoundException or ArgumentException or OpenCVException)
            {
                // Kept by the Lazy: whoever asks for the recogniser hears it then.
            }
        });
        return learnt;
    }

    /// <summary>The card in view in a grey, BGR or BGRA frame, or null when none is clearly there.</summary>
    public CardDetection? Recognise(Mat frame)
    {
        using var gray = Pictures.ToGray(frame);
        return Search(gray)?.ToDetection();
    }

    /// <summary>Searches a grey frame for any learnt card.</summary>
    internal CardMatch? Search(Mat gray)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        KeyPoint[] keyPoints;
        ulong[] queries;
        using (var descriptors = new Mat())
        {
            _frameFeatures.DetectAndCompute(gray, null, out var found, descriptors);
            if (found.Length < Settings.MinInliers)
            {
                return null;
            }

            // OpenCV may list the points in any order when it works on several threads; in one
            // fixed order, the same frame always gives the same answer.
            var order = Enumerable.Range(0, found.Length).ToArray();
            Array.Sort(order, (a, b) =>
            {
                var byY = found[a].Pt.Y.CompareTo(found[b].Pt.Y);
                var byX = found[a].Pt.X.CompareTo(found[b].Pt.X);
                var bySize = found[a].Size.CompareTo(found[b].Size);
                return byY != 0 ? byY : byX != 0 ? byX : bySize != 0 ? bySize : found[a].Angle.CompareTo(found[b].Angle);
            });
            keyPoints = [.. order.Select(i => found[i])];
            var words = HammingIndex.Read(descriptors);
            queries = new ulong[words.Length];
            for (var k = 0; k < order.Length; k++)
            {
                words.AsSpan(order[k] * 4, 4).CopyTo(queries.AsSpan(k * 4, 4));
            }
        }

        var perCard = new List<PointMatch>[_models.Length];
        for (var card = 0; card < perCard.Length; card++)
        {
            perCard[card] = [];
        }

        var votes = new int[_models.Length];
        _index.Query(queries, MaxDistance, perCard, votes);
        CardMatch? best = null;
        var bestInliers = 0;
        var secondInliers = 0;
        foreach (var card in Enumerable.Range(0, votes.Length).Where(card => votes[card] > 0).OrderByDescending(card => votes[card]).Take(Settings.Candidates))
        {
            var match = Verify(card, keyPoints, perCard[card]);
            var inliers = match?.Inliers ?? 0;
            if (inliers > bestInliers)
            {
                secondInliers = bestInliers;
                bestInliers = inliers;
                best = match;
            }
            else if (inliers > secondInliers)
            {
                secondInliers = inliers;
            }
        }

        return best is not null && bestInliers >= Settings.Margin * secondInliers ? best : null;
    }

    /// <summary>Verifies one card against the frame points that reached it; null when it is not there.</summary>
    private CardMatch? Verify(int card, KeyPoint[] keyPoints, List<PointMatch> matches)
    {
        var model = _models[card];
        // Each learnt point keeps its closest unambiguous frame point.
        var chosen = new Dictionary<int, PointMatch>();
        foreach (var match in matches)
        {
            if (match.SecondTrain >= 0 && match.Distance >= Settings.Ratio * match.SecondDistance
                && model.Points[match.Train].DistanceTo(model.Points[match.SecondTrain]) > SamePointDistance)
            {
                continue;
            }

            if (!chosen.TryGetValue(match.Train, out var held) || held.Distance > match.Distance)
            {
                chosen[match.Train] = match;
            }
        }

        if (chosen.Count < Settings.MinInliers)
        {
            return null;
        }

        // Closest first: the fit draws its hypotheses mostly from the most trusted matches.
        var ordered = chosen.Values.OrderBy(match => match.Distance).ThenBy(match => match.Query).ToArray();
        var cardPoints = ordered.Select(match => model.Points[match.Train]).ToArray();
        var framePoints = ordered.Select(match => keyPoints[match.Query].Pt).ToArray();
        return Fit(card, cardPoints, framePoints, RansacThreshold);
    }

    /// <summary>
    /// Fits the card's placement to point pairs with RANSAC and checks it; null unless enough
    /// points agree, spread over the card, in a shape a card can take.
    /// </summary>
    internal CardMatch? Fit(int card, Point2f[] cardPoints, Point2f[] framePoints, double threshold)
    {
        if (cardPoints.Length < Settings.MinInliers)
        {
            return null;
        }

        var model = _models[card];
        var aspect = (double)model.Size.Height / model.Size.Width;
        var fit = _ransac.Fit(cardPoints, framePoints, threshold, MaxIterations,
            h => Plausible(h, model.Corners, aspect));
        if (fit is not var (h, agrees))
        {
            return null;
        }

        var inCard = cardPoints.Where((_, i) => agrees[i]).ToArray();
        var inFrame = framePoints.Where((_, i) => agrees[i]).ToArray();
        if (inCard.Length < Settings.MinInliers || Spread(inCard) < MinSpread * model.Size.Width * model.Size.Height)
        {
            return null;
        }

        return new CardMatch(card, h, Homography.Apply(h, model.Corners), inFrame, inCard);
    }

    private bool Plausible(ReadOnlySpan<double> h, Point2f[] cardCorners, double aspect)
    {
        Span<Point2f> corners = stackalloc Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Homography.Apply(h, cardCorners[i]);
        }

        return Quadrilateral.IsSane(corners, aspect, Settings.MinArea);
    }

    /// <summary>The area of the convex hull of the points.</summary>
    private static double Spread(Point2f[] points) => Math.Abs(Cv2.ContourArea(Cv2.ConvexHull(points)));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _frameFeatures.Dispose();
        foreach (var model in _models)
        {
            model.Dispose();
        }
    }
}
