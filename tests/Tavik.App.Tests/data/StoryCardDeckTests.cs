/*
 * Checks a deck of 22 story cards held as an int mask, where card n is bit n. Most tests build a
 * deck from a raw mask, draw, peek or remove, and compare RawData with a mask worked out by hand.
 * Draws are random, so those tests repeat them and assert what must hold whichever cards come up.
 * The others cover the static helpers, which convert between card numbers, cards and masks and
 * shuffle a list in place.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class StoryCardDeckTests
{
    /// <summary>
    /// Bits 0 to 21 set, which is 2^22 - 1.
    /// </summary>
    private const int Full = 4194303;
    /// <summary>
    /// Dawn 1, Stag 2 and Owl 4 add up to 7: one card short of a draw of four.
    /// </summary>
    private const int DawnStagOwl = 7;

    [Fact]
    public void The_full_deck_holds_the_22_cards_from_Dawn_to_Dusk()
    {
        var deck = new StoryCardDeck();

        Assert.Equal(Full, deck.RawData);
        Assert.Equal(Full, StoryCardDeck.FullRawDeck());
        Assert.Equal(Enumerable.Range(0, 22).Select(n => (StoryCard)(1 << n)), deck.ToList());
        Assert.Equal(StoryCard.Dawn, deck.ToList()[0]);
        Assert.Equal(StoryCard.Dusk, deck.ToList()[^1]);
    }

    /// <summary>
    /// Removal from a full deck leaves 22 - 4 = 18. The three-card deck also ends at 18, because it
    /// is filled before the draw; without removal it keeps its own 3. Mask 15 holds exactly four
    /// cards, so it is not filled up and ends empty.
    /// </summary>
    [Theory]
    [InlineData(Full, true, 18)]
    [InlineData(Full, false, 22)]
    [InlineData(DawnStagOwl, true, 18)]
    [InlineData(DawnStagOwl, false, 3)]
    [InlineData(DawnStagOwl | 8, true, 0)]
    public void Drawing_four_cards_takes_them_from_the_deck_or_from_all_22(int raw, bool withRemoval, int left)
    {
        // A deck of fewer than four cards is drawn from as if it were full.
        var source = new StoryCardDeck(raw).ToList().Count >= 4 ? raw : Full;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var deck = new StoryCardDeck(raw);
            var drawn = deck.Draw(4, withRemoval);

            Assert.Equal(4, drawn.ToList().Count);
            Assert.Equal(drawn.RawData, drawn.RawData & source);
            // Without removal even a short deck keeps its raw mask, so filling it up must not show
            // afterwards.
            Assert.Equal(withRemoval ? source & ~drawn.RawData : raw, deck.RawData);
            Assert.Equal(left, deck.ToList().Count);
        }
    }

    [Fact]
    public void Draws_spread_over_the_whole_deck()
    {
        var seen = 0;
        // With uniform draws a given card is missed 200 times with a chance of (18/22)^200, about
        // 4e-18, so bad luck does not explain a failure here.
        for (var attempt = 0; attempt < 200 && seen != Full; attempt++)
        {
            seen |= new StoryCardDeck().Draw(4, false).RawData;
        }

        Assert.Equal(Full, seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Drawing_no_cards_draws_nothing_and_changes_nothing(int count)
    {
        var deck = new StoryCardDeck(DawnStagOwl);
        Assert.Equal(0, deck.Draw(count, true).RawData);
        Assert.Equal(DawnStagOwl, deck.RawData);
    }

    [Fact]
    public void Drawing_more_cards_than_there_are_draws_the_whole_deck()
    {
        var deck = new StoryCardDeck(DawnStagOwl);
        // All 22 cards come back although the deck held three; removal then leaves 0, not the old
        // mask.
        Assert.Equal(Full, deck.Draw(23, true).RawData);
        Assert.Equal(0, deck.RawData);
    }

    [Fact]
    public void Peeking_leaves_the_deck_as_it_is_and_an_empty_deck_full()
    {
        var single = new StoryCardDeck((int)StoryCard.Owl);
        Assert.Equal(StoryCard.Owl, single.Peek());
        Assert.Equal((int)StoryCard.Owl, single.RawData);

        var three = new StoryCardDeck(DawnStagOwl);
        Assert.Contains(three.Peek(), new[] { StoryCard.Dawn, StoryCard.Stag, StoryCard.Owl });
        Assert.Equal(DawnStagOwl, three.RawData);

        // Here peeking does write: the empty deck is filled first and stays full, since the peeked
        // card is not taken out.
        var empty = new StoryCardDeck(0);
        Assert.NotEqual(StoryCard.None, empty.Peek());
        Assert.Equal(Full, empty.RawData);
    }

    /// <summary>
    /// Removing clears one bit: 7 without Dawn (1) is 6, and 6 without Dawn stays 6. None has no
    /// bit, so nothing changes.
    /// </summary>
    [Theory]
    [InlineData(DawnStagOwl, StoryCard.Dawn, 6)]
    [InlineData(6, StoryCard.Dawn, 6)]
    [InlineData(Full, StoryCard.Dusk, Full - 2097152)]
    [InlineData(DawnStagOwl, StoryCard.None, DawnStagOwl)]
    public void Removing_a_card_takes_only_that_card_out(int raw, StoryCard card, int left)
    {
        var deck = new StoryCardDeck(raw);
        deck.Remove(card);
        Assert.Equal(left, deck.RawData);
    }

    /// <summary>
    /// Names run from the lowest bit up, and each is followed by a separator, the last one too.
    /// 2097152 + 1024 = 2098176 gives Coin (bit 10) before Dusk (bit 21).
    /// </summary>
    [Theory]
    [InlineData(DawnStagOwl, "(7) Dawn | Stag | Owl | ")]
    [InlineData(0, "(0) ")]
    [InlineData(2097152 | 1024, "(2098176) Coin | Dusk | ")]
    public void A_deck_reads_as_its_mask_and_its_cards(int raw, string text) =>
        Assert.Equal(text, new StoryCardDeck(raw).ToString());

    [Theory]
    [InlineData(-1, StoryCard.None)]
    [InlineData(0, StoryCard.Dawn)]
    [InlineData(3, StoryCard.Serpent)]
    [InlineData(10, StoryCard.Coin)]
    [InlineData(21, StoryCard.Dusk)]
    public void Card_numbers_and_story_cards_convert_both_ways(int number, StoryCard card)
    {
        Assert.Equal(card, StoryCardDeck.StoryCardForIndex(number));
        Assert.Equal(number, StoryCardDeck.IndexForStoryCard(card));
    }

    [Theory]
    [InlineData(22)]
    [InlineData(-2)]
    public void A_card_number_out_of_range_is_no_card(int number) =>
        Assert.Equal(StoryCard.None, StoryCardDeck.StoryCardForIndex(number));

    /// <summary>
    /// Dawn | Stag is 3, which is no single bit; -2 keeps this apart from the -1 that stands for
    /// None.
    /// </summary>
    [Fact]
    public void A_value_of_several_cards_has_no_card_number() =>
        Assert.Equal(-2, StoryCardDeck.IndexForStoryCard(StoryCard.Dawn | StoryCard.Stag));

    /// <summary>
    /// Dawn is given twice: or-ing the bits gives 15, where adding them would give 16.
    /// </summary>
    [Fact]
    public void Cards_combine_into_one_mask() =>
        Assert.Equal(15, StoryCardDeck.RawForEnumerable([StoryCard.Serpent, StoryCard.Dawn, StoryCard.Owl, StoryCard.Stag, StoryCard.Dawn]));

    [Fact]
    public void Shuffling_reorders_a_list_without_losing_a_card()
    {
        var cards = new StoryCardDeck().ToList();
        var orders = new HashSet<string>();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            StoryCardDeck.Shuffle(cards);
            // Sorting by value undoes the shuffle, so a lost or doubled card would show.
            Assert.Equal(new StoryCardDeck().ToList(), cards.Order());
            orders.Add(string.Join(",", cards));
        }
        Assert.True(orders.Count > 1);

        var one = new List<StoryCard> { StoryCard.Mask };
        StoryCardDeck.Shuffle(one);
        Assert.Equal([StoryCard.Mask], one);
    }
}
