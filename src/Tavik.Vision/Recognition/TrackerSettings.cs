namespace Tavik.Vision.Recognition;

/// <summary>How a found card is followed between searches.</summary>
public sealed record TrackerSettings
{
    /// <summary>While a card is followed, every this many frames a full search runs anyway, so a card swapped in slowly is not taken for the one before.</summary>
    public int SearchEvery { get; init; } = 15;

    /// <summary>Points followed on a card; topped up from corners inside it when fewer than half are left.</summary>
    public int Points { get; init; } = 80;

    /// <summary>How far, in pixels, a followed point may stray from the card's fitted placement and still count.</summary>
    public double Threshold { get; init; } = 3;
}
