namespace Tavik.Vision.Recognition;

/// <summary>
/// How the recogniser learns its cards and what it takes for a card to be in view. The defaults are
/// tuned on 1280 × 720 frames with cards from 15 % to 60 % of the frame's height (bench/Tavik.Bench.Vision).
/// </summary>
public sealed record RecogniserSettings
{
    /// <summary>Height, in pixels, a reference picture is scaled to before it is learnt.</summary>
    public int ReferenceHeight { get; init; } = 540;

    /// <summary>Feature points learnt per card at each of its sizes.</summary>
    public int ReferenceFeatures { get; init; } = 200;

    /// <summary>
    /// The sizes a card is learnt at, as shares of <see cref="ReferenceHeight"/>: each is learnt at
    /// two pyramid levels 1.2 apart, and together they reach cards a seventh of the reference's
    /// height (80 pixels high; 15 % of a 720-line frame is 108).
    /// </summary>
    public IReadOnlyList<double> ReferenceScales { get; init; } = [1, 0.69, 0.48, 0.33, 0.23, 0.17];

    /// <summary>Feature points taken from a frame.</summary>
    public int FrameFeatures { get; init; } = 1500;

    /// <summary>Levels of the frame's scale pyramid, for a card nearer the camera than its reference is large.</summary>
    public int FrameLevels { get; init; } = 3;

    /// <summary>Contrast, in grey levels, a frame's corner must have to be a feature point; lower finds more on blurred or dim cards.</summary>
    public int FastThreshold { get; init; } = 20;

    /// <summary>Cards verified per search: those most voted for by the frame's features.</summary>
    public int Candidates { get; init; } = 5;

    /// <summary>A match is kept when it is this much closer than the next best of another point of the same card.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>Feature points that must agree with one placement of the card.</summary>
    public int MinInliers { get; init; } = 12;

    /// <summary>The found card's agreeing points must outnumber those of the second best card by this factor.</summary>
    public double Margin { get; init; } = 1.3;

    /// <summary>Smallest area, in pixels, of a card that counts as in view.</summary>
    public double MinArea { get; init; } = 2500;
}
