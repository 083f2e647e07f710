namespace Tavik.Data;

/// <summary>
/// Cards a flow has taken from an episode's deck and not yet settled: either cards dealt outright
/// (an invitation's four, a level-up's) or a copy of the deck that a wizard draws from. The
/// episode's <see cref="EpisodeDeckWriter"/> hands them out and, once the flow has succeeded,
/// takes what was drawn out of the stored deck.
/// </summary>
public sealed class DeckDraw
{
    private readonly int _before;
    private readonly bool _dealt;
    private readonly bool _refilled;

    private DeckDraw(StoryCardDeck deck, int before, bool dealt, bool refilled)
    {
        Deck = deck;
        _before = before;
        _dealt = dealt;
        _refilled = refilled;
    }

    /// <summary>The flow's deck: the dealt cards, or the copy a wizard draws from (and changes).</summary>
    public StoryCardDeck Deck { get; }

    /// <summary>
    /// The deck ran short and was reshuffled whole: the cards came from all 22 (less those other
    /// flows held), and what stays is the full deck without them rather than the stored deck without them.
    /// </summary>
    public bool Refilled => _refilled || ReshuffledByWizard;

    /// <summary>The mask of the cards the flow took: the dealt ones, or those gone from the copy.</summary>
    public int Drawn => _dealt ? Deck.RawData : ReshuffledByWizard ? StoryCardDeck.FullRawDeck() & ~Deck.RawData : _before & ~Deck.RawData;

    // A wizard that draws its copy dry reshuffles it whole: it then holds cards it was never given.
    private bool ReshuffledByWizard => !_dealt && (Deck.RawData & ~_before) != 0;

    internal static DeckDraw Dealt(StoryCardDeck cards, bool refilled) => new(cards, cards.RawData, dealt: true, refilled);

    internal static DeckDraw Copied(int remaining, bool refilled) => new(new StoryCardDeck(remaining), remaining, dealt: false, refilled);
}
