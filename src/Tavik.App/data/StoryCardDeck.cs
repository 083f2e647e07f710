using System.Text;

namespace Tavik.Data;

/// <summary>
/// A set of story cards held and stored as one integer mask, one bit per card: an episode's
/// digital deck, the cards dealt with an invitation, a character's level-up cards.
/// </summary>
public sealed class StoryCardDeck
{
    // Every value in ascending order, None first, so a card's position less one is its card number.
    private static readonly StoryCard[] CardsInOrder = Enum.GetValues<StoryCard>().Order().ToArray();

    // One generator for every deck; the shared one is safe for the several hosts a process may run.
    private static readonly Random _deckShuffler = Random.Shared;

    private int _raw;

    /// <summary>The full deck of 22 cards.</summary>
    public StoryCardDeck()
        : this(FullRawDeck())
    {
    }

    /// <summary>The deck of the cards whose bits are set in <paramref name="raw"/>.</summary>
    public StoryCardDeck(int raw) => _raw = raw;

    /// <summary>The mask of the cards in the deck: what records store.</summary>
    public int RawData => _raw;

    /// <summary>The cards in the deck in card number order.</summary>
    public List<StoryCard> ToList() => CardsInOrder.Where(card => card != StoryCard.None && (_raw & (int)card) != 0).ToList();

    /// <summary>A card of the deck chosen at random, left in the deck. An empty deck first becomes the full deck, and stays so.</summary>
    public StoryCard Peek()
    {
        var cards = ToList();
        if (cards.Count == 0)
        {
            _raw = FullRawDeck();
            cards = ToList();
        }
        Shuffle(cards);
        return cards[0];
    }

    /// <summary>Takes the card out of the deck; a card that is not in it changes nothing.</summary>
    public void Remove(StoryCard card) => _raw &= ~(int)card;

    /// <summary>
    /// A new deck of <paramref name="count"/> cards chosen at random, taken out of this deck when
    /// <paramref name="withRemoval"/>. When this deck holds too few cards they are drawn from all
    /// 22 instead, and with removal this deck is first refilled. A count of 0 or less draws nothing.
    /// </summary>
    public StoryCardDeck Draw(int count, bool withRemoval)
    {
        if (count <= 0)
        {
            return new StoryCardDeck(0);
        }

        var cards = ToList();
        if (cards.Count < count)
        {
            if (withRemoval)
            {
                _raw = FullRawDeck();
            }

            cards = CardsInOrder.Where(card => card != StoryCard.None).ToList();
        }
        Shuffle(cards);
        var drawn = RawForEnumerable(cards.Take(count));
        if (withRemoval)
        {
            _raw &= ~drawn;
        }

        return new StoryCardDeck(drawn);
    }

    /// <summary>The mask in parentheses, then each card's name followed by " | ": "(7) Dawn | Stag | Owl | ".</summary>
    public override string ToString()
    {
        var text = new StringBuilder().Append('(').Append(_raw).Append(") ");
        foreach (var card in ToList())
        {
            text.Append(card).Append(" | ");
        }

        return text.ToString();
    }

    /// <summary>The story card with card number <paramref name="card"/> (0 is Dawn, 21 Dusk); −1 and numbers out of range give <see cref="StoryCard.None"/>.</summary>
    public static StoryCard StoryCardForIndex(int card) =>
        card >= -1 && card + 1 < CardsInOrder.Length ? CardsInOrder[card + 1] : StoryCard.None;

    /// <summary>The card number of a story card: Dawn 0, Dusk 21, <see cref="StoryCard.None"/> −1, a value that is not one card −2.</summary>
    public static int IndexForStoryCard(StoryCard card) => Array.IndexOf(CardsInOrder, card) - 1;

    /// <summary>The mask of the full deck, all 22 bits.</summary>
    public static int FullRawDeck() => (1 << (CardsInOrder.Length - 1)) - 1;

    /// <summary>The mask of the given cards.</summary>
    public static int RawForEnumerable(IEnumerable<StoryCard> cards) => cards.Aggregate(0, (raw, card) => raw | (int)card);

    /// <summary>Shuffles the cards in place, every order equally likely.</summary>
    public static void Shuffle(List<StoryCard> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = _deckShuffler.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
