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
    /// The deck ran short and was reshuffled whole: the cards drawn came from all 22, and what stays
    /// is the full deck without them rather than the stored deck without them.
    /// </summary>
    public bool Refilled => _refilled || (!_dealt && (Deck.RawData & ~_before) != 0);

    /// <summary>The mask of the cards the flow took: the dealt ones, or those gone from the copy.</summary>
    public int Drawn => _dealt ? Deck.RawData : Refilled ? StoryCardDeck.FullRawDeck() & ~Deck.RawData : _before & ~Deck.RawData;

    internal static DeckDraw Dealt(StoryCardDeck cards, bool refilled) => new(cards, cards.RawData, dealt: true, refilled);

    internal static DeckDraw Copied(int remaining) => new(new StoryCardDeck(remaining), remaining, dealt: false, refilled: false);
}
