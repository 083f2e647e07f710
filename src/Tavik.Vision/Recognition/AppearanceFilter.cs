namespace Tavik.Vision.Recognition;

/// <summary>
/// Turns the per-frame answers (a card, or none) into appearances: a card is found once it was
/// seen in <see cref="FoundAfter"/> frames in a row, and lost once it was missed in
/// <see cref="LostAfter"/> frames in a row; in between it is not found again, however many frames
/// show it. A card seen again after it was lost is a new appearance.
/// </summary>
public sealed class AppearanceFilter
{
    private int _candidate = -1;
    private int _seen;
    private int _missed;

    public AppearanceFilter(int foundAfter = 2, int lostAfter = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(foundAfter, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lostAfter, 1);
        FoundAfter = foundAfter;
        LostAfter = lostAfter;
    }

    public int FoundAfter { get; }

    public int LostAfter { get; }

    /// <summary>The card of the appearance under way, or -1.</summary>
    public int Present { get; private set; } = -1;

    /// <summary>Takes one frame's answer (-1 for none); returns the card found in this frame, or -1 when no appearance begins here.</summary>
    public int Next(int card)
    {
        if (Present >= 0)
        {
            if (card == Present)
            {
                _missed = 0;
                return -1;
            }

            if (++_missed < LostAfter)
            {
                return -1;
            }

            // Lost: what this frame shows starts to count afresh.
            Present = -1;
            _candidate = -1;
        }

        if (card < 0)
        {
            _candidate = -1;
            _seen = 0;
            return -1;
        }

        if (card != _candidate)
        {
            _candidate = card;
            _seen = 0;
        }

        if (++_seen < FoundAfter)
        {
            return -1;
        }

        Present = card;
        _missed = 0;
        return card;
    }
}
